-- The main screen: the island with its buildings, resources counting up between server updates, the build
-- panel, the shared chat and the settings panel.
local ui = require "outpost.ui"
local lang = require "outpost.lang"
local net = require "outpost.net"
local prefs = require "outpost.prefs"
local sound = require "outpost.sound"
local chat = require "outpost.chat"
local ads = require "outpost.ads"
local photo = require "outpost.photo"
local analytics = require "outpost.analytics"
local settings = require "outpost.settings"
local chapter = require "outpost.chapter"
local world = require "outpost.world"
local map = require "outpost.map"

local M = {}

local BUILDINGS = "Garden/islandbuilding/Buildings"
local MAX_LEVEL = 5
local SLOTS = 9

-- Level-1 costs; reaching level L costs L times as much.
local COSTS = {
    town_hall = { wood = 200, stone = 200, food = 100 },
    lumber_mill = { wood = 50, stone = 20, food = 0 },
    quarry = { wood = 80, stone = 0, food = 0 },
    farm = { wood = 60, stone = 10, food = 0 },
}
-- Production per minute and level.
local PRODUCTION = { town_hall = 10, lumber_mill = 30, quarry = 20, farm = 25 }
local OPTIONS = { LumberMill = "lumber_mill", Quarry = "quarry", Farm = "farm", TownHall = "town_hall" }

local root = nil
local player = nil
local state = nil
local selected = nil
local timer_id = nil
local toast_timer = nil
local language_listener = nil
local cloud_x = 0
local online = true       -- false while the link is down: the counters stand still
local frozen_ms = nil     -- the game time the counters stopped at
local error_key = nil     -- the text key of the last refusal, shown again in a new language
local refresh_resources

local function type_name(t)
    if type(t) == "number" then
        t = net.enum("outpost.BuildingType", t)
    end
    return (tostring(t or ""):gsub("^BUILDING_TYPE_", "")):lower()
end

local function type_enum(name) return "BUILDING_TYPE_" .. name:upper() end

local function building_at(slot)
    if state == nil then return nil end
    for _, b in ipairs(state.buildings or {}) do
        if (b.slot or 0) == slot then return b end
    end
    return nil
end

local function has_town_hall()
    for _, b in ipairs(state and state.buildings or {}) do
        if type_name(b.type) == "town_hall" then return true end
    end
    return false
end

-- Amounts now: the state's amounts plus production since the state was taken, up to the storage limit.
function M.amounts()
    if state == nil then return { wood = 0, stone = 0, food = 0 } end
    local res = state.resources or {}
    local rate = state.production_per_minute or {}
    local now = online and net.now_ms() or (frozen_ms or state.server_time_ms or 0)
    local elapsed = math.max(0, now - (state.server_time_ms or 0)) / 60000
    local limit = state.storage_limit or 0
    local function at(k)
        local v = math.floor((res[k] or 0) + (rate[k] or 0) * elapsed)
        if limit > 0 and v > limit then v = math.max(res[k] or 0, limit) end
        return v
    end
    return { wood = at("wood"), stone = at("stone"), food = at("food") }
end

-- Stops the counters while the link is down (nothing is produced that the server would not confirm) and
-- starts them again from the state of the next login.
function M.set_online(value)
    if value == online then return end
    if not value then frozen_ms = net.now_ms() end
    online = value
    -- The labels show the stopped amounts now, not the last ones the quarter-second refresh wrote before it.
    refresh_resources()
    ui.log("counters %s", value and "running" or "stopped")
end

local toast_text = nil   -- makes the toast's text (again, in a new language)

local function toast(text)
    if root == nil then return end
    toast_text = type(text) == "function" and text or function() return text end
    ui.set_text(root, "Toast/Text", toast_text())
    ui.show(root, "Toast", true)
    if toast_timer then TimerUnit.DeleteTimer(toast_timer) end
    toast_timer = TimerUnit.AddTimer(0, 3, 1, function()
        toast_timer = nil
        if root ~= nil then ui.show(root, "Toast", false) end
    end)
end

