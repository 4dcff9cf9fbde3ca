-- The game server link: one TCP connection through the runtime's GameClient, protobuf bodies through `pb`,
-- replies matched to requests by serial number, pushes dispatched by command, heart beats after login.
local pb = require "pb"
local ui = require "outpost.ui"

local M = {}

local CMD = {
    LOGIN_REQUEST = 1001, LOGIN_REPLY = 1002, HEART_BEAT = 1003,
    STATE_REQUEST = 1005, STATE_REPLY = 1006,
    BUILD_REQUEST = 1011, BUILD_REPLY = 1012,
    UPGRADE_REQUEST = 1013, UPGRADE_REPLY = 1014,
    CHAT_REQUEST = 1021, CHAT_REPLY = 1022, CHAT_MESSAGE = 1023,
    AD_REWARD_REQUEST = 1041, AD_REWARD_REPLY = 1042,
    STATE_PUSH = 1031, KICKED = 1098, ERROR_REPLY = 1099,
}
M.CMD = CMD

local REPLY_TYPES = {
    [CMD.LOGIN_REPLY] = "outpost.LoginReply",
    [CMD.STATE_REPLY] = "outpost.StateReply",
    [CMD.BUILD_REPLY] = "outpost.BuildReply",
    [CMD.UPGRADE_REPLY] = "outpost.UpgradeReply",
    [CMD.CHAT_REPLY] = "outpost.ChatReply",
    [CMD.CHAT_MESSAGE] = "outpost.ChatMessage",
    [CMD.AD_REWARD_REPLY] = "outpost.AdRewardReply",
    [CMD.STATE_PUSH] = "outpost.StatePush",
    [CMD.KICKED] = "outpost.Kicked",
    [CMD.ERROR_REPLY] = "outpost.ErrorReply",
}

local client = nil
local loaded = false
local serial = 0
local pending = {}      -- serial -> callback(reply)
local handlers = {}     -- push command -> list of callbacks(message)
local state = { connected = false, host = nil, port = nil }
local on_connected, on_lost = nil, nil
M.state = state

-- Loads the game's message descriptors (shipped as a text asset built from game/proto).
function M.load_descriptors()
    if loaded then return true end
    local bytes = ui.text_asset("Config/OutpostProto")
    if bytes == nil then
        ui.log("message descriptors missing")
        return false
    end
    loaded = assert(pb.load(bytes))
    return loaded
end

-- Big-endian signed 64-bit milliseconds; the value stays below 2^53, so a double holds it exactly.
function M.read_server_ms(body)
    local t = 0
    for i = 1, 8 do t = t * 256 + body:byte(i) end
    return t
end

local function next_serial()
    serial = serial % 32000 + 1
    return serial
end

local function dispatch(cmd, sn, body)
    if cmd == CMD.HEART_BEAT then
        if body ~= nil and #body == 8 then
            Pellow.TinyNet.HeartBeat.Instance:SetCurrectTime(M.read_server_ms(body))
        end
        return
    end
    local msgtype = REPLY_TYPES[cmd]
    if msgtype == nil then
        ui.log("unknown command %d", cmd)
        return
    end
    -- pb.decode raises on bytes it cannot read; one bad packet must not end the frame's batch.
    local ok, msg = pcall(pb.decode, msgtype, body or "")
    if not ok or msg == nil then
        local err = msg
        ui.log("cannot read %s: %s", msgtype, tostring(err))
        return
    end
    if sn ~= 0 and pending[sn] ~= nil then
        local cb = pending[sn]
        pending[sn] = nil
        cb(msg, cmd)
        return
    end
    local list = handlers[cmd]
    if list ~= nil then
        for _, h in ipairs(list) do h.fn(msg, cmd) end
    end
end

local function install()
    if client ~= nil then return end
    client = Pellow.TinyNet.GameClient.Single
    client:SetOnSocketConnectedCallback(function(index)
        state.connected = true
        ui.log("connected to %s:%d", state.host, state.port)
        if on_connected then
            local cb = on_connected
            on_connected = nil
            cb(true)
        end
    end)
    client:SetOnSocketPostErrorCallback(function(err, code, msg)
        local was = state.connected
        state.connected = false
        pending = {}
        ui.log("connection error %s %s %s", tostring(err), tostring(code), tostring(msg))
        if on_connected then
            local cb = on_connected
            on_connected = nil
            cb(false, tostring(msg))
        elseif was and on_lost then
            on_lost(tostring(msg))
        end
    end)
    client:SetOnRecvPacketCallback(dispatch)
end

-- Called with the error text when an established connection breaks.
function M.set_on_lost(fn) on_lost = fn end

-- Opens the connection; `done(ok, message)` runs once it is up or has failed.
function M.connect(host, port, done)
    install()
    if client:IsConnected() then client:CloseConnection("reconnect", false) end
    state.host, state.port, state.connected = host, port, false
    on_connected = done
    client:OpenConnection(host, port)
end

function M.close()
    M.stop_heart_beat()
    state.connected = false
    pending = {}
    on_connected = nil
    if client ~= nil and client:IsConnected() then client:CloseConnection("logout", false) end
end

-- Sends `msg` as `msgtype` with command `cmd`; `reply(msg)` gets the answer with the same serial number.
function M.request(cmd, msgtype, msg, reply)
    local body = msgtype and pb.encode(msgtype, msg or {}) or ""
    local sn = next_serial()
    if reply ~= nil then pending[sn] = reply end
    client:SendPacket(cmd, sn, body)
    return sn
end

-- Adds a handler of the push `cmd`; a `lasting` one survives clear_handlers (the screens clear theirs).
function M.on(cmd, fn, lasting)
    local list = handlers[cmd] or {}
    list[#list + 1] = { fn = fn, lasting = lasting }
    handlers[cmd] = list
end

function M.clear_handlers()
    for cmd, list in pairs(handlers) do
        local kept = {}
        for _, h in ipairs(list) do
            if h.lasting then kept[#kept + 1] = h end
        end
        handlers[cmd] = kept
    end
end

function M.start_heart_beat()
    local beat = Pellow.TinyNet.HeartBeat.Instance
    if beat ~= nil then beat:StartHeartBeat() end
end

function M.stop_heart_beat()
    local beat = Pellow.TinyNet.HeartBeat.Instance
    if beat ~= nil then beat:StopHeartBeat() end
end

-- The game clock in milliseconds (the server's once a heart-beat reply has arrived). Read as a number: the
-- text form makes a new string at every call, and the resource bar asks four times a second.
function M.now_ms()
    local beat = Pellow.TinyNet.HeartBeat.Instance
    if beat == nil then return os.time() * 1000 end
    return beat:GetMillisecondsTime()
end

-- True for ERROR_CODE_OK, whether the decoder gave the name or the number.
function M.ok(code)
    return code == nil or code == 0 or code == "ERROR_CODE_OK"
end

-- The number of an error code (for the "error_<n>" texts).
function M.error_number(code)
    if type(code) == "number" then return code end
    return pb.enum("outpost.ErrorCode", code) or 1
end

function M.enum(name, value)
    return pb.enum(name, value)
end

return M
