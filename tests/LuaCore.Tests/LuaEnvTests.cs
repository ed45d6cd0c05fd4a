/*
 * Checks LuaEnv from the host's side: what Lua can reach, how values and bytes cross, how failures
 * are reported, and whether calls and callbacks release what they hold. Tests create their own
 * environment, mostly through NewEnv, and dispose of it at the end. The chunks wrap steps that may
 * fail in pcall and return flags or messages for the asserts. Two tests use Leak to put the
 * registry or a raw metatable in a Lua global, which must happen before the chunk that scans it.
 * Probe's static members are shared between environments, so a test that checks Calls, Kept or
 * Pending sets it first.
 */
using LuaCore.Binding;
using NLua;

namespace LuaCore.Tests;

public class LuaEnvTests
{
    /// <summary>
    /// GlobalProbeBase is not in the list, which lets a test use it as an unpublished class.
    /// </summary>
    static LuaEnv NewEnv() => new([typeof(Probe), typeof(Holder), typeof(GlobalProbe)]);

    /// <summary>
    /// GlobalProbeBase shares a namespace with Probe, so its refusal shows that a class must be
    /// listed itself; a listed neighbour does not open the namespace. luanet must be nil.
    /// </summary>
    [Fact]
    public void Publishes_only_the_listed_classes_under_CS()
    {
        using var env = NewEnv();
        var r = env.DoString("""
            local function try(f) local ok, e = pcall(f) return ok and "reached" or e end
            return CS.LuaCore.Tests.Probe.Add(2, 3), CS.GlobalProbe.Hello(), luanet, package.cpath,
                   try(function() return CS.LuaCore.Tests.GlobalProbeBase end), try(function() return CS.System end)
            """);
        Assert.Equal(5L, r[0]);
        Assert.Equal("hi", r[1]);
        Assert.Null(r[2]);
        Assert.Equal("", r[3]);
        Assert.EndsWith("CS.LuaCore.Tests.GlobalProbeBase is not a published class", (string)r[4]!);
        Assert.EndsWith("CS.System is not a published class", (string)r[5]!);
    }

    /// <summary>
    /// The scan follows table values from _G and the registry. seen is needed because tables refer
    /// back to themselves, as _G._G does, and the recursion would not end. Keys that match a
    /// loader's name are recorded with their path, so a failing assert shows where the loader was
    /// found.
    /// </summary>
    [Fact]
    public void No_loader_of_native_types_is_left_anywhere_reachable()
    {
        using var env = NewEnv();
        Leak.Registry(env, "R");
        var r = env.DoString("""
            local seen, hits = {}, {}
            local function scan(t, p)
                if seen[t] then return end
                seen[t] = true
                for k, v in pairs(t) do
                    if k == "import_type" or k == "load_assembly" or k == "luanet" then hits[#hits + 1] = p .. "." .. tostring(k) end
                    if type(v) == "table" then scan(v, p .. "." .. tostring(k)) end
                end
            end
            scan(_G, "_G"); scan(R, "R")
            return table.concat(hits, " "), pcall(require, "luanet")
            """);
        Assert.Equal("", r[0]);
        Assert.Equal(false, r[1]);
    }

    /// <summary>
    /// typeof takes the class table itself; a type name in a string and an instance are both
    /// refused. The type it gives can be held and passed to native code, but results 3 to 6, which
    /// read members of a type or set one, must fail with the denial text.
    /// </summary>
    [Fact]
    public void Typeof_gives_a_published_class_but_types_lead_nowhere_else()
    {
        using var env = NewEnv();
        Probe.Kept = null;
        var r = env.DoString("""
            local t = typeof(CS.LuaCore.Tests.Holder)
            CS.LuaCore.Tests.Probe.Keep(t)
            local function try(f) local ok, e = pcall(f) return ok and "reached" or tostring(e) end
            return t, try(function() return typeof("System.IO.File") end), try(function() return typeof(CS.LuaCore.Tests.Holder()) end),
                try(function() return t.Assembly end),
                try(function() return t:GetMethod("Get") end),
                try(function() return CS.LuaCore.Tests.Holder():GetType().Assembly:GetType("System.IO.File") end),
                try(function() t.Name = "x" end)
            """);
        Assert.Same(typeof(Holder), r[0]);
        Assert.Same(typeof(Holder), Probe.Kept);
        Assert.Contains("typeof: not a published class: System.IO.File", (string)r[1]!);
        Assert.Contains("typeof: not a published class", (string)r[2]!);
        for (int i = 3; i < r.Length; i++) Assert.StartsWith(NativeCallGuard.ReflectionDenied, Assert.IsType<string>(r[i]));
        // Refusals must leave the environment usable.
        Assert.Equal(5L, env.DoString("return CS.LuaCore.Tests.Probe.Add(2, 3)")[0]);
    }

