-- Placeholder for the hero, combat and quest (its own module replaces this).
local Gameplay = {}

function Gameplay.Start() end

return Gameplay
