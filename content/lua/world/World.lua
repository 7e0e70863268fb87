-- The sample world: a lit 3D view and its interface, loaded from their bundles (dependencies first) under one sign.
-- The interface's buttons switch the overall graphics quality and the grey screen of the main camera.
local Texts = require "world/WorldTexts"
local Components = require "ui/Components"
local Log = require "util/Log"

local Text = KernoEngine.UI.Text
local CorvButton = Corvane.UI.CorvButton
local RenderSettings = KernoEngine.Rendering.RenderSettings
local AmbientMode = KernoEngine.Rendering.AmbientMode
local GraphicsSetup = Prismel.GraphicsSetup
local GraphicsManager = Prismel.GraphicsManager

local World = {}

local VIEW = "world/worldview.prefab"
local HUD = "ui/worldhud.prefab"
-- The sky material is the first entry of the bundle the world view's materials come from.
local MATERIALS = "materials/world.mat"
local SIGN = "World"
local QUALITY_BUTTONS = { QualityLow = 0, QualityMedium = 1, QualityHigh = 2 }

local state = { world = nil, hud = nil, quality = nil, grey = nil, greyOn = false }

local function mainAsset(path)
  local asset = ABDLManager.GetInstance():DownLoader(path).MainAsset
  if asset == nil then Log.Error("World", "no main asset in " .. path) end
  return asset
end

-- Level 0 (low) to 2 (high); the setter counts from 1.
function World.SetQuality(level)
  GraphicsSetup.QualityLevel = level + 1
  local now = GraphicsSetup.QualityLevel
  state.quality.Value = string.format(Texts.quality, Texts.levels[now])
  Log.Info("World", "quality level " .. now)
end

function World.SetGrey(on)
  state.greyOn = on
  GraphicsManager.SetGrayEnabled(on)
  state.grey.Value = on and Texts.greyOn or Texts.greyOff
  Log.Info("World", "grey screen " .. (on and "on" or "off"))
end

local function light(sky)
  RenderSettings.Skybox = sky
  RenderSettings.AmbientMode = AmbientMode.Trilight
  RenderSettings.AmbientSkyColor = { r = 0.32, g = 0.4, b = 0.55 }
  RenderSettings.AmbientEquatorColor = { r = 0.3, g = 0.32, b = 0.35 }
  RenderSettings.AmbientGroundColor = { r = 0.15, g = 0.14, b = 0.12 }
end

local function buildHud(view)
  local hud = view:Instantiate()
  state.hud = hud
  local t = hud.Transform
  Components.Get(t, "Panel/Title", Text).Value = Texts.title
  state.quality = Components.Get(t, "Panel/Quality", Text)
  state.grey = Components.Get(t, "Panel/Grey/Text", Text)
  for name, level in pairs(QUALITY_BUTTONS) do
    Components.Get(t, "Panel/" .. name .. "/Text", Text).Value = Texts.levels[level]
    Components.Get(t, "Panel/" .. name, CorvButton).OnClick:AddListener(function() World.SetQuality(level) end)
  end
  Components.Get(t, "Panel/Grey", CorvButton).OnClick:AddListener(function() World.SetGrey(not state.greyOn) end)
  state.quality.Value = string.format(Texts.quality, Texts.levels[GraphicsSetup.QualityLevel])
  state.grey.Value = state.greyOn and Texts.greyOn or Texts.greyOff
end

function World.IsOpen() return state.world ~= nil end

-- Loads the world and its interface, builds both, then calls shown (the caller hides its own screen there).
function World.Open(shown)
  if state.world ~= nil then return end
  ABDownLoader({ VIEW, HUD }, SIGN, true):Load(function()
    local view, hud, sky = mainAsset(VIEW), mainAsset(HUD), mainAsset(MATERIALS)
    if view == nil or hud == nil then return end
    light(sky)
    state.world = view:Instantiate()
    buildHud(hud)
    Log.Info("World", "shown")
    require("net/Online").EnterWorld()
    if shown ~= nil then shown() end
  end, nil)
end

return World