    /// <summary>
    /// Range(1, 6) with integers leaves out its upper bound, so 200 draws must span exactly 1 to 5.
    /// Pick follows the number's subtype and not its value: 1.0 takes the float form, and so does 1
    /// &lt;&lt; 40, which does not fit an int. Pick(1) is settled by argument count, and Twice has
    /// a double form in place of a float one.
    /// </summary>
    [Fact]
    public void Lua_integers_take_the_int_form_of_a_static_method_and_other_numbers_the_float_form()
    {
        using var env = new LuaEnv([typeof(Engine.Random), typeof(Numbers)]);
        Engine.Random.InitState(7);
        var r = env.DoString("""
            local R, N = CS.Engine.Random, CS.LuaCore.Tests.Numbers
            local ints, lo, hi = true, 99, -99
            for _ = 1, 200 do
                local v = R.Range(1, 6)
                ints = ints and math.type(v) == "integer"
                lo, hi = math.min(lo, v), math.max(hi, v)
            end
            local f = R.Range(1.5, 2.5)
            return ints, lo, hi, math.type(f), f >= 1.5 and f <= 2.5, R.Range(3, 3), math.type(R.value),
                N.Pick(1, 2), N.Pick(1.5, 2), N.Pick(1.0, 2), N.Pick(1 << 40, 1), N.Pick(1), N.Twice(1.5, 2.5)
            """);
        Assert.Equal([true, 1L, 5L, "float", true, 3L, "float", "int", "float", "float", "float", "one", "double"], r);
    }

