-- Native metamethods never raise a Lua error from native code. Each slot of every metatable the binding
-- makes holds one of our native functions, which answers (ok, results...), behind a Lua wrapper that
-- raises the failure from Lua. Metatables are guarded as soon as they are made and locked with
-- __metatable, so Lua can neither read nor replace them.
local safe, reg, rawmeta, lockvalue, pending, nomatch = ...
local error, rawget, rawset, next, type = error, rawget, rawset, next, type

local function check(ok, ...)
    if ok then return ... end
    error((...), 0)
end
local function wrap(raw) return function(...) return check(raw(...)) end end
local function refused() error("this operation is not available on native objects", 2) end

local gc, tostr, setmember = wrap(safe.gc), wrap(safe.tostring), wrap(safe.setmember)
local objectSlots = {
    __gc = gc, __tostring = tostr, __newindex = setmember, __call = wrap(safe.calldelegate),
    __unm = wrap(safe.unm), __add = wrap(safe.add), __sub = wrap(safe.sub), __mul = wrap(safe.mul),
    __div = wrap(safe.div), __mod = wrap(safe.mod), __eq = wrap(safe.eq), __lt = wrap(safe.lt), __le = wrap(safe.le),
}
local slotsOf = {
    [reg.luaNet_class] = { __gc = gc, __tostring = tostr, __index = wrap(safe.getclassmember),
        __newindex = wrap(safe.setclassmember), __call = wrap(safe.construct) },
    [reg.luaNet_function] = { __gc = gc, __call = wrap(safe.runfunction) },
    [reg.luaNet_searchbase] = { __gc = gc, __tostring = tostr, __index = wrap(safe.getbasemember),
        __newindex = wrap(safe.setmember) },
}

local function guard(mt)
    local slots = slotsOf[mt] or objectSlots
    local k, v = next(mt)
    while k ~= nil do
        if type(v) == "function" and (k ~= "__index" or slots.__index ~= nil) then
            rawset(mt, k, slots[k] or refused)
        end
        k, v = next(mt, k)
    end
    rawset(mt, "__metatable", lockvalue)
end

-- Object metatables are made per type, each taking this index function from the registry. A type with
-- generated glue keeps its glued methods in the cache and its glued reads in "getters" (attach below).
local fakenil = {}
local getmember = safe.getmember
local function get(getters, o, k)
    local read = getters[k]
    if read == nil then return false end
    local value, e = read(o)
    if e == nil then return true, value end
    if e ~= nomatch then error(e, 0) end
    return false
end
-- After a miss in the cache: a glued read, else the binding (whose methods are cached).
local function find(o, k, cache, getters)
    if getters ~= nil then
        local found, value = get(getters, o, k)
        if found then return value end
    end
    local value, cached = check(getmember(o, k))
    if cached and cache then
        if value == nil then cache[k] = fakenil else cache[k] = value end
    end
    return value
end
reg.luaNet_indexfunction = function(o, k)
    local mt = rawmeta(o)
    local cache = rawget(mt, "cache")
    local v = cache and cache[k]
    if v ~= nil then
        if v == fakenil then return nil end
        return v
    end
    return find(o, k, cache, rawget(mt, "getters"))
end

for mt in next, slotsOf do guard(mt) end

-- A glued method (static ones too, for publish.lua). It answers its results, or nil and the error, or nil
-- and nomatch for arguments it leaves to the binding: then lookup(...) finds the binding's own method.
local function method(raw, lookup, void)
    local fallback
    local function other(...)
        fallback = fallback or lookup(...)
        return fallback(...)
    end
    if void then
        return function(...)
            local v, e = raw(...)
            if e ~= nil then
                if e == nomatch then return other(...) end
                error(e, 0)
            end
        end
    end
    return function(...)
        local v, e = raw(...)
        if e ~= nil then
            if e == nomatch then return other(...) end
            error(e, 0)
        end
        return v
    end
end

local function instanceMethod(raw, name, void)
    return method(raw, function(self) return check(getmember(self, name)) end, void)
end

-- Gives a guarded object metatable the glue of its type: { name, kind, function, ... }.
local function attach(mt, glue)
    local cache, getters, setters = rawget(mt, "cache"), {}, nil
    if cache == nil then
        cache = {}
        rawset(mt, "cache", cache)
    end
    for i = 1, #glue, 3 do
        local name, kind, raw = glue[i], glue[i + 1], glue[i + 2]
        if kind == 4 or kind == 5 then
            cache[name] = instanceMethod(raw, name, kind == 4)
        elseif kind == 6 then getters[name] = raw
        elseif kind == 7 then
            setters = setters or {}
            setters[name] = raw
        end
    end
    rawset(mt, "getters", getters)
    -- The type's own index function, with its tables at hand.
    rawset(mt, "__index", function(o, k)
        local v = cache[k]
        if v ~= nil then
            if v == fakenil then return nil end
            return v
        end
        local read = getters[k]
        if read ~= nil then
            local value, e = read(o)
            if e == nil then return value end
            if e ~= nomatch then error(e, 0) end
        end
        return find(o, k, cache, nil)
    end)
    if setters then
        rawset(mt, "__newindex", function(o, k, v)
            local set = setters[k]
            if set ~= nil then
                local _, e = set(o, v)
                if e == nil then return end
                if e ~= nomatch then error(e, 0) end
            end
            return setmember(o, k, v)
        end)
    end
end

-- The metatable of a struct Lua holds inline (its bytes in a userdata of its own): the struct's glue, then
-- the binding as for a box, whose native side hands the binding a box of the bytes and copies it back
-- afterwards; operators, equality and tostring go the same way. Such a value has nothing to release.
local function inline(glue, tag, id)
    local mt = {}
    for k, v in next, objectSlots do
        if k ~= "__gc" and k ~= "__call" then mt[k] = v end
    end
    attach(mt, glue)
    rawset(mt, tag, id)
    rawset(mt, "__metatable", lockvalue)
    return mt
end

-- The native side records each metatable made after this point and calls this before Lua runs again.
return function()
    for i = #pending, 1, -1 do
        guard(pending[i])
        pending[i] = nil
    end
end, attach, method, inline
