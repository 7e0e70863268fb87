-- The chat's animated stickers, drawn here pixel by pixel once: a smiling face that opens its mouth (sprites 4000
-- to 4002) and a beating heart (4010 to 4013). Each sprite is named by its id, as LinkImageText looks them up.
local Texture2D = KernoEngine.Graphics.Texture2D
local Sprite = KernoEngine.Graphics.Sprite
local Color32 = KernoEngine.Core.Color32
local abs = math.abs

local Stickers = {}

local SIZE = 32
local CLEAR = Color32(0, 0, 0, 0)

local function face(frame)
  local skin, ink = Color32(255, 204, 48, 255), Color32(90, 44, 20, 255)
  return function(dx, dy)
    if dx * dx + dy * dy >= 15 * 15 then return CLEAR end
    local eye = abs(abs(dx) - 5.5) < 2 and abs(dy - 4.5) < 2.5
    local mouth = abs(dx) < 7 - frame and dy < -3 and dy > -5 - 3 * frame
    return (eye or mouth) and ink or skin
  end
end

local function heart(frame)
  local scale = ({ 0.72, 0.86, 1.0, 0.86 })[frame + 1] * 13
  local red, shine = Color32(226, 52, 72, 255), Color32(255, 170, 180, 255)
  return function(dx, dy)
    local x, y = dx / scale, dy / scale + 0.15
    local a = x * x + y * y - 1
    if a * a * a - x * x * y * y * y > 0 then return CLEAR end
    return (abs(x + 0.45) < 0.18 and abs(y - 0.45) < 0.18) and shine or red
  end
end

local function draw(id, shade)
  local texture = Texture2D(SIZE, SIZE)
  texture.Name = "Sticker " .. id
  for y = 0, SIZE - 1 do
    for x = 0, SIZE - 1 do
      texture:SetPixel(x, y, shade(x - 15.5, y - 15.5))
    end
  end
  texture:Apply()
  local sprite = Sprite.Create(texture, { x = 0, y = 0, width = SIZE, height = SIZE }, { x = 0.5, y = 0.5 })
  sprite.Name = tostring(id)
  return sprite
end

local sprites

-- Every sticker sprite by id (text), drawn on first use.
function Stickers.Sprites()
  if sprites ~= nil then return sprites end
  sprites = {}
  for frame = 0, 2 do sprites[tostring(4000 + frame)] = draw(4000 + frame, face(frame)) end
  for frame = 0, 3 do sprites[tostring(4010 + frame)] = draw(4010 + frame, heart(frame)) end
  return sprites
end

return Stickers
