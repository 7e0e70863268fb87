-- The hero the player walks, as the object "Player": its model from the character bundle with role materials, its
-- clips, a weapon trail along the sword's blade and a capsule that trigger zones hear. W, A, S and D move it
-- relative to the camera's yaw at a running speed; it turns smoothly to face where it goes, keeps to the ground
-- below it, never past the world's edge, and stops at, or slides along, whatever solid stands in its way.
local Layout = require "Config/WorldLayout"
local Placement = require "world/Placement"
local HeroModel = require "world/HeroModel"

local SceneObject = KernoEngine.Core.SceneObject
local MeshFilter = KernoEngine.Rendering.MeshFilter
local MeshRenderer = KernoEngine.Rendering.MeshRenderer
local CapsuleCollider = KernoEngine.Physics.CapsuleCollider
local Physics = KernoEngine.Physics.Physics
local Input = KernoEngine.Input.Input
local Key = KernoEngine.Input.Key
local EventSystem = KernoEngine.UI.EventSystem
local InputField = KernoEngine.UI.InputField
local ProceduralSimple = Prismel.WeaponTrail.ProceduralSimple
local Vector3 = System.Numerics.Vector3
local Quaternion = System.Numerics.Quaternion

local Player = {}

local SPEED = 5            -- metres per second
local TURN = 10            -- share of the remaining turn made per second
local RADIUS, HEIGHT = 0.35, 1.8
local CAST_HEIGHT = 0.9    -- the walk casts' sphere centre above the feet
local SKIN = 0.05          -- kept between the capsule and what it meets
local STEP_UP = 0.6
local UP = Vector3(0, 1, 0)
local TRAIL_COLORS = { { r = 0.75, g = 0.9, b = 1, a = 0.9 }, { r = 0.3, g = 0.55, b = 1, a = 0.45 }, { r = 0.2, g = 0.3, b = 1, a = 0 } }

local state = { root = nil, animation = nil, trail = nil, yaw = 0, pose = nil, acting = false }

local function length(v) return math.sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end

local function find(nodes, name)
  for i = 0, #nodes - 1 do
    if nodes[i].SceneObject.Name == name then return nodes[i] end
  end
  error("the hero model has no node '" .. name .. "'", 2)
end

-- A ribbon from the sword's guard to its tip, which lies along +Z from the grip in the rest pose.
local function addTrail(root, animation, weapon, material)
  local function point(name, along)
    local p = SceneObject(name).Transform
    p:SetParent(weapon, false)
    p.LocalPosition = weapon:InverseTransformPoint(weapon.Position + Vector3(0, 0, along))
    return p
  end
  local ribbon = SceneObject("Sword trail", MeshFilter, MeshRenderer)
  ribbon:SetActive(false)
  ribbon.Transform:SetParent(root.Transform, false)
  ribbon:GetComponent(MeshRenderer).SharedMaterial = material
  local trail = ribbon:AddComponent(ProceduralSimple)
  trail._time = 0.3
  trail.shapePoints = { point("Blade base", 0.15), point("Blade tip", 0.95) }
  trail.colors = TRAIL_COLORS
  ribbon:SetActive(true)
  trail:SetHostInfo(root.Transform, animation)
  return trail
end

-- Builds the hero from the open character bundle at the layout's spawn; trailMaterial draws its sword's trail.
function Player.Build(bundle, trailMaterial)
  local root, nodes, animation = HeroModel.Build(bundle, "Player")
  local capsule = root:AddComponent(CapsuleCollider)
  capsule.Radius, capsule.Height, capsule.Direction = RADIUS, HEIGHT, 1
  capsule.Center = Vector3(0, HEIGHT / 2, 0)
  root:AddComponent(TablePhysical).Tag = "Player"

  state.root, state.animation, state.yaw = root, animation, Layout.spawn.yaw
  state.trail = addTrail(root, animation, find(nodes, "Weapon").Transform, trailMaterial)
  local spawn = Layout.spawn
  root.Transform.Position = Vector3(spawn.x, Placement.GroundHeight(spawn.x, spawn.z), spawn.z)
  root.Transform.Rotation = Quaternion.CreateFromAxisAngle(UP, math.rad(state.yaw))
  Player.Pose("Idle")
  return root
