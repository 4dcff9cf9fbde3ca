-- Small helpers over the engine's scene objects and UI widgets: child lookup by path, templates, sprites.
local sound = require "outpost.sound"

local M = {}

local UI = Orrery.UI
local Loader = Pellow.Loader.AssetsLoader

-- The game's lines go to the engine log directly: the runtime's Logger drops its info level in release builds.
function M.log(fmt, ...)
    Orrery.Log.Info("[outpost] " .. string.format(fmt, ...))
end

-- The transform at `path` below `root` (a scene object or a transform), or nil.
function M.child(root, path)
    if root == nil or IsNull(root) then return nil end
    local t = root.Transform or root
    if path == nil or path == "" then return t end
    return t:Find(path)
end

function M.object(root, path)
    local t = M.child(root, path)
    return t and t.SceneObject or nil
end

local function component(root, path, cls)
    local t = M.child(root, path)
    if t == nil then
        M.log("missing child %s", tostring(path))
        return nil
    end
    return t.SceneObject:GetComponent(cls)
end

function M.text(root, path) return component(root, path, UI.Text) end
function M.image(root, path) return component(root, path, UI.Image) end
function M.button(root, path) return component(root, path, UI.Button) end
function M.toggle(root, path) return component(root, path, UI.Toggle) end
function M.input(root, path) return component(root, path, UI.InputField) end
function M.rect(root, path) return component(root, path, UI.RectTransform) end

function M.set_text(root, path, value)
    local t = M.text(root, path)
    if t ~= nil then t.Content = value or "" end
end

function M.show(root, path, visible)
    local o = M.object(root, path)
    if o ~= nil then o:SetActive(visible and true or false) end
end

-- Makes `obj` shrink a little while it is pressed (the pointer listener's down and up).
function M.press_scale(obj, scale)
    if obj == nil or IsNull(obj) then return end
    local s = obj:GetComponent(typeof(UIClickScale)) or obj:AddComponent(typeof(UIClickScale))
    s.downScale = scale or 0.92
end

-- Every button clicks audibly (the sound manager's "Sound/click", silent while effects are off) and gives way
-- under the finger.
function M.on_click(root, path, fn)
    local b = M.button(root, path)
    if b ~= nil then
        M.press_scale(b.SceneObject)
        b.OnClick:AddListener(function(...)
            sound.play("click")
            return fn(...)
        end)
    end
    return b
end

local Tool = Quelt.Updated.UITool
local ONE = Orrery.Vector3(1, 1, 1)
local SMALL = Orrery.Vector3(0.85, 0.85, 1)

-- Shows the panel at `path` and pops `box` (a child path, or the panel itself) from 85 % to full size.
function M.open(root, path, box)
    local panel = M.object(root, path)
    if panel == nil then return end
    local t = box and M.child(panel, box) or panel.Transform
    Tool.DOKill(t)
    panel:SetActive(true)
    t.LocalScale = SMALL
    Tool.DOScale(t, ONE, 0.2):SetEase(Orrery.Ease.OutBack)
end

-- Shrinks `box` of the panel at `path` and hides the panel when the tween ends (at once when it is hidden).
function M.close(root, path, box, done)
    local panel = M.object(root, path)
    if panel == nil then return end
    local t = box and M.child(panel, box) or panel.Transform
    Tool.DOKill(t)
    if not panel.ActiveSelf then
        if done then done() end
        return
    end
    Tool.DOScale(t, SMALL, 0.12, function()
        panel:SetActive(false)
        t.LocalScale = ONE
        if done then done() end
    end):SetEase(Orrery.Ease.InQuad)
end

function M.destroy(obj)
    if obj ~= nil and not IsNull(obj) then Orrery.Object.Destroy(obj) end
end

-- The layer of the main canvas that screens go into.
function M.layer()
    local canvas = MainCanvas.Instance
    local main = canvas ~= nil and canvas.Transform:Find("MainLayer") or nil
    if main ~= nil then return main.SceneObject end
    local layer = Orrery.SceneObject.Find("MainCanvas/MainLayer")
    if layer == nil then layer = Orrery.SceneObject.Find("MainLayer") end
    return layer
end

-- Instantiates the UI template `name` (below UI/Prefab) under `parent`.
function M.instantiate(name, parent)
    local template = M.asset("UI/Prefab/" .. name, Orrery.ObjectTemplate)
    if template == nil then
        M.log("template %s could not be loaded", name)
        return nil
    end
    local obj = template:Instantiate(parent and (parent.Transform or parent) or nil, false)
    -- Screens are found by their template's root name (MainLayer/UILogin), without the copy suffix.
    if obj ~= nil then obj.Name = (obj.Name:gsub("%(Clone%)$", "")) end
    return obj
end

local loaded = {}   -- asset path -> asset, from preload or an earlier synchronous load

-- The asset at `path` (below Prefabs/): preloaded, or loaded synchronously and kept.
function M.asset(path, cls)
    local a = loaded[path]
    if a == nil then
        a = Loader.LoadAsset(path, typeof(cls))
        loaded[path] = a
    end
    return a
end

-- Loads `list` ({ path, class } pairs) asynchronously and keeps the assets, then calls `done(ok)`. Assets of
-- enciphered bundles (the island art) can only be loaded this way.
function M.preload(list, done)
    local waiting, ok = #list, true
    if waiting == 0 then return done(true) end
    for _, item in ipairs(list) do
        local path = item[1]
        if loaded[path] ~= nil then
            waiting = waiting - 1
            if waiting == 0 then done(ok) end
        else
            Loader.LoadAsync(path, typeof(item[2]), function(_, asset)
                if asset == nil then
                    ok = false
                    M.log("%s could not be loaded", path)
                else
                    loaded[path] = asset
                end
                waiting = waiting - 1
                if waiting == 0 then done(ok) end
            end)
        end
    end
end

-- A sprite of an atlas (asset path below Prefabs/).
function M.sprite(atlas, name)
    local a = M.asset(atlas, Orrery.SpriteAtlas)
    if a == nil then
        M.log("atlas %s could not be loaded", atlas)
        return nil
    end
    return a:GetSprite(name)
end

function M.text_asset(name)
    local asset = Loader.LoadAsset(name, typeof(Orrery.TextAsset))
    if asset == nil then return nil end
    return asset.Bytes
end

return M
