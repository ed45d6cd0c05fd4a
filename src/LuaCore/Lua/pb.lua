-- Protocol Buffers for Lua tables, by message name, from compiled descriptor sets.
local raising, native = ...
return {
    load = raising.load,
    encode = raising.encode,
    decode = raising.decode,
    clear = raising.clear,
    type = raising.type,
    enum = raising.enum,
}
