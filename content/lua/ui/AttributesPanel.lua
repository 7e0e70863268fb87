-- The attributes panel: a radar chart of the hero's six attributes drawn by UIPolygonBuilder over a hexagonal
-- grid, each attribute's name and value placed at its corner; on every opening the values grow from zero.
local Texts = require "Config/Texts"
local Components = require "ui/Components"
local PanelAnimation = require "ui/PanelAnimation"

local CorvButton = Corvane.UI.CorvButton
local UIPolygonBuilder = UIPolygonBuilder
local Ease = KernoEngine.Tweening.Ease

local AttributesPanel = { VIEW = "ui/attributespanel.prefab" }

-- Strength, agility, stamina, spirit, defence, luck, out of 100, in the order of Texts.attributeNames.
local VALUES = { 82, 64, 71, 48, 77, 35 }
local GROW_SECONDS = 0.6
-- Labels sit this far beyond the corners, relative to the chart's radius.
local LABEL_OUT = 1.3

local function scaled(fraction)
  local distances = {}
  for i, value in ipairs(VALUES) do distances[i] = value / 100 * fraction end
  return distances
end

-- The top points are the centre, then the corners in the order of the distances, measured on the rectangle of
-- the grid's last build.
local function placeLabels(t, grid)
  grid:GetMesh()
  local corners = grid:GetTopPoint()
  for i, name in ipairs(Texts.attributeNames) do
    local label = Components.SetText(t, "Radar/Labels/Label" .. i, name .. " " .. VALUES[i])
    local corner = corners[i]
    label.Transform.LocalPosition = { x = corner.x * LABEL_OUT, y = corner.y * LABEL_OUT, z = 0 }
  end
end

local function grow(chart)
  chart:SetPoint(scaled(0))
  local tween = LuaUIUtils.DoFloat(0, 1, GROW_SECONDS, function(fraction) chart:SetPoint(scaled(fraction)) end)
  LuaUIUtils.SetEase(tween, Ease.OutCubic)
end

-- Builds the panel under parent, hidden; onClose runs when its close button is pressed. Returns the panel.
function AttributesPanel.Build(view, parent, onClose)
  local root = view:Instantiate(parent)
  local t = root.Transform
  Components.SetText(t, "Title", Texts.attributes)
  local full = { 1, 1, 1, 1, 1, 1 }
  local grid = Components.Get(t, "Radar/Grid", UIPolygonBuilder)
  grid:SetPoint(full)
  Components.Get(t, "Radar/Inner", UIPolygonBuilder):SetPoint(full)
  placeLabels(t, grid)
  local chart = Components.Get(t, "Radar/Chart", UIPolygonBuilder)
  Components.SetText(t, "CloseButton/Text", Texts.close)
  Components.Get(t, "CloseButton", CorvButton).OnClick:AddListener(onClose)
  local panel = PanelAnimation.new(root)
  local show = panel.Show
  function panel:Show()
    show(self)
    grow(chart)
  end
  return panel
end

return AttributesPanel
