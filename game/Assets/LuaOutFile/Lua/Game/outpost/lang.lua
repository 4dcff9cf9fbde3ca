-- Texts in the chosen language from the runtime's language tables; the choice is the user setting "language".
local M = {}

M.ENGLISH = 3
M.CHINESE = 1

local listeners = {}

local function helper()
    return LanguageCfgHelper and LanguageCfgHelper.Instance
end

-- The text of `key` with {0}, {1}, ... filled from the arguments; the key itself when there is no row.
function M.get(key, ...)
    local h = helper()
    local text = key
    if h ~= nil then
        local ok, value = pcall(h.GetText, h, key, {})
        if ok and value ~= nil then text = value end
    end
    local args = { ... }
    if #args > 0 then
        text = text:gsub("{(%d+)}", function(i)
            local v = args[tonumber(i) + 1]
            if v == nil then return "{" .. i .. "}" end
            return tostring(v)
        end)
    end
    return text
end

function M.current()
    local ok, id = pcall(LanguageCfgHelper.GetCurrentLanguageId)
    if ok and id ~= nil then
        return (id == 1 or id == 2) and M.CHINESE or M.ENGLISH
    end
    return M.ENGLISH
end

-- Switches the language, stores it in the user settings, and lets every screen redraw its texts.
function M.set(id)
    local settings = Quelt.LocalCache.CSUserSettings.Instance
    settings:SetInt("language", id)
    settings:Flush()
    for _, fn in ipairs(listeners) do fn(id) end
end

function M.on_change(fn)
    listeners[#listeners + 1] = fn
    return fn
end

function M.off_change(fn)
    for i = #listeners, 1, -1 do
        if listeners[i] == fn then table.remove(listeners, i) end
    end
end

return M
