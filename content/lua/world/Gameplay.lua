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
local HeroModel = require "world/HeroModel"

local Time = KernoEngine.Core.Time

local Gameplay = {}

local HERO = HeroModel.BUNDLE
local MATERIALS = "materials/gameplay.mat"
local DUMMY = "world/dummy.prefab"
local PROP = "world/prop.prefab"
local ZONE = "world/questzone.prefab"
local LINE = "ui/questline.prefab"
local TRAIL_MATERIAL = "Assets/Gameplay/Materials/Trail.mat"
local SPARK_MATERIAL = "Assets/Gameplay/Materials/Spark.mat"
local SIGN = "Gameplay"

local state = { loading = false, ready = false }

local function loaded(path) return ABDLManager.GetInstance():DownLoader(path) end

local function build(worldRoot)
  local materials = loaded(MATERIALS).AssetBundle
  local spark = materials:LoadAsset(SPARK_MATERIAL)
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
