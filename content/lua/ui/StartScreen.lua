-- The first game screen: the start view loaded from its bundle (dependencies first) under one sign, its title
-- sliding in, a hint shown some frames later, and two buttons: start, which opens the login panel (this screen
-- hides once the world shows), and a notice view opened and closed again. The stored settings are applied first.
-- For captures without a click, KERNO_SAMPLE_LOGIN=1 in the environment opens the login panel at once and
-- KERNO_SAMPLE_WORLD=1 the world, without logging in.
local Texts = require "Config/Texts"
local Components = require "ui/Components"
local LoginPanel = require "ui/LoginPanel"
local SampleSettings = require "ui/SampleSettings"
local ViewLoader = require "ui/ViewLoader"
local Log = require "util/Log"
local World = require "world/World"

local Text = KernoEngine.UI.Text
local CorvButton = Corvane.UI.CorvButton
local CorvaneTools = Corvane.UI.CorvaneTools
local Ease = KernoEngine.Tweening.Ease

local StartScreen = {}

local VIEW = "ui/startview.prefab"
local NOTICE = "ui/noticeview.prefab"
local SIGN = "StartScreen"
local NOTICE_SIGN = "StartScreen.Notice"
local TITLE_DROP, TITLE_SECONDS, HINT_FRAMES = 360, 0.8, 45

local state = { root = nil, status = nil, notice = nil, noticeGroup = nil, closeNotice = false, login = false }

local function setStatus(text)
  state.status.Value = text
  Log.Info("StartScreen", text)
end

local function slideInTitle(title)
  local rest = title.LocalPosition
  title.LocalPosition = { x = rest.x, y = rest.y + TITLE_DROP, z = rest.z }
  local tween = LuaUIUtils.DoLocalMoveY(title, rest.y, TITLE_SECONDS)
  LuaUIUtils.SetEase(tween, Ease.OutBack)
  LuaUIUtils.OnComplete(tween, function() Log.Info("StartScreen", "title in place") end)
end

local function openNotice()
  local group = ABDownLoader(NOTICE, NOTICE_SIGN, true)
  state.noticeGroup = group
  group:Load(function()
    local view = ABDLManager.GetInstance():DownLoader(NOTICE).MainAsset
    if view == nil then
      Log.Error("StartScreen", "no view in " .. NOTICE)
      return
    end
    state.notice = view:Instantiate(state.root.Transform)
    setStatus(Texts.noticeOpen)
  end, nil)
end

local function hide() state.root:SetActive(false) end

local function openWorld()
  setStatus(Texts.starting)
  World.Open(hide)
end

-- The login panel takes the place of the start and notice buttons.
local function openLogin()
  state.login = true
  local t = state.root.Transform
  for _, path in ipairs({ "StartButton", "NoticeButton", "Hint" }) do t:Find(path).SceneObject:SetActive(false) end
  if state.noticeGroup ~= nil then state.closeNotice = true end
  LoginPanel.Open(t, hide)
end

local function onNoticeClicked()
  if state.noticeGroup == nil then
    openNotice()
  else
    state.closeNotice = true
  end
end

local function build(view)
  local root = view:Instantiate()
  state.root = root
  local t = root.Transform
  local title = Components.Get(t, "Title", Text)
  title.Value = Texts.title
  Components.Get(t, "StartButton/Text", Text).Value = Texts.start
  Components.Get(t, "NoticeButton/Text", Text).Value = Texts.notice
  Components.Get(t, "Hint", Text).Value = Texts.hint
  state.status = Components.Get(t, "Status", Text)

  Components.Get(t, "StartButton", CorvButton).OnClick:AddListener(openLogin)
  Components.Get(t, "NoticeButton", CorvButton).OnClick:AddListener(onNoticeClicked)

  slideInTitle(title.Transform)
  FrameTick(HINT_FRAMES, function()
    if state.login then return end
    t:Find("Hint").SceneObject:SetActive(true)
    Log.Info("StartScreen", "hint shown after " .. HINT_FRAMES .. " frames")
  end)
  Log.Info("StartScreen", "shown")
  if os.getenv("KERNO_SAMPLE_WORLD") == "1" then
    openWorld()
  elseif os.getenv("KERNO_SAMPLE_LOGIN") == "1" then
    openLogin()
  end
end

-- Loads the start view's bundle and its dependencies asynchronously, then builds the screen.
function StartScreen.Open()
  SampleSettings.ApplyAtStart()
  ViewLoader.Load({ VIEW }, SIGN, function(view)
    build(view)
    -- The game's own screen is up: the update window has done its work.
    HotFixWindow.OnDestroy()
  end, function(progress)
    Log.Info("StartScreen", string.format("loading %d%%", math.floor(progress * 100 + 0.5)))
  end)
end

-- After the frame: a close asked for by a click runs here, outside the button's own event.
function StartScreen.LateUpdate()
  if not state.closeNotice then return end
  state.closeNotice = false
  if state.notice ~= nil then CorvaneTools.Destroy(state.notice) end
  state.noticeGroup:UnLoad()
  state.notice, state.noticeGroup = nil, nil
  setStatus(Texts.noticeClosed)
end

return StartScreen
