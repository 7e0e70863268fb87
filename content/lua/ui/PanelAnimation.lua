-- A panel that opens and closes with the show and hide animations of the UIAniComponent on its root: fading in
-- while it slides up into place, fading out while it slides down, then hidden.
local Components = require "ui/Components"

local UIAniComponent = UIAniComponent

local PanelAnimation = {}
PanelAnimation.__index = PanelAnimation

-- root: the panel's scene object, active, at its resting place; it is hidden until Show.
function PanelAnimation.new(root)
  local ani = Components.Get(root.Transform, "", UIAniComponent)
  ani:SetDefaultOpenAni()
  ani:SetDefaultCloseAni()
  ani:SetInit()
  local self = setmetatable({ root = root, ani = ani, open = false }, PanelAnimation)
  -- A panel opened again while it was closing stays open.
  ani.HideCallBack = function() if not self.open then root:SetActive(false) end end
  root:SetActive(false)
  return self
end

function PanelAnimation:Show()
  self.open = true
  self.root:SetActive(true)
  self.ani:ResetInit()
  self.ani:PlayShowAni()
end

function PanelAnimation:Hide()
  if not self.open then return end
  self.open = false
  self.ani:PlayHideAni()
end

return PanelAnimation
