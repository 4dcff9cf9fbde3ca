-- Fixture game: defines every function the runtime calls and records each call in `calls`,
-- also through the bound Logger so that calls made while the state closes are visible.
calls = {}

local function record(text)
    calls[#calls + 1] = text
    Logger.LogRelease("contract:" .. text)
end

local login = require "ui.login"
local shared = require "shared"
local onlyBinding = require "helper.only_binding"
record("loaded:" .. login.name .. "," .. shared.from .. "," .. onlyBinding.from)

function Main()
    record("Main")
end

function StartGame()
    record("StartGame")
end

function CS_OnApplicationPause(isActive, backgroundTime)
    record("Pause:" .. tostring(isActive) .. "," .. tostring(backgroundTime))
end

function CS_GetLanguageText(id)
    record("Text:" .. id)
    return "text of " .. id
end

richRules = { "face", "link", "icon" }
function CS_Get_RichLabelRule()
    record("Rules")
    return richRules
end

function OnLevelWasLoaded(index)
    record("Level:" .. tostring(index))
end

function OnApplicationQuit()
    record("Quit")
end

for i = 1, 12 do
    _G["CS_TestBtn_F" .. i] = function() record("F" .. i) end
end

function FailingStep()
    local function inner() error("fixture failure") end
    inner()
end
