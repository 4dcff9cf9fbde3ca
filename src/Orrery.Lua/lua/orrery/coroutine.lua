-- Frame-suspension helpers. Inside a coroutine, WaitForSeconds/WaitForFixedUpdate/WaitForEndOfFrame/Yield
-- park it on an engine stepwise task and resume it when the wait is over. Coroutines made by WrapLuaCoroutine
-- are driven by C# instead: there the helpers yield the engine's wait objects to the C# side.
local native = ...
local wait, stop, waitobject, enumerator = native.wait, native.stop, native.waitobject, native.enumerator
-- Error values of any type as text (a table keeps its __tostring or shows its first fields).
local describe = native.describe
local running, yield, create, resume, status = coroutine.running, coroutine.yield, coroutine.create, coroutine.resume, coroutine.status
local error, type, tostring, unpack, select = error, type, tostring, unpack, select
local traceback = debug.traceback

local driven = setmetatable({}, { __mode = "k" })

local KIND_FRAME, KIND_SECONDS, KIND_FIXED, KIND_END, KIND_OBJECT, KIND_FRAMES = 0, 1, 2, 3, 4, 5

local function suspend(kind, arg)
    local co = running()
    if co == nil then
        error("the wait helpers can only be called inside a coroutine", 3)
    end
    if driven[co] then
        return yield(waitobject(kind, arg))
    end
    wait(co, kind, arg)
    return yield()
end

function WaitForSeconds(seconds) return suspend(KIND_SECONDS, seconds) end

function WaitForFixedUpdate() return suspend(KIND_FIXED) end

function WaitForEndOfFrame() return suspend(KIND_END) end

-- Yield(): one frame; Yield(n): n frames; Yield(op): until an engine operation, task or waitable is done.
function Yield(x)
    if x == nil then return suspend(KIND_FRAME) end
    if type(x) == "number" then return suspend(KIND_FRAMES, x) end
    return suspend(KIND_OBJECT, x)
end

function StopCoroutine(co)
    if co ~= nil then stop(co) end
end

-- Starts f as a coroutine; its first step runs inside this call, like an engine task.
function StartCoroutine(f, ...)
    local co = create(f)
    local ok, err = resume(co, ...)
    if not ok then error(traceback(co, describe(err)), 2) end
    return co
end

-- A C# enumerator (for Behaviour.StartTask and friends) that runs f as a coroutine, one step per MoveNext.
function WrapLuaCoroutine(f, ...)
    local n, args = select("#", ...), { ... }
    local co = create(function() return f(unpack(args, 1, n)) end)
    driven[co] = true
    local function step()
        local ok, v = resume(co)
        if not ok then error(traceback(co, describe(v)), 0) end
        if status(co) == "dead" then return false end
        return true, v
    end
    return enumerator(step)
end

local M = {}

-- Called by the host when a parked coroutine's wait is over.
function M.resume(co)
    local ok, err = resume(co)
    if not ok then error(traceback(co, describe(err)), 0) end
end

return M
