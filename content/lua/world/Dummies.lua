-- The training dummies "Dummy 1".."Dummy 3" at the layout's places, facing the spawn. A hit makes one flash; the
-- third throws it down as a ragdoll ("Combat: Dummy N fell"), and some seconds later it stands whole again,
-- fading back in, ready for the next round.
local Layout = require "Config/WorldLayout"
local Log = require "util/Log"
local Placement = require "world/Placement"
local Combat = require "world/Combat"

local BoxCollider = KernoEngine.Physics.BoxCollider
local RoleVision = Prismel.RoleVision
local Time = KernoEngine.Core.Time
local Quaternion = System.Numerics.Quaternion
local Vector3 = System.Numerics.Vector3

local Dummies = {}

local HITS_TO_FALL = 3
local STAND_AFTER = 6               -- seconds on the ground
local FLASH_SECONDS = 0.25
local RETURN_SECONDS = 0.8
local THROW_UP = 0.2
-- The figure's bodies, put back where they stood when a dummy stands up.
local BODIES = { "Figure/Post", "Figure/Post/Sack", "Figure/Post/Sack/Arms", "Figure/Post/Sack/Head" }

local list = {}

local Dummy = {}
Dummy.__index = Dummy

function Dummy:Hit(_, direction)
  self.vision:ApplyFlash(FLASH_SECONDS, 1, 0.95, 0.8)
  self.hits = self.hits + 1
  if self.hits < HITS_TO_FALL then return end
  self.down = true
  self.hitbox.Enabled = false
  self.ragdoll:ApplyForce(Vector3(direction.x, THROW_UP, direction.z))
  self.standAt = Time.TimeSinceStart + STAND_AFTER
  Log.Info("Combat", self.name .. " fell")
  self.onFell(self.name)
end

function Dummy:StandUp()
  self.ragdoll:Stop()
  for _, body in ipairs(self.bodies) do
    body.transform.LocalPosition, body.transform.LocalRotation = body.position, body.rotation
  end
  self.hitbox.Enabled = true
  self.down, self.hits, self.standAt = false, 0, nil
  self.vision:FadeInDissolve(RETURN_SECONDS)
  Log.Info("Dummies", self.name .. " stands again")
end

local function facingSpawn(at)
  return Quaternion.CreateFromAxisAngle(Vector3(0, 1, 0), math.atan(Layout.spawn.x - at.x, Layout.spawn.z - at.z))
end

-- view: the dummy's view; onFell(name) hears each fall.
function Dummies.Build(view, onFell)
  for i, at in ipairs(Layout.dummies) do
    local root = view:Instantiate()
    root.Name = "Dummy " .. i
    root.Transform.Position = Placement.OnGround(at.x, at.z)
    root.Transform.Rotation = facingSpawn(at)
    local t = root.Transform
    local dummy = setmetatable({ name = root.Name, hits = 0, down = false, onFell = onFell, bodies = {},
      vision = root:GetComponent(RoleVision), ragdoll = t:Find("Figure").SceneObject:GetComponent(Ragdoll),
      hitbox = t:Find("Hitbox").SceneObject:GetComponent(BoxCollider) }, Dummy)
    for _, path in ipairs(BODIES) do
      local body = t:Find(path)
      dummy.bodies[#dummy.bodies + 1] = { transform = body, position = body.LocalPosition, rotation = body.LocalRotation }
    end
    Combat.Register(root, dummy)
    list[i] = dummy
  end
end

-- Fallen dummies stand up when their time comes.
function Dummies.Update()
  local now = Time.TimeSinceStart
  for _, dummy in ipairs(list) do
    if dummy.standAt ~= nil and now >= dummy.standAt then dummy:StandUp() end
  end
end

return Dummies
