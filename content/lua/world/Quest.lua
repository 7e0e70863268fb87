-- The training quest. Walking into the quest zone starts it ("Quest: started training"); felling each of the three
-- dummies once counts towards it, and the third completes it ("Quest: completed training") with golden motes
-- rising round the hero. Its progress shows in the interface's quest line when the world's interface offers one
-- (Hud.SetQuest), else in a small line of its own at the top of the screen.
local Layout = require "Config/WorldLayout"
local Log = require "util/Log"
local Components = require "ui/Components"
local Texts = require "world/GameplayTexts"
local Placement = require "world/Placement"
local Player = require "world/Player"

local Text = KernoEngine.UI.Text
local Vector3 = System.Numerics.Vector3

local Quest = {}

local ID = "training"
local REWARD_HEIGHT = 1

local state = { started = false, completed = false, felled = {}, count = 0, lineView = nil, line = nil, reward = nil }

local function show(text)
  local hud = package.loaded["ui/Hud"]
  if type(hud) == "table" and type(hud.SetQuest) == "function" then
    hud.SetQuest(text)
    return
  end
  if state.line == nil then state.line = Components.Get(state.lineView:Instantiate().Transform, "Quest", Text) end
  state.line.Value = text
end

local function start()
  if state.started then return end
  state.started = true
  Log.Info("Quest", "started " .. ID)
  show(string.format(Texts.quest, state.count, #Layout.dummies))
end

-- zoneView: the quest zone's view, placed and given its trigger here; lineView: the quest's own line; reward: the
-- burst shown when the quest is done.
function Quest.Build(zoneView, lineView, reward)
  local at = Layout.questZone
  local zone = zoneView:Instantiate()
  zone.Transform.Position = Placement.OnGround(at.x, at.z)
  local trigger = zone:AddComponent(TableTrigger)
  trigger.Radius = at.radius
  trigger.EnterEvent = function(physical)
    if physical.Tag == "Player" then start() end
  end
  state.lineView, state.reward = lineView, reward
end

-- A dummy fell; each counts once while the quest runs.
function Quest.OnDummyFell(name)
  if not state.started or state.completed or state.felled[name] then return end
  state.felled[name] = true
  state.count = state.count + 1
  if state.count < #Layout.dummies then
    show(string.format(Texts.quest, state.count, #Layout.dummies))
    return
  end
  state.completed = true
  Log.Info("Quest", "completed " .. ID)
  show(Texts.questDone)
  state.reward:Burst(Player.Position() + Vector3(0, REWARD_HEIGHT, 0))
end

return Quest
