-- Bursts of glowing particles: one particle system per kind, moved to where a burst is wanted and told to emit.
-- Kinds: hit sparks (white-hot, flying out and falling) and the reward's golden motes (rising slowly).
local SceneObject = KernoEngine.Core.SceneObject
local ParticleSystem = KernoEngine.Particles.ParticleSystem
local ParticleSystemRenderer = KernoEngine.Particles.ParticleSystemRenderer
local MinMaxCurve = KernoEngine.Particles.MinMaxCurve
local Material = KernoEngine.Graphics.Material

local Sparks = {}
Sparks.__index = Sparks

local WORLD_SPACE, SPHERE = 1, 0

Sparks.HIT = { name = "Hit sparks", color = { r = 1, g = 0.8, b = 0.45 }, count = 28, life = { 0.2, 0.5 }, speed = { 2.5, 6 },
  size = { 0.05, 0.14 }, gravity = 1.2, radius = 0.1 }
Sparks.REWARD = { name = "Reward motes", color = { r = 1, g = 0.85, b = 0.3 }, count = 60, life = { 1, 1.6 }, speed = { 0.3, 1 },
  size = { 0.08, 0.2 }, gravity = -0.4, radius = 0.6 }

-- A system of the given kind drawn with a copy of material (an additive particle material) in the kind's colour.
function Sparks.new(kind, material)
  local holder = SceneObject(kind.name, ParticleSystem, ParticleSystemRenderer)
  local system = holder:GetComponent(ParticleSystem)
  local main = system.Main
  main.PlayOnAwake, main.Loop = false, false
  main.StartLifetime = MinMaxCurve(kind.life[1], kind.life[2])
  main.StartSpeed = MinMaxCurve(kind.speed[1], kind.speed[2])
  main.StartSize = MinMaxCurve(kind.size[1], kind.size[2])
  main.GravityModifier = MinMaxCurve(kind.gravity)
  main.SimulationSpace = WORLD_SPACE
  system.Emission.RateOverTime = MinMaxCurve(0)
  system.Shape.ShapeType, system.Shape.Radius = SPHERE, kind.radius
  local tinted = Material(material)
  tinted.Color = kind.color
  holder:GetComponent(ParticleSystemRenderer).SharedMaterial = tinted
  return setmetatable({ holder = holder, system = system, count = kind.count }, Sparks)
end

function Sparks:Burst(position)
  self.holder.Transform.Position = position
  self.system:Emit(self.count)
end

return Sparks
