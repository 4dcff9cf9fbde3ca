-- The rewarded ad: the platform's ad bridge ("ADSChannelMediation") loads an ad from the ad service and shows it
-- in the window; watched to the end, the game server pays the reward (it keeps a pause between two rewards).
local ui = require "outpost.ui"
local net = require "outpost.net"

local M = {}

M.UNIT = "outpost-rewarded"
M.PLACEMENT = "island"

-- The bridge's events.
local READY_FINISH, READY_FAILED, SHOW_START, SHOW_FINISHED, SHOW_FAILED, SHOW_END, SHOW_READY_FAILED = 2, 3, 4, 5, 6, 7, 12

local bridge = nil
local ready = false
local earned = false
local listener = nil   -- the island's: listener(event, detail)

-- Set by the island screen while it shows: gets "ready", "not_ready", "shown", "reward" (with the reply) and
-- "failed" (with the bridge's message).
function M.listen(fn) listener = fn end

local function tell(event, detail)
    if listener ~= nil then listener(event, detail) end
end

local function claim()
    net.request(net.CMD.AD_REWARD_REQUEST, "outpost.AdRewardRequest", { placement = M.PLACEMENT }, function(reply)
        tell("reward", reply)
    end)
end

local function on_event(code, json)
    if code == READY_FINISH then
        ready = true
        ui.log("ad ready")
        tell("ready")
    elseif code == READY_FAILED then
        ready = false
        tell("not_ready")
    elseif code == SHOW_START then
        ready, earned = false, false
        tell("shown")
    elseif code == SHOW_FINISHED then
        -- Watched to the end: the reward is earned; it is claimed when the ad closes.
        earned = true
    elseif code == SHOW_END then
        if earned then claim() end
        earned = false
    elseif code == SHOW_FAILED or code == SHOW_READY_FAILED then
        ready = false
        tell("failed", json)
    end
end

-- Starts the bridge once (it loads an ad and reloads after each show or failure).
function M.start()
    if bridge ~= nil then return true end
    local obj = Orrery.SceneObject.Find("ADSChannelMediation")
    bridge = obj and obj:GetComponent(typeof(Quelt.ADS.ADSChannelMediation)) or nil
    if bridge == nil then
        ui.log("no ad bridge")
        return false
    end
    bridge:InitializedADS(M.UNIT, on_event)
    return true
end

function M.ready() return bridge ~= nil and bridge:IsReady() end

-- Shows the ad when one is loaded; false (and "failed") when none is.
function M.show()
    if not M.start() then return false end
    bridge:ShowRewardedVideo(M.PLACEMENT)
    return true
end

return M
