-- Music and effects through the runtime's sound manager. The clips are the game's own ("Sound/<name>", made at
-- build time by game/sounds.py); the player's music and sound choices (user settings) apply at once.
local prefs = require "outpost.prefs"

local M = {}

local function manager()
    return CS.SoundManager and CS.SoundManager.Instance
end

-- Takes the music and sound choices and volumes: a muted track keeps running silently, so switching it on resumes it.
function M.apply()
    local sound = manager()
    if sound == nil then return end
    sound:MusicMute(not prefs.get_bool("music", true))
    sound:SoundMute(not prefs.get_bool("sound", true))
    sound:MusicVolume(prefs.get_number("music_volume", 1))
    sound:SoundVolume(prefs.get_number("sound_volume", 1))
end

-- Starts the game's music loop (the same track again does not restart it).
function M.music()
    local sound = manager()
    if sound == nil then return end
    M.apply()
    sound:PlayMusic("Sound/music", 0)
end

-- Plays the effect `name` once ("click", "build", "upgrade").
function M.play(name)
    local sound = manager()
    if sound ~= nil then sound:PlaySound("Sound/" .. name) end
end

return M