    [Fact]
    public void Lua_errors_come_back_with_message_and_traceback()
    {
        using var env = NewEnv();
        var e = Assert.Throws<LuaError>(() => env.DoString("local function f() error('boom') end\nf()"));
        Assert.Contains("boom", e.Message);
        Assert.StartsWith("[string \"chunk\"]:1:", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Null(e.NativeException);
        Assert.Equal(1L, env.DoString("return 1")[0]);

        // A function called from native code fails the same way, traceback included, and so does a method call.
        using var fail = (LuaFunction)env.DoString("local function deep() error('called boom') end return function() deep() end")[0]!;
        var called = Assert.Throws<LuaError>(() => env.Call(fail));
        Assert.Contains("called boom", called.Message);
        Assert.Contains("stack traceback:", called.LuaTraceback);
        // deep can appear in the trace only if the trace is taken while its frame is still on the
        // stack, before the error unwinds it.
        Assert.Contains("deep", called.LuaTraceback);
        using var t = (LuaTable)env.DoString("return { m = function(self, x) error('method ' .. x) end }")[0]!;
        // CallMethod passes the table as self, so "boom" lands in x.
        var method = Assert.Throws<LuaError>(() => env.CallMethod(t, "m", "boom"));
        Assert.Contains("method boom", method.Message);
        Assert.Contains("stack traceback:", method.LuaTraceback);
        Assert.Equal(2L, env.DoString("return 2")[0]);
    }

    /// <summary>
    /// StackTrace must carry both halves: the Lua traceback and the native frame of Probe.Throw.
    /// </summary>
    [Fact]
    public void A_throwing_native_member_is_reported_with_its_own_message_and_trace()
    {
        using var env = NewEnv();
        var e = Assert.Throws<LuaError>(() => env.DoString("CS.LuaCore.Tests.Probe.Throw()"));
        Assert.Equal("probe failed", e.Message);
        Assert.IsType<InvalidOperationException>(e.NativeException);
        Assert.Contains("stack traceback:", e.StackTrace);
        Assert.Contains(nameof(Probe.Throw), e.StackTrace);
    }

    /// <summary>
    /// 20000 throws caught by pcall and 2000 that reach the host make 22000 calls. Missing fails on
    /// lookup and Add on its arguments, so neither touches Calls. A slot left behind by a failure
    /// would raise the stack top, which must match the value taken at the start.
    /// </summary>
    [Fact]
    public void Many_thousand_throwing_calls_leave_the_process_and_the_stack_intact()
    {
        using var env = NewEnv();
        // Calls is static and other tests raise it too.
        Probe.Calls = 0;
        int top = env.State.GetTop();
        // Collections between the failures are what would expose an error unwound past native frames.
        var r = env.DoString("""
            local P = CS.LuaCore.Tests.Probe
            local fails, msg = 0, nil
            for i = 1, 20000 do
                local ok, e = pcall(P.Throw)
                if not ok then fails = fails + 1 msg = e end
                if i % 1000 == 0 then P.Collect() collectgarbage() end
            end
            local ok2, e2 = pcall(function() return P.Missing() end)
            local ok3, e3 = pcall(function() return P.Add("x", {}) end)
            return fails, tostring(msg), ok2, ok3
            """);
        Assert.Equal(20000L, r[0]);
        Assert.StartsWith("probe failed", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Equal(false, r[3]);
        for (int i = 0; i < 2000; i++) Assert.Throws<LuaError>(() => env.DoString("CS.LuaCore.Tests.Probe.Throw()"));
        Assert.Equal(22000, Probe.Calls);
        Assert.Equal(top, env.State.GetTop());
        Assert.Equal(5L, env.DoString("return CS.LuaCore.Tests.Probe.Add(2, 3)")[0]);
    }

    /// <summary>
    /// debug.getinfo with "S" reports what as "C" for native functions and "Lua" for those written
    /// in Lua, so a metamethod that is still native is listed by name. __gc is left out of the
    /// check.
    /// </summary>
    [Fact]
    public void No_metamethod_of_native_objects_is_left_native()
    {
        using var env = NewEnv();
        // h must exist first, since Leak.Metatable takes the metatable from the object in that
        // global.
        env.SetGlobal("h", new Holder());
        Leak.Registry(env, "R");
        Leak.Metatable(env, "h", "mt");
        var r = env.DoString("""
            local bad = {}
            local function scan(name, mt)
                for k, f in pairs(mt) do
                    if type(f) == "function" and k ~= "__gc" and debug.getinfo(f, "S").what == "C" then bad[#bad + 1] = name .. "." .. k end
                end
            end
            local reg = R
            scan("class", reg.luaNet_class)
            scan("function", reg.luaNet_function)
            scan("searchbase", reg.luaNet_searchbase)
            scan("object", mt)
            return table.concat(bad, " ")
            """);
        Assert.Equal("", r[0]);
    }

    /// <summary>
    /// a is okA and v ~= nil, so it is false when the getter's failure is caught. Holder has no
    /// constructor with three parameters, which makes the third case fail. The collection and the
    /// call to Get afterwards show that the object still works.
    /// </summary>
    [Fact]
    public void Failing_getters_setters_and_constructors_are_caught_too()
    {
        using var env = NewEnv();
        env.SetGlobal("h", new Holder());
        var r = env.DoString("""
            local okA, v = pcall(function() return h.Bad end)
            local a = okA and v ~= nil
            local b = pcall(function() h.Bad = 1 end)
            local c = pcall(function() return CS.LuaCore.Tests.Holder(1, 2, 3) end)
            CS.LuaCore.Tests.Probe.Collect()
            return a, b, c, h:Get() == "\254\0\127"
            """);
        Assert.Equal([false, false, false, true], r);
    }

    /// <summary>
    /// s spells in decimal escapes the bytes that Probe.Bytes returns, 00 41 80 FF 00, so b == s
    /// compares them inside Lua. h.Get(h) passes the object by hand and does the same as h:Get().
    /// </summary>
    [Fact]
    public void Bytes_cross_as_Lua_strings_both_ways()
    {
        using var env = NewEnv();
        env.SetGlobal("h", new Holder());
        var r = env.DoString("""
            local P = CS.LuaCore.Tests.Probe
            local b = P.Bytes()
            local s = "\0A\128\255\0"
            local e = P.Echo(s)
            return type(b), b == s, #b, P.Hex(s), type(e), e == s, P.Field, h:Get(), h.Data, h.Get(h)
            """);
        Assert.Equal("string", r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(5L, r[2]);
        Assert.Equal("004180FF00", r[3]);
        Assert.Equal("string", r[4]);
        Assert.Equal(true, r[5]);
        // Results read back natively are text; compare the bytes through Lua instead.
        var bytes = env.DoString("""
            local P = CS.LuaCore.Tests.Probe
            return P.Field == "\1\2\3", h:Get() == "\254\0\127", h.Data == "\195\40"
            """);
        Assert.All(bytes, v => Assert.Equal(true, v));
    }

    [Fact]
    public void Byte_arrays_stored_by_native_code_arrive_as_strings()
    {
        using var env = NewEnv();
        var t = env.NewTable();
        env.RawSet(t, "k", new byte[] { 0, 0x80, 0xFF });
        env.SetGlobal("t", t);
        Assert.Equal(true, env.DoString("return t.k == '\\0\\128\\255'")[0]);
        // A Lua table accepts neither NaN nor nil as a key, so RawSet must refuse both with a .NET
        // exception.
        Assert.Throws<ArgumentException>(() => env.RawSet(t, double.NaN, 1L));
        Assert.Throws<ArgumentException>(() => env.RawSet(t, null!, 1L));
        env.DoString("CS.LuaCore.Tests.Probe.Later(function(ok, b) got = tostring(ok) .. type(b) .. #b .. tostring(b == '\\0\\255') end)");
        // The Lua call to Later has stored the callback in Pending; calling it now gives "true",
        // "string", length 2 and "true", joined into one string.
        Probe.Pending!(true, [0, 255]);
        Assert.Equal("truestring2true", env.GetGlobal("got"));
        var f = (LuaFunction)env.DoString("return function(s) return #s, s == '\\0\\200' end")[0]!;
        var r = env.Call(f, new byte[] { 0, 200 });
        Assert.Equal(2L, r[0]);
        Assert.Equal(true, r[1]);
    }

    [Fact]
    public void Module_loader_serves_require_and_its_errors_become_Lua_errors()
    {
        using var env = NewEnv();
        var asked = new List<string>();
        // The loader gets the module name by reference and rewrites it as a path: a.b becomes
        // a/b.lua. bad.lua must show up in the syntax error, so the rewritten name has to reach
        // the error text.
        env.AddLoader((ref string path) =>
        {
            asked.Add(path);
            path = path.Replace('.', '/') + ".lua";
            // Source behind a byte order mark must load, a broken chunk must fail to compile, and
            // an exception must turn into a LuaError. An empty array counts as not found, just as
            // null does.
            return path switch
            {
                "a/b.lua" => [0xEF, 0xBB, 0xBF, .. "return { v = 7 }"u8.ToArray()],
                "bad.lua" => "return +"u8.ToArray(),
                "empty.lua" => [],
                "boom.lua" => throw new InvalidOperationException("not found luascript! filename=" + path),
                _ => null,
            };
        });
        Assert.Equal(7L, env.DoString("return require('a.b').v")[0]);
        var e1 = Assert.Throws<LuaError>(() => env.DoString("require('boom')"));
        Assert.Contains("not found luascript! filename=boom.lua", e1.Message);
        var e2 = Assert.Throws<LuaError>(() => env.DoString("require('missing')"));
        Assert.Contains("module 'missing' not found", e2.Message);
        Assert.Contains("module 'empty' not found", Assert.Throws<LuaError>(() => env.DoString("require('empty')")).Message);
        var e3 = Assert.Throws<LuaError>(() => env.DoString("require('bad')"));
        Assert.Contains("bad.lua", e3.Message);
        // Only preload and the game's loaders: a Lua file lying in the working folder is not a module.
        var stray = Path.Combine(Environment.CurrentDirectory, "strayModule.lua");
        File.WriteAllText(stray, "return 1");
        // finally removes the file even when the assert fails, so it does not linger for later
        // runs.
        try { Assert.Throws<LuaError>(() => env.DoString("require('strayModule')")); }
        finally { File.Delete(stray); }
        env.DoString("package.preload.pre = function() return 'p' end");
        Assert.Equal("p", env.DoString("return require('pre')")[0]);
    }

    /// <summary>
    /// Hello is absent from Obj and found through __index, yet runs with Obj as self: "o" .. 1
    /// gives "o1". Nope is found nowhere and must be named in the error.
    /// </summary>
    [Fact]
    public void Call_by_name_honours_index_and_reports_missing_functions()
    {
        using var env = NewEnv();
        env.DoString("""
            Base = { Hello = function(self, x) return self.name .. x end }
            Obj = setmetatable({ name = "o" }, { __index = Base })
            """);
        using var t = env.GetGlobalTable("Obj")!;
        int top = env.State.GetTop();
        // Taken once t is held, so its own entry is part of the baseline. Over 1000 rounds, one
        // entry kept per call would go far past the allowance of 2.
        int reg = env.RegistryCount();
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal("o1", env.CallMethod(t, "Hello", 1L)[0]);
            var e = Assert.Throws<LuaError>(() => env.CallMethod(t, "Nope"));
            Assert.Equal("no such function Nope", e.Message);
        }
        Assert.Equal(top, env.State.GetTop());
        env.FullCollect();
        Assert.True(env.RegistryCount() <= reg + 2, $"registry grew from {reg} to {env.RegistryCount()}");
    }

    /// <summary>
    /// f1 and f2 are two handles to one function, so their callbacks compare as the same and share
    /// count: d1(3) gives 3 and d2(2) gives 5. After Release, d1 no longer runs the function and
    /// returns the default 0, so d1(7) adds nothing and d2(1) gives 6.
    /// </summary>
    [Fact]
    public void Callbacks_of_the_same_Lua_function_are_the_same_function()
    {
        using var env = NewEnv();
        env.DoString("count = 0 function inc(n) count = count + n return count end");
        using var f1 = (LuaFunction)env.GetGlobal("inc")!;
        using var f2 = (LuaFunction)env.GetGlobal("inc")!;
        var d1 = env.GetCallback<Func<int, int>>(f1);
        var d2 = env.GetCallback<Func<int, int>>(f2);
        Assert.True(LuaEnv.SameFunction(d1, d2));
        Assert.Equal(3, d1(3));
        Assert.Equal(5, d2(2));
        using var other = (LuaFunction)env.DoString("return function() end")[0]!;
        Assert.False(LuaEnv.SameFunction(d1, env.GetCallback<Func<int, int>>(other)));
        LuaEnv.Release(d1);
        Assert.Equal(0, d1(7));
        Assert.False(LuaEnv.SameFunction(d1, d2));
        Assert.Equal(6, d2(1));
    }

    /// <summary>
    /// The second call must be ignored, so got holds a single entry made of true and the length 3.
    /// </summary>
    [Fact]
    public void A_one_shot_callback_runs_once_and_releases_its_function()
    {
        using var env = NewEnv();
        env.DoString("got = {} function cb(ok, body) got[#got + 1] = tostring(ok) .. ':' .. #body end");
        // Taken before f is fetched; with the callback spent, f disposed and a collection done,
        // the count must return to exactly this.
        int reg = env.RegistryCount();
        using (var f = (LuaFunction)env.GetGlobal("cb")!)
        {
            var once = env.GetOneShotCallback<Action<bool, byte[]>>(f);
            once(true, [0, 1, 2]);
            once(false, [9]);
        }
        env.FullCollect();
        Assert.Equal("true:3", env.DoString("return table.concat(got, ',')")[0]);
        Assert.Equal(reg, env.RegistryCount());
    }

    /// <summary>
    /// Both globals hold one Holder, so == must be true; two unrelated wrappers would compare as
    /// different.
    /// </summary>
    [Fact]
    public void Engine_objects_keep_identity_in_Lua()
    {
        using var env = NewEnv();
        var h = new Holder();
        env.SetGlobal("a", h);
        env.SetGlobal("b", h);
        Assert.Equal(true, env.DoString("return a == b")[0]);
    }
}
