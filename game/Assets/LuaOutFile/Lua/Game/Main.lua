-- Island Outpost: the entry points the runtime calls (Main, StartGame, CS_*), and the flow between the
-- login screen, the island and the reconnect prompt.
local ui = require "outpost.ui"
local lang = require "outpost.lang"
local net = require "outpost.net"
local login = require "outpost.login"
local island = require "outpost.island"
local reconnect = require "outpost.reconnect"
local sound = require "outpost.sound"
local analytics = require "outpost.analytics"
local photo = require "outpost.photo"
local map = require "outpost.map"

local session = nil   -- { name, server }

local function to_login()
    net.close()
    session = nil
    reconnect.hide()
    island.hide()
    login.show()
end

login.on_logged_in = function(name, server, reply)
    session = { name = name, server = server }
    net.start_heart_beat()
    login.hide()
    island.show(name, reply)
    analytics.login(name, reply.resumed)
    ui.log("logged in as %s%s", name, reply.resumed and " (resumed)" or "")
end

island.on_logout = function()
    ui.log("logged out")
    to_login()
end

reconnect.to_login = to_login

-- Development: OUTPOST_OPEN names what opens as soon as the island shows: "chapter" (the second island), "overlay"
-- (the diagnostics overlay), "settings" (the settings panel), or several ("chapter,overlay"); for demos and
-- screenshots, with OUTPOST_AUTOLOGIN.
local demo_done = false
island.on_shown = function()
    if demo_done then return end
    demo_done = true
    local open = "," .. (os.getenv("OUTPOST_OPEN") or "") .. ","
    if open:find(",chapter,", 1, true) then island.open_chapter() end
    if open:find(",overlay,", 1, true) then CS_TestBtn_F3() end
    if open:find(",settings,", 1, true) then island.open_settings() end
end

local retry_done = nil   -- the attempt in flight: a link that breaks during it ends it with the reason

reconnect.retry = function(outer)
    if session == nil then return outer(false, lang.get("login_no_server")) end
    local function done(ok, why)
        if retry_done ~= done then return end
        retry_done = nil
        outer(ok, why)
    end
    retry_done = done
    session.kicked = false
    net.stop_heart_beat()
    net.connect(session.server.host, tonumber(session.server.port), function(ok, message)
        if not ok then return done(false, message or "") end
        login.send_login(session.name, function(reply)
            if not net.ok(reply.error) then
                net.close()
                return done(false, lang.get("error_" .. net.error_number(reply.error)))
            end
            net.start_heart_beat()
            island.apply_state(reply.state)
            done(true)
        end)
    end)
end

-- The prompt comes up when the link is down; the island's counters stand still until a login answers again.
local function offline(kicked)
    island.set_online(false)
    reconnect.show(kicked)
end

net.set_on_lost(function(message)
    if retry_done ~= nil then return retry_done(false, message) end
    if session ~= nil and not session.kicked then offline(false) end
end)

net.on(net.CMD.KICKED, function()
    if session ~= nil then session.kicked = true end
    net.stop_heart_beat()
    offline(true)
end, true)

function Main()
    ui.log("scripts loaded")
end

function StartGame()
    if not net.load_descriptors() then
        ui.log("cannot start without the message descriptors")
        return
    end
    sound.music()
    login.show()
end

function CS_TryAutoReconnect()
    ui.log("heart beat lost")
    if session ~= nil and not reconnect.visible() then offline(false) end
end

function CS_OnApplicationPause(isActive, backgroundTime)
    ui.log("application %s after %d s", isActive and "resumed" or "paused", backgroundTime or 0)
end

function CS_GetLanguageText(id)
    return lang.get(id)
end

function CS_Get_RichLabelRule()
    return { "<color=", "</color>", "<b>", "</b>", "<i>", "</i>", "<size=", "</size>" }
end

function OnLevelWasLoaded(index) end

function OnApplicationQuit()
    net.close()
end

-- Developer keys (development builds only: the runtime calls CS_TestBtn_F1 ... F12 there):
-- F1 sends a test chat line with emoji, F2 switches the language, F3 shows or hides the diagnostics overlay,
-- F4 takes a screenshot, F5 shows the reconnect prompt, F6 plays the rewarded ad, F7 opens the second island,
-- F8 the settings panel, F9 and F10 zoom the map in and out, F11 writes the island's state to the log, F12 logs out.
function CS_TestBtn_F1()
    if session ~= nil then
        net.request(net.CMD.CHAT_REQUEST, "outpost.ChatRequest", { text = "hello from F1 :wave: :sun:" }, function() end)
    end
end

function CS_TestBtn_F2()
    lang.set(lang.current() == lang.CHINESE and lang.ENGLISH or lang.CHINESE)
end

function CS_TestBtn_F3()
    ui.log("diagnostics overlay %s", GameMonitor.Toggle() and "shown" or "hidden")
end

function CS_TestBtn_F4()
    if island.visible() then photo.take() end
end

function CS_TestBtn_F5()
    if session ~= nil then offline(false) end
end

function CS_TestBtn_F6()
    if island.visible() then island.watch_ad() end
end

function CS_TestBtn_F7()
    if island.visible() then island.open_chapter() end
end

function CS_TestBtn_F8()
    if island.visible() then island.open_settings() end
end

function CS_TestBtn_F9()
    if island.visible() then map.zoom_by(1.25) end
end

function CS_TestBtn_F10()
    if island.visible() then map.zoom_by(1 / 1.25) end
end

function CS_TestBtn_F11()
    if not island.visible() then return end
    local a, m = island.amounts(), map.state()
    ui.log("state: wood %d stone %d food %d, map zoom %.2f at (%.2f, %.2f), language %s",
        a.wood, a.stone, a.food, m.zoom, m.x, m.y, lang.current())
end

function CS_TestBtn_F12()
    if session ~= nil then island.on_logout() end
end

