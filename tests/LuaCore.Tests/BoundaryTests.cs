/*
 * Tests what crosses between .NET and Lua: text and bytes, errors, callbacks, events, object
 * handles, and the limits put on scripts. Each test gets a fresh LuaEnv that exposes Boundary,
 * Holder and Probe, runs a chunk, and checks its results or what the static Boundary members
 * received. Errors inside a callback do not reach the .NET caller; they arrive in _failures
 * through CallbackFailed. Boundary's state is static and outlives an environment, so the
 * constructor resets the parts that tests depend on. Leak tests count objects or registry entries
 * before and after, with collections in between.
 */
using LuaCore.Binding;
using NLua;

namespace LuaCore.Tests;

public class BoundaryTests : IDisposable
{
    readonly LuaEnv _env = new([typeof(Boundary), typeof(Holder), typeof(Probe)]);
    /// <summary>
    /// Filled by CallbackFailed, in the order the callbacks fail.
    /// </summary>
    readonly List<LuaError> _failures = [];

    public BoundaryTests()
    {
        _env.CallbackFailed = _failures.Add;
        // Handlers, opened addresses and the listener are static, so an earlier test's would
        // otherwise still be there, bound to a disposed environment.
        Boundary.ClearEvent();
        Boundary.Opened.Clear();
        Boundary.Listener = null;
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Fetches a global count times and drops each handle undisposed. Not inlining it keeps the
    /// last handle from staying alive in a slot of the caller's frame, where a collection would
    /// miss it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void DropHandles(LuaEnv env, string global, int count)
    {
        for (int i = 0; i < count; i++) _ = env.GetGlobal(global);
    }

    /// <summary>
    /// Reads a global's raw bytes without decoding them as text, which would damage a binary chunk.
    /// The pop leaves the stack at the height it had before.
    /// </summary>
    byte[] GlobalBytes(string name)
    {
        var L = _env.State;
        L.GetGlobal(name);
        var bytes = LuaEnv.ToBytes(L, -1)!;
        L.Pop(1);
        return bytes;
    }

    /// <summary>
    /// Covers two-, three- and four-byte UTF-8 sequences, the last being a surrogate pair in .NET,
    /// and a NUL that would cut off a C string.
    /// </summary>
    public static TheoryData<string> Texts => new() { "Höher", "Привет", "日本語", "🃏", "a\0b" };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_keeps_its_characters_both_ways(string text)
    {
        // The Lua side compares against its own literal: the chunk's source bytes are UTF-8.
        var literal = "\"" + string.Concat(System.Text.Encoding.UTF8.GetBytes(text).Select(b => "\\" + b)) + "\"";
        // The literal spells each byte as a decimal escape, so ö becomes \195\182. No plain digit
        // can follow an escape, because the next byte starts with a backslash too.
        _env.SetGlobal("native", text);
        // The text takes several routes: as a global, a property, an argument, a callback
        // argument, an object and a return value. The length comparison would notice a cut at the
        // NUL even if a comparison of the two stopped there.
        var r = _env.DoString($$"""
            local B = CS.LuaCore.Tests.Boundary
            local lit = {{literal}}
            B.Property = lit
            local viaCallback
            B.CallWith(function(s) viaCallback = s end, native)
            B.Keep(native)
            return native == lit, B.Echo(lit) == lit, viaCallback == lit, #native == #lit, B.Echo(native)
            """);
        Assert.Equal([true, true, true, true, text], r);
        Assert.Equal(text, Boundary.Property);
        Assert.Equal(text, Boundary.Kept);
        // Level 0 keeps Lua from putting the chunk's position before the message, so the two can
        // be compared exactly.
        var e = Assert.Throws<LuaError>(() => _env.DoString("error(" + literal + ", 0)"));
        Assert.Equal(text, e.Message);
    }

    [Fact]
    public void Bytes_with_NUL_and_invalid_UTF8_cross_byte_for_byte()
    {
        // Three bytes that form one valid character stand between NULs, and 0xFF occurs nowhere in
        // UTF-8; decoding and encoding again would change it.
        byte[] bytes = [0x00, 0xE6, 0x97, 0xA5, 0x00, 0xFF];
        _env.SetGlobal("b", bytes);
        var r = _env.DoString("""
            local B = CS.LuaCore.Tests.Boundary
            local s = "\0\230\151\165\0\255"
            return b == s, B.EchoBytes(s) == s, #B.EchoBytes(b)
            """);
        Assert.Equal([true, true, 6L], r);
    }

    /// <summary>
    /// Pairs of a label and a chunk that tries to reach something scripts may not have: files,
    /// native libraries, reflection, metatables, the registry, bytecode or a delegate's inner
    /// members. Each has to raise an error, so an attempt that quietly returns nil fails the test.
    /// </summary>
    public static TheoryData<string, string> Escapes => new()
    {
        { "package.path then require", "package.path = DIR .. '/?.lua'; return require('escape')" },
        { "package.loadlib", "return package.loadlib('libc.so.6', '*')" },
        { "package.cpath then require", "package.cpath = '/lib/x86_64-linux-gnu/lib?.so.6;/usr/lib/lib?.so'; return require('c')" },
        { "luanet", "return luanet.import_type('System.IO.File')" },
        { "CS.System.IO.File", "return CS.System.IO.File.ReadAllText('/etc/hostname')" },
        { "typeof members", "return typeof(CS.LuaCore.Tests.Holder).Assembly" },
        { "typeof methods", "return typeof(CS.LuaCore.Tests.Holder):GetMethod('Get')" },
        { "replace __index", "getmetatable(CS.LuaCore.Tests.Holder()).__index = function() return 'mine' end" },
        { "debug.setmetatable", "debug.setmetatable(CS.LuaCore.Tests.Holder(), {})" },
        { "lend a native metatable", "debug.setmetatable(io.stdout, debug.getmetatable(CS.LuaCore.Tests.Holder()))" },
        { "debug.getmetatable __gc", "local h = CS.LuaCore.Tests.Holder(); debug.getmetatable(h).__gc(h)" },
        { "debug.getregistry", "return debug.getregistry()" },
        { "binary chunk", "return assert(load(string.dump(function() return 1 end)))()" },
        { "DynamicInvoke", "return CS.LuaCore.Tests.Boundary.Opener:DynamicInvoke('file:///etc/passwd')" },
        { "delegate Method", "return CS.LuaCore.Tests.Boundary.Opener.Method" },
        { "delegate Target", "return CS.LuaCore.Tests.Boundary.Opener.Target" },
        { "delegate invocation list", "return CS.LuaCore.Tests.Boundary.Opener:GetInvocationList()" },
        { "write a delegate field", "CS.LuaCore.Tests.Boundary.Opener = function() return true end" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Every_escape_attempt_is_a_Lua_error_the_game_can_catch(string name, string attempt)
    {
        var dir = Directory.CreateTempSubdirectory("lua-escape");
        try
        {
            // The module really exists, so the package.path attempt cannot fail merely because
            // there is no file.
            File.WriteAllText(Path.Combine(dir.FullName, "escape.lua"), "return 'escaped'");
            _env.SetGlobal("DIR", dir.FullName);
            // pcall turns the error into a result, showing that a script can catch it. The label
            // doubles as the chunk name.
            var r = _env.DoString("local ok, e = pcall(function() " + attempt + " end) return ok, tostring(e)", name);
            Assert.Equal(false, r[0]);
            Assert.NotEqual("", Assert.IsType<string>(r[1]));
        }
        finally { dir.Delete(true); }
        // Beyond raising an error, the attempt must not have reached the opener, and the
        // environment must still work with its metatable locked.
        Assert.Empty(Boundary.Opened);
        Assert.Equal(5L, _env.DoString("return CS.LuaCore.Tests.Probe.Add(2, 3)")[0]);
        Assert.Equal("locked native metatable", _env.DoString("return getmetatable(CS.LuaCore.Tests.Holder())")[0]);
    }

    [Fact]
    public void Metamethods_called_by_hand_with_wrong_or_stale_objects_are_caught_errors()
    {
        // Even a leaked metatable gives nothing that can end the process.
        _env.SetGlobal("h", new Holder());
        _env.SetGlobal("stale", new Holder());
        _env.SetGlobal("d", (Action)(() => { }));
        // The script below reads these as globals: the registry as R and the metatables of h and d
        // under the names given.
        Leak.Registry(_env, "R");
        Leak.Metatable(_env, "h", "objectMeta");
        Leak.Metatable(_env, "d", "delegateMeta");
        Leak.Stale(_env, "stale");
        // Calls each function found in the metatables with each wrong value, then with no
        // argument, and runs each __gc on the live object h. A call that succeeds is noted in
        // escaped, apart from __index, __eq and __tostring on a class, which may answer without
        // raising. The count in tried proves that the loops ran, and h:Get() at the end proves
        // that the live object survived.
        var r = _env.DoString("""
            local metas = { objectMeta, delegateMeta, R.luaNet_class, R.luaNet_function, R.luaNet_searchbase }
            local wrong = { io.stdout, {}, 1, "x", false, function() end, stale, CS.LuaCore.Tests.Holder }
            local tried, escaped = 0, {}
            for _, mt in ipairs(metas) do
                for name, f in pairs(mt) do
                    if type(f) == "function" then
                        for _, w in ipairs(wrong) do
                            tried = tried + 1
                            local ok = pcall(f, w, "Data", w)
                            -- A finaliser run by hand on a value the binding never made is refused too.
                            local native = w == CS.LuaCore.Tests.Holder and name == "__tostring"
                            if ok and not native and name ~= "__index" and name ~= "__eq" then escaped[#escaped + 1] = name end
                        end
                        local ok, e = pcall(f)
                        if ok and name ~= "__index" then escaped[#escaped + 1] = name .. "()" end
                        if name == "__gc" then
                            local live = pcall(f, h)
                            if live then escaped[#escaped + 1] = "__gc(live)" end
                        end
                    end
                end
            end
            local anyStale = (pcall(tostring, stale)) or (pcall(function() return stale.Data end))
                or (pcall(function() stale.Data = "x" end)) or (pcall(function() return stale:Get() end))
            collectgarbage()
            return tried > 50, table.concat(escaped, " "), anyStale, h:Get() == "\254\0\127"
            """);
        Assert.Equal([true, "", false, true], r);
        // A full collection runs the finalisers after all those calls; the environment has to stay
        // usable afterwards.
        _env.FullCollect();
        Assert.Equal(5L, _env.DoString("return CS.LuaCore.Tests.Probe.Add(2, 3)")[0]);
    }

    [Fact]
    public void Operators_of_native_values_work_through_the_guarded_metamethods()
    {
        // A separate environment, because the shared one does not expose Vector3.
        using var env = new LuaEnv([typeof(Engine.Vector3)]);
        // With a = (1, 2, 3), half.z is 3 / 2 = 1.5 and neg.y is -2. The last three results
        // separate a plain table, whose real metatable debug.getmetatable still returns, from a
        // native value, where even that call gives the locked text.
        var r = env.DoString("""
            local V = CS.Engine.Vector3
            local a, b = V(1, 2, 3), V(1, 2, 3)
            local sum, half, neg = a + b, a / 2, -a
            local t = setmetatable({}, { __metatable = "mine" })
            return a == b, a == V(0, 0, 0), sum.x, half.z, neg.y, (a - b).x, (a * 2).y,
                getmetatable(t), type(debug.getmetatable(t)), debug.getmetatable(a)
            """);
        Assert.Equal([true, false, 2.0, 1.5, -2.0, 0.0, 4.0, "mine", "table", "locked native metatable"], r);
    }

    [Fact]
    public void The_handler_keeps_working_without_the_global_debug()
    {
        // A script can clear this global, so the traceback has to come from somewhere a script's
        // assignment does not reach.
        _env.DoString("debug = nil");
        var e = Assert.Throws<LuaError>(() => _env.DoString("local function f() error('still heard') end f()"));
        Assert.Contains("still heard", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        _env.DoString("CS.LuaCore.Tests.Boundary.HoldAction(function() error('in a callback') end)");
        // The same must hold for the callback route, where the error is reported and not thrown.
        Boundary.HeldAction!();
        Assert.Contains("in a callback", Assert.Single(_failures).Message);
    }

    /// <summary>
    /// Pairs of a raising statement and the message expected. A number gets no position prefix,
    /// since Lua adds one to strings only, and a __tostring that itself fails falls back to the
    /// type's name.
    /// </summary>
    public static TheoryData<string, string> ErrorValues => new()
    {
        { "error('plain', 0)", "plain" },
        { "error(42)", "42" },
        { "error(setmetatable({}, { __tostring = function() return 'custom' end }))", "custom" },
        { "error({})", "(error object is a table value)" },
        { "error(setmetatable({}, { __tostring = function() error('worse') end }))", "(error object is a table value)" },
        { "error()", "(error object is a nil value)" },
    };

    [Theory]
    [MemberData(nameof(ErrorValues))]
    public void An_error_value_that_is_no_string_is_told_through_its_tostring_else_its_type(string raise, string message)
    {
        // The same message is expected on both routes: thrown from DoString here, and reported
        // through CallbackFailed below.
        Assert.Equal(message, Assert.Throws<LuaError>(() => _env.DoString(raise)).Message);
        _env.DoString("CS.LuaCore.Tests.Boundary.HoldAction(function() " + raise + " end)");
        Boundary.HeldAction!();
        var failure = Assert.Single(_failures);
        Assert.Equal(message, failure.Message);
        Assert.Contains("stack traceback:", failure.LuaTraceback);
    }

    [Fact]
    public void A_missing_module_is_told_in_the_shape_of_Lua_itself()
    {
        // The loader writes the name it tried back through the ref parameter, and null means not
        // found. 'no.such' becomes no/such.lua, which the message then lists.
        _env.AddLoader((ref string path) =>
        {
            path = path.Replace('.', '/') + ".lua";
            return null;
        });
        var r = _env.DoString("return pcall(require, 'no.such')");
        Assert.Equal(false, r[0]);
        Assert.Equal("module 'no.such' not found:\n\tno field package.preload['no.such']\n\tno file 'no/such.lua' (custom loader)",
            ((string)r[1]!).Split("\nstack traceback:")[0]);
    }

    [Fact]
    public void Chunks_are_text_only_on_every_way_in()
    {
        var dir = Directory.CreateTempSubdirectory("lua-chunks");
        try
        {
            // A global holding real bytecode, which the script below writes to a file and offers
            // to each loading function.
            _env.DoString("dumped = string.dump(function() return 1 end)");
            var path = Path.Combine(dir.FullName, "bin.luac");
            _env.SetGlobal("BIN", path);
            _env.SetGlobal("TEXT", Path.Combine(dir.FullName, "text.lua"));
            // The first line is a shebang that loadfile must skip; the second returns its
            // arguments and their count.
            File.WriteAllText(Path.Combine(dir.FullName, "text.lua"), "#!/usr/bin/env lua\nreturn ..., select('#', ...)\n");
            // The reader function hands over "return " and "7", then nil to end the chunk, which
            // gives 7. withEnv finds y in the table passed as its environment, so it gives 9.
            var r = _env.DoString("""
                local f = io.open(BIN, "wb") f:write(dumped) f:close()
                local _, e1 = load(dumped)
                local _, e2 = load("return 1", "x", "b")
                local _, e3 = loadfile(BIN)
                local ok4, e4 = pcall(dofile, BIN)
                local parts = { "return ", "7" }
                local viaReader = load(function() return table.remove(parts, 1) end)()
                local env = { y = 9 }
                local withEnv = load("return y", "=env", "t", env)()
                local fromFile = loadfile(TEXT)
                return e1, e2, e3, ok4, e4, viaReader, withEnv, fromFile("a")
                """);
            Assert.Equal(Sandbox.BinaryRefused, r[0]);
            // Here the chunk is text but the mode allows binary only, so the refusal is Lua's own
            // mode error and not the sandbox's.
            Assert.Equal("attempt to load a text chunk (mode is 'b')", r[1]);
            Assert.Equal(Sandbox.BinaryRefused, r[2]);
            Assert.Equal(false, r[3]);
            Assert.Equal(Sandbox.BinaryRefused, r[4]);
            Assert.Equal(7L, r[5]);
            Assert.Equal(9L, r[6]);
            Assert.Equal("a", r[7]);
            // The .NET entry point has to refuse the same bytes as the Lua functions do.
            Assert.Throws<LuaError>(() => _env.DoBytes(File.ReadAllBytes(path)));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_module_loader_answering_a_binary_chunk_is_refused()
    {
        _env.DoString("dumped = string.dump(function() return 1 end)");
        var binary = GlobalBytes("dumped");
        // Answers for one module name with bytecode and passes on the rest, so the refusal must
        // come from the step that loads what a loader returned.
        _env.AddLoader((ref string path) => path == "binmod" ? binary : null);
        var r = _env.DoString("return pcall(require, 'binmod')");
        Assert.Equal(false, r[0]);
        Assert.Contains(Sandbox.BinaryRefused, (string)r[1]!);
    }

    [Fact]
    public void Native_handles_dropped_by_Lua_are_released_by_a_collection_and_a_tick()
    {
        // Clears what earlier work left behind, so that the count below is a steady baseline.
        _env.FullCollect();
        _env.Tick();
        int objects = _env.NativeObjectCount;
        // With Lua's collector stopped, the 1000 objects pile up and the count can be seen to rise
        // before it falls.
        _env.DoString("collectgarbage('stop') for i = 1, 1000 do local h = CS.LuaCore.Tests.Holder() local _ = h.Data end");
        Assert.True(_env.NativeObjectCount >= objects + 1000);
        _env.DoString("collectgarbage('restart')");
        // The order matters: the collection finds the dropped objects, and the tick follows before
        // the count is read.
        _env.FullCollect();
        _env.Tick();
        Assert.Equal(objects, _env.NativeObjectCount);

        // Handles native code dropped without disposing them are released by the next tick.
        _env.DoString("t = {}");
        // Each undisposed handle to t keeps a registry entry, so this count shows whether they
        // were let go.
        int registry = _env.RegistryCount();
        DropHandles(_env, "t", 1000);
        // The handles have to be collected on the .NET side before the tick can release their
        // registry entries.
        Probe.Collect();
        _env.Tick();
        Assert.Equal(registry, _env.RegistryCount());
    }

    [Fact]
    public void A_raising_event_handler_is_reported_once_and_the_other_handlers_still_run()
    {
        // The failing handler is added first, so the second one runs only if the error does not
        // stop the event.
        _env.DoString("""
            n = 0
            CS.LuaCore.Tests.Boundary.Fired:Add(function() error("handler failed") end)
            CS.LuaCore.Tests.Boundary.Fired:Add(function() n = n + 1 end)
            """);
        Boundary.FiredCount = 0;
        Boundary.Fire();
        Boundary.Fire();
        // FiredCount is raised after the event returns, so 2 shows that no exception came out of
        // either firing.
        Assert.Equal(2, Boundary.FiredCount);
        Assert.Equal(2L, _env.GetGlobal("n"));
        // One report per firing, with two firings.
        Assert.Equal(2, _failures.Count);
        Assert.All(_failures, f => Assert.Contains("handler failed", f.Message));
        Assert.All(_failures, f => Assert.Contains("stack traceback:", f.LuaTraceback));
    }

    [Fact]
    public void Callbacks_convert_results_and_answer_defaults_on_failure()
    {
        _env.DoString("CS.LuaCore.Tests.Boundary.Hold(function(n) if n < 0 then error('negative') end return 'n=' .. n end)");
        Assert.Equal("n=3", Boundary.Held!(3));
        // The handler raises, so the .NET caller gets the return type's default, null for a
        // string, and the error goes to _failures.
        Assert.Null(Boundary.Held!(-1));
        Assert.Contains("negative", Assert.Single(_failures).Message);
    }

    [Fact]
    public void Every_way_out_of_a_callback_leaves_the_stack_where_it_was()
    {
        using var f = (LuaFunction)_env.DoString("return function(v) if v == 'raise' then error('raised') end return v end")[0]!;
        // Two delegate types over one Lua function: one discards the result, the other has to
        // convert it to a long.
        var act = _env.GetCallback<Action<object?>>(f);
        var number = _env.GetCallback<Func<object?, long>>(f);
        int top = _env.State.GetTop();
        act(1L);
        act("raise");
        // The string "7" converts to 7. "seven" cannot be converted and is reported, null gives 0
        // without a report, and "raise" gives 0 with one.
        Assert.Equal([7L, 7L, 0L, 0L, 0L], new[] { number(7L), number("7"), number("seven"), number(null), number("raise") });
        LuaEnv.Release(act);
        // A released callback does nothing when called, so this adds no failure to the three
        // checked below.
        act("raise");
        // Results, errors, failed conversions and the released call must each have left the stack
        // level.
        Assert.Equal(top, _env.State.GetTop());
        Assert.Collection(_failures,
            e => Assert.Contains("raised", e.Message),
            e => Assert.IsType<FormatException>(e.InnerException),
            e => Assert.Contains("raised", e.Message));
        LuaEnv.Release(number);
    }

    // Below a frame's first slots the callback path takes Lua's room for granted; above them it asks for it.
    [Fact]
    public void Kept_callbacks_called_from_native_frames_at_every_height_nested_deep_get_their_arguments()
    {
        // Down needs this environment's stack to put its filler values on.
        Boundary.Env = _env;
        int top = _env.State.GetTop();
        // Function and native frame call each other 40 levels deep, with a different number of
        // filler values below each call. At depth 40, 40 % 16 + 1 = 9 picks the ninth entry, 16.
        // Each level adds 1, so the total is 40, and a level whose stack height changed would
        // bring in -1000. A wrong argument trips an assert, which ends up in _failures.
        var r = _env.DoString("""
            local B = CS.LuaCore.Tests.Boundary
            local fills = { 0, 1, 2, 3, 4, 5, 6, 15, 16, 17, 18, 19, 20, 21, 40, 300 }
            B.HoldDeep(function(depth, text, half, even, holder, other)
                assert(text == "é" .. depth and half == depth / 2 and even == (depth % 2 == 0), "arguments of depth " .. depth)
                assert(type(holder) == "userdata" and holder.Data == "\xC3\x28", "holder of depth " .. depth)
                assert(other == (depth % 3 ~= 0 and "o" .. depth or nil), "other of depth " .. depth)
                if depth == 0 then return 0 end
                return 1 + B.Down(depth - 1, fills[depth % #fills + 1])
            end)
            return B.Down(40, 0)
            """);
        Assert.Empty(_failures);
        Assert.Equal(40L, r[0]);
        Assert.Equal(top, _env.State.GetTop());
        LuaEnv.Release(Boundary.Deep);
    }

    [Fact]
    public void A_callback_called_off_the_main_thread_is_dropped_and_reported()
    {
        _env.DoString("calls = 0 CS.LuaCore.Tests.Boundary.HoldAction(function() calls = calls + 1 end)");
        // The Lua state serves one thread, so this call must not run the function; it is dropped
        // with a report, without an exception on the worker.
        var worker = new Thread(() => Boundary.HeldAction!());
        worker.Start();
        worker.Join();
        Assert.Equal(0L, _env.GetGlobal("calls"));
        Assert.Equal(LuaEnv.OffMainThread, Assert.Single(_failures).Message);
        // The refused call must leave the delegate usable: from the right thread it runs as usual.
        Boundary.HeldAction!();
        Assert.Equal(1L, _env.GetGlobal("calls"));
    }

    [Fact]
    public void An_environment_made_on_another_thread_serves_the_thread_it_is_handed_to()
    {
        LuaEnv? made = null;
        // The environment belongs to the thread that creates it, here one that has ended before
        // the first use.
        var maker = new Thread(() => made = new LuaEnv([typeof(Boundary)]));
        maker.Start();
        maker.Join();
        using var env = made!;
        var failures = new List<LuaError>();
        env.CallbackFailed = failures.Add;
        env.DoString("calls = 0 CS.LuaCore.Tests.Boundary.HoldAction(function() calls = calls + 1 end)");

        Boundary.HeldAction!(); // still the maker's
        Assert.Equal(0L, env.GetGlobal("calls"));
        Assert.Equal(LuaEnv.OffMainThread, Assert.Single(failures).Message);

        // Moves callbacks over to the current thread. The same delegate, refused a moment ago, now
        // runs.
        env.ServeCallingThread();
        Boundary.HeldAction!();
        Assert.Equal(1L, env.GetGlobal("calls"));
        var worker = new Thread(() => Boundary.HeldAction!());
        worker.Start();
        worker.Join();
        Assert.Equal(1L, env.GetGlobal("calls"));
        // One report from before the handover and one from the worker, which is refused as before.
        Assert.Equal(2, failures.Count);
    }

    [Fact]
    public void A_delegate_field_marked_writable_takes_a_Lua_function()
    {
        // Listener carries LuaWritable, so the assignment is allowed; Opener does not, and writing
        // to it is among the refused attempts above.
        _env.DoString("got = nil CS.LuaCore.Tests.Boundary.Listener = function(s) got = s end");
        Boundary.Notify("Grüße");
        Assert.Equal("Grüße", _env.GetGlobal("got"));
        Assert.True(LuaEnv.IsLuaCallback(Boundary.Listener));
    }

    [Fact]
    public void A_callback_parameter_takes_nil_and_functions_in_any_order()
    {
        // nil and a function alternate in one chunk, so the handling of one call must not carry
        // over to the next.
        var r = _env.DoString("""
            local B, f = CS.LuaCore.Tests.Boundary, function() end
            return B.Given(nil), B.Given(f), B.Given(nil), B.Given(f), B.Given(f)
            """);
        Assert.Equal(["none", "lua", "none", "lua", "lua"], r);
    }

    [Fact]
    public void A_Lua_function_handed_over_twice_is_found_again()
    {
        var ev = new Engine.UI.UIEvent();
        _env.SetGlobal("ev", ev);
        // Removing f works only if it crosses as a delegate equal to the one added before. Then
        // only g runs, giving n = 10 and one listener; otherwise n would be 11.
        var r = _env.DoString("""
            n = 0
            local f, g = function() n = n + 1 end, function() n = n + 10 end
            ev:AddListener(f)
            ev:AddListener(g)
            ev:RemoveListener(f)
            ev:Invoke()
            return n, ev.listenerCount
            """);
        Assert.Equal([10L, 1L], r);
    }

    [Fact]
    public void Released_and_one_shot_callbacks_leave_no_reference_behind()
    {
        // The handle holds its own reference until the test ends, so it is counted in the baseline
        // and in the final count alike.
        using var f = (LuaFunction)_env.DoString("calls = 0 return function() calls = calls + 1 end")[0]!;
        _env.FullCollect();
        int registry = _env.RegistryCount();
        for (int i = 0; i < 1000; i++)
        {
            var once = _env.GetOneShotCallback<Action>(f);
            once();
            // The second call must do nothing: 1000 rounds give 1000 calls, not 2000.
            once();
            // Made and released without being called, so a reference it left behind would show up
            // 1000 times.
            LuaEnv.Release(_env.GetCallback<Action>(f));
        }
        // Each assignment replaces the callback before it, so 999 are simply dropped and only the
        // last can be released by hand.
        _env.DoString("for i = 1, 1000 do CS.LuaCore.Tests.Boundary.HoldAction(function() end) end");
        LuaEnv.Release(Boundary.HeldAction);
        // The static field would keep the delegate reachable through the collection below.
        Boundary.HeldAction = null;
        Probe.Collect();
        // The dropped delegates must be collected on the .NET side first, so the Lua collection
        // comes second.
        _env.FullCollect();
        Assert.Equal(1000L, _env.GetGlobal("calls"));
        Assert.Equal(registry, _env.RegistryCount());
    }
}
