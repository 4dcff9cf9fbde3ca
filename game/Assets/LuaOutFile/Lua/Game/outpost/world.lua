-- The island as a world of its own under the map camera: the island picture and the buildings are sprite
-- renderers in world space, each building plays its frames through an animator, the lumber mills smoke and an
-- upgrade sparkles. The main screen's canvas stays above it: its plot buttons, plots, rings and badges follow
-- the camera (outpost.map), and the panels do not move.
local ui = require "outpost.ui"
local map = require "outpost.map"

local M = {}

local BUILDINGS = "Garden/islandbuilding/Buildings"
local SMOKE = "Fx/Smoke"
local SPARKLE = "Fx/Sparkle"
local PPU = 100              -- picture pixels a world unit
local PICTURE_W, PICTURE_H = 1280, 720
local FRAMES = 4             -- a building's still sprite and three more frames ("type_level_1" .. "_3")
local FRAME_RATE = 6
local SPRITE_LIFT = 0.62     -- a building sprite's middle stands this far above its plot's foot point
local SPARKLE_SECONDS = 2
local SEA = Orrery.Color(0.11, 0.36, 0.55, 1)
local ENTER, EXIT, DOWN, DRAG, END_DRAG = 11, 10, 4, 8, 9

local world = nil            -- the live world; nil while the island is not shown

-- The chimney top of a lumber mill at `level` relative to its sprite's middle, in world units (the art tool
-- draws it at x = 36 + 0.7 * (42 + 2 * level), y = 142 - (30 + 2 * level) - 0.45 * (16 + level) - 12).
local function chimney(level)
    local px = 36 + 0.7 * (42 + 2 * level)
    local py = 142 - (30 + 2 * level) - 0.45 * (16 + level) - 12
    return (px - 80) / PPU, (80 - py) / PPU
end

