-- Echo, chat and move bodies as protobuf messages of Config/NetProto. The chat text is scrambled with the socket
-- payload cipher's XOR table on the way out and unscrambled on arrival.
local protobuf = require "protobuf"
local Descriptor = require "proto/Descriptor"
local schema = require "Config/NetProto"

local SocketEncryption = SocketEncryption

local CHAT_KEY = 17

local Messages = {}

local registered = false

function Messages.Register()
  if registered then return end
  protobuf.register(Descriptor.FileDescriptorSet(schema))
  registered = true
end

function Messages.Echo(seq, text)
  return protobuf.encode("net.Echo", { seq = seq, text = text })
end

-- seq, text
function Messages.ReadEcho(body)
  local echo = protobuf.decode("net.Echo", body)
  return echo.seq, echo.text
end

function Messages.Chat(seq, from, text)
  return protobuf.encode("net.Chat", { seq = seq, from = from, key = CHAT_KEY, sealed = SocketEncryption.DecryptXor(text, CHAT_KEY) })
end

-- seq, from, text
function Messages.ReadChat(body)
  local chat = protobuf.decode("net.Chat", body)
  return chat.seq, chat.from, SocketEncryption.DecryptXor(chat.sealed, chat.key)
end

-- name, x, z
function Messages.ReadMove(body)
  local move = protobuf.decode("net.Move", body)
  return move.name, move.x, move.z
end

return Messages
