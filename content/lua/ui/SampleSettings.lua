-- The player's settings, kept in the settings store under "Sample." keys: graphics quality, post effects, grey
-- screen and volume. Each change is applied, stored and logged; the stored values are applied again at start
-- (quality and volume) and when the world's camera exists (post effects and grey screen).
local Log = require "util/Log"
local World = require "world/World"

local Application = KernoEngine.Core.Application
local AudioListener = KernoEngine.Audio.AudioListener
local Camera = KernoEngine.Rendering.Camera
local PostEffectsManager = Prismel.PostEffectsManager

local SampleSettings = {}

local QUALITY, POST, GREY, VOLUME = "Sample.Quality", "Sample.Post", "Sample.Grey", "Sample.Volume"

local function onOff(on) return on and "on" or "off" end

-- Written at once, so a change survives a crash of the session.
local function keepInt(key, value)
  Application.Settings:SetInt(key, value)
  Application.Settings:Save()
end

-- Level 0 (low) to 2 (high).
function SampleSettings.Quality() return Application.Settings:GetInt(QUALITY, 2) end
function SampleSettings.Post() return Application.Settings:GetInt(POST, 1) == 1 end
function SampleSettings.Grey() return Application.Settings:GetInt(GREY, 0) == 1 end
function SampleSettings.Volume() return Application.Settings:GetFloat(VOLUME, 1) end

-- The world's look: the main camera's post effect (tuned in the world view) with bloom and vignetting, each on
-- only where the post-effect quality level allows it.
local LOOK = { "BloomEnabled", "VignettingEnabled" }

local function applyPost(on)
  local camera = Camera.Main
  if camera == nil then return end
  local manager = PostEffectsManager.Instance
  if not on then
    manager:DisableAllPostEffects(camera)
    return
  end
  local proxy = manager:CreatePostEffectProxy(camera)
  for _, effect in ipairs(LOOK) do proxy[effect] = true end
end

-- A new level decides afresh which effects of the look it allows.
function SampleSettings.SetQuality(level)
  World.SetQuality(level)
  if SampleSettings.Post() then applyPost(true) end
  keepInt(QUALITY, level)
  Log.Info("Settings", "quality " .. level)
end

function SampleSettings.SetPost(on)
  applyPost(on)
  keepInt(POST, on and 1 or 0)
  Log.Info("Settings", "post effects " .. onOff(on))
end

function SampleSettings.SetGrey(on)
  World.SetGrey(on)
  keepInt(GREY, on and 1 or 0)
  Log.Info("Settings", "grey " .. onOff(on))
end

-- volume from 0 to 1.
function SampleSettings.SetVolume(volume)
  AudioListener.Volume = volume
  Application.Settings:SetFloat(VOLUME, volume)
  Application.Settings:Save()
  Log.Info("Settings", string.format("volume %.2f", volume))
end

function SampleSettings.ApplyAtStart()
  World.SetQuality(SampleSettings.Quality())
  AudioListener.Volume = SampleSettings.Volume()
end

function SampleSettings.ApplyToWorld()
  applyPost(SampleSettings.Post())
  World.SetGrey(SampleSettings.Grey())
end

return SampleSettings
