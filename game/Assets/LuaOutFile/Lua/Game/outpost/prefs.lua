-- The player's choices that persist in the user settings across restarts.
local M = {}

local function settings() return Quelt.LocalCache.CSUserSettings.Instance end

local KEYS = {
    music = "outpost_music",
    sound = "outpost_sound",
    show_chat = "outpost_show_chat",
    player_name = "outpost_player_name",
    server = "outpost_server",
    music_volume = "outpost_music_volume",
    sound_volume = "outpost_sound_volume",
}

function M.get_bool(name, default)
    return settings():GetBool(KEYS[name], default)
end

function M.set_bool(name, value)
    settings():SetBool(KEYS[name], value and true or false)
    settings():Flush()
end

function M.get_string(name, default)
    return settings():GetString(KEYS[name], default) or default
end

function M.set_string(name, value)
    settings():SetString(KEYS[name], value)
    settings():Flush()
end

function M.get_int(name, default)
    return settings():GetInt(KEYS[name], default)
end

function M.set_int(name, value)
    settings():SetInt(KEYS[name], value)
    settings():Flush()
end

function M.get_number(name, default)
    return settings():GetDouble(KEYS[name], default)
end

-- Not flushed at once (a slider sets it every frame it moves): the settings reach the disk with the next flush,
-- and at the latest when the app goes to the background or quits.
function M.set_number(name, value)
    settings():SetDouble(KEYS[name], value)
end

function M.flush()
    settings():Flush()
end

return M
