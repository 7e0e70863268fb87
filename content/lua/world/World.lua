-- The sample world: a lit 3D view loaded from its bundle (dependencies first) under one sign, with switches for
-- the overall graphics quality and the grey screen of the main camera. Once it shows, the world's interface opens.
local Log = require "util/Log"
-- The world's places, loaded while the module loader is open (it closes once the scripts have started).
require "Config/WorldLayout"

local RenderSettings = KernoEngine.Rendering.RenderSettings
local AmbientMode = KernoEngine.Rendering.AmbientMode
local GraphicsSetup = Prismel.GraphicsSetup
local GraphicsManager = Prismel.GraphicsManager

local World = {}

local VIEW = "world/worldview.prefab"
-- The sky material is the first entry of the bundle the world view's materials come from.
local MATERIALS = "materials/world.mat"
local SIGN = "World"

local state = { world = nil }

local function mainAsset(path)
  local asset = ABDLManager.GetInstance():DownLoader(path).MainAsset
  if asset == nil then Log.Error("World", "no main asset in " .. path) end
  return asset
end

-- Level 0 (low) to 2 (high); the setter counts from 1.
function World.SetQuality(level)
  GraphicsSetup.QualityLevel = level + 1
  Log.Info("World", "quality level " .. GraphicsSetup.QualityLevel)
end

function World.SetGrey(on)
  GraphicsManager.SetGrayEnabled(on)
  Log.Info("World", "grey screen " .. (on and "on" or "off"))
end

local function light(sky)
  RenderSettings.Skybox = sky
  RenderSettings.AmbientMode = AmbientMode.Trilight
  RenderSettings.AmbientSkyColor = { r = 0.32, g = 0.4, b = 0.55 }
  RenderSettings.AmbientEquatorColor = { r = 0.3, g = 0.32, b = 0.35 }
  RenderSettings.AmbientGroundColor = { r = 0.15, g = 0.14, b = 0.12 }
end

function World.IsOpen() return state.world ~= nil end

-- Loads the world, builds it, then calls shown (the caller hides its own screen there) and opens the interface.
function World.Open(shown)
  if state.world ~= nil then return end
  ABDownLoader(VIEW, SIGN, true):Load(function()
    local view, sky = mainAsset(VIEW), mainAsset(MATERIALS)
    if view == nil then return end
    light(sky)
    state.world = view:Instantiate()
    require("world/Gameplay").Start(state.world)
    Log.Info("World", "shown")
    require("world/Regions").Start()
    require("net/Online").EnterWorld()
    if shown ~= nil then shown() end
    require("ui/Hud").Open()
  end, nil)
end

return World
