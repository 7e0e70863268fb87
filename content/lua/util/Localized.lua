-- Picks the text table of the build's market (its ChannelStatus number); a market without texts of its own
-- reads the default market's, and a text missing from a market's table falls back to the default one.
local Localized = {}

local DEFAULT_MARKET = 1

function Localized.Pick(byMarket)
  local default = byMarket[DEFAULT_MARKET]
  local own = byMarket[AssetDataPath.ChannelStatus]
  if own == nil or own == default then return default end
  return setmetatable(own, { __index = default })
end

return Localized
