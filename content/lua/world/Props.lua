-- The crates "Prop 1".."Prop 3" at the layout's places. A blow breaks one: a destruction volume goes off just below
-- and in front of where it was struck, so its blocks fly away from the hero, and the log says "Combat: Prop N broke".
local Layout = require "Config/WorldLayout"
local Log = require "util/Log"
local Placement = require "world/Placement"
local Combat = require "world/Combat"

local SceneObject = KernoEngine.Core.SceneObject
local BoxCollider = KernoEngine.Physics.BoxCollider
local Quaternion = System.Numerics.Quaternion
local Vector3 = System.Numerics.Vector3

local Props = {}

local BLAST_RADIUS, BLAST_FORCE = 0.6, 150
local BLAST_BELOW, BLAST_BEFORE = 0.3, 0.25

local Prop = {}
Prop.__index = Prop

function Prop:Hit(point, direction)
  self.down = true
  self.block.Enabled = false
  local blast = SceneObject("Blast", TableDestruction)
  blast.Transform.Position = point - direction * BLAST_BEFORE - Vector3(0, BLAST_BELOW, 0)
  local destruction = blast:GetComponent(TableDestruction)
  destruction:Radius(BLAST_RADIUS, BLAST_FORCE)
  destruction:Destroy()
  Log.Info("Combat", self.name .. " broke")
end

function Props.Build(view)
  for i, at in ipairs(Layout.props) do
    local root = view:Instantiate()
    root.Name = "Prop " .. i
    root.Transform.Position = Placement.OnGround(at.x, at.z)
    root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3(0, 1, 0), math.rad(i * 37))
    local prop = setmetatable({ name = root.Name, down = false, block = root.Transform:Find("Block").SceneObject:GetComponent(BoxCollider) }, Prop)
    Combat.Register(root, prop)
  end
end

return Props
