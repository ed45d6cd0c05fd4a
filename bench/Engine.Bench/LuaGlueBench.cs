/*
 * Compares the published class bindings with hand-written C functions by running small Lua loops
 * over both. Setup creates the player and environment, registers the raw functions, sets the
 * globals go and transform, and only then compiles the loops, which are stored by name. Most
 * benchmarks just run one stored loop through RunLoop, and categories pair each row with its
 * baseline. The last category goes the other way: native code calls one kept Lua function through
 * a raw protected call and through a delegate.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using LuaCore;
using NLua;
using LuaState = KeraLua.Lua;
using LuaNativeFunction = KeraLua.LuaFunction;

namespace Engine.Bench;

/// <summary>
/// Lua reaching the published classes, each row beside a raw KeraLua C function doing the same work from
/// the same Lua loop (the row's baseline). Every benchmark is 1000 calls made by one Lua loop.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaGlueBench
{
    public const int Calls = 1000;

    LuaEnv _env = null!;
    Player _player = null!;
    string _dir = "";
    /// <summary>
    /// Loops compiled in Setup and disposed in Cleanup, so no benchmark pays for compiling.
    /// </summary>
    readonly Dictionary<string, LuaFunction> _loops = new();
    LuaFunction _kept = null!;
    Action<long> _keptCallback = null!;
    /// <summary>
    /// Registry slot holding the same function as _kept, so KeptRaw can fetch it without the
    /// wrapper.
    /// </summary>
    int _keptRef;

    // Held here: Lua keeps only their native addresses.
    static readonly LuaNativeFunction RawClamp01 = s =>
    {
        var L = LuaState.FromIntPtr(s);
        double v = L.ToNumber(1);
        L.PushNumber(v < 0 ? 0 : v > 1 ? 1 : v);
        // The number returned tells Lua how many pushed values are results.
        return 1;
    };

    static readonly LuaNativeFunction RawClamp = s =>
    {
        var L = LuaState.FromIntPtr(s);
        // The integer form needs all three arguments to be Lua integers. C(7, 1, 5) comes here and
        // gives 5, while C(0.5, 0.0, 1.0) falls through to the float form and gives 0.5.
        if (L.IsInteger(1) && L.IsInteger(2) && L.IsInteger(3))
        {
            L.PushInteger(Mathf.Clamp((int)L.ToInteger(1), (int)L.ToInteger(2), (int)L.ToInteger(3)));
            return 1;
        }
        L.PushNumber(Mathf.Clamp((float)L.ToNumber(1), (float)L.ToNumber(2), (float)L.ToNumber(3)));
        return 1;
    };

    /// <summary>
    /// The raw functions are static and receive only a state pointer, so they reach the environment
    /// here to turn a Lua value back into its object. Set in Setup and cleared in Cleanup.
    /// </summary>
    static LuaEnv? s_env;

    static readonly LuaNativeFunction RawInstanceId = s =>
    {
        var L = LuaState.FromIntPtr(s);
        L.PushInteger(((GameObject)s_env!.ToObject(L, 1)!).GetInstanceID());
        return 1;
    };

    /// <summary>
    /// Answers three plain numbers instead of a struct; the Lua loop keeps the first and drops the
    /// rest.
    /// </summary>
    static readonly LuaNativeFunction RawPosition = s =>
    {
        var L = LuaState.FromIntPtr(s);
        var p = ((Transform)s_env!.ToObject(L, 1)!).position;
        L.PushNumber(p.x);
        L.PushNumber(p.y);
        L.PushNumber(p.z);
        return 3;
    };

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("glue-bench-").FullName;
        Debug.ResetSinks(console: false);
        _player = new Player(new PlayerOptions { Clock = new ManualClock(), PersistentDataPath = _dir, PackagePath = _dir, RandomSeed = 1 });
        s_env = _env = new LuaEnv(LuaRegistry.Classes);
        var L = _env.State;
        L.Register("rawClamp01", RawClamp01);
        L.Register("rawClamp", RawClamp);
        L.Register("rawInstanceId", RawInstanceId);
        L.Register("rawPosition", RawPosition);
        var go = new GameObject("bench");
        go.transform.position = new Vector3(1, 2, 3);
        _env.SetGlobal("go", go);
        _env.SetGlobal("transform", go.transform);

        Loop("local", "local f = CS.Engine.Mathf.Clamp01; local s = 0 for i = 1, n do s = s + f(0.5) end return s");
        Loop("local raw", "local f = rawClamp01; local s = 0 for i = 1, n do s = s + f(0.5) end return s");
        Loop("inline", "local s = 0 for i = 1, n do s = s + CS.Engine.Mathf.Clamp01(0.5) end return s");
        // Each pass makes two calls, one per form. For n = 1000 the integer calls add 1 + 2 + 3 +
        // 4 + 996 * 5 = 4990 and the float calls add 500, giving 5490.
        Loop("forms", "local C = CS.Engine.Mathf.Clamp; local s = 0 for i = 1, n do s = s + C(i, 1, 5) + C(0.5, 0.0, 1.0) end return s");
        Loop("forms raw", "local C = rawClamp; local s = 0 for i = 1, n do s = s + C(i, 1, 5) + C(0.5, 0.0, 1.0) end return s");
        Loop("range", "local R = CS.Engine.Random.Range; local s = 0 for i = 1, n do s = s + R(1, 6) + R(0.5, 1.5) end return s");
        Loop("instance", "local g = go; local s = 0 for i = 1, n do s = s + g:GetInstanceID() end return s");
        Loop("instance raw", "local g, f = go, rawInstanceId; local s = 0 for i = 1, n do s = s + f(g) end return s");
        Loop("struct", "local t = transform; local s = 0 for i = 1, n do s = s + t.position.x end return s");
        Loop("struct raw", "local t, f = transform, rawPosition; local s = 0 for i = 1, n do local x = f(t) s = s + x end return s");

        // The sum is an upvalue, so it lives in the closure and keeps growing from one run to the
        // next.
        _kept = (LuaFunction)_env.DoString("local s = 0 return function(v) s = s + v end")[0]!;
        _keptCallback = _env.GetCallback<Action<long>>(_kept);
        _env.Push(L, _kept);
        // Ref pops the function pushed just above and returns its slot, leaving the stack as it
        // was.
        _keptRef = L.Ref(KeraLua.LuaRegistry.Index);
    }

    /// <summary>
    /// The chunk is run once and returns the loop function, which is its first result. The body
    /// sees the pass count as n.
    /// </summary>
    void Loop(string name, string body) => _loops[name] = (LuaFunction)_env.DoString("return function(n) " + body + " end")[0]!;

    /// <summary>
    /// Passing Calls as a long makes n a Lua integer, so the loop counter is an integer too, which
    /// the integer forms rely on.
    /// </summary>
    object? RunLoop(string name) => _env.Call(_loops[name], (long)Calls)[0];

    [GlobalCleanup]
    public void Cleanup()
    {
        // The callback, the registry slot and the functions belong to the environment, so they are
        // released before it is disposed.
        LuaEnv.Release(_keptCallback);
        _env.State.Unref(KeraLua.LuaRegistry.Index, _keptRef);
        _kept.Dispose();
        foreach (var f in _loops.Values) f.Dispose();
        _env.Dispose();
        s_env = null;
        _player.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true, Description = "raw C function, from a local"), BenchmarkCategory("1 static, local")]
    public object? StaticLocalRaw() => RunLoop("local raw");

    [Benchmark(Description = "Mathf.Clamp01, from a local"), BenchmarkCategory("1 static, local")]
    public object? StaticLocal() => RunLoop("local");

    /// <summary>
    /// Uses the same raw loop as the first category, so the inline row's ratio also includes
    /// looking up CS.Engine.Mathf.Clamp01 on every pass.
    /// </summary>
    [Benchmark(Baseline = true, Description = "raw C function, from a local"), BenchmarkCategory("2 static, inline")]
    public object? StaticInlineRaw() => RunLoop("local raw");

    [Benchmark(Description = "CS.Engine.Mathf.Clamp01 inline"), BenchmarkCategory("2 static, inline")]
    public object? StaticInline() => RunLoop("inline");

    [Benchmark(Baseline = true, Description = "raw C function with int and float forms"), BenchmarkCategory("3 int and float forms")]
    public object? FormsRaw() => RunLoop("forms raw");

    [Benchmark(Description = "Mathf.Clamp, int and float"), BenchmarkCategory("3 int and float forms")]
    public object? Forms() => RunLoop("forms");

    /// <summary>
    /// Shares the category's baseline, which clamps instead of drawing random numbers.
    /// </summary>
    [Benchmark(Description = "Random.Range, int and float"), BenchmarkCategory("3 int and float forms")]
    public object? Range() => RunLoop("range");

    [Benchmark(Baseline = true, Description = "raw C function on the object"), BenchmarkCategory("4 instance method")]
    public object? InstanceRaw() => RunLoop("instance raw");

    [Benchmark(Description = "go:GetInstanceID()"), BenchmarkCategory("4 instance method")]
    public object? Instance() => RunLoop("instance");

    [Benchmark(Baseline = true, Description = "raw C function answering x, y, z"), BenchmarkCategory("5 struct property")]
    public object? StructRaw() => RunLoop("struct raw");

    [Benchmark(Description = "transform.position.x"), BenchmarkCategory("5 struct property")]
    public object? Struct() => RunLoop("struct");

    [Benchmark(Baseline = true, Description = "raw lua_pcall of the function, 1000x"), BenchmarkCategory("6 native calls a kept Lua function")]
    public void KeptRaw()
    {
        var L = _env.State;
        for (long i = 0; i < Calls; i++)
        {
            L.RawGetInteger(KeraLua.LuaRegistry.Index, _keptRef);
            L.PushInteger(i);
            // One argument, no results and no message handler. A failed call leaves its error
            // value on the stack, and the pop keeps the stack from growing over the loop.
            if (L.PCall(1, 0, 0) != KeraLua.LuaStatus.OK) L.Pop(1);
        }
    }

    [Benchmark(Description = "its callback delegate, 1000x"), BenchmarkCategory("6 native calls a kept Lua function")]
    public void Kept()
    {
        // Passes the same values 0 to 999 as KeptRaw, so either run adds 499500 to the closure's
        // sum.
        for (long i = 0; i < Calls; i++) _keptCallback(i);
    }
}
