-- Placeholder for the online world (its own module replaces this).
local Online = {}

function Online.EnterWorld() end

return Online
