-- The settings panel's volume sliders: music and effects, 0 to 1, heard at once while the slider moves (the
-- sound manager changes the playing sources) and kept in the user settings.
local ui = require "outpost.ui"
local prefs = require "outpost.prefs"
local sound = require "outpost.sound"

local M = {}

local SLIDERS = { { path = "SettingsPanel/Window/MusicVolume", pref = "music_volume" },
                  { path = "SettingsPanel/Window/SoundVolume", pref = "sound_volume" } }

function M.bind_volumes(root)
    for _, s in ipairs(SLIDERS) do
        local obj = ui.object(root, s.path)
        local slider = obj and obj:GetComponent(Orrery.UI.Slider) or nil
        if slider ~= nil then
            slider:SetValueWithoutNotify(prefs.get_number(s.pref, 1))
            slider.OnValueChanged:AddListener(function(value)
                prefs.set_number(s.pref, value)
                sound.apply()
            end)
        end
    end
end

return M
