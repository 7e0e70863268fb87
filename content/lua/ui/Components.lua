-- Finds the parts of an instantiated view: a child by its path and a component on it by class.
local error, tostring, typeof = error, tostring, typeof

local Text = KernoEngine.UI.Text

local Components = {}

-- The component of class (a class table such as Corvane.UI.CorvButton) on the object at path under transform;
-- an empty path means transform itself. Raises naming the path when either is missing.
function Components.Get(transform, path, class)
  local node = path == "" and transform or transform:Find(path)
  if node == nil then error("no object '" .. path .. "' under " .. tostring(transform), 2) end
  local component = node.SceneObject:GetComponent(typeof(class))
  if component == nil then error("'" .. path .. "' has no " .. tostring(class), 2) end
  return component
end

-- Puts value into the label at path and returns the label.
function Components.SetText(transform, path, value)
  local label = Components.Get(transform, path, Text)
  label.Value = value
  return label
end

return Components
