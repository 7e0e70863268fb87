-- The protobuf API the game scripts use, over the "protobuf.c" module. Every function raises an error
-- with the module's message on failure.
local c = require "protobuf.c"

local error, setmetatable, type = error, setmetatable, type
local io_open = io.open

local protobuf = {}

local function check(value, message)
  if value == nil then error(message, 3) end
  return value
end

-- Registers a serialized FileDescriptorSet (protoc --descriptor_set_out, with --include_imports
-- or with its imports registered first).
function protobuf.register(bytes)
  check(c.register(bytes))
end

function protobuf.register_file(path)
  local file, err = io_open(path, "rb")
  if not file then error(err, 2) end
  local bytes = file:read("a")
  file:close()
  check(c.register(bytes))
end

-- Encodes table t as message type typename. With func, returns func(bytes, ...) instead of the bytes.
function protobuf.encode(typename, t, func, ...)
  local bytes = check(c.encode(typename, t))
  if func then return func(bytes, ...) end
  return bytes
end

-- Decodes bytes (the first length of them, when given) as message type typename.
function protobuf.decode(typename, bytes, length)
  if length and type(bytes) == "string" then bytes = bytes:sub(1, length) end
  return check(c.decode(typename, bytes))
end

function protobuf.enum_id(enum_type, name)
  return check(c.enum_id(enum_type, name))
end

-- Makes table t (a new one when nil) read absent fields of typename as their defaults.
function protobuf.default(typename, t)
  return setmetatable(t or {}, check(c.defaults(typename)))
end

return protobuf
