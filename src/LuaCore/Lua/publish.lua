-- Builds CS.<namespace>.<Class> with the binding's own class proxies; answers the function that publishes
-- one class. The binding's loader is taken away afterwards (seal.lua).
local CS = {}
_G.CS = CS
local import, load, bysig = luanet.import_type, luanet.load_assembly, luanet.get_method_bysig
local mathtype, select, unpack, ipairs, pairs = math.type, select, table.unpack, ipairs, pairs
local classMeta = ...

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

return function(asm, full, path, overloads)
    load(asm)
    local proxy = import(full)
    if proxy == nil then return false end
    local t = CS
    for i = 1, #path - 1 do
        local seg = path[i]
        t[seg] = t[seg] or {}
        t = t[seg]
    end
    t[path[#path]] = proxy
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
