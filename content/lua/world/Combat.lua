-- Attacks: the left mouse button, pressed outside the interface, swings the hero's sword with its trail, the hero
-- first turning to the nearest standing target close by. At the swing's hit moment every registered target within
-- reach in front of the hero is struck: sparks fly where it is hit, the log says "Combat: hit <name>", and the
-- target takes the hit its own way.
local Log = require "util/Log"
local Placement = require "world/Placement"
local Player = require "world/Player"

local Physics = KernoEngine.Physics.Physics
local QueryTriggerInteraction = KernoEngine.Physics.QueryTriggerInteraction
local Input = KernoEngine.Input.Input
local Vector3 = System.Numerics.Vector3

local Combat = {}

local LEFT_BUTTON = 0
local HIT_AT = 0.42                 -- the swing's hit moment, as a share of the attack clip
local REACH, RADIUS, HEIGHT = 1.1, 1.0, 1.0
local SPARKS_BEFORE = 0.3           -- sparks fly this far in front of the struck collider's centre
local TURN_TO_WITHIN = 2.5          -- a swing turns the hero to a standing target nearer than this
-- Solid things and destruction triggers; the hero's own layer is not among them.
local MASK = Placement.Mask({ 0, 15 })

local targets = {}
local state = { sparks = nil, swing = nil }

-- object: a scene object whose colliders (its own or its children's) stand for target. A target has a name, a
-- flag down (taking no hits while set) and Hit(target, point, direction).
function Combat.Register(object, target) targets[object] = target end

-- sparks: the burst shown where a blow lands.
function Combat.Build(sparks) state.sparks = sparks end

local function targetOf(transform)
  while transform ~= nil do
    local target = targets[transform.SceneObject]
    if target ~= nil then return target end
    transform = transform.Parent
  end
  return nil
end

local function nearestStanding()
  local from = Player.Position()
  local nearest, distance = nil, TURN_TO_WITHIN
  for object, target in pairs(targets) do
    local at = object.Transform.Position
    local d = math.sqrt((at.x - from.x) ^ 2 + (at.z - from.z) ^ 2)
    if not target.down and d < distance then nearest, distance = at, d end
  end
  return nearest
end

local function strike()
  local forward = Player.Forward()
  local centre = Player.Position() + forward * REACH + Vector3(0, HEIGHT, 0)
  local colliders = Physics.OverlapSphere(centre, RADIUS, MASK, QueryTriggerInteraction.Collide)
  local struck = {}
  for i = 0, #colliders - 1 do
    local collider = colliders[i]
    local target = targetOf(collider.Transform)
    if target ~= nil and not target.down and not struck[target] then
      struck[target] = true
      local point = collider.Bounds.Center
      Log.Info("Combat", "hit " .. target.name)
      state.sparks:Burst(point - forward * SPARKS_BEFORE)
      target:Hit(point, forward)
    end
  end
end

function Combat.Update(dt)
  local swing = state.swing
  if swing == nil then
    if Input.GetMouseButtonDown(LEFT_BUTTON) and not LuaUtils.IsPointerOverSceneObject() then
      local target = nearestStanding()
      if target ~= nil then Player.Face(target) end
      state.swing = { time = 0, length = Player.Attack(), struck = false }
      Player.Trail():StartTrail()
    end
    return
  end
  swing.time = swing.time + dt
  if not swing.struck and swing.time >= swing.length * HIT_AT then
    swing.struck = true
    strike()
  end
  if swing.time >= swing.length then
    Player.Trail():EndTrail()
    Player.Idle()
    state.swing = nil
  end
end

return Combat
