namespace LuaCore.Tests;

/// <summary>The classes these tests publish with generated glue.</summary>
public static class GluedClasses
{
    [LuaPublishingList]
    public static readonly Type[] Classes = [typeof(Probe), typeof(Numbers), typeof(GlueProbe), typeof(Engine.Random), typeof(Engine.Mathf),
        typeof(GlueBase), typeof(GlueThing), typeof(GluePoint)];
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
    public static float Half { get => throw new InvalidOperationException("no half"); set { } }
}

public class GlueBase
{
    public int Level = 1;
    public virtual string Kind() => "base";
    public string Greet(string who) => "hello " + who;
    public int Hidden() => 1;
}

public sealed class GlueThing : GlueBase
{
    public override string Kind() => "thing";
    public new int Hidden() => 2;
    public GlueThing? Next { get; set; }
    public GluePoint Point { get; set; }
    public string Pick(int a) => "int";
    public string Pick(float a) => "float";
    public string Pick(GlueThing t) => "thing";
    public void Fail() => throw new InvalidOperationException("thing failed");
    public static GlueThing Make() => new();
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
