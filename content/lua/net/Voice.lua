-- The team voice room on the development voice server: a first Toggle logs in and joins, the next leaves, the
-- one after joins again. The voice server's events move the state on; changed(state) hears every change
-- ("off", "joining", "joined").
local Log = require "util/Log"

local GCloudVoiceManager, RealTimeForGClound, RealTimeForYouMi = GCloudVoiceManager, RealTimeForGClound, RealTimeForYouMi
local typeof = typeof

local Voice = {}

local TAG = "Voice"
-- The development voice server's application.
local APP_ID, APP_KEY = "kerno-voice", "KernoDevVoiceKey01"
local ROOM = "sample-team"

local state = { now = "off", user = nil, changed = nil, loggedIn = false }

local function set(now)
  state.now = now
  if state.changed ~= nil then state.changed(now) end
end

local function manager()
  local voice = GCloudVoiceManager.GetInstance()
  -- Markets other than the default one get the back end that does nothing; the development voice server speaks
  -- the working back end's calls in every market.
  if not state.loggedIn and voice.RealTimeBase:GetType() == typeof(RealTimeForGClound) then
    voice.RealTimeBase = RealTimeForYouMi()
  end
  return voice
end

local function join(voice)
  if not voice:OnJoinRoom("Team", ROOM, false, 0) then
    Log.Warning(TAG, "the team room cannot be joined now")
    set("off")
  end
end

local function onEvent(text)
  local kind = text:match("^([^,]*),")
  if kind == "InitSuccess" and state.now == "joining" then
    join(GCloudVoiceManager.GetInstance())
  elseif kind == "JoinRoomSuccess" then
    Log.Info(TAG, "joined team room")
    set("joined")
  elseif kind == "QuitAllRoomSuccess" or kind == "QuitRoomSuccess" then
    Log.Info(TAG, "left team room")
    set("off")
  end
end

-- user: the player's name in the room; changed: see above.
function Voice.Toggle(user, changed)
  state.changed = changed
  local voice = manager()
  if state.now == "joined" then
    voice:OnQuitRoom(ROOM, 0)
    return
  end
  if state.now == "joining" then return end
  set("joining")
  if state.loggedIn then
    join(voice)
    return
  end
  state.loggedIn = true
  -- Refused when another part of the game logged in first: the room is then joined at once.
  if not voice:Login(APP_ID, APP_KEY, user, onEvent, "") then join(voice) end
end

function Voice.State()
  return state.now
end

-- True while the microphone is open in the room.
function Voice.Speaking()
  return state.now == "joined" and GCloudVoiceManager.GetInstance():GetMicState()
end

return Voice
