/*
 * Gives the tests small classes to call from Lua: overloads that name the form chosen, members
 * that throw, byte arrays, and slots where native code keeps an object or a callback for a test to
 * use afterwards.
 */
namespace LuaCore.Tests;

public static class Probe
{
    /// <summary>
    /// Static, so it carries over between tests; a test that counts throws must zero it first.
    /// </summary>
    public static int Calls;
    public static int Add(int a, int b) => a + b;
    public static void Throw() { Calls++; throw new InvalidOperationException("probe failed"); }
    public static byte[] Bytes() => [0x00, 0x41, 0x80, 0xFF, 0x00];
    public static byte[] Echo(byte[] b) => b;
    public static string Hex(byte[] b) => Convert.ToHexString(b);
    public static byte[]? Field = [1, 2, 3];
    public static object? Kept;
    public static void Keep(object? o) => Kept = o;
    public static Action<bool, byte[]>? Pending;
    public static void Later(Action<bool, byte[]> f) => Pending = f;
    /// <summary>
    /// The second pass can free objects whose finalizers ran during the wait.
    /// </summary>
    public static void Collect() { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); }
}

public static class Numbers
{
    public static string Pick(int a, int b) => "int";
    public static string Pick(float a, float b) => "float";
    public static string Pick(int a) => "one";
    public static string Twice(int a, int b) => "int";
    public static string Twice(double a, double b) => "double";
}

public sealed class Holder
{
    public byte[] Data = [0xC3, 0x28];
    public byte[] Get() => [0xFE, 0x00, 0x7F];
    public int Bad { get => throw new InvalidOperationException("getter"); set => throw new InvalidOperationException("setter"); }
}

public class GlobalProbeBase { public static int Base() => 1; }