end

function Player.Root() return state.root end
function Player.Trail() return state.trail end
function Player.Position() return state.root.Transform.Position end
function Player.Forward() return state.root.Transform.Forward end

-- Crosses to the clip unless it plays already.
function Player.Pose(name)
  if state.pose == name then return end
  state.pose = name
  state.animation:CrossFade(name, 0.12)
end

-- Turns the hero at once to face point (a world position).
function Player.Face(point)
  local from = state.root.Transform.Position
  state.yaw = math.deg(math.atan(point.x - from.x, point.z - from.z))
  state.root.Transform.Rotation = Quaternion.CreateFromAxisAngle(UP, math.rad(state.yaw))
end

-- Plays the attack from its start and returns its length in seconds; the hero stands still until Idle() frees it.
function Player.Attack()
  state.acting, state.pose = true, "Attack"
  state.animation:Stop("Attack")
  state.animation:CrossFade("Attack", 0.08)
  return LuaUtils.GetAnimatorState(state.animation, "Attack").Length
end

function Player.Idle()
  state.acting = false
  Player.Pose("Idle")
end

local function typing()
  local events = EventSystem.Current
  local selected = events ~= nil and events.CurrentSelected or nil
  if selected == nil then return false end
  local field = selected:GetComponent(InputField)
  return field ~= nil and field.IsFocused
end

local function axis(positive, negative)
  return (Input.GetKey(positive) and 1 or 0) - (Input.GetKey(negative) and 1 or 0)
end

-- Moves by the wanted step, stopping SKIN short of what it meets and sliding the rest along that surface.
local function walk(feet, move)
  for _ = 1, 2 do
    local distance = length(move)
    if distance < 1e-4 then break end
    local direction = move / distance
    local hit, info = Physics.SphereCast(feet + Vector3(0, CAST_HEIGHT, 0), RADIUS, direction, distance + SKIN, Placement.SOLID,
      Placement.IGNORE_TRIGGERS)
    -- Starting inside something (a dummy standing up around the hero) must not hold the hero there.
    if not hit or info.Distance < 1e-3 then return feet + move end
    local free = math.max(info.Distance - SKIN, 0)
    feet = feet + direction * free
    local rest = direction * (distance - free)
    local normal = Vector3(info.Normal.x, 0, info.Normal.z)
    local flat = length(normal)
    if flat < 1e-4 then break end
    normal = normal / flat
    local into = rest.x * normal.x + rest.z * normal.z
    move = into < 0 and rest - normal * into or rest
  end
  return feet
end

local function turnTowards(yaw, dt)
  local delta = (yaw - state.yaw + 180) % 360 - 180
  state.yaw = state.yaw + delta * math.min(1, TURN * dt)
  state.root.Transform.Rotation = Quaternion.CreateFromAxisAngle(UP, math.rad(state.yaw))
end

-- One frame of walking; cameraYaw (degrees) is the way W leads.
function Player.Update(dt, cameraYaw)
  if state.root == nil or state.acting then return end
  local forward, right = axis(Key.W, Key.S), axis(Key.D, Key.A)
  if typing() or (forward == 0 and right == 0) then
    Player.Pose("Idle")
    return
  end
  local yaw = math.rad(cameraYaw)
  local x = forward * math.sin(yaw) + right * math.cos(yaw)
  local z = forward * math.cos(yaw) - right * math.sin(yaw)
  local size = math.sqrt(x * x + z * z)
  local step = Vector3(x / size, 0, z / size) * (SPEED * dt)
  local t = state.root.Transform
  local feet = walk(t.Position, step)
  local ground, found = Placement.GroundHeight(feet.x, feet.z, feet.y + STEP_UP)
  -- Off a ledge the hero lands on whatever lies below; past the world's edge it goes no further.
  if found then
    feet.y = ground
    t.Position = feet
  end
  turnTowards(math.deg(math.atan(x, z)), dt)
  Player.Pose("Run")
end

return Player
