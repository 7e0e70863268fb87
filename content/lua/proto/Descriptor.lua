-- Writes a schema table (see Config/Proto) as a serialized FileDescriptorSet, the form protobuf.register takes.
local concat, char, error, ipairs = table.concat, string.char, error, ipairs

local Descriptor = {}

local TYPES = {
  double = 1, float = 2, int64 = 3, uint64 = 4, int32 = 5, fixed64 = 6, fixed32 = 7, bool = 8, string = 9,
  message = 11, bytes = 12, uint32 = 13, enum = 14, sfixed32 = 15, sfixed64 = 16, sint32 = 17, sint64 = 18,
}
local LABELS = { optional = 1, required = 2, repeated = 3 }

-- Negative values come out as ten bytes: >> shifts in zeros, as the wire format wants for int64.
local function varint(n)
  local out = {}
  repeat
    local b = n & 0x7f
    n = n >> 7
    out[#out + 1] = char(n ~= 0 and (b | 0x80) or b)
  until n == 0
  return concat(out)
end

local function number_field(number, value)
  return varint(number << 3) .. varint(value)
end

local function bytes_field(number, bytes)
  return varint((number << 3) | 2) .. varint(#bytes) .. bytes
end

local function each(list, number, write, out)
  for _, item in ipairs(list or {}) do out[#out + 1] = bytes_field(number, write(item)) end
end

local function field(f)
  local type_id = TYPES[f.type] or error("field " .. f.name .. ": unknown type '" .. tostring(f.type) .. "'", 0)
  local label = LABELS[f.label or "optional"] or error("field " .. f.name .. ": unknown label '" .. tostring(f.label) .. "'", 0)
  local out = { bytes_field(1, f.name), number_field(3, f.number), number_field(4, label), number_field(5, type_id) }
  if f.type_name then out[#out + 1] = bytes_field(6, f.type_name) end
  out[#out + 1] = bytes_field(10, f.name)
  return concat(out)
end

local function enum_value(v)
  return bytes_field(1, v.name) .. number_field(2, v.number)
end

local function enum(e)
  local out = { bytes_field(1, e.name) }
  each(e.values, 2, enum_value, out)
  return concat(out)
end

local function message(m)
  local out = { bytes_field(1, m.name) }
  each(m.fields, 2, field, out)
  return concat(out)
end

local function file(schema)
  local out = { bytes_field(1, schema.file), bytes_field(2, schema.package) }
  each(schema.messages, 4, message, out)
  each(schema.enums, 5, enum, out)
  out[#out + 1] = bytes_field(12, schema.syntax or "proto3")
  return concat(out)
end

function Descriptor.FileDescriptorSet(schema)
  return bytes_field(1, file(schema))
end

return Descriptor
