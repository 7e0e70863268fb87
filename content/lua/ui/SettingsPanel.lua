-- The settings panel: quality low / medium / high (the chosen one highlighted), post effects and grey screen
-- toggles, and the volume slider; every change goes through SampleSettings, which applies, stores and logs it.
local Texts = require "Config/Texts"
local Components = require "ui/Components"
local PanelAnimation = require "ui/PanelAnimation"
local SampleSettings = require "ui/SampleSettings"

local CorvButton = Corvane.UI.CorvButton
local Image = KernoEngine.UI.Image
local Toggle = KernoEngine.UI.Toggle
local Slider = KernoEngine.UI.Slider
local Text = KernoEngine.UI.Text

local SettingsPanel = { VIEW = "ui/settingspanel.prefab" }

local QUALITY_BUTTONS = { [0] = "QualityLow", [1] = "QualityMedium", [2] = "QualityHigh" }
local CHOSEN = { r = 0.85, g = 0.64, b = 0.25, a = 1 }
local OTHER = { r = 0.35, g = 0.39, b = 0.47, a = 1 }

local function showQuality(t, level)
  for index, name in pairs(QUALITY_BUTTONS) do
    Components.Get(t, name, Image).Color = index == level and CHOSEN or OTHER
  end
end

local function bindToggle(t, path, text, on, set)
  Components.SetText(t, path .. "/Label", text)
  local toggle = Components.Get(t, path, Toggle)
  toggle:SetIsOnWithoutNotify(on)
  toggle.OnValueChanged:AddListener(set)
end

local function bindVolume(t)
  Components.SetText(t, "VolumeLabel", Texts.volume)
  local shown = Components.Get(t, "VolumeValue", Text)
  local slider = Components.Get(t, "Volume", Slider)
  local function show(volume) shown.Value = string.format("%d%%", math.floor(volume * 100 + 0.5)) end
  local volume = SampleSettings.Volume()
  slider:SetValueWithoutNotify(volume * 100)
  show(volume)
  slider.OnValueChanged:AddListener(function(value)
    SampleSettings.SetVolume(value / 100)
    show(value / 100)
  end)
end

-- Builds the panel under parent, hidden; onClose runs when its close button is pressed. Returns the panel.
function SettingsPanel.Build(view, parent, onClose)
  local root = view:Instantiate(parent)
  local t = root.Transform
  Components.SetText(t, "Title", Texts.settings)
  Components.SetText(t, "QualityLabel", Texts.quality)
  for level, name in pairs(QUALITY_BUTTONS) do
    Components.SetText(t, name .. "/Text", Texts.levels[level])
    Components.Get(t, name, CorvButton).OnClick:AddListener(function()
      SampleSettings.SetQuality(level)
      showQuality(t, level)
    end)
  end
  showQuality(t, SampleSettings.Quality())
  bindToggle(t, "Post", Texts.post, SampleSettings.Post(), SampleSettings.SetPost)
  bindToggle(t, "Grey", Texts.grey, SampleSettings.Grey(), SampleSettings.SetGrey)
  bindVolume(t)
  Components.SetText(t, "CloseButton/Text", Texts.close)
  Components.Get(t, "CloseButton", CorvButton).OnClick:AddListener(onClose)
  return PanelAnimation.new(root)
end

return SettingsPanel
