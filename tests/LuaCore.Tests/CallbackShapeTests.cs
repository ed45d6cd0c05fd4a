using LuaCore.Glue;

namespace LuaCore.Tests;

public class CallbackShapeTests
{
    /// <summary>Each delegate type once, marked required when any signature of a listed class has it.</summary>
    public static string[] Effective(IEnumerable<(Type Delegate, bool Required)> shapes) =>
        shapes.GroupBy(s => s.Delegate).Select(g => $"{g.Key} {(g.Any(s => s.Required) ? "required" : "elsewhere")}")
            .Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void The_shapes_found_at_build_time_are_those_a_look_through_the_classes_finds()
    {
        var built = LuaGlue.ShapesOf(GluedClasses.Classes);
        Assert.NotNull(built);
        Assert.Equal(Effective(LuaEnv.ScanShapes(GluedClasses.Classes)), Effective(built));
        Assert.Null(LuaGlue.ShapesOf([typeof(Probe)]));
    }
}
