-- Other players in the world: one simple figure per name, tinted by the name, walking to where the server last
-- said it stands, with its name above its head. On the world's navigation mesh a NavMeshAgent walks it; off the
-- mesh (or with none loaded) it walks straight there.
local Components = require "ui/Components"

local NavMesh = KernoEngine.Navigation.NavMesh
local NavMeshAgent = KernoEngine.Navigation.NavMeshAgent
local Camera = KernoEngine.Rendering.Camera
local Renderer = KernoEngine.Rendering.Renderer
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
local CLOTHES = { "Body", "LegLeft", "LegRight" }

-- view: the figure; names: the canvas of name labels with its hidden NameTemplate; colourOf(name): { r, g, b }.
local state = { view = nil, names = nil, template = nil, colourOf = nil, byName = {} }

function Avatars.Begin(view, names, colourOf)
  state.view, state.colourOf = view, colourOf
  state.names = names:Instantiate()
  state.template = state.names.Transform:Find("NameTemplate").SceneObject
end

local function onMesh(position)
  local found, hit = NavMesh.SamplePosition(position, NAV_REACH, NavMesh.AllAreas)
  return found and hit.Position or nil
end

local function create(name, position)
  local figure = state.view:Instantiate()
  figure.Name = name
  local standing = onMesh(position)
  figure.Transform.Position = standing or position
  local colour = state.colourOf(name)
  for _, part in ipairs(CLOTHES) do
    Components.Get(figure.Transform, part, Renderer).Material.Color = colour
  end
  local label = CorvaneTools.AddChild(state.names, state.template)
  label.Name = name
  label:GetComponent(Text).Value = name
  local avatar = { figure = figure, label = label, labelRect = label.Transform, target = position, agent = nil }
  if standing ~= nil then
    avatar.agent = figure:AddComponent(NavMeshAgent)
    avatar.agent.Speed = SPEED
  end
  state.byName[name] = avatar
  return avatar
end

-- The player called name now stands at (x, z) on the ground.
function Avatars.MoveTo(name, x, z)
  local target = { x = x, y = 0, z = z }
  local avatar = state.byName[name] or create(name, target)
  avatar.target = target
  if avatar.agent == nil then return end
  local destination = onMesh(target)
  if destination == nil or not avatar.agent:SetDestination(destination) then avatar.agent:ResetPath() end
end

local function walkStraight(avatar, dt)
  local t = avatar.figure.Transform
  local p = t.Position
  local dx, dz = avatar.target.x - p.x, avatar.target.z - p.z
  local left = sqrt(dx * dx + dz * dz)
  if left < 1e-3 then return end
  local step = math.min(left, SPEED * dt)
  t.Position = { x = p.x + dx / left * step, y = p.y, z = p.z + dz / left * step }
  t.LocalEulerAngles = { x = 0, y = deg(atan(dx, dz)), z = 0 }
end

local function face(avatar)
  local v = avatar.agent.Velocity
  if v.x * v.x + v.z * v.z > 1e-4 then
    avatar.figure.Transform.LocalEulerAngles = { x = 0, y = deg(atan(v.x, v.z)), z = 0 }
  end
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
    if avatar.agent == nil or not avatar.agent.HasPath then
      walkStraight(avatar, dt)
    else
      face(avatar)
    end
    if camera ~= nil then placeLabel(avatar, camera, canvas) end
  end
end

return Avatars
