-- Regions of the world whose bundles are not needed at start: the update leaves them to the play-and-download
-- worker, which fetches them in the background while the game runs. A region appears once its bundles are all
-- here; a player who comes within reach before that sees a line saying how much of it has arrived, and the
-- region's bundles are asked for at once, ahead of the rest of the background download.
local Layout = require "Config/WorldLayout"
local Texts = require "world/RegionTexts"
local Components = require "ui/Components"
local Log = require "util/Log"

local SceneObject = KernoEngine.Core.SceneObject
local Time = KernoEngine.Core.Time
local Text = KernoEngine.UI.Text

local Regions = {}

local REGIONS = { { name = "Ruins", bundle = "world/ruins.prefab", place = Layout.ruins } }
local NOTICE = "ui/regionnotice.prefab"
local SIGN = "Regions"
-- Requested files first, then every other file still to fetch.
local BACKGROUND_LEVEL = 3
-- How far beyond a region's edge a waiting region tells the player so.
local REACH = 10
local RETRY_SECONDS = 3

local state = { started = false, regions = {}, notice = nil, noticeText = nil, retryAt = nil }

local function manager() return HotFixManager.GetInstance() end

-- The region's bundle files (its dependencies and itself) that the worker still has to fetch.
local function pendingCount(region)
  local count = 0
  for _, path in ipairs(region.files) do
    if ABDLManager.GetInstance():DownLoader(path).IsHotFixFile then count = count + 1 end
  end
  return count
end

local function bundleFiles(bundle)
  local paths, files = ABDLManager.GetInstance():GetDependencies(bundle, true), {}
  for i = 0, paths.Length - 1 do files[#files + 1] = paths[i] end
  return files
end

-- Shows the waiting line, or hides it when text is nil.
local function showNotice(text)
  if state.notice == nil then return end
  if text ~= nil then state.noticeText.Value = text end
  state.notice:SetActive(text ~= nil)
end

local function instantiate(region)
  local view = ABDLManager.GetInstance():DownLoader(region.bundle).MainAsset
  if view == nil then
    Log.Error("Regions", "no view in " .. region.bundle)
    return
  end
  view:Instantiate()
  region.ready = true
  if region.waiting then showNotice(nil) end
  region.waiting = false
  Log.Info("Regions", region.name .. " ready")
end

-- Loading a bundle that still waits for the worker asks the worker for it first.
local function load(region)
  if region.group ~= nil then return end
  region.group = ABDownLoader({ region.bundle }, SIGN, true)
  region.group:Load(function() instantiate(region) end, nil)
end

local function onDownloadFailed(code)
  state.retryAt = Time.RealTimeSinceStartup + RETRY_SECONDS
  Log.Warning("Regions", string.format("a download failed (code %d), trying again in %d s", code, RETRY_SECONDS))
end

local function loadNotice()
  ABDownLoader(NOTICE, SIGN, true):Load(function()
    local view = ABDLManager.GetInstance():DownLoader(NOTICE).MainAsset
    if view == nil then
      Log.Error("Regions", "no view in " .. NOTICE)
      return
    end
    state.notice = view:Instantiate()
    state.noticeText = Components.Get(state.notice.Transform, "Panel/Text", Text)
    state.notice:SetActive(false)
  end, nil)
end

local function within(player, place)
  local p = player.Transform.Position
  local dx, dz = p.x - place.x, p.z - place.z
  local reach = place.radius + REACH
  return dx * dx + dz * dz <= reach * reach
end

-- Starts the background download and notes how many bundle files each region still waits for.
function Regions.Start()
  if state.started then return end
  state.started = true
  manager():LuaPlayAndDownEvent(onDownloadFailed)
  manager():StartPlayAndDown(BACKGROUND_LEVEL)
  loadNotice()
  for _, def in ipairs(REGIONS) do
    local region = { name = def.name, bundle = def.bundle, place = def.place, files = bundleFiles(def.bundle) }
    region.total = pendingCount(region)
    state.regions[#state.regions + 1] = region
  end
end

local function updateRegion(region, player)
  local pending = pendingCount(region)
  if pending == 0 then
    load(region)
    return
  end
  local near = player ~= nil and within(player, region.place)
  if near then
    load(region)
    local percent = math.floor(100 * (region.total - pending) / region.total)
    showNotice(string.format(Texts.waiting[region.name], percent))
    if not region.waiting then Log.Info("Regions", region.name .. " waiting for download") end
  elseif region.waiting then
    showNotice(nil)
  end
  region.waiting = near
end

function Regions.Update()
  if not state.started then return end
  if state.retryAt ~= nil and Time.RealTimeSinceStartup >= state.retryAt then
    state.retryAt = nil
    manager():StartPlayAndDown(BACKGROUND_LEVEL)
  end
  local player = nil
  for _, region in ipairs(state.regions) do
    if not region.ready then
      player = player or SceneObject.Find("Player")
      updateRegion(region, player)
    end
  end
end

return Regions
