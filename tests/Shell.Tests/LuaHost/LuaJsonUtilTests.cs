/*
 * Checks how LuaJsonUtil turns JSON text and native dictionaries into Lua tables, mostly by
 * inspecting the result from Lua, where integer and float, nil and empty table can be told apart.
 * The Lua environment is created first in each test, before a conversion is asked for.
 */
using NLua;
using Veltrano.Utils;

namespace Shell.Tests.LuaHost;

public class LuaJsonUtilTests : HostFixture
{
    const string Doc = """{"a":1,"b":1.5,"c":"x","d":true,"e":null,"f":[1,2,3,4,null,6],"g":{},"h":[],"i":{"j":[{"k":2}]}}""";

    [Fact]
    public void Json_text_becomes_tables_of_the_right_shape_as_seen_from_Lua()
    {
        var env = HostWithEnv().m_luaEnv!;
        env.SetGlobal("doc", Doc);
        // The null in f leaves a hole: index 5 is nil while 6 keeps its place. Empty text gives
        // nil, but a top-level array or broken text gives an empty table.
        var r = env.DoString("""
            local J = CS.Veltrano.Utils.LuaJsonUtil
            local t = J.ParserJson(doc)
            return math.type(t.a), math.type(t.b), t.c, t.d, rawget(t, "e") == nil,
                   t.f[5] == nil and t.f[6] == 6 and t.f[4] == 4, next(t.g) == nil, next(t.h) == nil, t.i.j[1].k,
                   J.ParserJson("") == nil, next(J.ParserJson("[1,2]")) == nil, next(J.ParserJson("{bad")) == nil
            """);
        Assert.Equal(["integer", "float", "x", true, true, true, true, true, 2L, true, true, true], r);
        Assert.Equal(2, Log.Messages(LogLevel.Warning).Count());
        Assert.StartsWith("ParserJson: cannot parse json: {bad", Log.Messages(LogLevel.Warning).Last());
    }

    /// <summary>
    /// The first number is 2^53 + 1, which a double would round to ...992, so equality proves it
    /// stayed an integer. Thirty digits exceed 64 bits and become a float; 1E400 exceeds a double
    /// too, and the table stays empty.
    /// </summary>
    [Theory]
    [InlineData("""{"n":9007199254740993}""", "return math.type(t.n), t.n == 9007199254740993", "integer", true)]
    [InlineData("""{"n":1e3}""", "return math.type(t.n), t.n == 1000", "float", true)]
    [InlineData("""{"n":-0}""", "return math.type(t.n), t.n == 0", "integer", true)]
    [InlineData("""{"n":123456789012345678901234567890}""", "return math.type(t.n), t.n > 1e29", "float", true)]
    [InlineData("""{"n":1E400}""", "return math.type(next(t)), next(t) == nil", null, true)]
    public void Number_edge_cases(string json, string check, string? type, bool ok)
    {
        var env = HostWithEnv().m_luaEnv!;
        env.SetGlobal("t", LuaJsonUtil.ParserJson(json));
        var r = env.DoString(check);
        Assert.Equal(type, r[0]);
        Assert.Equal(ok, r[1]);
    }

    [Fact]
    public void Hostile_nesting_gives_an_empty_table_without_overflowing()
    {
        var env = HostWithEnv().m_luaEnv!;
        // The arrays sit under a key because a top-level array would give an empty table at any
        // depth.
        var deep = "{\"a\":" + string.Concat(Enumerable.Repeat("[", 10_000)) + string.Concat(Enumerable.Repeat("]", 10_000)) + "}";
        using var t = LuaJsonUtil.ParserJson(deep)!;
        env.SetGlobal("t", t);
        Assert.Equal(true, env.DoString("return next(t) == nil")[0]);
    }

    sealed class Custom;

    [Fact]
    public void Native_dictionaries_convert_by_exact_type()
    {
        var env = HostWithEnv().m_luaEnv!;
        var custom = new Custom();
        // Only some exact types become tables: List<object> does, while List<int> and Custom
        // arrive as userdata. The joined "a2" also shows that 2 stayed an integer, since a float
        // would give "a2.0".
        var dict = new Dictionary<string, object>
        {
            ["f"] = 0.5f,
            ["big"] = 1L << 40,
            ["arr"] = new[] { 7, 8 },
            ["list"] = new List<object> { "a", 2 },
            ["ints"] = new List<int> { 1, 2 },
            ["sub"] = new Dictionary<string, object> { ["x"] = true },
            ["obj"] = custom,
        };
        env.SetGlobal("t", LuaJsonUtil.ParserJsonFromDict(dict));
        var r = env.DoString("""
            return t.f, math.type(t.big), t.big == 1 << 40, t.arr[1] + t.arr[2], t.list[1] .. t.list[2],
                   type(t.ints), t.sub.x, type(t.obj)
            """);
        Assert.Equal([0.5, "integer", true, 15L, "a2", "userdata", true, "userdata"], r);
        Assert.Same(custom, env.DoString("return t.obj")[0]);
        Assert.NotNull(LuaJsonUtil.ParserJsonFromDict(null!));
    }

    [Fact]
    public void A_failing_conversion_logs_once_and_keeps_what_came_before()
    {
        var env = HostWithEnv().m_luaEnv!;
        var cyclic = new List<object>();
        // The list contains itself, so its conversion cannot finish. The entry before it survives,
        // and the failure is logged once, not once per level.
        cyclic.Add(cyclic);
        var dict = new Dictionary<string, object> { ["first"] = "kept", ["loop"] = cyclic };
        env.SetGlobal("t", LuaJsonUtil.ParserJsonFromDict(dict));
        Assert.Equal("kept", env.DoString("return t.first")[0]);
        Assert.Single(Log.Messages(LogLevel.Error));
    }
}
