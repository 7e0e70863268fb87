-- Other players in the world: one hero figure per name, its clothes tinted by the name, running to where the server
-- last said it stands and idling there, with its name above its head. On the world's navigation mesh a NavMeshAgent
-- walks it; off the mesh (or with none loaded) it walks straight there, keeping to the ground below it.
local HeroModel = require "world/HeroModel"
local Placement = require "world/Placement"

local NavMesh = KernoEngine.Navigation.NavMesh
local NavMeshAgent = KernoEngine.Navigation.NavMeshAgent
local Camera = KernoEngine.Rendering.Camera
local RectTransformUtility = KernoEngine.UI.RectTransformUtility
local Text = KernoEngine.UI.Text
local Time = KernoEngine.Core.Time
local CorvaneTools = Corvane.UI.CorvaneTools
local atan, sqrt, deg = math.atan, math.sqrt, math.deg

local Avatars = {}

-- A little faster than the bots walk, so that a figure keeps up with the positions it is sent.
local SPEED = 2.2
local LABEL_HEIGHT = 2.15
local NAV_REACH = 2
-- A figure moving slower than this stands idle.
local STILL = 0.1
local STEP_UP, STEP_DOWN = 0.6, 3

-- bundle: the open character bundle; names: the canvas of name labels with its hidden NameTemplate;
-- colourOf(name): { r, g, b }.
local state = { bundle = nil, names = nil, template = nil, colourOf = nil, byName = {} }

function Avatars.Begin(bundle, names, colourOf)
  state.bundle, state.colourOf = bundle, colourOf
  state.names = names:Instantiate()
  state.template = state.names.Transform:Find("NameTemplate").SceneObject
end

local function onMesh(position)
  local found, hit = NavMesh.SamplePosition(position, NAV_REACH, NavMesh.AllAreas)
  return found and hit.Position or nil
end

local function create(name, position)
  local figure, _, animation = HeroModel.Build(state.bundle, name, state.colourOf(name))
  local standing = onMesh(position)
  figure.Transform.Position = standing or position
  local label = CorvaneTools.AddChild(state.names, state.template)
  label.Name = name
  label:GetComponent(Text).Value = name
  local avatar = { figure = figure, animation = animation, pose = nil, label = label, labelRect = label.Transform, target = position, agent = nil }
  if standing ~= nil then
    avatar.agent = figure:AddComponent(NavMeshAgent)
    avatar.agent.Speed = SPEED
  end
  state.byName[name] = avatar
  return avatar
end

-- The player called name now stands at (x, z) on the ground.
function Avatars.MoveTo(name, x, z)
  local target = { x = x, y = Placement.GroundHeight(x, z), z = z }
  local avatar = state.byName[name] or create(name, target)
  avatar.target = target
  if avatar.agent == nil then return end
  local destination = onMesh(target)
  if destination == nil or not avatar.agent:SetDestination(destination) then avatar.agent:ResetPath() end
end

-- Gives the speed the figure walked at.
local function walkStraight(avatar, dt)
  local t = avatar.figure.Transform
  local p = t.Position
  local dx, dz = avatar.target.x - p.x, avatar.target.z - p.z
  local left = sqrt(dx * dx + dz * dz)
  if left < 1e-3 or dt <= 0 then return 0 end
  local step = math.min(left, SPEED * dt)
  local x, z = p.x + dx / left * step, p.z + dz / left * step
  local y, found = Placement.GroundHeight(x, z, p.y + STEP_UP, STEP_UP + STEP_DOWN)
  t.Position = { x = x, y = found and y or p.y, z = z }
  t.LocalEulerAngles = { x = 0, y = deg(atan(dx, dz)), z = 0 }
  return step / dt
end

-- Gives the speed the agent walks the figure at.
local function face(avatar)
  local v = avatar.agent.Velocity
  local speed = sqrt(v.x * v.x + v.z * v.z)
  if speed > 1e-2 then
    avatar.figure.Transform.LocalEulerAngles = { x = 0, y = deg(atan(v.x, v.z)), z = 0 }
  end
  return speed
end

local function pose(avatar, speed)
  local clip = speed > STILL and "Run" or "Idle"
  if avatar.pose == clip then return end
  avatar.pose = clip
  avatar.animation:CrossFade(clip, 0.15)
end

local function placeLabel(avatar, camera, canvas)
  local p = avatar.figure.Transform.Position
  local screen = camera:WorldToScreenPoint({ x = p.x, y = p.y + LABEL_HEIGHT, z = p.z })
  local visible = screen.z > 0
  if visible then
    local inside, at = RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas, { x = screen.x, y = screen.y }, nil)
    visible = inside
    if inside then avatar.labelRect.AnchoredPosition = at end
  end
  avatar.label:SetActive(visible)
end

-- Once a frame: figures off the mesh walk, walking ones turn where they go, labels follow the heads.
function Avatars.Update()
  if state.names == nil then return end
  local dt = Time.DeltaTime
  local camera = Camera.Main
  local canvas = state.names.Transform
  for _, avatar in pairs(state.byName) do
    local walking = avatar.agent ~= nil and avatar.agent.HasPath
    pose(avatar, walking and face(avatar) or walkStraight(avatar, dt))
    if camera ~= nil then placeLabel(avatar, camera, canvas) end
  end
end

return Avatars
