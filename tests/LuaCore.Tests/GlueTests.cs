/*
 * Runs Lua chunks against classes published through LuaEnv and compares the values, errors and
 * object counts that come back. Run hands a chunk to DoString and returns its results in the order
 * the chunk returns them; an uncaught failure surfaces as LuaError. xUnit builds a new instance
 * for each test case, so Lua globals such as keep or seen start empty, while the static members of
 * GlueProbe carry over. The counting tests collect before they take a baseline, so that leftovers
 * from setup do not blur the comparison.
 */
namespace LuaCore.Tests;

/// <summary>The generated glue, from Lua: the same answers and errors as the reflective binding gave.</summary>
public sealed class GlueTests : IDisposable
{
    /// <summary>
    /// Publishes the classes that the chunks below name; a class left off this list is reported as
    /// not published when a chunk looks it up under CS.
    /// </summary>
    readonly LuaEnv _env = new([typeof(GlueProbe), typeof(Probe), typeof(Engine.Mathf), typeof(GlueBase), typeof(GlueThing), typeof(GluePoint), typeof(GlueTaker)]);

    public void Dispose() => _env.Dispose();

    object?[] Run(string chunk) => _env.DoString(chunk);

    /// <summary>
    /// rawequal skips metamethods, so true means both lookups of the class gave the very same
    /// table. getmetatable returns a string here, the effect of a __metatable field, which keeps
    /// Lua code from getting at the real metatable.
    /// </summary>
    [Fact]
    public void Glued_members_are_plain_Lua_functions_and_the_class_stays_one_table()
    {
        var r = Run("""
            local G = CS.LuaCore.Tests.GlueProbe
            return type(G.Echo), type(CS.LuaCore.Tests.Probe.Bytes), rawequal(G, CS.LuaCore.Tests.GlueProbe),
                getmetatable(G), typeof(G) ~= nil, tostring(G) == tostring(CS.LuaCore.Tests.GlueProbe)
            """);
        Assert.Equal(["function", "function", true, "locked native metatable", true, true], r);
        Assert.Same(typeof(GlueProbe), Run("return typeof(CS.LuaCore.Tests.GlueProbe)")[0]);
    }

    /// <summary>
    /// Clamp shows the choice by subtype: integer arguments pick the int form and give integer 5,
    /// while a single 7.5 moves the whole call to the float form and gives 5.0. RoundToInt(2.5) is
    /// 2 because halves go to the even number. Big takes 1 &lt;&lt; 40, which would not fit an int,
    /// and doubles it to 1 &lt;&lt; 41.
    /// </summary>
    [Theory]
    [InlineData("return CS.Engine.Mathf.Clamp(7, 1, 5), math.type(CS.Engine.Mathf.Clamp(7, 1, 5))", 5L, "integer")]
    [InlineData("return CS.Engine.Mathf.Clamp(7.5, 1, 5), math.type(CS.Engine.Mathf.Clamp(7.5, 1, 5))", 5.0, "float")]
    [InlineData("return CS.Engine.Mathf.Clamp01(2), CS.Engine.Mathf.RoundToInt(2.5)", 1.0, 2L)]
    [InlineData("return CS.LuaCore.Tests.GlueProbe.Big(1 << 40), CS.LuaCore.Tests.GlueProbe.Not(false)", 1L << 41, true)]
    [InlineData("return CS.LuaCore.Tests.GlueProbe.Echo('héllo ✓'), CS.LuaCore.Tests.Probe.Add(2, 3)", "héllo ✓", 5L)]
    // arguments the glue does not serve go on to the reflective binding
    [InlineData("return CS.LuaCore.Tests.GlueProbe.Echo(nil), CS.LuaCore.Tests.Probe.Add(2.0, 3)", null, 5L)]
    public void Calls_choose_the_form_by_argument_count_and_number_subtype(string chunk, object? first, object? second)
    {
        var r = Run(chunk);
        Assert.Equal(first, r[0]);
        Assert.Equal(second, r[1]);
    }

    /// <summary>
    /// Lua writes bytes as decimal escapes, so '\0\255A' is 00 FF 41 in hex. The zeros at both ends
    /// of b must count towards its length of 5; treating one as a terminator would cut the string
    /// short.
    /// </summary>
    [Fact]
    public void Bytes_cross_as_Lua_strings_byte_for_byte()
    {
        var r = Run("""
            local P = CS.LuaCore.Tests.Probe
            local b = P.Bytes()
            return #b, P.Hex(P.Echo('\0\255A')), P.Hex(b)
            """);
        Assert.Equal([5L, "00FF41", "004180FF00"], r);
    }

