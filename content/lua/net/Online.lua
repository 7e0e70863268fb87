-- The world's online side: the chat panel, the other players the game server sends (its bots), team voice, and
-- the connection line that shows a drop and the way back. Once, some seconds into the world, it asks the server to
-- drop the connection (unless it fell already), so that the player sees the client reconnect and go on.
local GameNet = require "net/GameNet"
local Avatars = require "net/Avatars"
local HeroModel = require "world/HeroModel"
local Voice = require "net/Voice"
local Texts = require "net/OnlineTexts"
local ChatPanel = require "ui/ChatPanel"
local Log = require "util/Log"
local Layout = require "Config/WorldLayout"

local Time = KernoEngine.Core.Time
local Application = KernoEngine.Core.Application
local NavMesh = KernoEngine.Navigation.NavMesh
local tonumber = tonumber

local Online = {}

local TAG = "Online"
local CHAT_VIEW, NAMES_VIEW = "ui/chatpanel.prefab", "online/playernames.prefab"
-- The world's ground baked for walking: the other players go over it by their navigation agents.
local NAVIGATION = "world/world.navmesh"
local SIGN = "Online"
local ACCOUNT = "Sample.Account"
local DROP_AFTER = 8
local RECONNECTED_SECONDS = 2.5
local PLAYER_COLOUR = "#7ec8ff"
-- The voice button's look: out of the room, on the way in, in it muted, in it speaking.
local WHITE = { r = 1, g = 1, b = 1, a = 1 }
local VOICE_LOOKS = {
  off = { fill = { r = 0.18, g = 0.54, b = 0.35, a = 1 }, text = WHITE },
  joining = { fill = { r = 0.9, g = 0.65, b = 0.2, a = 1 }, text = { r = 1, g = 0.85, b = 0.45, a = 1 } },
  muted = { fill = { r = 0.3, g = 0.6, b = 1, a = 1 }, text = { r = 0.6, g = 0.8, b = 1, a = 1 } },
  speaking = { fill = { r = 0.3, g = 1, b = 0.45, a = 1 }, text = { r = 0.5, g = 1, b = 0.6, a = 1 } },
}
local NAME_COLOURS = { "#ff9f6b", "#9be38a", "#f28fd0", "#ffd966", "#c3a6ff", "#6be0d2" }

local state = { open = false, lost = false, dropAt = nil, hideConnectionAt = nil }

local function now() return Time.RealTimeSinceStartup end

-- Every other name keeps one colour of the palette, picked by its letters.
local function nameColour(name)
  local sum = 0
  for i = 1, #name do sum = sum + name:byte(i) * i end
  return NAME_COLOURS[sum % #NAME_COLOURS + 1]
end

local function rgb(hex)
  local r, g, b = hex:match("#(%x%x)(%x%x)(%x%x)")
  return { r = tonumber(r, 16) / 255, g = tonumber(g, 16) / 255, b = tonumber(b, 16) / 255 }
end

local function showVoice()
  local voice = Voice.State()
  if voice == "joined" then
    local speaking = Voice.Speaking()
    ChatPanel.SetVoice(speaking and Texts.voiceSpeaking or Texts.voiceMuted, speaking and VOICE_LOOKS.speaking or VOICE_LOOKS.muted)
  elseif voice == "joining" then
    ChatPanel.SetVoice(Texts.voiceJoining, VOICE_LOOKS.joining)
  else
    ChatPanel.SetVoice(Texts.voiceOff, VOICE_LOOKS.off)
  end
end

local function send(text)
  GameNet.SendChat(text)
  ChatPanel.AddLine(GameNet.Session(), PLAYER_COLOUR, text)
end

local function toggleVoice()
  Voice.Toggle(GameNet.Session(), showVoice)
end

local handlers = {
  OnChat = function(from, text)
    ChatPanel.AddLine(from, nameColour(from), text)
    Log.Info("Chat", "received " .. from)
  end,
  OnMove = function(name, x, z)
    if math.abs(x) > Layout.size / 2 or math.abs(z) > Layout.size / 2 then
      Log.Warning(TAG, string.format("%s is said to stand at (%g, %g), off the world; left where it was", name, x, z))
      return
    end
    Avatars.MoveTo(name, x, z)
  end,
  OnLost = function()
    if state.lost then return end
    state.lost, state.dropAt, state.hideConnectionAt = true, nil, nil
    ChatPanel.SetConnection(Texts.reconnecting)
    Log.Info(TAG, "reconnecting")
  end,
  OnLoggedIn = function()
    if not state.lost then return end
    state.lost = false
    ChatPanel.SetConnection(Texts.reconnected)
    state.hideConnectionAt = now() + RECONNECTED_SECONDS
    Log.Info(TAG, "reconnected")
  end,
}

-- Builds the online side from its views and the open character bundle; dropAfter: seconds to the drop request
-- (false: none).
function Online.Begin(chatView, heroBundle, namesView, dropAfter)
  local account = Application.Settings:GetString(ACCOUNT, "")
  if account ~= "" then GameNet.LogInAs(account) end
  ChatPanel.Open(chatView, send, toggleVoice)
  showVoice()
  Avatars.Begin(heroBundle, namesView, function(name) return rgb(nameColour(name)) end)
  GameNet.Listen(handlers)
  local delay = dropAfter == nil and DROP_AFTER or dropAfter
  state.dropAt = delay and now() + delay or nil
  state.open = true
  Log.Info(TAG, "in the world as " .. GameNet.Session())
end

local function mainAsset(path)
  local asset = ABDLManager.GetInstance():DownLoader(path).MainAsset
  if asset == nil then Log.Error(TAG, "no main asset in " .. path) end
  return asset
end

-- Called once the world is built: loads the views, then builds. Without a server connection the world stays offline.
function Online.EnterWorld()
  if not GameNet.IsStarted() then
    Log.Info(TAG, "no server connection; the world stays offline")
    return
  end
  ABDownLoader({ CHAT_VIEW, HeroModel.BUNDLE, NAMES_VIEW, NAVIGATION }, SIGN, true):Load(function()
    local chat, names, ground = mainAsset(CHAT_VIEW), mainAsset(NAMES_VIEW), mainAsset(NAVIGATION)
    if ground ~= nil then NavMesh.AddNavMeshData(ground) end
    local hero = ABDLManager.GetInstance():DownLoader(HeroModel.BUNDLE).AssetBundle
    if chat ~= nil and names ~= nil then Online.Begin(chat, hero, names) end
  end, nil)
end

function Online.Update()
  if not state.open then return end
  Avatars.Update()
  local t = now()
  if state.dropAt and t >= state.dropAt then
    state.dropAt = nil
    Log.Info(TAG, "asking the server to drop the connection")
    GameNet.RequestDrop()
  end
  if state.hideConnectionAt and t >= state.hideConnectionAt then
    state.hideConnectionAt = nil
    ChatPanel.SetConnection(nil)
  end
  if Voice.State() == "joined" then showVoice() end
end

return Online
