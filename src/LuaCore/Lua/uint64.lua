-- The unsigned view of Lua's 64-bit integers.
local raising = ...
return {
    tostring = raising.tostring,
    parse = raising.parse,
    compare = raising.compare,
    divide = raising.divide,
    remainder = raising.remainder,
    tonumber = raising.tonumber,
}
