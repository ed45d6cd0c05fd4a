/*
 * Checks the Lua module that treats signed 64-bit integers as unsigned, with one script whose
 * results are compared in order.
 */
using LuaCore.Modules;

namespace LuaCore.Tests;

public class UInt64ModuleTests
{
    [Fact]
    public void Gives_the_unsigned_view_of_Lua_integers_and_back()
    {
        using var env = new LuaEnv([]);
        env.Preload(new UInt64Module());
        var r = env.DoString("""
            local u = require("uint64")
            local function try(f) local ok, e = pcall(f) return e end
            return u.tostring(-1), u.tostring(math.mininteger), u.tostring(42),
                   u.parse("18446744073709551615"), u.parse(" 9223372036854775808 ") == math.mininteger, u.parse("0xFFFFFFFFFFFFFFFE"),
                   u.parse("18446744073709551616"), select(2, u.parse("-1")),
                   u.compare(-1, 1), u.compare(1, -1), u.compare(5, 5), math.ult(1, -1),
                   u.divide(-1, 16) == 0x0FFFFFFFFFFFFFFF, u.remainder(-1, 10), u.tonumber(-1) == 2.0^64,
                   try(function() u.divide(1, 0) end), try(function() u.tostring("x") end)
            """);
        Assert.Equal<object?>(["18446744073709551615", "9223372036854775808", "42", -1L, true, -2L, null, "'-1' is not an unsigned 64-bit integer",
            1L, -1L, 0L, true, true, 5L, true, "[string \"chunk\"]:8: attempt to perform 'n//0'",
            "[string \"chunk\"]:8: bad argument #1 to 'tostring' (number expected, got string)"], r);
    }
}
