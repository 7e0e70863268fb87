-- The player's side of the world: the hero walked with the keyboard, the camera orbiting it, the fight with the
-- training dummies and crates, and the training quest. Built once the world shows, from bundles loaded (with
-- their dependencies) under one sign; until then its per-frame calls do nothing.
local Log = require "util/Log"
local Layout = require "Config/WorldLayout"
local Player = require "world/Player"
local OrbitCamera = require "world/OrbitCamera"
local Combat = require "world/Combat"
local Dummies = require "world/Dummies"
local Props = require "world/Props"
local Quest = require "world/Quest"
local Sparks = require "world/Sparks"
local Placement = require "world/Placement"

local SceneObject = KernoEngine.Core.SceneObject
local BoxCollider = KernoEngine.Physics.BoxCollider
local Time = KernoEngine.Core.Time
local Vector3 = System.Numerics.Vector3

local Gameplay = {}

local HERO = "characters/hero.model"
local MATERIALS = "materials/gameplay.mat"
local DUMMY = "world/dummy.prefab"
local PROP = "world/prop.prefab"
local ZONE = "world/questzone.prefab"
local LINE = "ui/questline.prefab"
local TRAIL_MATERIAL = "Assets/Gameplay/Materials/Trail.mat"
local SPARK_MATERIAL = "Assets/Gameplay/Materials/Spark.mat"
local SIGN = "Gameplay"
-- The floor laid under the training ground where the world has no ground to hold what falls there.
local FLOOR = { width = 30, depth = 24, thickness = 1 }

local state = { loading = false, ready = false }

local function loaded(path) return ABDLManager.GetInstance():DownLoader(path) end

-- Without it, thrown dummies and broken crates would fall for ever through a world drawn without colliders.
local function floorTrainingGround()
  local zone = Layout.questZone
  local _, found = Placement.GroundHeight(zone.x, zone.z)
  if found then return end
  local floor = SceneObject("Training ground floor", BoxCollider)
  floor.Transform.Position = Vector3(zone.x, -FLOOR.thickness / 2, zone.z)
  floor:GetComponent(BoxCollider).Size = Vector3(FLOOR.width, FLOOR.thickness, FLOOR.depth)
end

local function build(worldRoot)
  local materials = loaded(MATERIALS).AssetBundle
  local spark = materials:LoadAsset(SPARK_MATERIAL)
  floorTrainingGround()
  Player.Build(loaded(HERO).AssetBundle, materials:LoadAsset(TRAIL_MATERIAL))
  OrbitCamera.Attach(worldRoot.Transform:Find("Main Camera"), Layout.spawn.yaw)
  Combat.Build(Sparks.new(Sparks.HIT, spark))
  Dummies.Build(loaded(DUMMY).MainAsset, Quest.OnDummyFell)
  Props.Build(loaded(PROP).MainAsset)
  Quest.Build(loaded(ZONE).MainAsset, loaded(LINE).MainAsset, Sparks.new(Sparks.REWARD, spark))
  state.ready = true
  Log.Info("Gameplay", "the hero stands at the spawn")
end

-- worldRoot: the world view's instance, whose "Main Camera" the camera orbit takes over.
function Gameplay.Start(worldRoot)
  if state.loading then return end
  state.loading = true
  ABDownLoader({ HERO, MATERIALS, DUMMY, PROP, ZONE, LINE }, SIGN, true):Load(function() build(worldRoot) end, nil)
end

function Gameplay.Update()
  if not state.ready then return end
  local dt = Time.DeltaTime
  Player.Update(dt, OrbitCamera.Yaw())
  Combat.Update(dt)
  Dummies.Update()
end

function Gameplay.LateUpdate()
  if not state.ready then return end
  OrbitCamera.LateUpdate(Time.DeltaTime, Player.Position())
end

return Gameplay