-- Frames of a building as one looping animator clip; controllers are shared data, one per sprite name.
local function controller(name)
    local c = world.controllers[name]
    if c ~= nil then return c end
    local frames = {}
    for f = 0, FRAMES - 1 do
        local sprite = ui.sprite(BUILDINGS, f == 0 and name or (name .. "_" .. f))
        if sprite == nil then return nil end
        frames[#frames + 1] = sprite
    end
    c = Orrery.AnimatorController.New()
    c:AddClip("idle"):AddSpriteTrack(frames, FRAME_RATE, "SpriteRenderer", "Sprite", "")
    c:AddState("Idle", "idle")
    world.controllers[name] = c
    return c
end

local function material(shader, texture)
    local m = Orrery.Material.New(shader)
    if texture ~= nil then m.MainTexture = texture end
    return m
end

local function start_smoke(slot)
    local entry = world.slots[slot]
    if entry.smoke ~= nil or world.smoke_material == nil then return end
    local go = Orrery.SceneObject.New("Smoke")
    go:SetActive(false)
    go.Transform:SetParent(entry.building.Transform, false)
    local cx, cy = chimney(entry.level)
    go.Transform.LocalPosition = Orrery.Vector3(cx, cy, 0)
    go.Transform.LocalEulerAngles = Orrery.Vector3(-90, 0, 0)   -- the cone points along +z: turn it upwards
    local ps = go:AddComponent(Orrery.ParticleSystem)
    ps.Main.Loop = true
    ps.Main.Duration = 2
    ps.Main.StartLifetime = 2.6
    ps.Main.StartSpeed = 0.32
    ps.Main.StartSize = 0.2
    ps.Main.StartColor = Orrery.Color(0.93, 0.93, 0.95, 0.75)
    ps.Main.SimulationSpace = Orrery.ParticleSystemSimulationSpace.World
    ps.Main.GravityModifier = -0.004
    ps.Emission.RateOverTime = 3.5
    ps.Shape.ShapeType = Orrery.ParticleSystemShapeType.Cone
    ps.Shape.Angle = 14
    ps.Shape.Radius = 0.02
    ps.ColorOverLifetime.Enabled = true
    ps.SizeOverLifetime.Enabled = true
    ps.SizeOverLifetime.EndSize = 2.6
    local r = go:AddComponent(Orrery.ParticleSystemRenderer)
    r.SharedMaterial = world.smoke_material
    r.SortingOrder = 1000
    go:SetActive(true)
    -- A mill that is already running has smoke in the air: run two seconds in small steps (one big step would
    -- emit every puff at the chimney at once), then let it play on.
    for _ = 1, 40 do
        ps:Play()
        ps:Simulate(0.05, true, false)
    end
    ps:Play()
    entry.smoke = go
end

local function stop_smoke(entry)
    if entry.smoke ~= nil then ui.destroy(entry.smoke) end
    entry.smoke = nil
end

-- Shows building `name` (a sprite name "type_level"), or nothing when nil, on `slot`.
function M.set_building(slot, type_name, level)
    if world == nil then return end
    local entry = world.slots[slot]
    if entry == nil then return end
    local name = type_name and (type_name .. "_" .. (level or 1)) or nil
    if name == entry.name then return end
    entry.name, entry.type, entry.level = name, type_name, level or 1
    stop_smoke(entry)
    if name == nil then
        entry.building:SetActive(false)
        return
    end
    entry.building:SetActive(true)
    entry.renderer.Sprite = ui.sprite(BUILDINGS, name)
    local c = controller(name)
    if c ~= nil then entry.animator.Controller = c end
    if type_name == "lumber_mill" then start_smoke(slot) end
end

-- A burst of sparkles over the building on `slot` (an upgrade); it removes itself when it has faded.
function M.sparkle(slot)
    if world == nil or world.slots[slot] == nil then return end
    if world.sparkle_material == nil then
        -- The sparkle picture is still loading: the burst comes when it is in.
        world.pending_sparkles[slot] = true
        return
    end
    local entry = world.slots[slot]
    local go = Orrery.SceneObject.New("Sparkles")
    go:SetActive(false)
    go.Transform:SetParent(entry.root.Transform, false)
    go.Transform.LocalPosition = Orrery.Vector3(0, SPRITE_LIFT - 0.15, 0)   -- the buildings stand low in their sprites
    local ps = go:AddComponent(Orrery.ParticleSystem)
    ps.Main.Loop = false
    ps.Main.Duration = 1
    ps.Main.StartLifetime = 0.9
    ps.Main.StartSpeed = 0.75
    ps.Main.StartSize = 0.24
    ps.Main.StartColor = Orrery.Color(1, 0.92, 0.55, 1)
    ps.Main.GravityModifier = 0.12
    ps.Emission.RateOverTime = 0
    ps.Emission:AddBurst(0, 26)
    ps.Emission:AddBurst(0.25, 14)
    ps.Shape.ShapeType = Orrery.ParticleSystemShapeType.Sphere
    ps.Shape.Radius = 0.25
    ps.ColorOverLifetime.Enabled = true
    ps.SizeOverLifetime.Enabled = true
    ps.SizeOverLifetime.EndSize = 0.3
    local r = go:AddComponent(Orrery.ParticleSystemRenderer)
    r.SharedMaterial = world.sparkle_material
    r.SortingOrder = 1001
    go:SetActive(true)
    ui.log("sparkles on slot %d", slot)
    local timer
    timer = TimerUnit.AddTimer(0, SPARKLE_SECONDS, 1, function()
        if world ~= nil then world.timers[timer] = nil end
        ui.destroy(go)
    end)
    world.timers[timer] = true
end

-- The island's catching graphics (the picture and the plots) tell the map where the pointer is and pan it.
local function listen(obj)
    if obj == nil then return end
    UIEventListener.Get(obj)
        :AddListener(ENTER, function() world.hover[obj] = true end)
        :AddListener(EXIT, function() world.hover[obj] = nil end)
        :AddListener(DOWN, function() map.on_down() end)
        :AddListener(DRAG, function(data) map.on_drag(data) end)
        :AddListener(END_DRAG, function() map.on_end_drag() end)
end

local function update()
    if world == nil then return end
    map.update(next(world.hover) ~= nil)
end

-- Builds the world under the main screen `root` (the instantiated "Main" template).
function M.create(root)
    M.destroy()
    local go = Orrery.SceneObject.New("IslandWorld")
    world = { root = go, slots = {}, controllers = {}, hover = {}, timers = {}, pending_sparkles = {} }

    local cam_go = Orrery.SceneObject.New("IslandCamera")
    cam_go.Transform:SetParent(go.Transform, false)
    local cam = cam_go:AddComponent(Orrery.Camera)
    cam.Orthographic = true
    cam.OrthographicSize = map.HALF_HEIGHT
    cam.ClearFlags = Orrery.CameraClearFlags.SolidColor
    cam.BackgroundColor = SEA
    cam.CullingMask = 1      -- the default layer: the canvas's own camera draws the UI layer
    cam.Depth = 0
    world.camera = cam

    -- The picture moves from the canvas into the world; its graphic stays as the (invisible) pointer catcher.
    local background = ui.image(root, "IslandView/Background")
    local island = Orrery.SceneObject.New("Island")
    island.Transform:SetParent(go.Transform, false)
    local sr = island:AddComponent(Orrery.SpriteRenderer)
    sr.Sprite = background and background.Sprite or nil
    sr.SortingOrder = -1000
    if background ~= nil then
        background.Color = Orrery.Color(1, 1, 1, 0)
        listen(background.SceneObject)
    end

    for slot = 0, 8 do
        local base = "IslandView/Slots/Slot" .. slot
        local rect = ui.rect(root, base)
        if rect ~= nil then
            local a = rect.AnchorMin
            local sgo = Orrery.SceneObject.New("Slot" .. slot)
            sgo.Transform:SetParent(go.Transform, false)
            local wy = (a.Y * PICTURE_H - PICTURE_H / 2) / PPU
            sgo.Transform.LocalPosition = Orrery.Vector3((a.X * PICTURE_W - PICTURE_W / 2) / PPU, wy, 0)
            local building = Orrery.SceneObject.New("Building")
            building.Transform:SetParent(sgo.Transform, false)
            building.Transform.LocalPosition = Orrery.Vector3(0, SPRITE_LIFT, 0)
            local renderer = building:AddComponent(Orrery.SpriteRenderer)
            renderer.SortingOrder = -math.floor(wy * PPU)   -- nearer the bottom of the picture is in front
            local animator = building:AddComponent(Orrery.Animator)
            building:SetActive(false)
            world.slots[slot] = { root = sgo, building = building, renderer = renderer, animator = animator }
            -- The canvas's building picture gives way to the world sprite; its object stays for the layout.
            local flat = ui.image(root, base .. "/Building")
            if flat ~= nil then flat.Enabled = false end
            listen(rect.SceneObject)
        end
    end

    map.attach(cam, ui.rect(root, "IslandView/Slots"), ui.rect(root, "IslandView"))
    UpdateBeat:Add(update)

    -- The effect pictures come in their own bundles; smoke starts once they are in.
    local ticket = world
    ui.preload({ { SMOKE, Orrery.Texture2D }, { SPARKLE, Orrery.Texture2D } }, function(ok)
        if world ~= ticket then return end
        if not ok then ui.log("the effect pictures could not be loaded") end
        world.smoke_material = material("Unlit/Transparent", ui.asset(SMOKE, Orrery.Texture2D))
        world.sparkle_material = material("Particles/Additive", ui.asset(SPARKLE, Orrery.Texture2D))
        for slot, entry in pairs(world.slots) do
            if entry.type == "lumber_mill" then start_smoke(slot) end
        end
        local pending = world.pending_sparkles
        world.pending_sparkles = {}
        for slot in pairs(pending) do M.sparkle(slot) end
    end)
    ui.log("island world made")
end

function M.destroy()
    if world == nil then return end
    UpdateBeat:Remove(update)
    for timer in pairs(world.timers) do TimerUnit.DeleteTimer(timer) end
    map.detach()
    ui.destroy(world.root)
    world = nil
end

function M.camera() return world and world.camera or nil end

local demo_done = false

-- Development: OUTPOST_DEMO_BUILD="lumber_mill:1,farm:3" builds those once the first island shows and
-- OUTPOST_DEMO_ZOOM=1.5 zooms the map camera (demos and screenshots). Gives { { type, slot } ... } to build.
function M.demo()
    if demo_done or world == nil then return {} end
    demo_done = true
    local zoom = tonumber(os.getenv("OUTPOST_DEMO_ZOOM") or "")
    if zoom ~= nil then map.zoom_by(zoom) end
    local list = {}
    for type_name, slot in (os.getenv("OUTPOST_DEMO_BUILD") or ""):gmatch("([%a_]+):(%d+)") do
        list[#list + 1] = { type = type_name, slot = tonumber(slot) }
    end
    return list
end

return M
