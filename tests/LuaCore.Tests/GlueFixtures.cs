namespace LuaCore.Tests;

/// <summary>The classes these tests publish with generated glue.</summary>
public static class GluedClasses
{
    [LuaPublishingList]
    public static readonly Type[] Classes = [typeof(Probe), typeof(Numbers), typeof(GlueProbe), typeof(Engine.Random), typeof(Engine.Mathf)];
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
