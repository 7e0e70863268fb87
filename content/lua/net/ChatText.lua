-- Chat lines as rich text for LinkImageText: an item link is "<a href=item:ID>[name]</a>", shown with the item's
-- name in the reader's language; a sticker is a quad tag of its first sprite id, frame count and frame time. In the
-- input the player sees plain tokens instead: the item's name, and "[#ID]" for a sticker.
local format, gsub, tonumber = string.format, string.gsub, tonumber

local ChatText = {}

-- Animated stickers: first sprite id -> frame count and seconds per frame.
ChatText.Stickers = { [4000] = { frames = 3, seconds = 0.2 }, [4010] = { frames = 4, seconds = 0.15 } }

local STICKER_SIZE = 30
local ITEM = "item:"

local function replacePlain(text, old, new)
  local out, from = {}, 1
  while true do
    local s, e = text:find(old, from, true)
    if s == nil then break end
    out[#out + 1] = text:sub(from, s - 1)
    out[#out + 1] = new
    from = e + 1
  end
  out[#out + 1] = text:sub(from)
  return table.concat(out)
end

function ChatText.Link(id, items)
  return format("<a href=%s%d>%s</a>", ITEM, id, items[id])
end

function ChatText.Sticker(id)
  local sticker = ChatText.Stickers[id]
  return format("<quad name=%d size=%d width=1 frame=%d,%g/>", id, STICKER_SIZE, sticker.frames, sticker.seconds)
end

function ChatText.StickerToken(id)
  return format("[#%d]", id)
end

-- The item id a link's data names, or nil.
function ChatText.ItemOf(data)
  if data:sub(1, #ITEM) ~= ITEM then return nil end
  return tonumber(data:sub(#ITEM + 1))
end

-- What the player typed, with item names and sticker tokens turned into links and stickers.
function ChatText.FromInput(input, items)
  local text = input
  for id, name in pairs(items) do text = replacePlain(text, name, ChatText.Link(id, items)) end
  for id in pairs(ChatText.Stickers) do text = replacePlain(text, ChatText.StickerToken(id), ChatText.Sticker(id)) end
  return text
end

-- A received text with every known item's link showing the reader's name for it.
function ChatText.Localize(text, items)
  return (gsub(text, "<a href=item:(%d+)>(.-)</a>", function(id, shown)
    local name = items[tonumber(id)]
    return format("<a href=%s%s>%s</a>", ITEM, id, name or shown)
  end))
end

-- "name: text" with the name in its colour (#rrggbb).
function ChatText.Line(from, colour, text)
  return format("<color=%s>%s</color>: %s", colour, from, text)
end

return ChatText
