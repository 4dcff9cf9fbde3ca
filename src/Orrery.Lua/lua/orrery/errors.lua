-- Loaded before everything else: the message handler of every call from C# into Lua, and describe(), which
-- turns any error value into readable text. A table raised with error() keeps its __tostring text or, without
-- one, shows its first fields, so that the log says more than "table: 0x...".
local type, tostring, pcall, next, getmetatable, rawget = type, tostring, pcall, next, getmetatable, rawget
local format, sub, concat, sort = string.format, string.sub, table.concat, table.sort
local traceback = debug.traceback

local MAXFIELDS, MAXKEYS, MAXTEXT = 8, 256, 80

local function short(v)
    local t = type(v)
    if t == "string" then
        if #v > MAXTEXT then v = sub(v, 1, MAXTEXT) .. "..." end
        return format("%q", v)
    elseif t == "table" then
        return "{...}"
    end
    return tostring(v)
end

local function keytext(k)
    if type(k) == "string" and k:match("^[%a_][%w_]*$") then return k end
    return "[" .. short(k) .. "]"
end

-- Numbers (the array part) first, then names, then keys of other types.
local RANK = { number = 1, string = 2, boolean = 3 }

local function order(a, b)
    local ta, tb = type(a), type(b)
    if ta ~= tb then return (RANK[ta] or 4) < (RANK[tb] or 4) end
    if ta == "number" or ta == "string" then return a < b end
    return tostring(a) < tostring(b)
end

local function dump(e)
    local keys, n = {}, 0
    for k in next, e do
        n = n + 1
        if n > MAXKEYS then break end
        keys[n] = k
    end
    sort(keys, order)
    local parts = {}
    for i = 1, #keys do
        if i > MAXFIELDS then
            parts[#parts + 1] = "..."
            break
        end
        local k = keys[i]
        parts[#parts + 1] = keytext(k) .. " = " .. short(e[k])
    end
    return "{" .. concat(parts, ", ") .. "}"
end

local function describe(e)
    local t = type(e)
    if t == "string" then return e end
    if t == "number" or t == "boolean" or t == "nil" then return tostring(e) end
    local mt = getmetatable(e)
    if type(mt) == "table" and rawget(mt, "__tostring") ~= nil then
        local ok, s = pcall(tostring, e)
        if ok and type(s) == "string" then return s end
    end
    if t == "table" then
        local ok, s = pcall(dump, e)
        if ok then return s end
    end
    return tostring(e)
end

local function handler(e)
    if type(e) ~= "string" then
        local ok, s = pcall(describe, e)
        e = ok and s or ("(a " .. type(e) .. " error value)")
    end
    local tb = traceback("", 2)
    return { e, (tb:gsub("^\n", "")) }
end

return { handler = handler, describe = describe }