local function show_error(code)
    error_key = "error_" .. net.error_number(code)
    local text = lang.get(error_key)
    ui.log("server refused: %s", text)
    local key = error_key
    toast(function() return lang.get(key) end)
    ui.set_text(root, "BuildPanel/Upgrade/Message", text)
end

function refresh_resources()
    if root == nil or state == nil then return end
    local now = M.amounts()
    local rate = state.production_per_minute or {}
    for _, k in ipairs({ "wood", "stone", "food" }) do
        local part = "TopBar/" .. k:sub(1, 1):upper() .. k:sub(2)
        ui.set_text(root, part .. "/Amount", tostring(now[k]))
        ui.set_text(root, part .. "/Rate", lang.get("res_rate", rate[k] or 0))
    end
    ui.set_text(root, "TopBar/Storage/Text", lang.get("res_storage", state.storage_limit or 0))
end

local function set_cost(base, part, amount)
    ui.show(root, base .. "/" .. part, amount > 0)
    ui.set_text(root, base .. "/" .. part .. "/Text", tostring(amount))
end

local function refresh_panel()
    if root == nil then return end
    local building = selected ~= nil and building_at(selected) or nil
    ui.show(root, "BuildPanel/Hint", selected == nil)
    ui.show(root, "BuildPanel/Upgrade", building ~= nil)
    ui.show(root, "BuildPanel/BuildList", selected ~= nil and building == nil)
    if selected == nil then
        ui.set_text(root, "BuildPanel/Header/Title", lang.get("build_choose"))
        ui.set_text(root, "BuildPanel/Hint", lang.get("build_hint"))
    elseif building ~= nil then
        local name = type_name(building.type)
        local level = building.level or 1
        ui.set_text(root, "BuildPanel/Header/Title", lang.get("building_" .. name))
        local icon = ui.image(root, "BuildPanel/Upgrade/Icon")
        if icon ~= nil then icon.Sprite = ui.sprite(BUILDINGS, name .. "_" .. level) end
        ui.set_text(root, "BuildPanel/Upgrade/Name", lang.get("building_" .. name))
        ui.set_text(root, "BuildPanel/Upgrade/Level", lang.get("building_level", level, MAX_LEVEL))
        ui.set_text(root, "BuildPanel/Upgrade/Production", lang.get("building_production_" .. name, PRODUCTION[name] * level))
        local cost = COSTS[name]
        if level >= MAX_LEVEL then
            ui.set_text(root, "BuildPanel/Upgrade/CostLabel", lang.get("upgrade_max"))
            ui.show(root, "BuildPanel/Upgrade/Cost", false)
            ui.show(root, "BuildPanel/Upgrade/UpgradeButton", false)
        else
            ui.set_text(root, "BuildPanel/Upgrade/CostLabel", lang.get("upgrade_cost"))
            ui.show(root, "BuildPanel/Upgrade/Cost", true)
            ui.show(root, "BuildPanel/Upgrade/UpgradeButton", true)
            for _, k in ipairs({ "wood", "stone", "food" }) do
                set_cost("BuildPanel/Upgrade/Cost", k:sub(1, 1):upper() .. k:sub(2), cost[k] * (level + 1))
            end
        end
        ui.set_text(root, "BuildPanel/Upgrade/UpgradeButton/Text", lang.get("upgrade_button"))
    else
        ui.set_text(root, "BuildPanel/Header/Title", lang.get("build_choose"))
        for option, name in pairs(OPTIONS) do
            local base = "BuildPanel/BuildList/Options/" .. option
            ui.show(root, base, name ~= "town_hall" or not has_town_hall())
            ui.set_text(root, base .. "/Name", lang.get("building_" .. name))
            ui.set_text(root, base .. "/BuildButton/Text", lang.get("build_button"))
            for _, k in ipairs({ "wood", "stone", "food" }) do
                local path = base .. "/Cost" .. k:sub(1, 1):upper() .. k:sub(2) .. "/Text"
                if ui.child(root, path) ~= nil then ui.set_text(root, path, tostring(COSTS[name][k])) end
            end
        end
    end
end

