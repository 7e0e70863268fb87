-- The sample game's server connection. After the first screen it connects, logs in, sends an echo and a chat
-- message and acknowledges what the server took. Once, a few seconds after the login, it asks the server to drop
-- the connection, to walk the way back: reconnect, log in again, renumber what is still unacknowledged from the
-- server's resume serial and send it again. A listener (net/Online, in the world) hears what others say, where the
-- bots walk and how the connection fares, and sends the player's chat through it.
local Log = require "util/Log"
local Protocol = require "net/Protocol"
local Messages = require "net/Messages"

local Time = KernoEngine.Core.Time
local ClientSocket, ServerConfig = ClientSocket, ServerConfig
local format, ipairs, pcall, tostring = string.format, ipairs, pcall, tostring

local TAG = "GameNet"

local EVENT_MEANINGS = {
  [0] = "connected",
  [1] = "connection attempt failed",
  [2] = "connection lost",
}

local GameNet = {}

-- Set by Start. names: every name the player has had, under which a chat line coming back is the player's own;
-- pending: sequenced messages not yet acknowledged, in serial order ({ serial, seq, kind });
-- waiting: messages whose answer has not come, by seq ({ kind, resent }).
local state

-- Set by Listen: OnChat(from, text), OnMove(name, x, z), OnLost(), OnLoggedIn(login); each may be left out.
local listener = {}

local function tell(name, ...)
  local hear = listener[name]
  if hear ~= nil then hear(...) end
end

local function now()
  return Time.RealTimeSinceStartup
end

local function address()
  return ServerConfig.Ip .. ":" .. ServerConfig.Port
end

local function connect(reason)
  Log.Info(TAG, format("%s %s", reason, address()))
  state.connectBy = now() + state.connectSeconds
  state.socket:Connect()
end

