-- First chunk of every state. C# callbacks never raise Lua errors themselves: on failure they return the
-- marker ERR followed by the message, and the wrappers below raise it in Lua, where it is safe to do so.
local ERR, natives = ...
local error, type, rawget, rawset, setmetatable, pairs, tostring = error, type, rawget, rawset, setmetatable, pairs, tostring
local gmatch = string.gmatch

local B = { maxflushes = 8, mcodekb = 2048, maxnesting = 10000 }

function B.wrap0(f)
    return function(...)
        local r, e = f(...)
        if r == ERR then error(e, 2) end
    end
end

function B.wrap1(f)
    return function(...)
        local r, e = f(...)
        if r == ERR then error(e, 2) end
        return r
    end
end

-- check runs as a tail call of the wrapper, which leaves no frame of its own: level 2 is the wrapper's caller.
local function check(r, ...)
    if r == ERR then error((...), 2) end
    return r, ...
end

function B.wrapn(f)
    return function(...)
        return check(f(...))
    end
end

-- B.fixed(f, n, returns): the wrapper of a member with exactly n arguments (self included) and no defaults.
-- It has fixed parameters, which LuaJIT calls much faster than a vararg function. Arguments past the n-th
-- that are not nil (two are looked at) go to f as they are, so that f raises its usual error for them;
-- trailing nils count as absent, as they do for any Lua function with fixed parameters.
local fixedmakers = {}
function B.fixed(f, n, returns)
    local key = n * 2 + (returns and 1 or 0)
    local make = fixedmakers[key]
    if make == nil then
        local names = {}
        for i = 1, n do names[i] = "a" .. i end
        local args = table.concat(names, ", ")
        local all = n > 0 and args .. ", x1, x2" or "x1, x2"
        make = assert(load(
            "local f, ERR, error = ...\n" ..
            "return function(" .. all .. ")\n" ..
            "    if x1 ~= nil or x2 ~= nil then\n" ..
            "        local r, e = f(" .. all .. ")\n" ..
            "        if r == ERR then error(e, 2) end\n" ..
            "        return r\n" ..
            "    end\n" ..
            "    local r, e = f(" .. args .. ")\n" ..
            "    if r == ERR then error(e, 2) end\n" ..
            (returns and "    return r\n" or "") ..
            "end\n", "=orrery/binding"))
        fixedmakers[key] = make
    end
    return make(f, ERR, error)
end

-- B.each(f, pull): calls f with every argument list that pull returns (true and the arguments; nothing at the
-- end; or the error marker and a message), all in one protected call from C#.
function B.each(f, pull)
    while true do
        local more, a, b, c, d = pull()
        if more ~= true then
            if more == ERR then error(a, 2) end
            return
        end
        f(a, b, c, d)
    end
end

-- Finds or creates the nested tables of a dotted path below the globals.
local function ensure(path)
    local t = _G
    for part in gmatch(path, "[^%.]+") do
        local n = rawget(t, part)
        if n == nil then
            n = {}
            rawset(t, part, n)
        end
        t = n
    end
    return t
end
B.ensure = ensure

-- Plain number and boolean members (fields, auto-properties) are read and written through the FFI, which compiled
-- code calls directly: setdirect(userdata, id, value, isboolean) returns 0 once written, getdirect(userdata, id,
-- status) returns the value and sets status[0] to 1 (a number) or 2 (a boolean, non-zero is true). Any other
-- outcome takes the normal path, which raises the usual errors. Only while the JIT compiler runs: FFI calls from
-- the interpreter cost more than the C functions of the normal path.
local direct, setdirect, getdirect, status = false, nil, nil, nil
if jit and jit.status() and natives.directset ~= nil then
    local ok, ffi = pcall(require, "ffi")
    if ok then
        setdirect = ffi.cast("int (*)(void *, int, double, int)", natives.directset)
        getdirect = ffi.cast("double (*)(void *, int, int *)", natives.directget)
        status = ffi.new("int[1]")
        direct = true
        -- The direct path follows the whole compiler being switched off (jit.off()) and on (jit.on()). The
        -- wrappers keep jit.on(true) and jit.off(true) meaning the function that calls them.
        local getinfo = debug.getinfo
        local function follow(switch, on)
            return function(f, ...)
                if f == nil then
                    direct = on
                    return switch()
                end
                if f == true then f = getinfo(2, "f").func end
                return switch(f, ...)
            end
        end
        jit.on, jit.off = follow(jit.on, true), follow(jit.off, false)
    end
