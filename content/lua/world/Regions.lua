-- Placeholder for the regions that arrive while playing (its own module replaces this).
local Regions = {}

function Regions.Start() end

return Regions
