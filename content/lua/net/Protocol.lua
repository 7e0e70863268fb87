-- The game server's protocol ids (Move: where a bot of the server stands), and the 8-byte big-endian serials its login and acknowledgement bodies carry.
local error, pairs, unpack = error, pairs, string.unpack

local Protocol = { Login = 1, Echo = 2, Chat = 3, Ack = 4, Move = 5, Close = 0xFF00 }

local names = {}
for name, id in pairs(Protocol) do names[id] = name end

function Protocol.Name(id)
  return names[id] or ("protocol " .. id)
end

function Protocol.ReadSerial(body)
  if #body ~= 8 then error("a serial body has 8 bytes, not " .. #body, 2) end
  return (unpack(">i8", body))
end

return Protocol
