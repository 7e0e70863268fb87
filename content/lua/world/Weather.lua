-- The world's weather, changing over time: fair spells, a rising wind, and rain showers whose storms bring
-- lightning now and then. Each spell eases the rain, the wind over the grass, the sunlight and the fog towards
-- its own; a storm hands the weather settings a lightning asset whose flashes the environment pass adds to the sun.
local Log = require "util/Log"

local Time = KernoEngine.Core.Time
local Light = KernoEngine.Rendering.Light
local ParticleSystem = KernoEngine.Particles.ParticleSystem
local MinMaxCurve = KernoEngine.Particles.MinMaxCurve
local AnimationCurve = KernoEngine.Animation.AnimationCurve
local Keyframe = KernoEngine.Animation.Keyframe
local LightningAsset = Prismel.LightningAsset
local Lightning = Prismel.LightningAsset.Lightning
local Wind = Prismel.Wind

local Weather = {}

local SPELLS = {
  { name = "fair", seconds = 45, rain = 0, wind = 0.18, sun = 1.15, fog = 0.012 },
  { name = "windy", seconds = 25, rain = 0, wind = 0.45, sun = 1.0, fog = 0.016 },
  { name = "rain", seconds = 30, rain = 1100, wind = 0.55, sun = 0.55, fog = 0.03, storm = true },
  { name = "drizzle", seconds = 20, rain = 350, wind = 0.3, sun = 0.8, fog = 0.02 },
}
-- How fast the weather eases towards the spell's values, per second.
local EASE = 0.35
-- Particle shape: a box above the camera, as wide as the view near it.
local SHAPE_BOX, WORLD_SPACE = 3, 1

local state = { spell = 0, left = 0, rain = nil, wind = nil, sun = nil, fog = nil, settings = nil, lightning = nil, now = nil }

local function flash(peak, seconds)
  local shape = Lightning()
  shape.color = { r = 0.75, g = 0.8, b = 1, a = 1 }
  shape.curve = AnimationCurve(Keyframe(0, 0), Keyframe(0.04, peak), Keyframe(0.1, 0.2), Keyframe(0.16, peak * 0.8), Keyframe(seconds, 0))
  shape.intensityMin, shape.intensityMax = 1.5, 3
  return shape
end

local function lightning()
  local asset = LightningAsset()
  asset.lightningIntervalMin, asset.lightningIntervalMax = 4, 11
  asset.lightnings = { flash(1, 0.35), flash(0.7, 0.6) }
  return asset
end

local function rain(system)
  local main = system.Main
  main.StartLifetime = MinMaxCurve(1.1)
  main.StartSpeed = MinMaxCurve(9)
  main.StartSize = MinMaxCurve(0.04)
  main.GravityModifier = MinMaxCurve(1.4)
  main.MaxParticles = 2400
  main.SimulationSpace = WORLD_SPACE
  local shape = system.Shape
  shape.ShapeType = SHAPE_BOX
  shape.Scale = { x = 34, y = 1, z = 34 }
  shape.Rotation = { x = 90, y = 0, z = 0 }
  system.Emission.RateOverTime = MinMaxCurve(0)
  return system
end

local function begin(index)
  state.spell = index
  local spell = SPELLS[index]
  state.left = spell.seconds
  state.settings.lightning:Override(spell.storm and state.lightning or nil)
  Log.Info("Weather", spell.name)
end

local function ease(from, to, step) return from + (to - from) * step end

-- Takes the rain, the wind and the sun of the world view and the volume's fog and weather settings.
function Weather.Start(root, fog, settings)
  local t = root.Transform
  state.rain = rain(t:Find("Main Camera/Rain").SceneObject:GetComponent(ParticleSystem))
  state.wind = t:Find("Wind").SceneObject:GetComponent(Wind)
  state.sun = t:Find("Sun").SceneObject:GetComponent(Light)
  state.fog, state.settings = fog, settings
  state.lightning = lightning()
  local first = SPELLS[1]
  state.now = { rain = first.rain, wind = first.wind, sun = first.sun, fog = first.fog }
  begin(1)
end

function Weather.Update()
  if state.settings == nil then return end
  local dt = Time.DeltaTime
  state.left = state.left - dt
  if state.left <= 0 then begin(state.spell % #SPELLS + 1) end
  local spell, now = SPELLS[state.spell], state.now
  local step = math.min(EASE * dt, 1)
  now.rain = ease(now.rain, spell.rain, step)
  now.wind = ease(now.wind, spell.wind, step)
  now.sun = ease(now.sun, spell.sun, step)
  now.fog = ease(now.fog, spell.fog, step)
  state.rain.Emission.RateOverTime = MinMaxCurve(now.rain)
  state.wind._strength = now.wind
  state.sun.Intensity = now.sun
  state.fog.density.Value = now.fog
end

return Weather
