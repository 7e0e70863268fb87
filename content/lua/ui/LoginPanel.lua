-- The login panel over the start view: the account name (remembered in the settings store), the package's server
-- list in a dropdown (name and state), the package's update notice, and the login button, which logs in and opens
-- the world. An empty account name shows a message instead.
local Texts = require "Config/Texts"
local Components = require "ui/Components"
local PanelAnimation = require "ui/PanelAnimation"
local PackageText = require "ui/PackageText"
local ViewLoader = require "ui/ViewLoader"
local Log = require "util/Log"
local Localized = require "util/Localized"
local World = require "world/World"
local json = require "rapidjson"

local CorvButton = Corvane.UI.CorvButton
local InputField = KernoEngine.UI.InputField
local Text = KernoEngine.UI.Text
local Application = KernoEngine.Core.Application

local LoginPanel = {}

local VIEW = "ui/loginview.prefab"
local SIGN = "LoginPanel"
local ACCOUNT, SERVER = "Sample.Account", "Sample.Server"

local state = { panel = nil, servers = {}, loggingIn = false }

local function serverLine(server)
  local condition = Texts.serverStates[server.state]
  return condition and (server.name .. "  (" .. condition .. ")") or server.name
end

-- The package's list: { servers = { { id, name, ip, port, state }, ... } }.
local function fillServers(t, text)
  local dropdown = Components.Get(t, "Server", UIDropdownComponent)
  local decoded = text and json.decode(text)
  state.servers = decoded and decoded.servers or {}
  if #state.servers == 0 then
    dropdown:AddStringOptionDataList({ Texts.noServers })
    return
  end
  local lines, chosen = {}, 0
  local stored = Application.Settings:GetInt(SERVER, state.servers[1].id)
  for i, server in ipairs(state.servers) do
    lines[i] = serverLine(server)
    if server.id == stored then chosen = i - 1 end
  end
  dropdown:AddStringOptionDataList(lines)
  dropdown.Value = chosen
end

-- The package's notice: { title, content }, the content written once per market, by its number.
local function fillNotice(t, text)
  local notice = text and json.decode(text)
  if notice == nil then
    Components.SetText(t, "Notice", Texts.noNotice)
    return
  end
  local byMarket = {}
  for market, line in pairs(notice.content) do byMarket[tonumber(market)] = { line = line } end
  Components.SetText(t, "Notice", Localized.Pick(byMarket).line)
end

local function logIn(t, shown)
  if state.loggingIn then return end
  local message = Components.Get(t, "Message", Text)
  local account = Components.Get(t, "Account", InputField).Text:match("^%s*(.-)%s*$")
  if account == "" then
    message.Value = Texts.emptyAccount
    return
  end
  local server = state.servers[Components.Get(t, "Server", UIDropdownComponent).Value + 1]
  if server == nil then
    message.Value = Texts.noServers
    return
  end
  state.loggingIn = true
  Application.Settings:SetString(ACCOUNT, account)
  Application.Settings:SetInt(SERVER, server.id)
  Application.Settings:Save()
  message.Value = Texts.loggingIn
  Log.Info("Login", "logged in as " .. account .. " on " .. server.name)
  World.Open(shown)
end

local function build(view, parent, shown)
  local root = view:Instantiate(parent)
  local t = root.Transform
  Components.SetText(t, "Heading", Texts.loginTitle)
  Components.SetText(t, "AccountLabel", Texts.account)
  Components.SetText(t, "Account/Placeholder", Texts.accountHint)
  Components.Get(t, "Account", InputField).Text = Application.Settings:GetString(ACCOUNT, "")
  Components.SetText(t, "ServerLabel", Texts.server)
  Components.SetText(t, "NoticeLabel", Texts.updateNotice)
  Components.SetText(t, "Notice", "")
  Components.SetText(t, "Message", "")
  Components.SetText(t, "LoginButton/Text", Texts.login)
  Components.Get(t, "LoginButton", CorvButton).OnClick:AddListener(function() logIn(t, shown) end)
  PackageText.Fetch("ServerList", function(text) fillServers(t, text) end)
  PackageText.Fetch("UpdateNotice", function(text) fillNotice(t, text) end)
  state.panel = PanelAnimation.new(root)
  state.panel:Show()
  Log.Info("LoginPanel", "shown")
end

-- Loads the panel's view and shows it under parent (the start view); shown runs once the world shows.
function LoginPanel.Open(parent, shown)
  if state.panel ~= nil then
    state.panel:Show()
    return
  end
  ViewLoader.Load({ VIEW }, SIGN, function(view) build(view, parent, shown) end)
end

return LoginPanel
