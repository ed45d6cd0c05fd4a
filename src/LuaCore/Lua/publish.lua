-- Builds CS.<namespace>.<Class> with the binding's own class proxies; answers the function that publishes
-- one class. The binding's loader is taken away afterwards (seal.lua).
local CS = {}
_G.CS = CS
local import, load, bysig = luanet.import_type, luanet.load_assembly, luanet.get_method_bysig
local mathtype, select, unpack, ipairs, pairs = math.type, select, table.unpack, ipairs, pairs
local classMeta, nomatch, lockvalue, method = ...
local error, tostring, setmetatable, type = error, tostring, setmetatable, type

-- The binding ranks a float overload above an int one whatever the Lua value, so Range(1, 6) would draw
-- a float: where a static method has an all-int and an all-float form of one arity, Lua integers (in the
-- int range) take the int form and any other number the float form.
local numeric = {}
local function isInt(v) return mathtype(v) == "integer" and v >= -2147483648 and v <= 2147483647 end
local function dispatcher(proxy, name, forms)
    return function(...)
        local n = select("#", ...)
        local form = forms[n]
        if form == nil then return numeric.index(proxy, name)(...) end
        for i = 1, n do
            if not isInt((select(i, ...))) then return form.float(...) end
        end
        return form.int(...)
    end
end

local index = rawget(classMeta, "__index")
numeric.index = index
rawset(classMeta, "__index", function(c, k)
    local own = numeric[c]
    local f = own and own[k]
    if f ~= nil then return f end
    return index(c, k)
end)

-- A class with generated glue is a plain table of its glued functions, made on first use; what the glue
-- does not serve goes on to the binding's proxy.
local proxyOf = {}
local function classTable(proxy, glue)
    local t, getters, setters = {}, {}, {}
    for i = 1, #glue, 3 do
        local name, kind, raw = glue[i], glue[i + 1], glue[i + 2]
        if kind <= 1 then t[name] = method(raw, function() return proxy[name] end, kind == 0)
        elseif kind == 2 then getters[name] = raw
        else setters[name] = raw end
    end
    setmetatable(t, {
        __index = function(_, k)
            local get = getters[k]
            if get == nil then return proxy[k] end
            local v, e = get()
            if e ~= nil then error(e, 0) end
            return v
        end,
        __newindex = function(_, k, v)
            local set = setters[k]
            if set ~= nil then
                local _, e = set(v)
                if e == nil then return end
                if e ~= nomatch then error(e, 0) end
            end
            proxy[k] = v
        end,
        __call = function(_, ...) return proxy(...) end,
        __tostring = function() return tostring(proxy) end,
        __metatable = lockvalue,
    })
    proxyOf[t] = proxy
    return t
end

-- pending[namespace table][name]: the glue of a class not yet used
local pending = {}

local function publish(asm, full, path, overloads, glue)
    load(asm)
    local proxy = import(full)
    if proxy == nil then return false end
    local t = CS
    for i = 1, #path - 1 do
        local seg = path[i]
        t[seg] = t[seg] or {}
        t = t[seg]
    end
    if glue == nil then
        t[path[#path]] = proxy
    else
        pending[t] = pending[t] or {}
        pending[t][path[#path]] = { proxy, glue }
    end
    local byName = {}
    for _, o in ipairs(overloads) do
        local ints, floats = {}, {}
        for i = 1, o.n do ints[i] = "System.Int32"; floats[i] = o.float end
        local forms = byName[o.name]
        if forms == nil then
            forms = {}
            byName[o.name] = forms
        end
        forms[o.n] = { int = bysig(proxy, o.name, unpack(ints)), float = bysig(proxy, o.name, unpack(floats)) }
    end
    for name, forms in pairs(byName) do
        numeric[proxy] = numeric[proxy] or {}
        numeric[proxy][name] = dispatcher(proxy, name, forms)
    end
    return true
end

-- The class of that name in a namespace table, made now if it has glue; nil if there is none.
local function resolve(ns, name)
    local waiting = pending[ns]
    local entry = waiting and waiting[name]
    if entry == nil then return nil end
    waiting[name] = nil
    local class = classTable(entry[1], entry[2])
    rawset(ns, name, class)
    return class
end

-- What typeof and native code see for a class: the binding's proxy.
local function proxyFor(class) return proxyOf[class] or class end

return { publish = publish, resolve = resolve, proxy = proxyFor, pending = pending }
