-- The hero's figure from the open character bundle: the model under a root on the characters' layer, its clips on
-- the root's Animation, and role materials of its own, the cloth in another colour where one is given. The player's
-- hero and the other players' figures are both made here.
local Placement = require "world/Placement"

local SceneObject = KernoEngine.Core.SceneObject
local Animation = KernoEngine.Animation.Animation
local WrapMode = KernoEngine.Animation.WrapMode
local SkinnedMeshRenderer = KernoEngine.Rendering.SkinnedMeshRenderer
local Material = KernoEngine.Graphics.Material
local ShaderCache = Prismel.ShaderCache

local HeroModel = {}

HeroModel.BUNDLE = "characters/hero.model"
local MODEL = "Assets/Characters/Hero.glb"
local CLIPS = { { "Idle", WrapMode.Loop }, { "Run", WrapMode.Loop }, { "Attack", WrapMode.Once } }
local ROLE_SHADER = "Prismel/Role/Lit"
local CLOTH = "Cloth"

local function roleMaterials(nodes, cloth)
  local role = ShaderCache.Find(ROLE_SHADER)
  for i = 0, #nodes - 1 do
    local skin = nodes[i].SceneObject:GetComponent(SkinnedMeshRenderer)
    if skin ~= nil then
      local own, materials = skin.SharedMaterials, {}
      for m = 0, #own - 1 do
        local material = Material(own[m])
        material.Shader = role
        if cloth ~= nil and own[m].Name == CLOTH then material.Color = cloth end
        materials[m + 1] = material
      end
      skin.SharedMaterials = materials
      skin.UpdateWhenOffscreen = true
    end
  end
end

-- A figure named name from bundle; cloth ({ r, g, b }, optional) colours its clothes. Gives the root, the model's
-- nodes and the root's Animation, which plays nothing yet.
function HeroModel.Build(bundle, name, cloth)
  local root = SceneObject(name, Animation)
  root.Layer = Placement.ROLE_LAYER
  local nodes = bundle:LoadAsset(MODEL):Instantiate(root.Transform)
  local animation = root:GetComponent(Animation)
  animation.PlayAutomatically = false
  for _, clip in ipairs(CLIPS) do
    local asset = bundle:LoadAsset(MODEL .. "/" .. clip[1])
    asset.WrapMode = clip[2]
    animation:AddClip(asset, clip[1])
  end
  roleMaterials(nodes, cloth)
  return root, nodes, animation
end

return HeroModel
