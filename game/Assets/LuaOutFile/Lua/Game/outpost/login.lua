-- The login screen: the server list of the app configuration, a name, and the login over the game link.
local cjson = require "cjson.safe"
local ui = require "outpost.ui"
local lang = require "outpost.lang"
local net = require "outpost.net"
local prefs = require "outpost.prefs"

local M = {}

local root = nil
local servers = {}
local rows = {}
local chosen = 1
local busy = false
local language_listener = nil
local auto_login_done = false
local on_enter

local function server_list()
    local json = nil
    local config = PureSingleton_AppConfig and PureSingleton_AppConfig.Instance
    if config ~= nil then json = config:GetServerList() end
    local list = json and cjson.decode(json) or nil
    if type(list) ~= "table" then return {} end
    return list
end

local function notice_text()
    local bytes = ui.text_asset("Config/Notice")
    local notice = bytes and cjson.decode(bytes) or nil
    if type(notice) ~= "table" then return "" end
    if lang.current() == lang.CHINESE then return notice.zh_cn or notice.en_us or "" end
    return notice.en_us or ""
end

-- Server names of the app configuration that have a text of their own in the language tables.
local SERVER_TEXTS = { ["Local island"] = "server_local" }

local function server_name(server)
    local key = SERVER_TEXTS[server.name or "Local island"]
    return key and lang.get(key) or server.name
end

-- The status line remembers its text key and arguments, so a language switch writes it again.
local status_key, status_args = nil, {}

local function status(key, ...)
    status_key, status_args = key, { ... }
    ui.set_text(root, "Window/Status", key and lang.get(key, ...) or "")
end

local function refresh_texts()
    if root == nil or IsNull(root) then return end
    ui.set_text(root, "Title", lang.get("login_title"))
    ui.set_text(root, "TitleShadow", lang.get("login_title"))
    ui.set_text(root, "Window/ServerLabel", lang.get("login_server"))
    ui.set_text(root, "Window/NameLabel", lang.get("login_name"))
    ui.set_text(root, "Window/NameInput/Placeholder", lang.get("login_name_hint"))
    ui.set_text(root, "Window/LoginButton/Text", lang.get("login_button"))
    ui.set_text(root, "LanguageButton/Text", lang.get("login_language"))
    ui.set_text(root, "Notice", notice_text())
    ui.set_text(root, "Version", lang.get("login_version", CS.LuaUtil.GetVersion()))
    for i, row in ipairs(rows) do ui.set_text(row, "Name", server_name(servers[i])) end
    if #servers == 0 then status("login_no_server")
    elseif status_key ~= nil then status(status_key, (table.unpack or unpack)(status_args)) end
end

local function select_row(index)
    chosen = index
    for i, row in ipairs(rows) do ui.show(row, "Selected", i == index) end
end

-- Trimmed; 1 to 20 letters, digits, spaces, "_" or "-".
function M.valid_name(name)
    name = (name or ""):match("^%s*(.-)%s*$")
    if #name < 1 or #name > 20 or name:find("[^%w _%-]") then return nil end
    return name
end

local function fail(key, ...)
    busy = false
    status(key, ...)
    ui.log("login failed: %s", lang.get(key, ...))
end

local function login()
    if root == nil then return end
    if busy then return end
    local input = ui.input(root, "Window/NameInput")
    local name = M.valid_name(input and input.Text or "")
    if name == nil then
        status("login_invalid_name")
        return
    end
    local server = servers[chosen]
    if server == nil then
        status("login_no_server")
        return
    end
    busy = true
    status("login_connecting")
    ui.log("logging in as %s to %s:%s", name, tostring(server.host), tostring(server.port))
    net.connect(server.host, tonumber(server.port), function(ok, message)
        if not ok then return fail("login_failed", message or "") end
        M.send_login(name, function(reply)
            if not net.ok(reply.error) then
                net.close()
                return fail("error_" .. net.error_number(reply.error))
            end
            busy = false
            prefs.set_string("player_name", name)
            prefs.set_int("server", chosen)
            M.on_logged_in(name, server, reply)
        end)
    end)
end

function on_enter()
    if root ~= nil and not busy and Orrery.Input.GetKeyDown(Orrery.Key.Enter) then
        ui.log("enter pressed on the login screen")
        login()
    end
end

-- Sends the login request on an open link; `done(reply)` gets the LoginReply.
function M.send_login(name, done)
    net.request(net.CMD.LOGIN_REQUEST, "outpost.LoginRequest", { player_name = name }, done)
end

-- Set by Main: what happens after a successful login.
function M.on_logged_in(name, server, reply) end

function M.show()
    M.hide()
    busy = false
    root = ui.instantiate("Login", ui.layer())
    if root == nil then return end
    servers = server_list()
    rows = {}
    local content = ui.child(root, "Window/ServerList/Viewport/Content")
    for i, server in ipairs(servers) do
        local row = ui.instantiate("ServerItem", content)
        if row ~= nil then
            rows[i] = row
            ui.set_text(row, "Name", server_name(server))
            ui.set_text(row, "Address", tostring(server.host) .. ":" .. tostring(server.port))
            local button = row:GetComponent(Orrery.UI.Button)
            if button ~= nil then button.OnClick:AddListener(function() select_row(i) end) end
        end
    end
    local saved = prefs.get_int("server", 1)
    select_row((saved >= 1 and saved <= #servers) and saved or 1)

    local input = ui.input(root, "Window/NameInput")
    if input ~= nil then
        input.CharacterLimit = 20
        input.Text = prefs.get_string("player_name", "")
        input.OnSubmit:AddListener(function() login() end)
    end
    -- Enter logs in also when the name field does not have the focus (a remembered name); `busy` keeps it to one
    -- attempt when the field's own submit comes in the same frame.
    UpdateBeat:Add(on_enter)
    ui.on_click(root, "Window/LoginButton", login)
    ui.on_click(root, "LanguageButton", function()
        lang.set(lang.current() == lang.CHINESE and lang.ENGLISH or lang.CHINESE)
    end)
    status(nil)
    language_listener = lang.on_change(refresh_texts)
    refresh_texts()
    ui.log("login screen shown with %d server(s)", #servers)
    -- Development: OUTPOST_AUTOLOGIN=<name> logs in once with that name as soon as the screen shows (demos, screenshots).
    local auto = os.getenv("OUTPOST_AUTOLOGIN")
    if auto ~= nil and auto ~= "" and not auto_login_done and input ~= nil then
        auto_login_done = true
        input.Text = auto
        login()
    end
end

function M.hide()
    UpdateBeat:Remove(on_enter)
    if language_listener then lang.off_change(language_listener) end
    language_listener = nil
    ui.destroy(root)
    root = nil
    rows = {}
end

return M
