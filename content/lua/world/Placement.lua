-- Where the player's side of the world stands: the ground's height under a point, and the layers its casts see.
-- Casts leave out debris (the ignore-raycast layer), water surfaces, the interface, characters, trigger volumes
-- and destruction triggers, so they meet only the ground and what is solid on it.
local Physics = KernoEngine.Physics.Physics
local Ray = KernoEngine.Physics.Ray
local QueryTriggerInteraction = KernoEngine.Physics.QueryTriggerInteraction
local Vector3 = System.Numerics.Vector3

local Placement = {}

-- The mask of the given layers.
function Placement.Mask(layers)
  local mask = 0
  for _, layer in ipairs(layers) do mask = mask | (1 << layer) end
  return mask
end

Placement.ROLE_LAYER = 12
Placement.SOLID = ~Placement.Mask({ 2, 4, 5, 12, 13, 15 })
Placement.IGNORE_TRIGGERS = QueryTriggerInteraction.Ignore

local DOWN = Vector3(0, -1, 0)
local TOP = 60

-- The height of the first solid surface below (x, from, z), looking down at most depth metres, and whether there
-- is one; 0 where there is none.
function Placement.GroundHeight(x, z, from, depth)
  local start = from or TOP
  local hit, info = Physics.Raycast(Ray(Vector3(x, start, z), DOWN), depth or 2 * TOP, Placement.SOLID, Placement.IGNORE_TRIGGERS)
  if not hit then return 0, false end
  return info.Point.y, true
end

-- The point on the ground at the layout's (x, z).
function Placement.OnGround(x, z)
  return Vector3(x, Placement.GroundHeight(x, z), z)
end

return Placement
