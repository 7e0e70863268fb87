-- The main camera orbiting the hero. Moving the mouse with the right button held (pressed outside the interface)
-- turns it round the hero and up or down within limits; the wheel, outside the interface, brings it nearer or
-- takes it further. Whatever solid stands between the hero and the camera pulls the camera in before it, except the
-- ruined walls ("Wall 1", "Wall 2"), which fade instead while they hide the hero.
local Placement = require "world/Placement"

local Physics = KernoEngine.Physics.Physics
local Ray = KernoEngine.Physics.Ray
local Input = KernoEngine.Input.Input
local MathUtil = KernoEngine.Core.MathUtil
local Vector3 = System.Numerics.Vector3

local OrbitCamera = {}

local PITCH_MIN, PITCH_MAX = -5, 60
local NEAR, FAR = 2.5, 12
local DEGREES_PER_PIXEL = 0.25
local METRES_PER_NOTCH = 0.8
local ZOOM_RATE = 10        -- share of the remaining zoom made per second
local PIVOT_HEIGHT = 1.5
local PROBE_RADIUS = 0.25
local CLEARANCE = 0.1
-- However near an obstacle stands, the camera stays this far from the pivot, well outside the hero's head.
local CLOSEST = 1.2
local RIGHT_BUTTON = 1

local state = { camera = nil, yaw = 0, pitch = 16, distance = 6, wanted = 6, last = nil, dragging = false }

local function clamp(v, low, high) return math.max(low, math.min(high, v)) end

-- camera: the main camera's transform; yaw: the direction it first looks in, in degrees about the vertical.
function OrbitCamera.Attach(camera, yaw)
  state.camera, state.yaw = camera, yaw
end

function OrbitCamera.Yaw() return state.yaw end

local function steer(dt)
  local pointer = Input.MousePosition
  local overInterface = LuaUtils.IsPointerOverSceneObject()
  if Input.GetMouseButtonDown(RIGHT_BUTTON) then state.dragging = not overInterface end
  if not Input.GetMouseButton(RIGHT_BUTTON) then state.dragging = false end
  if state.dragging and state.last ~= nil then
    state.yaw = (state.yaw + (pointer.x - state.last.x) * DEGREES_PER_PIXEL) % 360
    state.pitch = clamp(state.pitch - (pointer.y - state.last.y) * DEGREES_PER_PIXEL, PITCH_MIN, PITCH_MAX)
  end
  state.last = pointer
  local wheel = Input.MouseScrollDelta.y
  if wheel ~= 0 and not overInterface then state.wanted = clamp(state.wanted - wheel * METRES_PER_NOTCH, NEAR, FAR) end
  state.distance = state.distance + (state.wanted - state.distance) * math.min(1, ZOOM_RATE * dt)
end

local function fadingWall(transform)
  while transform ~= nil do
    if transform.SceneObject.Name:find("^Wall %d") then return true end
    transform = transform.Parent
  end
  return false
end

-- How far from pivot along back the camera may stand.
local function room(pivot, back, distance)
  local hits = Physics.SphereCastAll(Ray(pivot, back), PROBE_RADIUS, distance, Placement.SOLID, Placement.IGNORE_TRIGGERS)
  for i = 0, #hits - 1 do
    local hit = hits[i]
    if hit.Distance < distance and not fadingWall(hit.Transform) then distance = math.max(hit.Distance - CLEARANCE, CLOSEST) end
  end
  return distance
end

-- Places the camera behind target (the hero's feet) after the hero has moved this frame.
function OrbitCamera.LateUpdate(dt, target)
  if state.camera == nil then return end
  steer(dt)
  local camera = state.camera
  camera.Rotation = MathUtil.FromEulerDegrees(Vector3(state.pitch, state.yaw, 0))
  local back = -camera.Forward
  local pivot = target + Vector3(0, PIVOT_HEIGHT, 0)
  camera.Position = pivot + back * room(pivot, back, state.distance)
end

return OrbitCamera
