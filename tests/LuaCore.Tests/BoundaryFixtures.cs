namespace LuaCore.Tests;

/// <summary>Native members that carry text, callbacks, events and delegates across to Lua.</summary>
public static class Boundary
{
    public static string? Text;
    public static string Echo(string s) => s;
    public static byte[] EchoBytes(byte[] b) => b;
    public static string? Property { get; set; }
    public static object? Kept;
    public static void Keep(object? o) => Kept = o;

    public static void CallWith(Action<string> callback, string text) => callback(text);
    public static Func<int, string>? Held;
    public static void Hold(Func<int, string> f) => Held = f;
    public static Action? HeldAction;
    public static void HoldAction(Action a) => HeldAction = a;

    public static string Given(Action? a) => a is null ? "none" : LuaEnv.IsLuaCallback(a) ? "lua" : "native";

    public static event Action? Fired;
    public static int FiredCount;
    public static void Fire() { Fired?.Invoke(); FiredCount++; }
    public static void ClearEvent() => Fired = null;

    /// <summary>A service seam: Lua may call it through the checked member only.</summary>
    public static readonly List<string> Opened = [];
    public static Func<string, bool> Opener = s => { Opened.Add(s); return true; };
    public static bool Open(string url) => url.StartsWith("https://", StringComparison.Ordinal) && Opener(url);

    [LuaWritable] public static Action<string>? Listener;
    public static void Notify(string s) => Listener?.Invoke(s);
}
