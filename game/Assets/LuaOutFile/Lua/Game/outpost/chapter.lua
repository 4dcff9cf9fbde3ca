-- The second island, "Misty Isle": a chapter of network resources (pictures and its text, one bundle each) that is
-- not in the package or the update. The island screen's button downloads it as one group, with progress and speed;
-- a failed download can be retried; once there, the island shows. The start-up's retention rule deletes it again
-- when it goes unused for long enough, and the button downloads it anew.
local cjson = require "cjson.safe"
local ui = require "outpost.ui"
local lang = require "outpost.lang"

local M = {}

M.CONFIG = "NetworkRes/jsonconfig/Island2"
M.PICTURES = { Island = "NetworkRes/maplittle/Island2", Lighthouse = "NetworkRes/maplittle/Island2Lighthouse", Boat = "NetworkRes/maplittle/Island2Boat" }
M.FILES = { M.CONFIG, M.PICTURES.Island, M.PICTURES.Lighthouse, M.PICTURES.Boat }

local root = nil
local group = nil      -- the download in flight, or the failed one waiting for a retry
local config = nil     -- the chapter's texts, once loaded
local progress = 0
local speed = 0
local failed = false

local function localized(entry)
    if type(entry) ~= "table" then return tostring(entry or "") end
    if lang.current() == lang.CHINESE then return entry.zh_cn or entry.en_us or "" end
    return entry.en_us or ""
end

local function set_bar(value)
    local fill = ui.rect(root, "ChapterPanel/Download/Bar/Fill")
    if fill ~= nil then fill.AnchorMax = Orrery.Vector2(math.max(0, math.min(1, value)), 1) end
end

function M.refresh_texts()
    if root == nil then return end
    ui.set_text(root, "ChapterButton/Text", config and localized(config.name) or lang.get("chapter_button"))
    ui.set_text(root, "ChapterPanel/Download/Title", lang.get("chapter_button"))
    ui.set_text(root, "ChapterPanel/Download/RetryButton/Text", lang.get("chapter_retry"))
    ui.set_text(root, "ChapterPanel/Download/CancelButton/Text", lang.get("chapter_cancel"))
    ui.set_text(root, "ChapterPanel/BackButton/Text", lang.get("chapter_back"))
    if failed then
        ui.set_text(root, "ChapterPanel/Download/Status", lang.get("chapter_failed"))
    else
        ui.set_text(root, "ChapterPanel/Download/Status", lang.get("chapter_downloading", math.floor(progress * 100), math.floor(speed)))
    end
    if config ~= nil then
        ui.set_text(root, "ChapterPanel/Header/Title", localized(config.name))
        ui.set_text(root, "ChapterPanel/Header/Greeting", localized(config.greeting))
    end
end

local function show_island()
    local wanted = { { M.CONFIG, Orrery.TextAsset } }
    for _, path in pairs(M.PICTURES) do wanted[#wanted + 1] = { path, Orrery.Texture2D } end
    ui.preload(wanted, function(ok)
        if root == nil then return end
        if not ok then
            failed = true
            ui.show(root, "ChapterPanel/Download/RetryButton", true)
            M.refresh_texts()
            return ui.log("chapter could not be loaded")
        end
        local text = ui.asset(M.CONFIG, Orrery.TextAsset)
        config = text and cjson.decode(text.Bytes) or {}
        for part, path in pairs(M.PICTURES) do
            local obj = ui.object(root, "ChapterPanel/" .. part)
            local raw = obj and obj:GetComponent(Orrery.UI.RawImage) or nil
            if raw ~= nil then raw.Texture = ui.asset(path, Orrery.Texture2D) end
            if obj ~= nil then obj:SetActive(true) end
        end
        ui.close(root, "ChapterPanel/Download")
        M.refresh_texts()
        ui.log("chapter shown: %s", localized(config.name))
    end)
end

local function start()
    failed, progress, speed = false, 0, 0
    ui.show(root, "ChapterPanel/Download/RetryButton", false)
    set_bar(0)
    M.refresh_texts()
    if group ~= nil then
        group:RetryDownload()
        return
    end
    group = Pellow.TinyNet.NetworkResDownloadGroup.New(M.FILES)
    group.progressCallback = function(value, kilobytes)
        progress, speed = value, kilobytes
        if root ~= nil then
            set_bar(value)
            M.refresh_texts()
        end
    end
    group.failureCallback = function()
        failed = true
        ui.log("chapter download failed")
        if root == nil then return end
        ui.show(root, "ChapterPanel/Download/RetryButton", true)
        M.refresh_texts()
    end
    group.finishCallback = function()
        group = nil
        ui.log("chapter downloaded")
        if root ~= nil then
            set_bar(1)
            show_island()
        end
    end
    ui.log("chapter download started")
    group:StartDownload()
end

-- Opens the chapter: downloads what is missing (nothing when it is all cached), then shows the island.
function M.open()
    if root == nil then return end
    ui.show(root, "ChapterPanel", true)
    ui.open(root, "ChapterPanel/Download")
    if group ~= nil and group:IsDownloading() then return end
    start()
end

function M.close()
    if group ~= nil and group:IsDownloading() then group:StopDownload() end
    ui.show(root, "ChapterPanel", false)
end

function M.attach(screen)
    root = screen
    ui.show(root, "ChapterPanel", false)
    -- A raw image without its texture draws white: the pictures show once they are loaded.
    for part in pairs(M.PICTURES) do ui.show(root, "ChapterPanel/" .. part, false) end
    ui.on_click(root, "ChapterButton", M.open)
    ui.on_click(root, "ChapterPanel/Download/RetryButton", start)
    ui.on_click(root, "ChapterPanel/Download/CancelButton", M.close)
    ui.on_click(root, "ChapterPanel/BackButton", M.close)
    M.refresh_texts()
end

function M.detach()
    if group ~= nil and group:IsDownloading() then group:StopDownload() end
    root = nil
end

return M
