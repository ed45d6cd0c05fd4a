/*
 * Checks that engine structs act as plain values inside Lua and cross into C# and back intact.
 * Each test runs chunks in its own environment, built from LuaRegistry.Classes and disposed before
 * the base fixture, and compares the returned values in C#.
 */
using LuaCore;
using Engine.UI;

namespace Shell.Tests.LuaHost;

/// <summary>The engine's small structs as the Lua game uses them: values Lua holds itself, with their operators.</summary>
public sealed class StructValueTests : HostFixture
{
    readonly LuaEnv _env = new(LuaRegistry.Classes);

    public override void Dispose()
    {
        _env.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_position_read_is_a_copy_with_the_struct_s_members_operators_and_equality()
    {
        var go = new GameObject("probe");
        go.transform.position = new Vector3(1, 2, 3);
        _env.SetGlobal("t", go.transform);
        // Writing t.position.x changes only a copy, so the object stays at (4, 5, 6), while p
        // becomes (1, 2, 7) because Lua holds it. From these, sum.y is 2 + 5 = 7, scaled.z is 2 *
        // 6 * 0.5 = 6, and the Lerp gives x halfway between 1 and 4, 2.5.
        var r = _env.DoString("""
            local V = CS.Engine.Vector3
            local p = t.position
            t.position = V(4, 5, 6)
            local q = t.position
            t.position.x = 9
            p.z = 7
            local sum, scaled, back = p + q, 2 * q * 0.5, -q
            return p.x, p.z, t.position.x, t.position.z, sum.y, scaled.z, back.x,
                p == V(1, 2, 7), p == q, q ~= V(4, 5, 6), V.zero == V(0, 0, 0),
                V.Distance(V.zero, V(3, 4, 0)), V.Lerp(p, q, 0.5).x, q.normalized.magnitude, tostring(q)
            """);
        // The first thirteen values must match exactly; the normalised length is rounded, so it is
        // compared to five decimals below.
        Assert.Equal([1.0, 7.0, 4.0, 6.0, 7.0, 6.0, -4.0, true, false, false, true, 5.0, 2.5], r[..13]);
        Assert.Equal(1.0, (double)r[13]!, 5);
        Assert.StartsWith("(4.00, 5.00, 6.00)", (string)r[14]!);
        Assert.Equal(new Vector3(4, 5, 6), go.transform.position);
    }

    [Theory]
    [InlineData("local r = CS.Engine.Rect(0, 0, 10, 10) return r:Contains(CS.Engine.Vector2(5, 5)), r.center.x", true, 5.0)]
    // Color32's byte fields are left to the binding: a write still changes the value it is made on
    [InlineData("local c = CS.Engine.Color32(1, 2, 3, 4) c.r = 9 return c.r, c == CS.Engine.Color32(9, 2, 3, 4)", 9L, true)]
    [InlineData("local c = CS.Engine.Color.white * 0.5 return c.g, c == CS.Engine.Color(0.5, 0.5, 0.5, 0.5)", 0.5, true)]
    [InlineData("local q = CS.Engine.Quaternion.identity return q.w, q.IsIdentity", 1.0, true)]
    public void Other_published_structs_keep_their_members(string chunk, object first, object second)
    {
        var r = _env.DoString(chunk);
        // Converts the number to the expected type first, since a boxed long and a boxed double
        // never compare equal.
        Assert.Equal(first, Convert.ChangeType(r[0], first.GetType(), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(second, r[1]);
    }

    [Fact]
    public void A_listener_gets_its_struct_argument_and_native_code_gets_values_back()
    {
        var go = new GameObject("scroll");
        var scroll = go.AddComponent<ScrollRect>();
        _env.SetGlobal("scroll", scroll);
        _env.DoString("""
            moved = {}
            scroll.onValueChanged:AddListener(function(v) moved[#moved + 1] = v.x + v.y * 10 end)
            """);
        // Counted after the listener is added, so its own objects are included. An unchanged count
        // after two calls shows that the vectors did not pile up as native objects.
        int before = _env.NativeObjectCount;
        scroll.onValueChanged.Invoke(new Vector2(0.5f, 1));
        scroll.onValueChanged.Invoke(new Vector2(0.25f, 0));
        Assert.Equal(before, _env.NativeObjectCount);
        // The first call gives 0.5 + 1 * 10 = 10.5 and the second 0.25 + 0.
        Assert.Equal([10.5, 0.25], _env.DoString("return table.unpack(moved)"));
        Assert.Equal(new Vector2(3, 4), _env.DoString("return CS.Engine.Vector2(3, 4)")[0]);
        // The Lua function and the delegate made from it are let go separately: using disposes the
        // first, and Release ends the second after its last call.
        using var keep = (NLua.LuaFunction)_env.DoString("return function() return CS.Engine.Color(1, 0, 0, 1) end")[0]!;
        var colour = _env.GetCallback<Func<Color>>(keep);
        Assert.Equal(Color.red, colour());
        LuaEnv.Release(colour);
    }
}