    [Fact]
    public void Static_fields_and_properties_read_and_write_through_the_class()
    {
        // Both members are static and keep what an earlier test left in them, so they are set to
        // known values before Lua reads them.
        GlueProbe.Count = 0;
        GlueProbe.Name = "glue";
        var r = Run("""
            local G = CS.LuaCore.Tests.GlueProbe
            G.Count = 41
            G.Count = G.Count + 1
            local before = G.Name
            G.Name = 'set from Lua'
            return before, G.Count, G.Fixed, CS.Engine.Mathf.PI
            """);
        // Lua numbers come back as long or double, so Count is 42L and the float constant is
        // compared after widening it to double.
        Assert.Equal(["glue", 42L, 3L, (double)MathF.PI], r);
        Assert.Equal(42, GlueProbe.Count);
        Assert.Equal("set from Lua", GlueProbe.Name);
    }

    /// <summary>
    /// The chunk runs twice. Uncaught, it must reach the host as a LuaError with the exact message
    /// and the native exception attached; inside pcall, Lua must see an error value whose text
    /// starts with that message.
    /// </summary>
    [Theory]
    // the member's own exception: its message, and the native exception for the host
    [InlineData("CS.LuaCore.Tests.GlueProbe.Fail('bad input')", "bad input", typeof(ArgumentException))]
    [InlineData("return CS.LuaCore.Tests.GlueProbe.Half", "no half", typeof(InvalidOperationException))]
    [InlineData("CS.LuaCore.Tests.Probe.Throw()", "probe failed", typeof(InvalidOperationException))]
    public void A_throwing_member_fails_with_its_native_message(string chunk, string message, Type native)
    {
        var e = Assert.Throws<LuaError>(() => Run(chunk));
        Assert.Equal(message, e.Message);
        Assert.IsType(native, e.NativeException);
        var r = Run($"local ok, e = pcall(function() {chunk} end) return ok, tostring(e)");
        Assert.Equal(false, r[0]);
        // A prefix match leaves room for text after the message, such as a trace.
        Assert.StartsWith(message, (string)r[1]!);
    }

    /// <summary>
    /// try returns "reached" when the call succeeds, so an operation that is let through shows up
    /// as a mismatch instead of passing unnoticed.
    /// </summary>
    [Fact]
    public void What_the_glue_refuses_fails_as_the_reflective_binding_does()
    {
        var r = Run("""
            local G = CS.LuaCore.Tests.GlueProbe
            local function try(f) local ok, e = pcall(f) return ok and "reached" or tostring(e) end
            return try(function() G.Fixed = 4 end), try(function() return G.Nope end), try(function() G.Echo({}) end),
                try(function() return CS.LuaCore.Tests.Nope end)
            """);
        Assert.Equal("Error setting property: Property set method not found.", r[0]);
        Assert.Equal("Unknown member name Nope", r[1]);
        Assert.Equal("Invalid arguments to method: GlueProbe.Echo", r[2]);
        // Matched at the end, since Lua may put the chunk position in front of the text.
        Assert.EndsWith("CS.LuaCore.Tests.Nope is not a published class", (string)r[3]!);
        Assert.Equal(3, GlueProbe.Fixed);
    }

    /// <summary>
    /// Kind runs the override and Hidden the subclass's own declaration, giving 2 where the base
    /// gives 1. The second thing is a separate object: its Next is null, which Lua sees as nil, and
    /// its Level stays 1 after the first one's is set to 5.
    /// </summary>
    [Fact]
    public void Instance_members_answer_as_declared_with_overrides_and_new_declarations_kept_apart()
    {
        var r = Run("""
            local T = CS.LuaCore.Tests.GlueThing
            local t = T.Make()
            t.Next = T.Make()
            t.Level = 5
            return t:Kind(), t:Hidden(), t:Greet("lua"), t:Pick(1), t:Pick(1.5), t:Pick(t.Next), t.Next.Next, t.Level, t.Next.Level
            """);
        Assert.Equal(["thing", 2L, "hello lua", "int", "float", "thing", null, 5L, 1L], r);
    }

