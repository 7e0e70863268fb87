-- Reads a text file of the package (the read-only data folder) by a web request on the package's base URL, as
-- the framework reads its own in-package copies, and hands the text on once it has arrived.
local Log = require "util/Log"

local WebRequest = KernoEngine.Networking.WebRequest
local Success = KernoEngine.Networking.WebRequestResult.Success

local PackageText = {}

-- done(text) runs on the main thread when the request is done; a file that cannot be read logs an error naming
-- it and gives nil.
function PackageText.Fetch(name, done)
  local url = AssetDataPath.StreamingAssetsPath .. name
  local request = WebRequest.Get(url)
  request:Send():add_Completed(function()
    local text = request.Result == Success and request.Text or nil
    if text == nil then Log.Error("PackageText", "cannot read " .. url .. ": " .. tostring(request.Error)) end
    request:Dispose()
    done(text)
  end)
end

return PackageText
