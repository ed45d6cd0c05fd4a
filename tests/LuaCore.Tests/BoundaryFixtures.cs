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

    /// <summary>The environment whose stack <see cref="Down"/> fills.</summary>
    internal static LuaEnv? Env;
    public static Func<long, string, double, bool, Holder, object?, long>? Deep;
    public static void HoldDeep(Func<long, string, double, bool, Holder, object?, long> f) => Deep = f;

    /// <summary>
    /// Calls <see cref="Deep"/> from a native frame that already holds <paramref name="filled"/> values of its
    /// own; a frame not back at that height afterwards spoils the answer.
    /// </summary>
    public static long Down(long depth, int filled)
    {
        var L = Env!.State;
        int top = L.GetTop();
        L.CheckStack(filled);
        for (int i = 0; i < filled; i++) L.PushInteger(i);
        long r = Deep!(depth, "é" + depth, depth * 0.5, depth % 2 == 0, new Holder(), depth % 3 == 0 ? null : "o" + depth);
        bool kept = L.GetTop() == top + filled;
        L.SetTop(top);
        return kept ? r : -1000;
    }
}
