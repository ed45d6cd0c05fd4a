/*
 * Supplies the classes that the generated glue is tested on, and the list that names them for
 * publishing. Static members, instances with inheritance, a mutable struct and converted
 * parameters are kept in separate types. Many methods return a value that shows which overload,
 * declaration or default was used, so a test can tell them apart from Lua by the result alone.
 */
namespace LuaCore.Tests;

/// <summary>The classes these tests publish with generated glue.</summary>
public static class GluedClasses
{
    [LuaPublishingList]
    public static readonly Type[] Classes = [typeof(Probe), typeof(Numbers), typeof(GlueProbe), typeof(Engine.Random), typeof(Engine.Mathf),
        typeof(GlueBase), typeof(GlueThing), typeof(GluePoint), typeof(GlueTaker)];
}

public static class GlueProbe
{
    public static string? Name = "glue";
    public static int Count { get; set; }
    public static int Fixed => 3;
    public static long Big(long a) => a * 2;
    public static bool Not(bool b) => !b;
    public static string? Echo(string? s) => s;
    public static void Fail(string message) => throw new ArgumentException(message);
    /// <summary>
    /// Reading throws, while a write is accepted and dropped.
    /// </summary>
    public static float Half { get => throw new InvalidOperationException("no half"); set { } }
}

public class GlueBase
{
    // Reached through the published subclass too.
    public static string Origin => "base";
    public static int Twice(int n) => 2 * n;
    public int Level = 1;
    public virtual string Kind() => "base";
    public string Greet(string who) => "hello " + who;
    public int Hidden() => 1;
}

public sealed class GlueThing : GlueBase
{
    public override string Kind() => "thing";
    /// <summary>
    /// Hides the base method instead of overriding it: a call through a GlueBase reference gives 1,
    /// through a GlueThing reference 2.
    /// </summary>
    public new int Hidden() => 2;
    public GlueThing? Next { get; set; }
    /// <summary>
    /// The getter returns a copy, so a changed point must be assigned back to take effect here.
    /// </summary>
    public GluePoint Point { get; set; }
    public string Pick(int a) => "int";
    public string Pick(float a) => "float";
    public string Pick(GlueThing t) => "thing";
    public void Fail() => throw new InvalidOperationException("thing failed");
    public static GlueThing Make() => new();
    /// <summary>
    /// Weighting x by 10 keeps both coordinates readable in one number: (3, 4) gives 34.
    /// </summary>
    public float Measure(GluePoint p) => p.x * 10 + p.y;
    public float MeasureFar(GluePoint p, float k = 100) => p.x * k + p.y;
}

public struct GluePoint
{
    public float x, y;
    public void Scale(float k)
    {
        x *= k;
        y *= k;
    }
    public readonly float Sum => x + y;
    // Changes the value it is called on.
    public void Shift(float dx, float dy = 0)
    {
        x += dx;
        y += dy;
    }
}

/// <summary>Parameters the glue takes as the binding converts them.</summary>
public static class GlueTaker
{
    /// <summary>
    /// Invariant formatting keeps the text the same whatever the system culture. Null has an arm of
    /// its own because the last one calls GetType on the value.
    /// </summary>
    public static string Describe(object? o) => o switch
    {
        null => "null",
        NLua.LuaTable t => "table " + t[1],
        NLua.LuaFunction => "function",
        GluePoint p => "point " + p.x.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => o.GetType().Name + " " + Convert.ToString(o, System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Joins all the arguments, so the result shows which were filled in and which were passed.
    /// </summary>
    public static string Defaults(string a, int b = 7, string? c = null, float d = 1.5f, long e = -3) =>
        string.Join(",", a, b, c ?? "null", d.ToString(System.Globalization.CultureInfo.InvariantCulture), e);

    public static string Table(NLua.LuaTable? t) => t is null ? "null" : "table " + t["k"];

    public static string Call(Func<int, string>? f)
    {
        if (f is null) return "null";
        f = LuaEnv.Once(f);
        return f(3);
    }

    // The generic form takes no arguments, so the one that takes a type is served.
    public static string Named<T>() => typeof(T).Name;
    public static string Named(Type t) => t.Name;

    public static string Parent(GlueThing? parent = null) => parent is null ? "none" : parent.Kind();
}
