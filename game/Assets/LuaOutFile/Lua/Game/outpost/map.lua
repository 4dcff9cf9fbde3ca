-- The map camera over the island: drag to pan, the wheel (or a two-finger pinch) to zoom, always inside the
-- island picture. The plots' buttons on the canvas follow the camera, so a tap still lands on the plot it shows.
local M = {}

-- The island picture is 1280 x 720 pixels at 100 pixels a world unit, centred on the world origin.
M.HALF_WIDTH, M.HALF_HEIGHT = 6.4, 3.6
M.MIN_ZOOM, M.MAX_ZOOM = 1, 2.5
M.WHEEL_STEP = 1.15   -- zoom factor per wheel notch
M.DRAG_SLOP = 8       -- pixels a press may move and still be a tap

local camera = nil    -- the Camera component
local slots = nil     -- RectTransform of the plots' container on the canvas
local view = nil      -- RectTransform of the island view the container sits in
local zoom, x, y = 1, 0, 0
local dragged = 0     -- pixels the current press has moved
local pinch = nil     -- distance between the two touches when the pinch began, and the zoom then
local placed = nil    -- where the plots' container was put last

-- Values passed to the engine are copied there: constant ones are made once.
local ORIGIN, UNIT_X = Orrery.Vector3(0, 0, 0), Orrery.Vector3(1, 0, 0)

local function clamp(v, lo, hi)
    if v < lo then return lo end
    if v > hi then return hi end
    return v
end

-- Half the visible width and height in world units at the current zoom.
local function half_view()
    local half_h = M.HALF_HEIGHT / zoom
    local aspect = camera ~= nil and camera.Aspect or (16 / 9)
    return half_h * aspect, half_h
end

-- Keeps the view inside the picture (centred where the picture is smaller than the view).
local function limit()
    zoom = clamp(zoom, M.MIN_ZOOM, M.MAX_ZOOM)
    local hw, hh = half_view()
    local mx, my = math.max(0, M.HALF_WIDTH - hw), math.max(0, M.HALF_HEIGHT - hh)
    x, y = clamp(x, -mx, mx), clamp(y, -my, my)
end

-- Puts the plots' container where the camera shows the picture: the world origin's canvas point and the canvas
-- units a picture pixel covers now.
local function follow()
    if camera == nil or slots == nil or view == nil or IsNull(camera) then return end
    local util = Orrery.RectTransformUtility
    local o = camera:WorldToScreenPoint(ORIGIN)
    local e = camera:WorldToScreenPoint(UNIT_X)
    local a = util.ScreenPointToRectangle(view, Orrery.Vector2(o.X, o.Y), nil)
    local b = util.ScreenPointToRectangle(view, Orrery.Vector2(e.X, e.Y), nil)
    if not a.Placed or not b.Placed then return end
    -- Each read of a struct property makes a new value: read each once.
    local at, bt = a.Local, b.Local
    local ax, ay = at.X, at.Y
    local scale = (bt.X - ax) / 100
    -- Only a real move touches the canvas (a moved rectangle is laid out and drawn again); compared in the units
    -- the canvas shows, so that rounding noise of the camera maths is no move.
    local px, py, ps = math.floor(ax * 100 + 0.5), math.floor(ay * 100 + 0.5), math.floor(scale * 10000 + 0.5)
    if placed ~= nil and placed[1] == px and placed[2] == py and placed[3] == ps then return end
    placed = { px, py, ps }
    slots.AnchoredPosition = at
    slots.LocalScale = Orrery.Vector3(scale, scale, 1)
end

local function apply()
    if camera == nil or IsNull(camera) then return end
    limit()
    camera.OrthographicSize = M.HALF_HEIGHT / zoom
    camera.Transform.Position = Orrery.Vector3(x, y, -10)
    follow()
end

-- Takes the camera and the canvas parts it drives; the view starts whole and centred.
function M.attach(cam, slots_rect, view_rect)
    camera, slots, view = cam, slots_rect, view_rect
    zoom, x, y, dragged, pinch, placed = 1, 0, 0, 0, nil, nil
    if slots ~= nil then
        -- The container is the picture itself from now on: 1280 x 720 canvas units around the view's middle.
        slots.AnchorMin = Orrery.Vector2(0.5, 0.5)
        slots.AnchorMax = Orrery.Vector2(0.5, 0.5)
        slots.Pivot = Orrery.Vector2(0.5, 0.5)
        slots.SizeDelta = Orrery.Vector2(M.HALF_WIDTH * 200, M.HALF_HEIGHT * 200)
    end
    apply()
end

function M.detach()
    camera, slots, view, pinch = nil, nil, nil, nil
end

-- Moves the view by a pointer movement of (dx, dy) screen pixels: the picture follows the finger.
function M.pan_pixels(dx, dy)
    if camera == nil or IsNull(camera) then return end
    local units = (2 * M.HALF_HEIGHT / zoom) / math.max(1, camera.PixelHeight)
    x, y = x - dx * units, y - dy * units
    apply()
end

-- Zooms by `factor` keeping the world point under the screen point (sx, sy) where it is (the middle when nil).
function M.zoom_by(factor, sx, sy)
    if camera == nil or IsNull(camera) then return end
    local before = sx and camera:ScreenToWorldPoint(Orrery.Vector3(sx, sy, 10)) or nil
    zoom = clamp(zoom * factor, M.MIN_ZOOM, M.MAX_ZOOM)
    apply()
    if before ~= nil then
        local after = camera:ScreenToWorldPoint(Orrery.Vector3(sx, sy, 10))
        x, y = x + before.X - after.X, y + before.Y - after.Y
        apply()
    end
end

function M.state() return { zoom = zoom, x = x, y = y } end

-- True while the press that is down (or was just released) moved far enough to be a drag, not a tap.
function M.dragging() return dragged > M.DRAG_SLOP end

-- Pointer listener events on the island's catching graphics: down starts a press, drag pans.
function M.on_down() dragged, pinch = 0, nil end

function M.on_drag(data)
    if data == nil then return end
    local d = data.Delta
    dragged = dragged + math.abs(d.X) + math.abs(d.Y)
    if pinch == nil then M.pan_pixels(d.X, d.Y) end
end

-- The release's click comes before the end of the drag, so the click of a drag still sees it as one.
function M.on_end_drag() dragged = 0 end

local function touch_distance()
    local a, b = Orrery.Input.GetTouch(0).Position, Orrery.Input.GetTouch(1).Position
    return math.sqrt((a.X - b.X) ^ 2 + (a.Y - b.Y) ^ 2), (a.X + b.X) / 2, (a.Y + b.Y) / 2
end

-- Every frame: the wheel over the island zooms; two touches that began on the island pinch.
-- `over_island` tells whether the pointer is on the island (not on a panel).
function M.update(over_island)
    if camera == nil or IsNull(camera) then return end
    apply()   -- the window may have changed size: limits and the plots' buttons follow it
    local input = Orrery.Input
    if input.TouchCount >= 2 and (pinch ~= nil or over_island) then
        local distance, cx, cy = touch_distance()
        if pinch == nil then
            pinch = { distance = math.max(1, distance), zoom = zoom }
            dragged = M.DRAG_SLOP + 1   -- a pinch is never a tap
        else
            M.zoom_by(pinch.zoom * distance / pinch.distance / zoom, cx, cy)
        end
        return
    end
    pinch = nil
    local wheel = input.MouseScrollDelta.Y
    if wheel ~= 0 and over_island then
        local p = input.MousePosition
        M.zoom_by(M.WHEEL_STEP ^ wheel, p.X, p.Y)
    end
end

return M
