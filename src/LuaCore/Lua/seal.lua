-- Closes the environment to everything but the published classes and the game's own modules.
local native = ...
local type, select, concat, error, find, tostring, getmetatable = type, select, table.concat, error, string.find, tostring, getmetatable
local open, stdin = io.open, io.stdin

-- typeof answers the type of a published class and refuses anything else, so a misspelt or unpublished
-- class fails where it is named instead of reaching native code as nil. The class tables of CS do the same
-- for a name that is not there.
local rawtypeof, classProxy, resolve = native.typeof, native.classproxy, native.resolve
function typeof(class)
    local t = rawtypeof(classProxy(class))
    if t == nil then error("typeof: not a published class: " .. tostring(class), 2) end
    return t
end
local setmetatable, rawget, next = setmetatable, rawget, next
local function closeNamespace(t, path)
    for k, v in next, t do
        if type(v) == "table" and getmetatable(v) == nil then closeNamespace(v, path .. "." .. k) end
    end
    setmetatable(t, { __index = function(_, k)
        local class = resolve(t, k)
        if class ~= nil then return class end
        error(path .. "." .. tostring(k) .. " is not a published class", 2)
    end })
end
closeNamespace(CS, "CS")
luanet = nil
package.loaded.luanet = nil

-- Modules come only from package.preload and the game's loaders (added after this): no file or C
-- searcher, no loadlib, and the search paths are not read by anything.
local searchers = package.searchers
for i = #searchers, 2, -1 do searchers[i] = nil end
package.loadlib = nil
package.path = ""
package.cpath = ""

-- Chunks are Lua source only: a binary chunk can crash the Lua machine.
local loadtext = native.loadtext
function load(chunk, name, mode, ...)
    if type(chunk) == "function" then
        local parts = {}
        while true do
            local piece = chunk()
            if piece == nil or piece == "" then break end
            if type(piece) ~= "string" then return nil, "reader function must return a string" end
            parts[#parts + 1] = piece
        end
        chunk, name = concat(parts), name or "=(load)"
    elseif type(chunk) ~= "string" then
        error("bad argument #1 to 'load' (string expected, got " .. type(chunk) .. ")", 2)
    elseif name == nil then
        name = chunk
    end
    if type(mode) == "string" and not find(mode, "t", 1, true) then
        return nil, "attempt to load a text chunk (mode is '" .. mode .. "')"
    end
    return loadtext(chunk, name, select("#", ...) > 0, (...))
end

function loadfile(filename, mode, ...)
    local text, chunkname
    if filename == nil then
        text, chunkname = stdin:read("a"), "=stdin"
    else
        local f, err = open(filename, "rb")
        if not f then return nil, "cannot open " .. err end
        text, chunkname = f:read("a"), "@" .. filename
        f:close()
    end
    -- A first line starting with '#' is skipped, keeping the line numbers.
    if text:sub(1, 1) == "#" then text = "--" .. text end
    return load(text, chunkname, mode, ...)
end

function dofile(filename)
    local f, err = loadfile(filename)
    if not f then error(err, 0) end
    return f()
end

-- Native metatables stay locked to the debug library too; the registry holds every native handle.
debug.getmetatable = native.getmetatable
local setmeta = native.setmetatable
debug.setmetatable = function(value, mt)
    local ok, err = setmeta(value, mt)
    if not ok then error(err, 2) end
    return value
end
debug.getregistry = nil