end

-- Builds the class table at `path` and returns the metatable for its instances.
-- m: instance methods; g/s: instance getters/setters (raw callbacks); sm: static functions (wrapped);
-- sg/ss: static getters/setters (raw); meta: wrapped metamethods; iget/iset: indexer (raw) or nil;
-- ds/dg: ids of the members written and read directly (see above).
function B.class(path, name, m, g, s, sm, sg, ss, meta, iget, iset, callable, ds, dg)
    local cls = ensure(path)
    for k, v in pairs(m) do rawset(cls, k, v) end
    for k, v in pairs(sm) do rawset(cls, k, v) end
    local mt = {}
    for k, v in pairs(meta) do mt[k] = v end
    mt.__index = function(self, k)
        local f = m[k]
        if f ~= nil then return f end
        if direct then
            local id = dg[k]
            if id ~= nil and type(self) == "userdata" then
                local v = getdirect(self, id, status)
                local st = status[0]
                if st == 1 then return v end
                if st == 2 then return v ~= 0 end
            end
        end
        f = g[k]
        if f ~= nil then
            local r, e = f(self)
            if r == ERR then error(e, 2) end
            return r
        end
        if iget ~= nil and type(k) == "number" then
            local r, e = iget(self, k)
            if r == ERR then error(e, 2) end
            return r
        end
        -- __base: the metatable of the nearest bound base class, set by the registry.
        local base = rawget(mt, "__base")
        if base ~= nil then return base.__index(self, k) end
        return nil
    end
    -- Keys without a setter find this one, so that a write costs one lookup and one call.
    -- Level 3 is the code doing the assignment (this function runs below __newindex).
    local function unknown(self, k, v)
        if iset ~= nil and type(k) == "number" then
            local r, e = iset(self, k, v)
            if r == ERR then error(e, 3) end
            return
        end
        if g[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 3) end
        -- __base: the metatable of the nearest bound base class, set by the registry.
        local base = rawget(mt, "__base")
        if base ~= nil then return base.__newindex(self, k, v) end
        error(name .. " has no member " .. tostring(k) .. " to set", 3)
    end
    setmetatable(s, { __index = function() return unknown end })
    mt.__newindex = function(self, k, v)
        if direct then
            local id = ds[k]
            if id ~= nil and type(self) == "userdata" then
                local tv = type(v)
                if tv == "number" then
                    if setdirect(self, id, v, 0) == 0 then return end
                elseif tv == "boolean" then
                    if setdirect(self, id, v and 1 or 0, 1) == 0 then return end
                end
            end
        end
        local r, e = s[k](self, k, v)
        if r == ERR then error(e, 2) end
    end
    if callable then
        local invoke = m.Invoke
        mt.__call = function(self, ...) return invoke(self, ...) end
    end
    mt.__name = name
    setmetatable(cls, {
        __index = function(_, k)
            local f = sg[k]
            if f ~= nil then
                local r, e = f()
                if r == ERR then error(e, 2) end
                return r
            end
            return nil
        end,
        __newindex = function(t, k, v)
            local f = ss[k]
            if f ~= nil then
                local r, e = f(t, k, v)
                if r == ERR then error(e, 2) end
                return
            end
            if sg[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
            rawset(t, k, v)
        end,
        __tostring = function() return "class " .. name end,
        __call = function(t, ...)
            local new = rawget(t, "New")
            if new == nil then error(name .. " cannot be constructed", 2) end
            return new(...)
        end,
    })
    return mt
end

-- Sources come from the current source loader; C modules (cjson, lpeg) from the C module folder.
local loadsource = natives.loadsource
local loaders = package.loaders
local preload, cloader, crootloader = loaders[1], loaders[3], loaders[4]
for i = #loaders, 1, -1 do loaders[i] = nil end
loaders[1] = preload
loaders[2] = cloader
loaders[3] = crootloader
loaders[4] = function(name)
    local chunk, e = loadsource(name)
    if chunk == ERR then error(e, 0) end
    return chunk
end
package.path = ""

local isdestroyed = natives.isdestroyed
-- True for nil and for a bound object whose engine object was destroyed (or that C# has released).
function IsNull(o)
    if o == nil then return true end
    if type(o) == "userdata" then return isdestroyed(o) end
    return false
end

function typeof(cls)
    if type(cls) == "table" then return rawget(cls, "__type") end
    return nil
end

-- LuaJIT places compiled traces within 1 GB of its own code, and the .NET runtime reserves much of that range.
-- C# keeps the free part of it reserved and opens it (codespace(true)) only while LuaJIT needs a new code area:
-- for this state's first trace, compiled right here, and after each flush. One area holds all of a state's code,
-- so no area is ever needed between flushes. Should placing code still fail, every try flushes all traces;
-- after several flushes in a row without a trace compiled in between, the compiler is switched off and the
-- interpreter keeps running at full interpreter speed instead.
if jit and jit.attach and jit.status() then
    local fruitless, warn, codespace, opened = 0, natives.warn, natives.codespace, false
    jit.opt.start("sizemcode=" .. B.mcodekb, "maxmcode=" .. B.mcodekb)
    jit.attach(function(what)
        if what == "flush" then
            fruitless = fruitless + 1
            if fruitless == B.maxflushes then
                jit.off()
                direct = false
                if opened then
                    opened = false
                    codespace(false)
                end
                warn("LuaJIT could not place compiled code (address space crowded or machine-code limit reached); continuing without the JIT compiler")
                return
            end
            codespace(true)
            opened = true
        elseif what == "stop" then
            fruitless = 0
            if opened then
                opened = false
                codespace(false)
            end
        end
    end, "trace")
    codespace(true)
    opened = true
    local n = 0
    for i = 1, 1000 do n = n + i end
end

-- A __gc finalizer that raises makes LuaJIT throw its error out of whatever allocated at that moment, which
-- compiled code does not survive. Finalizers set on the metatables of newproxy(true) and by ffi.gc therefore run
-- in protected mode; their errors are logged as warnings. (Finalizers set through debug.setmetatable are not seen.)
do
    local warn, describe, pcall = natives.warn, natives.describe, pcall
    local function guard(f)
        if type(f) ~= "function" then return f end
        return function(...)
            local ok, e = pcall(f, ...)
            if not ok then warn("error in a __gc finalizer: " .. describe(e)) end
        end
    end
    local rawnewproxy, getmetatable = newproxy, getmetatable
    if rawnewproxy ~= nil then
        local guarded = { __newindex = function(t, k, v)
            if k == "__gc" then v = guard(v) end
            rawset(t, k, v)
        end }
        newproxy = function(x)
            local p = rawnewproxy(x)
            if x == true then setmetatable(getmetatable(p), guarded) end
            return p
        end
    end
    local ok, ffi = pcall(require, "ffi")
    if ok and ffi.gc ~= nil then
        local rawgc = ffi.gc
        ffi.gc = function(cdata, f) return rawgc(cdata, guard(f)) end
    end
end

-- LuaJIT sets no limit of its own on coroutines resumed inside coroutines: a script recursing through
-- coroutine.wrap or coroutine.resume runs until the process dies (past a million or so levels). Resuming more
-- than B.maxnesting coroutines inside each other fails instead, as errors of resume and wrap do.
do
    local rawresume, rawwrap, pcall = coroutine.resume, coroutine.wrap, pcall
    local depth, limit = 0, B.maxnesting
    local toodeep = "coroutines nested too deep (more than " .. limit .. " resumed inside each other)"
    local function leave(...)
        depth = depth - 1
        return ...
    end
    coroutine.resume = function(co, ...)
        if depth >= limit then return false, toodeep end
        depth = depth + 1
        return leave(rawresume(co, ...))
    end
    local function unwrap(ok, ...)
        depth = depth - 1
        if ok then return ... end
        error((...), 0)
    end
    coroutine.wrap = function(f)
        local w = rawwrap(f)
        return function(...)
            if depth >= limit then error(toodeep, 2) end
            depth = depth + 1
            return unwrap(pcall(w, ...))
        end
    end
end

return B
