using LuaCore;

/// <summary>The process-wide language switch: registered handlers run in the order they were added.</summary>
public class LocalizeManager
{
    public delegate void LanguageSwitchHandler();

    public const string HandlerFailed = "LocalizeManager: a language switch handler failed: ";

    static LocalizeManager? instance;

    public static LanguageSwitchHandler? OnLanguageSwitchHandler;

    internal static void Reset()
    {
        instance = null;
        OnLanguageSwitchHandler = null;
    }

    public static LocalizeManager Instance => instance ??= new LocalizeManager();

    /// <summary>Calls every handler, each on its own: one that fails does not keep the others from the switch.</summary>
    public static void SwitchLanguage()
    {
        var all = OnLanguageSwitchHandler;
        if (all is null) return;
        foreach (var d in all.GetInvocationList())
        {
            try { ((LanguageSwitchHandler)d)(); }
            catch (Exception e) { Debug.LogError(HandlerFailed + e.Message); }
        }
    }

    public static LanguageSwitchHandler? RegLanguageSwitchHandler(LanguageSwitchHandler? handler)
    {
        if (handler is not null) OnLanguageSwitchHandler += handler;
        return handler;
    }

    /// <summary>Removes the last registration of the handler (of the same Lua function, for one from Lua).</summary>
    public static void RemoveLanguageSwitchHandler(LanguageSwitchHandler? handler)
    {
        var all = OnLanguageSwitchHandler;
        if (handler is null || all is null) return;
        var list = all.GetInvocationList();
        for (int i = list.Length - 1; i >= 0; i--)
        {
            var d = (LanguageSwitchHandler)list[i];
            if (!d.Equals(handler) && !LuaEnv.SameFunction(d, handler)) continue;
            OnLanguageSwitchHandler = (LanguageSwitchHandler?)Delegate.Combine([.. list[..i], .. list[(i + 1)..]]);
            if (LuaEnv.IsLuaCallback(d)) LuaEnv.Release(d);
            break;
        }
        // A Lua function handed in only to name the registration is not kept.
        if (LuaEnv.IsLuaCallback(handler) && !Contains(handler)) LuaEnv.Release(handler);
    }

    static bool Contains(Delegate d) => OnLanguageSwitchHandler?.GetInvocationList().Any(x => ReferenceEquals(x, d)) == true;
}
