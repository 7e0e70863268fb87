-- The sample world: the world view and its interface, loaded from their bundles (dependencies first: pictures,
-- materials, models) under one sign. Once the world is built it is lit (environment, weather) and handed to the
-- game's parts in order: the gameplay, the interface, the online world and the regions that arrive later.
-- The interface's buttons switch the overall graphics quality and the grey screen of the main camera.
local Texts = require "world/WorldTexts"
local Components = require "ui/Components"
local Log = require "util/Log"
local Environment = require "world/Environment"
local Weather = require "world/Weather"

local Text = KernoEngine.UI.Text
local CorvButton = Corvane.UI.CorvButton
local GraphicsSetup = Prismel.GraphicsSetup
local GraphicsManager = Prismel.GraphicsManager

local World = {}
-- The parts started below may require this module back while it loads.
package.loaded["world/World"] = World

local Gameplay = require "world/Gameplay"
local Hud = require "ui/Hud"
local Online = require "net/Online"
local Regions = require "world/Regions"

local VIEW = "world/worldview.prefab"
-- The view names the model's meshes, not the model itself, so the packer cannot tell it needs the model's bundle.
local MODEL = "models/world.model"
local HUD = "ui/worldhud.prefab"
-- The first entries of these bundles: the sky's material and the terrain's lightmap.
local MATERIALS = "materials/world.mat"
local TEXTURES = "textures/world.png"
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

-- Loads the world and its interface, builds both, then calls shown (the caller hides its own screen there) and
-- starts the game's parts on the world.
function World.Open(shown)
  if state.world ~= nil then return end
  ABDownLoader({ MODEL, VIEW, HUD }, SIGN, true):Load(function()
    local view, hud = mainAsset(VIEW), mainAsset(HUD)
    local sky, lightmap = mainAsset(MATERIALS), mainAsset(TEXTURES)
    if view == nil or hud == nil or sky == nil or lightmap == nil then return end
    local world = view:Instantiate()
    state.world = world
    Environment.Start(world, sky, lightmap)
    Weather.Start(world, Environment.Settings())
    buildHud(hud)
    Log.Info("World", "shown")
    if shown ~= nil then shown() end
    Gameplay.Start(world)
    Hud.Open()
    Online.EnterWorld()
    Regions.Start()
  end, nil)
end

function World.Update()
  Environment.Update()
  Weather.Update()
end

return World
