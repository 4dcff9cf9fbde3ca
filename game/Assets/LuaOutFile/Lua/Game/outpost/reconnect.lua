-- The reconnect prompt: shown when the heart beat finds the link dead, the link breaks, or the server kicks
-- the player. It tries once by itself, then offers a retry and the way back to the login screen.
local ui = require "outpost.ui"
local lang = require "outpost.lang"

local M = {}

local root = nil
local attempts = 0
local trying = false

-- Above every screen: the main canvas's special layer (made on first use).
local function layer()
    local canvas = MainCanvas.Instance
    if canvas ~= nil then return canvas:GetSpecialLayer() end
    return ui.layer()
end

local function status(text) if root ~= nil then ui.set_text(root, "Window/Status", text) end end

-- Set by Main: `retry(done)` reconnects and logs in again, calling done(ok, why); `to_login()` gives up.
M.retry = function(done) done(false) end
M.to_login = function() end

local function try_now()
    if trying then return end
    trying = true
    attempts = attempts + 1
    status(lang.get("reconnect_trying", attempts))
    ui.log("reconnecting, attempt %d", attempts)
    M.retry(function(ok, why)
        trying = false
        if ok then
            ui.log("reconnected")
            M.hide()
        else
            -- Say why, or the player cannot tell a dead server from a refused name.
            local text = lang.get("reconnect_failed", why or "?")
            status(text)
            ui.log("reconnect failed: %s", text)
        end
    end)
end

function M.visible() return root ~= nil end

-- Shows the prompt; `kicked` shows the kicked text and makes no attempt of its own.
function M.show(kicked)
    if root == nil then
        root = ui.instantiate("Reconnect", layer())
        if root == nil then return end
        attempts = 0
        trying = false
        ui.on_click(root, "Window/RetryButton", try_now)
        ui.open(root, "", "Window")
        ui.on_click(root, "Window/LoginButton", function()
            M.hide()
            M.to_login()
        end)
    end
    ui.set_text(root, "Window/Header/Title", lang.get("reconnect_title"))
    ui.set_text(root, "Window/Message", lang.get(kicked and "reconnect_kicked" or "reconnect_message"))
    ui.set_text(root, "Window/RetryButton/Text", lang.get("reconnect_retry"))
    ui.set_text(root, "Window/LoginButton/Text", lang.get("reconnect_login"))
    status("")
    ui.log("reconnect prompt shown%s", kicked and " (kicked)" or "")
    if not kicked then try_now() end
end

function M.hide()
    ui.destroy(root)
    root = nil
    trying = false
end

return M
