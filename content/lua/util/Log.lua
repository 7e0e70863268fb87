-- Script log lines through the engine log, each beginning with a tag naming the script part.
local EngineLog = KernoEngine.Core.Log
local tostring = tostring

local Log = {}

function Log.Info(tag, text) EngineLog.Info(tag .. ": " .. tostring(text)) end
function Log.Warning(tag, text) EngineLog.Warning(tag .. ": " .. tostring(text)) end
function Log.Error(tag, text) EngineLog.Error(tag .. ": " .. tostring(text)) end

return Log
