-- Where things are in the sample world, in metres (x east, y up, z north); the world's views, the game scripts
-- and the development game server's bots (its own copy of the bot loop) all place by these numbers.
return {
  size = 200,               -- the terrain is a square of this side centred on the origin
  waterLevel = 0,           -- the lake's surface
  lake = { x = 0, z = 32, radius = 20, depth = 5 },
  spawn = { x = 0, z = -30, yaw = 0 },   -- the player starts here facing north (towards the lake)
  -- The training ground south-west of the spawn: entering the zone starts the training quest.
  questZone = { x = -26, z = -22, radius = 7 },
  dummies = { { x = -29, z = -19 }, { x = -25, z = -16 }, { x = -21, z = -20 } },
  props = { { x = -20, z = -27 }, { x = -18, z = -25 }, { x = -31, z = -26 } },
  -- Ruined walls between the spawn and the lake; they fade while they hide the player.
  walls = { { x = 4, z = -14, yaw = 0, length = 8 }, { x = -8, z = -8, yaw = 35, length = 6 } },
  -- A region whose bundles arrive while playing: the ruins on the eastern hill.
  ruins = { x = 48, z = 4, radius = 16 },
  -- The bots' walk: a loop around the lake.
  botLoop = { { x = -16, z = -4 }, { x = 16, z = -4 }, { x = 26, z = 30 }, { x = 0, z = 58 }, { x = -26, z = 30 } },
}
