-- The world's interface: the quest line and two buttons that open the settings and the attributes panels, one
-- panel at a time; Escape closes the open one. Opened by the world once it shows.
local Texts = require "Config/Texts"
local Components = require "ui/Components"
local SampleSettings = require "ui/SampleSettings"
local SettingsPanel = require "ui/SettingsPanel"
local AttributesPanel = require "ui/AttributesPanel"
local ViewLoader = require "ui/ViewLoader"
local Log = require "util/Log"

local CorvButton = Corvane.UI.CorvButton
local Input = KernoEngine.Input.Input
local Escape = KernoEngine.Input.Key.Escape

local Hud = {}

local VIEW = "ui/worldhud.prefab"
local SIGN = "Hud"

local state = { root = nil, quest = nil, questText = nil, open = nil }

local function close()
  if state.open == nil then return end
  state.open:Hide()
  state.open = nil
end

local function toggle(panel)
  local wasOpen = state.open == panel
  close()
  if wasOpen then return end
  panel:Show()
  state.open = panel
end

local function addButton(t, path, text, onClick)
  Components.SetText(t, path .. "/Text", text)
  Components.Get(t, path, CorvButton).OnClick:AddListener(onClick)
end

local function build(hudView, settingsView, attributesView)
  local root = hudView:Instantiate()
  state.root = root
  local t = root.Transform
  state.quest = Components.SetText(t, "Quest", state.questText or Texts.questNone)
  local settings = SettingsPanel.Build(settingsView, t, close)
  local attributes = AttributesPanel.Build(attributesView, t, close)
  addButton(t, "SettingsButton", Texts.settings, function() toggle(settings) end)
  addButton(t, "AttributesButton", Texts.attributes, function() toggle(attributes) end)
  Log.Info("Hud", "shown")
end

-- Applies the stored post-effect and grey settings to the world's camera at once, then loads and builds the views.
function Hud.Open()
  if state.root ~= nil then return end
  SampleSettings.ApplyToWorld()
  ViewLoader.Load({ VIEW, SettingsPanel.VIEW, AttributesPanel.VIEW }, SIGN, build)
end

-- The quest line; text set before the interface is built shows once it is.
function Hud.SetQuest(text)
  state.questText = text
  if state.quest ~= nil then state.quest.Value = text end
end

function Hud.Update()
  if state.open ~= nil and Input.GetKeyDown(Escape) then close() end
end

return Hud
