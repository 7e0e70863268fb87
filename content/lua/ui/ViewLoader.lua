-- Loads the bundles of views (dependencies first) under one sign, then hands their views to built in the order
-- asked; a bundle without a view logs an error naming it, and nothing is built.
local Log = require "util/Log"

local ViewLoader = {}

-- progress, if given, is called with the fraction loaded.
function ViewLoader.Load(paths, sign, built, progress)
  ABDownLoader(paths, sign, true):Load(function()
    local views = {}
    for i, path in ipairs(paths) do
      views[i] = ABDLManager.GetInstance():DownLoader(path).MainAsset
      if views[i] == nil then
        Log.Error(sign, "no view in " .. path)
        return
      end
    end
    built(table.unpack(views))
  end, progress)
end

return ViewLoader
