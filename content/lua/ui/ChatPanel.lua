-- The chat panel: a scrolling list of rich-text lines (names coloured, item links, animated stickers), an input
-- sent with Enter or the send button, buttons that put an item link or a sticker into the input, the voice button
-- and the connection line. A click on an item link shows the item's name.
local Texts = require "net/OnlineTexts"
local ChatText = require "net/ChatText"
local Stickers = require "net/Stickers"
local Components = require "ui/Components"
local Log = require "util/Log"

local Text = KernoEngine.UI.Text
local Image = KernoEngine.UI.Image
local InputField = KernoEngine.UI.InputField
local ScrollRect = KernoEngine.UI.ScrollRect
local CorvButton = Corvane.UI.CorvButton
local CorvaneTools = Corvane.UI.CorvaneTools
local LinkImageText = LinkImageText
local format = string.format

local ChatPanel = {}

local TAG = "Chat"
local LINE_HEIGHT = 40
local MAX_LINES = 40
local ITEM_COLOUR = "#ffcc33"
-- The item and the sticker the buttons put in, in turn.
local ITEM_IDS = { 1001, 1002, 1003 }
local STICKER_IDS = { 4000, 4010 }

local state = { root = nil, lines = {}, nextItem = 1, nextSticker = 1 }

local function rect(path)
  return state.root.Transform:Find(path)
end

local function layOut()
  for i, line in ipairs(state.lines) do
    line.Transform.AnchoredPosition = { x = 4, y = -(i - 1) * LINE_HEIGHT }
  end
  local content = rect("Messages/Viewport/Content")
  content.SizeDelta = { x = 0, y = #state.lines * LINE_HEIGHT }
  state.scroll.VerticalNormalizedPosition = 0
end

local function showItem(data)
  local id = ChatText.ItemOf(data)
  local name = id and Texts.items[id]
  if name == nil then return end
  Log.Info(TAG, format("link %s opened", data))
  rect("ItemInfo").SceneObject:SetActive(true)
  Components.Get(state.root.Transform, "ItemInfo/Text", Text).Value = format(Texts.itemShown, name)
end

-- Adds a line "from: text" (text in the chat's rich text) with the name in colour (#rrggbb).
function ChatPanel.AddLine(from, colour, text)
  if #state.lines >= MAX_LINES then
    CorvaneTools.Destroy(table.remove(state.lines, 1))
  end
  local line = CorvaneTools.AddChild(rect("Messages/Viewport/Content").SceneObject, state.template)
  line:SetActive(true)
  local rich = line:GetComponent(LinkImageText)
  rich.onHrefClick:AddListener(showItem)
  rich.text = ChatText.Line(from, colour, ChatText.Localize(text, Texts.items))
  state.lines[#state.lines + 1] = line
  layOut()
end

-- The connection line: a text, or nil to hide it.
function ChatPanel.SetConnection(text)
  local line = rect("Connection").SceneObject
  line:SetActive(text ~= nil)
  if text ~= nil then Components.Get(state.root.Transform, "Connection/Text", Text).Value = text end
end

-- The voice button's text and look ({ fill, text }: colours { r, g, b, a }), which tell whether the player is in
-- the team room.
function ChatPanel.SetVoice(text, look)
  local label = Components.Get(state.root.Transform, "VoiceButton/Text", Text)
  label.Value, label.Color = text, look.text
  Components.Get(state.root.Transform, "VoiceButton", Image).Color = look.fill
end

local function append(token)
  state.input.Text = state.input.Text .. token
end

local function nextOf(list, key)
  local value = list[state[key]]
  state[key] = state[key] % #list + 1
  return value
end

-- Links and stickers of every chat line, in every LinkImageText of the sample.
local function installTextHooks()
  local sprites = Stickers.Sprites()
  LinkImageText.LinkTexthEvent = function(data) return ChatText.ItemOf(data) and ITEM_COLOUR or "#66ccff" end
  LinkImageText.ImageTexthEvent = function(image, id) image.Sprite = sprites[id] end
end

-- view: the chat panel's view; send(text): sends a line (text in the chat's rich text); voice(): the voice button.
function ChatPanel.Open(view, send, voice)
  installTextHooks()
  state.root = view:Instantiate()
  local t = state.root.Transform
  state.template = t:Find("Messages/Viewport/Content/LineTemplate").SceneObject
  state.scroll = Components.Get(t, "Messages", ScrollRect)
  state.input = Components.Get(t, "Input", InputField)
  Components.Get(t, "Title", Text).Value = Texts.title
  Components.Get(t, "Input/Placeholder", Text).Value = Texts.placeholder
  Components.Get(t, "SendButton/Text", Text).Value = Texts.send
  Components.Get(t, "ItemButton/Text", Text).Value = Texts.item
  Components.Get(t, "StickerButton/Text", Text).Value = Texts.sticker

  local function submit()
    local typed = state.input.Text
    if typed:match("^%s*$") then return end
    state.input.Text = ""
    send(ChatText.FromInput(typed, Texts.items))
    Log.Info(TAG, "sent " .. typed)
  end
  state.input.OnSubmit:AddListener(function() submit() end)
  Components.Get(t, "SendButton", CorvButton).OnClick:AddListener(submit)
  Components.Get(t, "ItemButton", CorvButton).OnClick:AddListener(function() append(Texts.items[nextOf(ITEM_IDS, "nextItem")]) end)
  Components.Get(t, "StickerButton", CorvButton).OnClick:AddListener(function() append(ChatText.StickerToken(nextOf(STICKER_IDS, "nextSticker"))) end)
  Components.Get(t, "VoiceButton", CorvButton).OnClick:AddListener(voice)
end

return ChatPanel