local function refresh_island()
    if root == nil then return end
    for slot = 0, SLOTS - 1 do
        local base = "IslandView/Slots/Slot" .. slot
        local b = building_at(slot)
        ui.show(root, base .. "/Plot", b == nil)
        ui.show(root, base .. "/Building", b ~= nil)
        ui.show(root, base .. "/Badge", b ~= nil)
        ui.show(root, base .. "/Selection", selected == slot)
        world.set_building(slot, b and type_name(b.type), b and b.level)
        if b ~= nil then
            local image = ui.image(root, base .. "/Building")
            if image ~= nil then image.Sprite = ui.sprite(BUILDINGS, type_name(b.type) .. "_" .. (b.level or 1)) end
            ui.set_text(root, base .. "/Badge/Level", tostring(b.level or 1))
        end
    end
end

-- Takes a state from the server (login, replies, pushes) as the new base of the counters.
function M.apply_state(new_state)
    if new_state == nil then return end
    state = new_state
    online, frozen_ms = true, nil
    refresh_island()
    refresh_panel()
    refresh_resources()
end

local long_pressed = nil   -- the slot whose press became a long press: its release is no tap

local function select_slot(slot)
    if map.dragging() then return end   -- the press panned the map
    if long_pressed == slot then
        long_pressed = nil
        return
    end
    selected = (selected == slot) and nil or slot
    ui.set_text(root, "BuildPanel/Upgrade/Message", "")
    error_key = nil
    refresh_island()
    refresh_panel()
end

-- A long press on a building selects it and tells what it is: name, level and production.
local function show_info(slot)
    local b = building_at(slot)
    if b == nil or map.dragging() then return end
    long_pressed = slot
    selected = slot
    refresh_island()
    refresh_panel()
    local name, level = type_name(b.type), b.level or 1
    toast(function()
        return lang.get("building_" .. name) .. " · " .. lang.get("building_level", level, MAX_LEVEL) .. " · "
            .. lang.get("building_production_" .. name, PRODUCTION[name] * level)
    end)
    ui.log("info for %s on slot %d", name, slot)
end

local function on_build_reply(reply)
    if not net.ok(reply.error) then return show_error(reply.error) end
    sound.play("build")
    local built = type_name(reply.building and reply.building.type)
    analytics.build("build", built, 1, COSTS[built])
    if reply.building ~= nil then world.sparkle(reply.building.slot or 0) end
    ui.log("built %s on slot %d", type_name(reply.building and reply.building.type), reply.building and reply.building.slot or -1)
    M.apply_state(reply.state)
end

local function on_upgrade_reply(reply)
    if not net.ok(reply.error) then return show_error(reply.error) end
    sound.play("upgrade")
    local raised, level = type_name(reply.building and reply.building.type), reply.building and reply.building.level or 0
    local base = COSTS[raised] or {}
    analytics.build("upgrade", raised, level, { wood = (base.wood or 0) * level, stone = (base.stone or 0) * level, food = (base.food or 0) * level })
    if reply.building ~= nil then world.sparkle(reply.building.slot or 0) end
    ui.log("upgraded %s to level %d", type_name(reply.building and reply.building.type), reply.building and reply.building.level or 0)
    M.apply_state(reply.state)
end

function M.build(name, slot)
    net.request(net.CMD.BUILD_REQUEST, "outpost.BuildRequest", { type = type_enum(name), slot = slot }, on_build_reply)
end

function M.upgrade(building_id)
    net.request(net.CMD.UPGRADE_REQUEST, "outpost.UpgradeRequest", { building_id = building_id }, on_upgrade_reply)
end

-- Rewarded ad -----------------------------------------------------------------------------------------

local function on_ad(event, detail)
    if root == nil then return end
    if event == "reward" then
        if not net.ok(detail.error) then return show_error(detail.error) end
        local reward = detail.reward or {}
        analytics.purchase("ad_reward", "rewarded_ad", reward)
        ui.log("ad reward %d wood, %d stone, %d food", reward.wood or 0, reward.stone or 0, reward.food or 0)
        M.apply_state(detail.state)
        toast(function() return lang.get("ad_reward", reward.wood or 0) end)
    elseif event == "failed" then
        local message = tostring(detail or "")
        toast(function() return lang.get("ad_failed", message) end)
    end
