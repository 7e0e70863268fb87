-- The sample world: the world view loaded from its bundles (dependencies first: pictures, materials, models) under
-- one sign. Once the world is built it is lit (environment, weather) and handed to the game's parts in order: the
-- gameplay, the interface, the online world and the regions that arrive later. The interface's settings switch
-- the overall graphics quality and the grey screen of the main camera through this module.
local Log = require "util/Log"
local Environment = require "world/Environment"
local Weather = require "world/Weather"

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
-- The first entries of these bundles: the sky's material and the terrain's lightmap.
local MATERIALS = "materials/world.mat"
local TEXTURES = "textures/world.png"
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

function World.IsOpen() return state.world ~= nil end

-- Loads the world, builds it, then calls shown (the caller hides its own screen there) and starts the game's
-- parts on the world.
function World.Open(shown)
  if state.world ~= nil then return end
  ABDownLoader({ MODEL, VIEW }, SIGN, true):Load(function()
    local view = mainAsset(VIEW)
    local sky, lightmap = mainAsset(MATERIALS), mainAsset(TEXTURES)
    if view == nil or sky == nil or lightmap == nil then return end
    local world = view:Instantiate()
    state.world = world
    Environment.Start(world, sky, lightmap)
    Weather.Start(world, Environment.Settings())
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
