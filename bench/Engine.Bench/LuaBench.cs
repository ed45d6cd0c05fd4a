/*
 * Measures calls from Lua to native code, calls from native code to Lua, and JSON parsing into
 * each side's own tables. Setup builds one Lua environment, compiles two Lua functions and
 * generates the JSON text; the benchmarks only reuse these, and Cleanup disposes the environment.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using LuaCore;
using NLua;
using Veltrano.Utils;

namespace Engine.Bench;

public static class LuaBenchTarget
{
    public static long Add(long a, long b) => a + b;
}

/// <summary>Crossing the Lua boundary, each beside the same work done natively.</summary>
[MemoryDiagnoser]
public class LuaBench
{
    const int Calls = 1000;
    LuaEnv _env = null!;
    LuaFunction _luaLoop = null!;
    LuaFunction _luaAdd = null!;
    Func<long, long, long> _nativeAdd = null!;
    string _json = "";

    [GlobalSetup]
    public void Setup()
    {
        LuaManager.Instance.m_luaEnv = _env = new LuaEnv([typeof(LuaBenchTarget), typeof(LuaJsonUtil)]);
        // Add is looked up once into a local, so the loop times calls and not table lookups. For n
        // = 1000 it returns 500500, as NativeStatic does.
        _luaLoop = (LuaFunction)_env.DoString("""
            local Add = CS.Engine.Bench.LuaBenchTarget.Add
            return function(n) local s = 0 for i = 1, n do s = Add(s, i) end return s end
            """)[0]!;
        _luaAdd = (LuaFunction)_env.DoString("return function(a, b) return a + b end")[0]!;
        _nativeAdd = LuaBenchTarget.Add;
        var sb = new StringBuilder("{\"items\":[");
        // Adds items until the text reaches 1,048,576 characters; the first item gets no leading
        // comma.
        for (int i = 0; sb.Length < 1 << 20; i++)
            sb.Append(i == 0 ? "" : ",").Append("{\"id\":").Append(i).Append(",\"name\":\"item").Append(i)
              .Append("\",\"price\":").Append(i * 0.25).Append(",\"tags\":[\"a\",\"b\"],\"on\":true}");
        _json = sb.Append("]}").ToString();
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(Description = "Lua calls a native static 1000x")]
    public object? LuaToNativeStatic() => _env.Call(_luaLoop, (long)Calls)[0];

    [Benchmark(Description = "native calls the same static 1000x")]
    public long NativeStatic()
    {
        long s = 0;
        for (int i = 1; i <= Calls; i++) s = _nativeAdd(s, i);
        return s;
    }

    [Benchmark(Description = "native calls a Lua function")]
    public object? NativeToLua() => _env.Call(_luaAdd, 1L, 2L)[0];

    [Benchmark(Description = "native calls a native delegate")]
    public long NativeToNative() => _nativeAdd(1, 2);

    [Benchmark(Description = "1 MB JSON to Lua tables")]
    public void JsonToLua()
    {
        // Disposing the table drops its Lua reference, so repeated runs don't keep old results
        // alive.
        using var t = LuaJsonUtil.ParserJson(_json);
    }

    [Benchmark(Description = "1 MB JSON to native dictionaries")]
    public object? JsonToNative() => JsonObjectReader.Parse(_json);
}