    /// <summary>
    /// p starts as a copy of (0, 0). Setting it to (2, 3) and scaling by 2 gives (4, 6) in place,
    /// while t.Point.x still reads 0 until p is assigned back. After that both sums are 10.
    /// </summary>
    [Fact]
    public void A_struct_read_is_a_copy_that_changes_in_place_and_goes_back_whole()
    {
        var r = Run("""
            local t = CS.LuaCore.Tests.GlueThing.Make()
            local p = t.Point
            p.x = 2
            p.y = 3
            p:Scale(2)
            local before = t.Point.x
            t.Point = p
            return before, t.Point.x, t.Point.y, t.Point.Sum, p.Sum
            """);
        Assert.Equal([0.0, 4.0, 6.0, 10.0, 10.0], r);
    }

    /// <summary>
    /// p is read before q is assigned, so old is 0. Once q (5, 6) is stored, setting q.x to 9
    /// leaves t.Point.x at 5. MeasureFar fills in k = 100 and gives 9 * 100 + 6 = 906. Shift then
    /// makes q (10, 8), and Measure, evaluated in the return, gives 108. Two reads of t.Point are
    /// two separate userdata, so rawequal is false.
    /// </summary>
    [Fact]
    public void A_struct_Lua_holds_is_a_value_of_its_own_whichever_path_it_goes()
    {
        var r = Run("""
            local t = CS.LuaCore.Tests.GlueThing.Make()
            local q = t.Point
            q.x, q.y = 5, 6
            local p = t.Point
            t.Point = q
            local old = p.x
            -- a write to the held value stays there until it is assigned back
            q.x = 9
            local unchanged = t.Point.x
            -- the binding's paths: a method it serves and one that changes the value itself
            local far = t:MeasureFar(q)
            q:Shift(1, 2)
            return old, unchanged, t:Measure(q), far, q.x, q.y, rawequal(t.Point, t.Point), type(q)
            """);
        Assert.Equal([0.0, 5.0, 108.0, 906.0, 10.0, 8.0, false, "userdata"], r);
    }

    /// <summary>
    /// given is (1, 2) and boxed is (3, 4), so the measures are 12, 34, 102 and 304, and boxed.Sum
    /// is 7. Scaling boxed by 2 and adding 1 to x makes it (7, 8), which gives t.Point.x = 7;
    /// assigning given then gives t.Point.y = 2.
    /// </summary>
    [Fact]
    public void Inline_values_and_the_binding_s_boxes_are_taken_alike()
    {
        _env.SetGlobal("given", new GluePoint { x = 1, y = 2 });
        // NLua's own setter still hands Lua a box
        _env.Lua["boxed"] = new GluePoint { x = 3, y = 4 };
        var r = Run("""
            local t = CS.LuaCore.Tests.GlueThing.Make()
            local out = { t:Measure(given), t:Measure(boxed), t:MeasureFar(given), t:MeasureFar(boxed), boxed.Sum }
            boxed:Scale(2)
            boxed.x = boxed.x + 1
            t.Point = boxed
            out[#out + 1] = t.Point.x
            t.Point = given
            out[#out + 1] = t.Point.y
            return table.unpack(out)
            """);
        Assert.Equal([12.0, 34.0, 102.0, 304.0, 7.0, 7.0, 2.0], r);
        // The changes made from Lua must show in the value read back, while given is left as it
        // was set.
        Assert.Equal(new GluePoint { x = 7, y = 8 }, _env.GetGlobal("boxed"));
        Assert.Equal(new GluePoint { x = 1, y = 2 }, Run("local t = CS.LuaCore.Tests.GlueThing.Make() t.Point = given return t.Point")[0]);
    }

    [Fact]
    public void Reading_and_passing_structs_held_inline_adds_nothing_to_the_binding_s_objects()
    {
        using var listener = (NLua.LuaFunction)Run("""
            keep = CS.LuaCore.Tests.GlueThing.Make()
            heard = 0
            return function(p) heard = heard + p.x + p.Sum end
            """)[0]!;
        var heard = _env.GetCallback<Action<GluePoint>>(listener);
        // Setup garbage must be gone before the count is taken, or its later release could hide
        // growth.
        _env.FullCollect();
        int before = _env.NativeObjectCount;
        Run("""
            local s = 0
            for i = 1, 200 do
                local p = keep.Point
                p.x = i
                keep.Point = p
                s = s + keep.Point.x + keep:Measure(p)
            end
            """);
        // Each call adds p.x + p.Sum = 1 + 2, so 50 calls bring heard to 150.
        for (int i = 0; i < 50; i++) heard(new GluePoint { x = 1, y = 1 });
        // Compared for equality with no collection requested in between, so even a short-lived
        // entry still waiting to be collected would fail the test.
        Assert.Equal(before, _env.NativeObjectCount);
        Assert.Equal(150.0, Run("return heard")[0]);
        LuaEnv.Release(heard);
    }