local function sendSequenced(kind, protoId, build)
  state.seq = state.seq + 1
  state.serial = state.serial + 1
  state.socket:Send(state.serial, protoId, build(state.seq))
  state.pending[#state.pending + 1] = { serial = state.serial, seq = state.seq, kind = kind }
  state.waiting[state.seq] = { kind = kind, resent = false }
  return state.seq
end

local function sendEcho(text)
  return sendSequenced("echo", Protocol.Echo, function(seq) return Messages.Echo(seq, text) end)
end

local function sendChat(text)
  return sendSequenced("chat", Protocol.Chat, function(seq) return Messages.Chat(seq, state.session, text) end)
end

local function describe(entry, seq)
  return format("%s%s #%d", entry.resent and "re-sent " or "", entry.kind, seq)
end

-- Messages after the server's resume serial are renumbered from it, as the connection's queue does. Each of
-- them is sent again, so its answer is awaited again, also when an earlier one came before the connection fell.
local function revise(resume)
  local last = state.socket:ReconnectionRevise(resume)
  local kept = {}
  for _, message in ipairs(state.pending) do
    if message.serial > resume then
      kept[#kept + 1] = message
      message.serial = resume + #kept
      state.waiting[message.seq] = { kind = message.kind, resent = true }
    end
  end
  state.pending = kept
  state.serial = last
  if #kept > 0 then
    Log.Info(TAG, format("re-sending %d unacknowledged messages as serials %d to %d", #kept, resume + 1, last))
  end
  state.socket:IsSuspendSend(false)
end

-- Nothing new goes out before the next login has told where the server's serials stand.
local function reconnectLater(delay)
  state.connected = false
  tell("OnLost")
  state.socket:IsSuspendSend(true)
  state.socket:Closed()
  state.reconnectAt = now() + delay
end

local function onLogin(body)
  local ok, resume = pcall(Protocol.ReadSerial, body)
  if not ok then
    Log.Warning(TAG, format("login failed: the answer cannot be read (%s); logging in again in %g seconds", tostring(resume), state.loginRetryDelay))
    reconnectLater(state.loginRetryDelay)
    return
  end
  state.logins = state.logins + 1
  Log.Info(TAG, format("logged in as %s (login %d, the server holds serials up to %d)", state.session, state.logins, resume))
  revise(resume)
  if state.logins == 1 then
    sendEcho("hello")
    sendChat("hello everyone")
    state.dropAt = now() + state.dropAfter
  end
  tell("OnLoggedIn", state.logins)
end

local function answered(kind, seq, detail)
  local entry = state.waiting[seq]
  if entry == nil or entry.kind ~= kind then
    Log.Warning(TAG, format("%s #%d answered without being awaited", kind, seq))
    return
  end
  state.waiting[seq] = nil
  Log.Info(TAG, format("%s answered: %s", describe(entry, seq), detail))
end

local function onEcho(body)
  local seq, text = Messages.ReadEcho(body)
  answered("echo", seq, text)
end

local function onChat(body)
  local seq, from, text = Messages.ReadChat(body)
  if not state.names[from] then
    Log.Info(TAG, format("chat from %s: %s", from, text))
    tell("OnChat", from, text)
    return
  end
  answered("chat", seq, "broadcast back " .. text)
end

local function onAck(body)
  local acked = Protocol.ReadSerial(body)
  state.socket:ProtoClean(acked)
  local kept = {}
  for _, message in ipairs(state.pending) do
    if message.serial > acked then kept[#kept + 1] = message end
  end
  state.pending = kept
  Log.Info(TAG, format("server acknowledged serials up to %d, %d unacknowledged", acked, #kept))
end

local function onMove(body)
  tell("OnMove", Messages.ReadMove(body))
end

local HANDLERS = {
  [Protocol.Login] = onLogin,
  [Protocol.Echo] = onEcho,
  [Protocol.Chat] = onChat,
  [Protocol.Ack] = onAck,
  [Protocol.Move] = onMove,
}

-- Whatever a server sends, the loop goes on: an answer that cannot be read is logged and dropped.
local function onMessage(_, protoId, body)
  local handle = HANDLERS[protoId]
  if handle == nil then
    Log.Warning(TAG, "no handler for " .. Protocol.Name(protoId))
    return
  end
  local ok, problem = pcall(handle, body)
  if not ok then
    Log.Warning(TAG, format("%s message dropped: it cannot be read (%s)", Protocol.Name(protoId), tostring(problem)))
  end
end

local function onEvent(code)
  local meaning = EVENT_MEANINGS[code] or "raised by the scripts"
  Log.Info(TAG, format("connection event %d: %s", code, meaning))
  if code == 0 then
    state.connectBy, state.connected = nil, true
    state.socket:SendPriority(0, Protocol.Login, state.session)
  elseif code == 1 or code == 2 then
    reconnectLater(state.reconnectDelay)
  end
end

-- The server reads the close request first and never the two messages behind it, so they stay unacknowledged.
-- Also asked for by the world, so that a player sees the way back.
function GameNet.RequestDrop()
  state.dropAt = nil
  state.socket:SendPriority(0, Protocol.Close, "")
  local echo = sendEcho("still there?")
  local chat = sendChat("back soon")
  Log.Info(TAG, format("asked the server to close the connection; echo #%d and chat #%d follow the request", echo, chat))
end

-- options: session (login name), dropAfter (seconds from the first login to the close request), reconnectDelay
-- (seconds from a lost connection to the next attempt), loginRetryDelay (seconds from a login answer that cannot
-- be read to the next attempt), connectSeconds (an attempt without event 0 by then is made again: a failing
-- attempt of a closed client raises no event).
function GameNet.Start(options)
  options = options or {}
  Messages.Register()
  state = {
    socket = ClientSocket.GetInstance(),
    session = options.session or "traveller",
    names = {},
    dropAfter = options.dropAfter or 3,
    reconnectDelay = options.reconnectDelay or 1,
    loginRetryDelay = options.loginRetryDelay or 3,
    connectSeconds = options.connectSeconds or 5,
    seq = 0,
    serial = 0,
    logins = 0,
    connected = false,
    pending = {},
    waiting = {},
  }
  state.names[state.session] = true
  state.socket:LuaDispatchEvent(onMessage, onEvent)
  connect("connecting to")
end

-- Once a frame: the timed steps.
function GameNet.Update()
  if state == nil then return end
  local t = now()
  if state.reconnectAt and t >= state.reconnectAt then
    state.reconnectAt = nil
    connect("reconnecting to")
  elseif state.connectBy and t >= state.connectBy then
    Log.Warning(TAG, format("no connection after %g seconds", state.connectSeconds))
    connect("trying again to connect to")
  end
  if state.dropAt and t >= state.dropAt then GameNet.RequestDrop() end
end

function GameNet.IsStarted()
  return state ~= nil
end

-- The player's name on the server.
function GameNet.Session()
  return state.session
end

-- From now on the player is name on the server (the account given at the login): the connection logs in again as
-- name, and nothing new goes out before the answer tells where that session's serials stand. Off line, the next
-- login is name's.
function GameNet.LogInAs(name)
  if name == state.session then return end
  Log.Info(TAG, format("logging in again as %s", name))
  state.session, state.names[name] = name, true
  if not state.connected then return end
  state.socket:IsSuspendSend(true)
  state.socket:SendPriority(0, Protocol.Login, name)
end

-- Sends a chat line; while the connection is down it waits in the queue and goes out after the next login.
function GameNet.SendChat(text)
  return sendChat(text)
end

-- handlers: the listener's functions (see above); nil stops listening.
function GameNet.Listen(handlers)
  listener = handlers or {}
end

return GameNet
