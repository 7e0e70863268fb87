-- The world's light and atmosphere over the world view: the sun, the precomputed sky and ambient light, the
-- terrain's lightmap, one global volume with the sky mode, height fog, shadow distance and weather, and the
-- scene fog the lake's under-water state restores. Each frame it tells the engine where the player stands (the
-- walls that hide the player fade) and whether the camera is over the lake (so the water can tell when the camera
-- sinks below its surface), and logs when the camera crosses the surface.
local Layout = require "Config/WorldLayout"
local Log = require "util/Log"

local SceneObject = KernoEngine.Core.SceneObject
local RenderSettings = KernoEngine.Rendering.RenderSettings
local AmbientMode = KernoEngine.Rendering.AmbientMode
local Light = KernoEngine.Rendering.Light
local LightmapSettings = KernoEngine.Rendering.LightmapSettings
local LightmapEncoding = KernoEngine.Graphics.LightmapEncoding
local Volume = KernoEngine.Rendering.Volume
local VolumeProfile = KernoEngine.Rendering.VolumeProfile
local SkySettings = KernoEngine.Rendering.SkySettings
local SkyMode = KernoEngine.Rendering.SkyMode
local FogSettings = Prismel.FogSettings
local Shadow = Prismel.Shadow
local Weather = Prismel.Weather
local UnderWater = Prismel.UnderWater
local GraphicsManager = Prismel.GraphicsManager

local Environment = {}

local SHADOW_DISTANCE = 45
-- The camera counts as over the lake a little beyond its shore, where the surface mesh still reaches.
local LAKE_REACH = Layout.lake.radius + 2

local state = { camera = nil, player = nil, underWater = false, fog = nil, weather = nil }

local function light(root, sky)
  RenderSettings.Sun = root.Transform:Find("Sun").SceneObject:GetComponent(Light)
  RenderSettings.Skybox = sky
  RenderSettings.AmbientMode = AmbientMode.Trilight
  RenderSettings.AmbientSkyColor = { r = 0.36, g = 0.45, b = 0.6 }
  RenderSettings.AmbientEquatorColor = { r = 0.34, g = 0.36, b = 0.36 }
  RenderSettings.AmbientGroundColor = { r = 0.17, g = 0.16, b = 0.12 }
  -- The scene fog the under-water state swaps for its own while the camera is below the surface.
  RenderSettings.Fog = true
  RenderSettings.FogColor = { r = 0.66, g = 0.73, b = 0.8 }
  RenderSettings.FogStartDistance = 70
  RenderSettings.FogEndDistance = 320
end

local function volume(root)
  local profile = VolumeProfile()
  profile:Add(SkySettings).Mode:Override(SkyMode.Precomputed)
  profile:Add(Shadow, true).maxDistance.Value = SHADOW_DISTANCE
  local fog = profile:Add(FogSettings, true)
  fog.color.Value = { r = 0.64, g = 0.71, b = 0.8 }
  fog.startDistance.Value = 25
  fog.density.Value = 0.012
  fog.heightFalloff.Value = 0.18
  fog.maxOpacity.Value = 0.9
  fog.directionalInscatteringIntensity.Value = 0.35
  fog.directionalInscatteringStartDistance.Value = 40
  fog.affectSky.Value = true
  local weather = profile:Add(Weather, true)
  local holder = SceneObject("Environment")
  holder.Transform:SetParent(root.Transform, false)
  local global = holder:AddComponent(Volume)
  global.IsGlobal = true
  global.Profile = profile
  return fog, weather
end

-- Lights the instantiated world view: sky and ambient light, its lightmap and its volume settings.
function Environment.Start(root, sky, lightmap)
  light(root, sky)
  LightmapSettings.Lightmaps = { lightmap }
  LightmapSettings.Encoding = LightmapEncoding.Rgbm
  state.fog, state.weather = volume(root)
  state.camera = root.Transform:Find("Main Camera")
  state.underWater = false
end

-- The volume's height fog and weather settings, for the weather to change.
function Environment.Settings() return state.fog, state.weather end

local function findPlayer()
  if state.player == nil or state.player:IsNull() then
    local player = SceneObject.Find("Player")
    state.player = player and player.Transform or nil
  end
  return state.player
end

function Environment.Update()
  if state.camera == nil then return end
  local graphics = GraphicsManager.Instance
  local player = findPlayer()
  if player ~= nil then graphics.RolePosition = player.Position end
  local at = state.camera.Position
  local dx, dz = at.x - Layout.lake.x, at.z - Layout.lake.z
  graphics.IsSwimming = dx * dx + dz * dz < LAKE_REACH * LAKE_REACH
  local under = UnderWater.IsUnderWater
  if under ~= state.underWater then
    state.underWater = under
    Log.Info("Water", under and "under water" or "above water")
  end
end

return Environment