    /// <summary>
    /// Greet is called with a dot so that the chunk can supply the object itself: a foreign
    /// userdata, nil and a plain table. For io.stdout the test asks just that the call fails,
    /// without fixing the text.
    /// </summary>
    [Fact]
    public void Instance_glue_refuses_other_values_as_its_object_and_reports_native_failures()
    {
        var r = Run("""
            local t = CS.LuaCore.Tests.GlueThing.Make()
            local function try(f) local ok, e = pcall(f) return ok and "reached" or tostring(e) end
            return try(function() return t.Greet(io.stdout, "x") end), try(function() return t.Greet(nil, "x") end),
                try(function() return t.Greet({}, "x") end), try(function() t:Fail() end)
            """);
        Assert.NotEqual("reached", r[0]);
        Assert.Equal("Trying to index an invalid object reference", r[1]);
        Assert.Equal("Trying to index an invalid object reference", r[2]);
        Assert.StartsWith("thing failed", (string)r[3]!);
        var e = Assert.Throws<LuaError>(() => Run("CS.LuaCore.Tests.GlueThing.Make():Fail()"));
        Assert.IsType<InvalidOperationException>(e.NativeException);
    }

    /// <summary>
    /// select("#", ...) counts trailing nils, so the null passed to bytes still makes the result 2.
    /// Values are stored as text, with nil as "nil", which keeps seen free of holes for ipairs.
    /// </summary>
    [Fact]
    public void Callback_arguments_cross_as_their_Lua_values_and_a_result_comes_back_converted()
    {
        using var record = (NLua.LuaFunction)Run("""
            seen = {}
            return function(...)
                local n = select("#", ...)
                for i = 1, n do
                    local v = select(i, ...)
                    seen[#seen + 1] = type(v) == "number" and math.type(v) or type(v) == "string" and v or tostring(v)
                end
                return n
            end
            """)[0]!;
        var six = _env.GetCallback<Action<long, int, double, float, bool, string?>>(record);
        var bytes = _env.GetCallback<Func<byte[], GlueThing?, int>>(record);
        six(1L << 40, 7, 0.5, 2f, true, "héllo");
        // Zeros passed as double and float must still arrive as the float subtype, not as
        // integers.
        six(0, 0, 0, 0, false, null);
        Assert.Equal(2, bytes([0x41, 0x00], null));
        LuaEnv.Release(six);
        LuaEnv.Release(bytes);
        // A released callback does nothing when called, so the expected list ends at 6 + 6 + 2 =
        // 14 entries.
        six(1, 1, 1, 1, true, "after release");
        Assert.Equal(["integer", "integer", "float", "float", "true", "héllo", "integer", "integer", "float", "float", "false", "nil", "A\0", "nil"],
            Run("local out = {} for i, v in ipairs(seen) do out[i] = v end return table.unpack(out)"));
    }

    /// <summary>
    /// The first 50 reads and a collection set the level; 500 further reads may not raise it once
    /// collected. held is a global, so its copy must survive and still read 7 after another
    /// collection.
    /// </summary>
    [Fact]
    public void Struct_reads_are_released_when_Lua_collects_them_and_kept_ones_stay()
    {
        Run("""
            keep = CS.LuaCore.Tests.GlueThing.Make()
            local p = keep.Point
            p.x = 7
            keep.Point = p
            held = keep.Point
            for i = 1, 50 do local x = keep.Point.x end
            """);
        _env.FullCollect();
        int settled = _env.NativeObjectCount;
        Run("for i = 1, 500 do local x = keep.Point.x end");
        _env.FullCollect();
        _env.FullCollect();
        Assert.InRange(_env.NativeObjectCount, 0, settled);
        Assert.Equal(7.0, Run("collectgarbage() return held.x")[0]);
    }

