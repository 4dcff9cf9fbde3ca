-- Per-frame events for scripts: UpdateBeat, LateUpdateBeat and FixedUpdateBeat. Handlers are added with
-- Beat:Add(fn [, self]) and removed with Beat:Remove(fn [, self]); adding or removing while the event runs
-- takes effect from the next dispatch. A failing handler is reported and the others still run.
local report, describe = ...
local xpcall, traceback = xpcall, debug.traceback
-- Error values of any type as text (a table keeps its __tostring or shows its first fields).
describe = describe or tostring

local Event = {}
Event.__index = Event

local function new(name)
    return setmetatable({ name = name, list = {}, dirty = false }, Event)
end

function Event:Add(fn, obj)
    local list = {}
    for i = 1, #self.list do list[i] = self.list[i] end
    list[#list + 1] = { fn, obj }
    self.list = list
end

function Event:Remove(fn, obj)
    local list = {}
    local removed = false
    for i = 1, #self.list do
        local h = self.list[i]
        if not removed and h[1] == fn and h[2] == obj then
            removed = true
        else
            list[#list + 1] = h
        end
    end
    self.list = list
    return removed
end

function Event:Count() return #self.list end

local function onerror(e) return traceback(describe(e), 2) end

function Event:Dispatch(...)
    local list = self.list
    for i = 1, #list do
        local h = list[i]
        local ok, err
        if h[2] ~= nil then
            ok, err = xpcall(h[1], onerror, h[2], ...)
        else
            ok, err = xpcall(h[1], onerror, ...)
        end
        if not ok then report(self.name, err) end
    end
end

UpdateBeat = new("UpdateBeat")
LateUpdateBeat = new("LateUpdateBeat")
FixedUpdateBeat = new("FixedUpdateBeat")

local M = {}

function M.update(dt, unscaled) UpdateBeat:Dispatch(dt, unscaled) end

function M.lateUpdate() LateUpdateBeat:Dispatch() end

function M.fixedUpdate(dt) FixedUpdateBeat:Dispatch(dt) end

return M
