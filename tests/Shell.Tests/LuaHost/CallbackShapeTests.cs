using LuaCore;
using LuaCore.Glue;

namespace Shell.Tests.LuaHost;

public class CallbackShapeTests
{
    // The game's list reaches the whole shell, engine and platform: every delegate type of their public
    // signatures must be found at build time, or a Lua function given for it would not come off again.
    [Fact]
    public void The_shapes_found_at_build_time_are_those_a_look_through_the_published_classes_finds()
    {
        var built = LuaGlue.ShapesOf(LuaRegistry.Classes);
        Assert.NotNull(built);
        Assert.Equal(Effective(LuaEnv.ScanShapes(LuaRegistry.Classes)), Effective(built));
    }

    static string[] Effective(IEnumerable<(Type Delegate, bool Required)> shapes) =>
        shapes.GroupBy(s => s.Delegate).Select(g => $"{g.Key} {(g.Any(s => s.Required) ? "required" : "elsewhere")}")
            .Order(StringComparer.Ordinal).ToArray();
}
