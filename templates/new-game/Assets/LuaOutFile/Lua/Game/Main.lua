-- __TITLE__: the functions the runtime calls (Main, StartGame, OnReload, CS_*) and one screen.
-- Edit this file while `./orrery play` runs: a development build reloads it and calls OnReload.

local UI = Orrery.UI
local Loader = Pellow.Loader.AssetsLoader

local screen = nil   -- the instantiated UIHello
clicks = clicks or 0 -- a global, so that it survives a reload of this file

-- Lines that start with "[__NAME__]" are the game's own.
local function log(fmt, ...)
    Orrery.Log.Info("[__NAME__] " .. string.format(fmt, ...))
end

local function component(path, class)
    local t = screen.Transform:Find(path)
    return t and t.SceneObject:GetComponent(class) or nil
end

local function show_clicks()
    component("Clicks", UI.Text).Content = clicks == 0 and "" or string.format("clicked %d times", clicks)
end

-- Builds the screen from the template Prefabs/UI/Prefab/Hello under the main canvas.
local function build_screen()
    -- Found by name: a reload of this file starts with fresh locals.
    local old = Orrery.SceneObject.Find("MainCanvas/MainLayer/UIHello")
    if old ~= nil then
        old.Name = "UIHello (old)"
        Orrery.Object.Destroy(old)
    end
    local template = Loader.LoadAsset("UI/Prefab/Hello", typeof(Orrery.ObjectTemplate))
    local layer = Orrery.SceneObject.Find("MainCanvas/MainLayer")
    screen = template:Instantiate(layer.Transform, false)
    screen.Name = "UIHello"

    local label = "Hello from __TITLE__"
    component("Label", UI.Text).Content = label
    component("Button", UI.Button).OnClick:AddListener(function()
        clicks = clicks + 1
        show_clicks()
        log("button clicked %d times", clicks)
    end)
    show_clicks()
    log("label shown: %s", label)
end

-- Once, right after this file has run.
function Main()
    log("scripts loaded")
end

-- Once, when the start-up (update check, downloads) has finished.
function StartGame()
    build_screen()
end

-- Development builds: after changed scripts or templates were reloaded (names lists them).
function OnReload(names)
    log("reloaded %s", table.concat(names or {}, ", "))
    build_screen()
end

function CS_GetLanguageText(id)
    return id
end

function CS_Get_RichLabelRule()
    return {}
end

function CS_OnApplicationPause(isActive, backgroundTime) end

function CS_TryAutoReconnect() end

function OnLevelWasLoaded(index) end

function OnApplicationQuit()
    log("quit")
end