end

local function watch_ad()
    if not ads.ready() then return toast(function() return lang.get("ad_not_ready") end) end
    ads.show()
end
M.watch_ad = watch_ad

-- Settings ---------------------------------------------------------------------------------------------

-- `animate` pops the panel open or shrinks it away; without it (the screen's first frame) it just shows or hides.
local function show_chat(visible, animate)
    if not animate then return ui.show(root, "ChatPanel", visible) end
    if visible then ui.open(root, "ChatPanel") else ui.close(root, "ChatPanel") end
end

local function refresh_texts()
    if root == nil then return end
    ui.set_text(root, "TopBar/Player/Name", player or "")
    local w = "SettingsPanel/Window/"
    ui.set_text(root, w .. "Header/Title", lang.get("settings_title"))
    ui.set_text(root, w .. "LanguageLabel", lang.get("settings_language"))
    ui.set_text(root, w .. "AudioLabel", lang.get("settings_audio"))
    ui.set_text(root, w .. "ChatLabel", lang.get("settings_chat"))
    ui.set_text(root, w .. "Language/English/Label", "English")
    ui.set_text(root, w .. "Language/Chinese/Label", "简体中文")
    -- The toggles follow the language however it was chosen (the toggles, F2, another screen).
    local chinese = lang.current() == lang.CHINESE
    local english_toggle, chinese_toggle = ui.toggle(root, w .. "Language/English"), ui.toggle(root, w .. "Language/Chinese")
    if english_toggle ~= nil then english_toggle:SetIsOnWithoutNotify(not chinese) end
    if chinese_toggle ~= nil then chinese_toggle:SetIsOnWithoutNotify(chinese) end
    chat.refresh_texts()
    chapter.refresh_texts()
    if error_key ~= nil then ui.set_text(root, "BuildPanel/Upgrade/Message", lang.get(error_key)) end
    if toast_text ~= nil then ui.set_text(root, "Toast/Text", toast_text()) end
    ui.set_text(root, w .. "Music/Label", lang.get("settings_music"))
    ui.set_text(root, w .. "Sound/Label", lang.get("settings_sound"))
    ui.set_text(root, w .. "ShowChat/Label", lang.get("settings_show_chat"))
    ui.set_text(root, w .. "LogoutButton/Text", lang.get("settings_logout"))
    ui.set_text(root, w .. "Version", lang.get("settings_version", CS.LuaUtil.GetVersion()))
    refresh_panel()
    refresh_resources()
end

local function bind_toggle(path, initial, changed)
    local toggle = ui.toggle(root, path)
    if toggle == nil then return nil end
    toggle:SetIsOnWithoutNotify(initial)
    toggle.OnValueChanged:AddListener(changed)
    return toggle
end

local function setup_settings()
    local w = "SettingsPanel/Window/"
    ui.on_click(root, "TopBar/SettingsButton", function() ui.open(root, "SettingsPanel", "Window") end)
    ui.on_click(root, w .. "CloseButton", function() ui.close(root, "SettingsPanel", "Window", prefs.flush) end)
    settings.bind_volumes(root)
    local chinese = lang.current() == lang.CHINESE
    bind_toggle(w .. "Language/English", not chinese, function(on) if on then lang.set(lang.ENGLISH) end end)
    bind_toggle(w .. "Language/Chinese", chinese, function(on) if on then lang.set(lang.CHINESE) end end)
    bind_toggle(w .. "Music", prefs.get_bool("music", true), function(on) prefs.set_bool("music", on); sound.apply() end)
    bind_toggle(w .. "Sound", prefs.get_bool("sound", true), function(on) prefs.set_bool("sound", on); sound.apply() end)
    bind_toggle(w .. "ShowChat", prefs.get_bool("show_chat", true), function(on)
        prefs.set_bool("show_chat", on)
        show_chat(on, true)
    end)
    ui.on_click(root, w .. "LogoutButton", function() M.on_logout() end)
    sound.apply()
end

-- Set by Main: what happens when the player logs out, and once the island shows.
function M.on_logout() end
function M.on_shown() end

function M.open_chapter() chapter.open() end
function M.open_settings() ui.open(root, "SettingsPanel", "Window") end

-- Screen -----------------------------------------------------------------------------------------------

-- The cloud is looked up once per screen: a lookup and a component search every frame cost more than the move.
local cloud, cloud_y = nil, 0

local function drift_cloud(dt)
    if cloud == nil or IsNull(cloud) then return end
    cloud_x = cloud_x + (dt or 0.016) * 12
    if cloud_x > 1500 then cloud_x = -300 end
    cloud.AnchoredPosition = Orrery.Vector2(cloud_x - 600, cloud_y)
end

local show_loaded
local shown = 0   -- counts show and hide calls, so a load that finishes after a newer one is dropped

-- Shows the island once its template and art are loaded (their bundles are enciphered: asynchronous only).
function M.show(name, login_reply)
    M.hide()
    local ticket = shown
    ui.preload({ { "UI/Prefab/Main", Orrery.ObjectTemplate }, { BUILDINGS, Orrery.SpriteAtlas } }, function(ok)
        if ticket ~= shown then return end
        if not ok then return ui.log("the island could not be loaded") end
        show_loaded(name, login_reply)
    end)
end

function show_loaded(name, login_reply)
    player = name
    selected = nil
    error_key = nil
    online, frozen_ms = true, nil
    root = ui.instantiate("Main", ui.layer())
    if root == nil then return end
    world.create(root)
    long_pressed = nil
    for slot = 0, SLOTS - 1 do
        local button = ui.on_click(root, "IslandView/Slots/Slot" .. slot, function() select_slot(slot) end)
        if button ~= nil then
            UIEventListener.Get(button.SceneObject)
                :AddListener(4, function() long_pressed = nil end)
                :AddListener(5, function() show_info(slot) end)
        end
    end
    for option, bname in pairs(OPTIONS) do
        ui.on_click(root, "BuildPanel/BuildList/Options/" .. option .. "/BuildButton", function()
            if selected ~= nil then M.build(bname, selected) end
        end)
    end
    ui.on_click(root, "BuildPanel/Upgrade/UpgradeButton", function()
        local b = selected ~= nil and building_at(selected) or nil
        if b ~= nil then M.upgrade(b.id) end
    end)
    ui.on_click(root, "TopBar/ChatButton", function()
        local panel = ui.object(root, "ChatPanel")
        if panel ~= nil then show_chat(not panel.ActiveSelf, true) end
    end)
    setup_settings()
    show_chat(prefs.get_bool("show_chat", true))
    ui.show(root, "SettingsPanel", false)
    ui.show(root, "Toast", false)

    net.clear_handlers()
    chat.attach(root, show_error)
    photo.attach(root)
    chapter.attach(root)
    ads.listen(on_ad)
    ads.start()
    ui.on_click(root, "TopBar/AdButton", watch_ad)
    net.on(net.CMD.STATE_PUSH, function(push) M.apply_state(push.state) end)

    language_listener = lang.on_change(refresh_texts)
    M.apply_state(login_reply and login_reply.state)
    refresh_texts()
    chat.joined(name)
    timer_id = TimerUnit.AddTimer(0, 0.25, -1, refresh_resources)
    cloud = ui.rect(root, "IslandView/Cloud")
    cloud_y = cloud ~= nil and cloud.AnchoredPosition.Y or 0
    UpdateBeat:Add(drift_cloud)
    ui.log("main screen shown for %s", name)
    M.on_shown()
    for _, d in ipairs(world.demo()) do M.build(d.type, d.slot) end
end

function M.hide()
    shown = shown + 1
    if timer_id then TimerUnit.DeleteTimer(timer_id) end
    if toast_timer then TimerUnit.DeleteTimer(toast_timer) end
    timer_id, toast_timer, toast_text = nil, nil, nil
    UpdateBeat:Remove(drift_cloud)
    cloud = nil
    if language_listener then lang.off_change(language_listener) end
    language_listener = nil
    chat.detach()
    photo.detach()
    chapter.detach()
    ads.listen(nil)
    world.destroy()
    ui.destroy(root)
    root = nil
    state = nil
end

function M.visible() return root ~= nil end

return M
