-- Offers a built-in module through package.preload: its Lua half gets the native functions twice, once
-- raising failures at the caller's line and once answering true, results... | false, message.
local names, body, native = ...
local error, pairs = error, pairs

local function pass(ok, ...)
    if ok then return ... end
    error((...), 2)
end

local raising = {}
for k, f in pairs(native) do
    -- A tail call: the level of the error above is the line that called the module function.
    raising[k] = function(...) return pass(f(...)) end
end

local module
local function load()
    if module == nil then module = body(raising, native) end
    return module
end
for _, name in pairs(names) do package.preload[name] = load end
