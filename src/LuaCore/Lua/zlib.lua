-- Streams and checksums in the shape of the zlib binding Lua programs know.
local _, native = ...
local error, setmetatable, type = error, setmetatable, type

-- Failures are raised at the line of the game code that called the module function.
local function check(ok, ...)
    if ok then return ... end
    error((...), 3)
end

-- The native stream lives until the Lua function that owns it is collected.
local function owner(id)
    return setmetatable({}, { __gc = function() native.free(id) end })
end

local zlib = {}

-- deflate([level [, windowBits]]) -> stream; stream(input [, "none"|"sync"|"full"|"finish"]) -> deflated, eof, bytes_in, bytes_out
function zlib.deflate(level, windowBits)
    local id = check(native.deflate_new(level, windowBits))
    local keep = owner(id)
    return function(input, flush)
        local out, eof, bytesIn, bytesOut = check(native.deflate(id, input, flush, keep))
        return out, eof, bytesIn, bytesOut
    end
end

-- inflate([windowBits]) -> stream; stream(input) -> inflated, eof, bytes_in, bytes_out
function zlib.inflate(windowBits)
    local id = check(native.inflate_new(windowBits))
    local keep = owner(id)
    return function(input)
        local out, eof, bytesIn, bytesOut = check(native.inflate(id, input, keep))
        return out, eof, bytesIn, bytesOut
    end
end

-- crc32() / adler32() -> compute(input): the running checksum of everything given so far
local function checksum(f, start)
    return function()
        local value = start
        return function(input)
            if type(input) ~= "string" then error("bad argument #1 to 'compute' (string expected, got " .. type(input) .. ")", 2) end
            value = check(f(value, input))
            return value
        end
    end
end
zlib.crc32 = checksum(native.crc32, 0)
zlib.adler32 = checksum(native.adler32, 1)

return zlib