    /// <summary>
    /// Describe reports the .NET type that arrived: a Lua integer comes as Int64 and a float as
    /// Double. In Defaults('a', 'b') the string does not suit the int b, which keeps 7, and goes to
    /// c instead. Call invokes its function with 3, hence "got 3", and Twice(4) adds the 8 in
    /// "base8".
    /// </summary>
    [Theory]
    // object: each Lua value as the binding converts it; a struct held inline goes on to the binding as a box
    [InlineData("T.Describe('héllo ✓')", "String héllo ✓")]
    [InlineData("T.Describe(5)", "Int64 5")]
    [InlineData("T.Describe(2.5)", "Double 2.5")]
    [InlineData("T.Describe(true)", "Boolean True")]
    [InlineData("T.Describe(nil)", "null")]
    [InlineData("T.Describe({ 'x' })", "table x")]
    [InlineData("T.Describe(print)", "function")]
    [InlineData("T.Describe(Thing.Make())", "GlueThing LuaCore.Tests.GlueThing")]
    [InlineData("T.Describe(Thing.Make().Point)", "point 0")]
    // optional parameters: each number of arguments, the rest filled in with their defaults
    [InlineData("T.Defaults('a')", "a,7,null,1.5,-3")]
    [InlineData("T.Defaults('a', 1, 'c')", "a,1,c,1.5,-3")]
    [InlineData("T.Defaults('a', 1, 'c', 2.5, 9)", "a,1,c,2.5,9")]
    // the binding passes over an optional parameter the value does not suit
    [InlineData("T.Defaults('a', 'b')", "a,7,b,1.5,-3")]
    [InlineData("T.Parent()", "none")]
    [InlineData("T.Parent(nil)", "none")]
    [InlineData("T.Parent(Thing.Make())", "thing")]
    // tables, functions as delegates, types beside a generic form of the same name
    [InlineData("T.Table({ k = 'v' })", "table v")]
    [InlineData("T.Table(nil)", "null")]
    [InlineData("T.Call(function(n) return 'got ' .. n end)", "got 3")]
    [InlineData("T.Call(nil)", "null")]
    [InlineData("T.Named(typeof(Thing))", "GlueThing")]
    // a base's statics through the published subclass
    [InlineData("Thing.Origin .. Thing.Twice(4)", "base8")]
    public void Converted_parameters_arrive_as_the_binding_gives_them(string expression, string expected)
    {
        var r = Run($"local T, Thing = CS.LuaCore.Tests.GlueTaker, CS.LuaCore.Tests.GlueThing return {expression}");
        Assert.Equal(expected, r[0]);
    }

    /// <summary>
    /// Defaults() lacks the required a, and 5 is neither a table nor a function. The expression
    /// runs inside pcall so that the refusal can be read as a value.
    /// </summary>
    [Theory]
    [InlineData("T.Defaults()", "Invalid arguments to method: GlueTaker.Defaults")]
    [InlineData("T.Table(5)", "Invalid arguments to method: GlueTaker.Table")]
    [InlineData("T.Call(5)", "Invalid arguments to method: GlueTaker.Call")]
    public void Converted_parameters_refuse_what_the_binding_refuses(string expression, string message)
    {
        var r = Run($"local T = CS.LuaCore.Tests.GlueTaker local ok, e = pcall(function() return {expression} end) return ok, tostring(e)");
        Assert.Equal(false, r[0]);
        Assert.StartsWith(message, (string)r[1]!);
    }

    /// <summary>
    /// The first run sets the baseline, so one-time entries are not counted as growth; the second
    /// creates another 600 values. One registry entry kept per call would raise the count by
    /// hundreds, while the range lets it fall below the baseline.
    /// </summary>
    [Fact]
    public void Tables_and_functions_handed_to_native_code_are_released()
    {
        const string Chunk = """
            local T = CS.LuaCore.Tests.GlueTaker
            for i = 1, 200 do
                T.Call(function(n) return "x" end)
                T.Describe({ i })
                T.Table({ k = i })
            end
            """;
        // Handles native code drops are released once .NET has finalized them, as the binding's are.
        void Settle()
        {
            // The wait comes before FullCollect because a handle whose finalizer has not yet run
            // could not be released in that pass.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _env.FullCollect();
        }
        Run(Chunk);
        Settle();
        int settled = _env.RegistryCount();
        Run(Chunk);
        Settle();
        Assert.InRange(_env.RegistryCount(), 0, settled);
    }
}
