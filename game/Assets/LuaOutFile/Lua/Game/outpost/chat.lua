-- The shared chat of the island screen: every line is rich text (Velmora.Rich.RichText) with inline emoji from the
-- emoji atlas and the speaker's name as a link. A click on a name addresses that player in the input; the emoji
-- button opens a bar of emoji that go into the input as codes (":smile:"), which the lines show as sprites.
local ui = require "outpost.ui"
local lang = require "outpost.lang"
local net = require "outpost.net"

local M = {}

-- The sprites of "UI/Atlas/Emoji", in the bar's order.
M.EMOJI = { "smile", "laugh", "wink", "sad", "heart", "star", "sun", "fish", "palm", "wave" }
local KNOWN = {}
for _, name in ipairs(M.EMOJI) do KNOWN[name] = true end

-- Text faces typed by players that become emoji too.
local FACES = { { ":)", "smile" }, { ":D", "laugh" }, { ";)", "wink" }, { ":(", "sad" }, { "<3", "heart" } }

local LINES = 50

local root = nil
local lines = {}          -- line objects, oldest first
local system_lines = {}   -- line object -> { key, args }: the game's own lines, written again in a new language
local names = {}          -- link id -> player name
local name_ids = {}       -- player name -> link id

local function escape_pattern(s) return (s:gsub("%p", "%%%0")) end

-- What a player typed, as markup that shows it as typed: engine tags ("<b>") and the rich text's own tags ("[#x]",
-- "[-1#x]") are broken up, so nobody can forge a link or restyle the chat; emoji codes and faces become sprite tags.
function M.markup(text)
    text = tostring(text or ""):gsub("[\1\2]", "")
    for _, face in ipairs(FACES) do
        text = text:gsub(escape_pattern(face[1]), "\1" .. face[2] .. "\2")
    end
    text = text:gsub(":(%w+):", function(name)
        if KNOWN[name] then return "\1" .. name .. "\2" end
    end)
    text = text:gsub("<", "‹"):gsub("%[", "［"):gsub("%]", "］")
    return (text:gsub("\1(%w+)\2", "[#%1]"))
end

-- The name as a link: a click on it raises the line's OnHrefClick with the name's id.
function M.name_link(name)
    name = tostring(name or "?")
    local id = name_ids[name]
    if id == nil then
        id = #names + 1
        names[id] = name
        name_ids[name] = id
    end
    local shown = name:gsub("<", "‹"):gsub("%[", "［"):gsub("%]", "］")
    return "[-" .. id .. "#" .. shown .. "]"
end

local function input() return ui.input(root, "ChatPanel/Input") end

-- Starts a message to `name`: the input begins with "@name ".
function M.address(name)
    local field = input()
    if field == nil or name == nil then return end
    local rest = (field.Text or ""):gsub("^@%S+%s*", "")
    field.Text = "@" .. name .. " " .. rest
    ui.log("chat link to %s", name)
end

local function scroll_down()
    local scroll = ui.object(root, "ChatPanel/Scroll")
    local rect = scroll and scroll:GetComponent(Orrery.UI.ScrollRect)
    if rect ~= nil then pcall(function() rect.VerticalNormalizedPosition = 0 end) end
end

local function label_of(line)
    if line == nil or IsNull(line) then return nil end
    return line:GetComponent(typeof(Velmora.Rich.RichText))
end

-- Adds a line of markup; with `key`, a line of the game's own, written again from `key` and the arguments when the
-- language changes.
function M.add_line(markup, key, ...)
    local content = ui.child(root, "ChatPanel/Scroll/Viewport/Content")
    if content == nil then return nil end
    local line = ui.instantiate("ChatLine", content)
    if line == nil then return nil end
    local label = label_of(line)
    if label ~= nil then
        label.text = markup
        label.OnHrefClick:AddListener(function(_, id) M.address(names[id]) end)
    end
    lines[#lines + 1] = line
    if key ~= nil then system_lines[line] = { key = key, args = { ... } } end
    while #lines > LINES do
        local old = table.remove(lines, 1)
        system_lines[old] = nil
        ui.destroy(old)
    end
    scroll_down()
    return line
end

function M.joined(name)
    M.add_line(lang.get("chat_joined", M.name_link(name)), "chat_joined", M.name_link(name))
end

local function on_message(msg)
    ui.log("chat from %s: %s", tostring(msg.player_name), tostring(msg.text))
    M.add_line(M.name_link(msg.player_name) .. "  " .. M.markup(msg.text))
end

local function send(on_error)
    local field = input()
    if field == nil then return end
    local text = (field.Text or ""):match("^%s*(.-)%s*$")
    if text == "" then return end
    field.Text = ""
    ui.show(root, "ChatPanel/EmojiBar", false)
    net.request(net.CMD.CHAT_REQUEST, "outpost.ChatRequest", { text = text }, function(reply)
        if not net.ok(reply.error) then on_error(reply.error) end
    end)
end

-- The emoji bar: each emoji goes into the input as its code, after what is typed.
local function setup_emoji_bar()
    ui.show(root, "ChatPanel/EmojiBar", false)
    ui.on_click(root, "ChatPanel/EmojiButton", function()
        local bar = ui.object(root, "ChatPanel/EmojiBar")
        if bar == nil then return end
        if bar.ActiveSelf then ui.close(root, "ChatPanel/EmojiBar") else ui.open(root, "ChatPanel/EmojiBar") end
    end)
    for _, name in ipairs(M.EMOJI) do
        ui.on_click(root, "ChatPanel/EmojiBar/" .. name, function()
            local field = input()
            if field == nil then return end
            local text = field.Text or ""
            if text ~= "" and not text:find("%s$") then text = text .. " " end
            field.Text = text .. ":" .. name .. ":"
        end)
    end
end

-- Wires the chat panel of the island screen `screen`; `on_error` shows a refused message's error code.
function M.attach(screen, on_error)
    root = screen
    lines, system_lines, names, name_ids = {}, {}, {}, {}
    local field = input()
    if field ~= nil then
        field.CharacterLimit = 200
        field.OnSubmit:AddListener(function() send(on_error) end)
    end
    ui.on_click(root, "ChatPanel/SendButton", function() send(on_error) end)
    setup_emoji_bar()
    net.on(net.CMD.CHAT_MESSAGE, on_message)
end

function M.detach()
    root = nil
    lines, system_lines = {}, {}
end

-- Writes the game's own lines in the current language.
function M.refresh_texts()
    ui.set_text(root, "ChatPanel/Title", lang.get("chat_title"))
    ui.set_text(root, "ChatPanel/Input/Placeholder", lang.get("chat_hint"))
    for line, entry in pairs(system_lines) do
        local label = label_of(line)
        if label ~= nil then label.text = lang.get(entry.key, (table.unpack or unpack)(entry.args)) end
    end
end

return M
