-- Entry module of the game scripts, required as "Launch" by the core. Every module the game needs is required
-- here during start-up: the module loader closes once LaunchStart has run.
local Log = require "util/Log"
local SelfCheck = require "boot/SelfCheck"
local FrameCounter = require "boot/FrameCounter"
local StartScreen = require "ui/StartScreen"
local Hud = require "ui/Hud"
local GameNet = require "net/GameNet"
local Regions = require "world/Regions"
local Gameplay = require "world/Gameplay"
local Online = require "net/Online"
local World = require "world/World"

local Time = KernoEngine.Core.Time
local frames = FrameCounter.new(1)

function LaunchStart()
  Log.Info("LaunchStart", "scripts started")
  for _, result in ipairs(SelfCheck.Run()) do
    if result.ok then
      Log.Info("LaunchStart", result.name .. " ok (" .. result.detail .. ")")
    else
      Log.Error("LaunchStart", result.name .. " failed: " .. result.detail)
    end
  end
  StartScreen.Open()
  GameNet.Start()
end

function LaunchUpdate()
  local counted, rate = frames:Tick(Time.RealTimeSinceStartup)
  if counted then
    Log.Info("LaunchUpdate", string.format("%d frames in total, %.1f per second", frames.total, rate))
  end
  GameNet.Update()
  Regions.Update()
  Gameplay.Update()
  Hud.Update()
  Online.Update()
  World.Update()
end

function LaunchLateUpdate()
  StartScreen.LateUpdate()
  Gameplay.LateUpdate()
end

-- ("ApplicationPause", paused) on pause and resume; other commands are logged the same way.
function LaunchCommand(command, value)
  Log.Info("LaunchCommand", tostring(command) .. " " .. tostring(value))
end

function OnLowMemory()
  Log.Warning("OnLowMemory", "collecting script garbage")
  collectgarbage("collect")
end

function PlaySound(id)
  Log.Info("PlaySound", id)
end
