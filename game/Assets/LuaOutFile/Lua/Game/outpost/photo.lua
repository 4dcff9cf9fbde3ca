-- The screenshot button: the platform's screenshot manager captures the game view at the end of the frame and
-- saves it as a PNG in the data folder's "Screenshots"; the photo panel then shows the picture and its file.
local ui = require "outpost.ui"
local lang = require "outpost.lang"

local M = {}

local root = nil
local shown = nil   -- the texture on show, destroyed when the next one replaces it or the panel closes

local function forget_texture()
    local photo = ui.object(root, "PhotoPanel/Window/Frame/Photo")
    local raw = photo and photo:GetComponent(Orrery.UI.RawImage) or nil
    if raw ~= nil then raw.Texture = nil end
    if shown ~= nil and not IsNull(shown) then Orrery.Object.Destroy(shown) end
    shown = nil
end

local function show(texture)
    if root == nil then return end
    forget_texture()
    local manager = CSScreenshotManager.Instance
    local path = manager and manager.LastFilePath or nil
    if texture == nil or path == nil then
        ui.log("screenshot failed")
        return
    end
    shown = texture
    local photo = ui.object(root, "PhotoPanel/Window/Frame/Photo")
    local raw = photo and photo:GetComponent(Orrery.UI.RawImage) or nil
    if raw ~= nil then raw.Texture = texture end
    ui.set_text(root, "PhotoPanel/Window/Title", lang.get("photo_title"))
    ui.set_text(root, "PhotoPanel/Window/Path", lang.get("photo_saved", path))
    ui.open(root, "PhotoPanel", "Window")
    ui.log("screenshot saved to %s", path)
end

-- The capture takes the screen as it is: the photo panel of an earlier shot is not in it.
function M.take()
    local manager = CSScreenshotManager.Instance
    if manager == nil then return ui.log("no screenshot manager") end
    ui.show(root, "PhotoPanel", false)
    manager:Capture(show)
end

function M.attach(screen)
    root = screen
    ui.show(root, "PhotoPanel", false)
    ui.on_click(root, "ScreenshotButton", M.take)
    ui.on_click(root, "PhotoPanel/Window/CloseButton", function()
        ui.close(root, "PhotoPanel", "Window", forget_texture)
    end)
end

function M.detach()
    forget_texture()
    root = nil
end

return M
