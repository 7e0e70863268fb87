-- Start-up checks of the native modules the game relies on: a JSON round trip, a protobuf round trip over the
-- schema of Config/Proto, and an lpeg pattern. Each check returns ok and a detail text.
local json = require "rapidjson"
local protobuf = require "protobuf"
local lpeg = require "lpeg"
local Descriptor = require "proto/Descriptor"
local schema = require "Config/Proto"

local ipairs, pairs, pcall, tonumber, tostring, type, format = ipairs, pairs, pcall, tonumber, tostring, type, string.format

local SelfCheck = {}

-- Compares plain values and tables deeply; returns nil when equal, else the path of the first difference.
local function difference(a, b, path)
  if type(a) ~= "table" or type(b) ~= "table" then
    if a == b then return nil end
    return format("%s: %s ~= %s", path, tostring(a), tostring(b))
  end
  for k, v in pairs(a) do
    local d = difference(v, b[k], path .. "." .. tostring(k))
    if d then return d end
  end
  for k in pairs(b) do
    if a[k] == nil then return path .. "." .. tostring(k) .. ": missing" end
  end
  return nil
end

local function same(expected, actual)
  local d = difference(expected, actual, "value")
  if d then return false, d end
  return true, "equal"
end

function SelfCheck.Json()
  local value = { name = "勇者", level = 30, ratio = 0.75, items = { "sword", "shield" }, flags = { vip = true, muted = false } }
  local text, err = json.encode(value)
  if not text then return false, "encode: " .. tostring(err) end
  local back, derr = json.decode(text)
  if not back then return false, "decode: " .. tostring(derr) end
  return same(value, back)
end

local registered = false

function SelfCheck.Protobuf()
  if not registered then
    protobuf.register(Descriptor.FileDescriptorSet(schema))
    registered = true
  end
  local hello = { id = 9007199254740993, nick = "旅人", channel = "GUILD", scores = { 3, -5, 70000 }, pos = { x = 1.5, y = -2.25 }, token = "\0\1\255" }
  local bytes = protobuf.encode("demo.Hello", hello)
  local back = protobuf.decode("demo.Hello", bytes)
  local ok, detail = same(hello, back)
  if not ok then return false, detail end
  return true, #bytes .. " bytes"
end

-- "name:count" pairs separated by commas, e.g. a reward list from the server.
local name = lpeg.C((lpeg.R("az", "AZ") + lpeg.S("_")) ^ 1)
local count = lpeg.R("09") ^ 1 / tonumber
local pair = lpeg.Ct(name * ":" * count)
local list = lpeg.Ct(pair * ("," * pair) ^ 0) * -1

local function rewards(text)
  local found = lpeg.match(list, text)
  if not found then return nil end
  local result = {}
  for _, p in ipairs(found) do result[p[1]] = p[2] end
  return result
end

function SelfCheck.Lpeg()
  local parsed = rewards("gold:120,gem:3,exp_potion:2")
  if not parsed then return false, "no match" end
  if rewards("gold:12x") ~= nil then return false, "matched a broken list" end
  return same({ gold = 120, gem = 3, exp_potion = 2 }, parsed)
end

-- Every check in a fixed order: { name = ..., ok = ..., detail = ... }; a check that raises counts as failed.
function SelfCheck.Run()
  local results = {}
  for _, check in ipairs({ { "json round trip", SelfCheck.Json }, { "protobuf round trip", SelfCheck.Protobuf }, { "lpeg pattern", SelfCheck.Lpeg } }) do
    local ran, ok, detail = pcall(check[2])
    results[#results + 1] = { name = check[1], ok = ran and ok, detail = ran and detail or tostring(ok) }
  end
  return results
end

return SelfCheck
