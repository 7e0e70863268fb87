-- Placeholder for the world's interface (its own module replaces this).
local Hud = {}

function Hud.Open() end

return Hud
