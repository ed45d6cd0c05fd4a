using System.Globalization;
using LuaCore;
using NLua;

/// <summary>Implemented by the Lua game's global "AudioManager" table.</summary>
public interface IAudioManager
{
    void PlayAudio(int audioId);
    void PlayClickAudio();
}

/// <summary>Implemented by a Lua table of the game; nothing native calls it in this build.</summary>
public interface IPlayerManager
{
    string? GetLocalPrefsPre();
}

/// <summary>
/// Base of the bridges: one Lua table and its environment. Each call reads the function by name (honouring
/// metatables) and calls it as a method, all protected; errors reach the caller as exceptions
/// ("no such function " + name when the field is not a function). Dispose to release the table.
/// </summary>
public abstract class LuaTableBridge : IDisposable
{
    protected LuaTableBridge(LuaTable table, LuaEnv env)
    {
        Table = table;
        Env = env;
    }

    public LuaTable Table { get; }
    public LuaEnv Env { get; }

    protected object?[] CallByName(string name, params object?[] args) => Env.CallMethod(Table, name, args);

    public void Dispose()
    {
        Table.Dispose();
        GC.SuppressFinalize(this);
    }
}

public sealed class IAudioManagerBridge(LuaTable table, LuaEnv env) : LuaTableBridge(table, env), IAudioManager
{
    /// <summary>The global of that name as an audio manager, or null when it is not a table.</summary>
    public static IAudioManagerBridge? FromGlobal(LuaEnv env, string name) =>
        env.GetGlobalTable(name) is { } t ? new IAudioManagerBridge(t, env) : null;

    public void PlayAudio(int audioId) => CallByName(nameof(PlayAudio), (long)audioId);

    public void PlayClickAudio() => CallByName(nameof(PlayClickAudio));
}

public sealed class IPlayerManagerBridge(LuaTable table, LuaEnv env) : LuaTableBridge(table, env), IPlayerManager
{
    public static IPlayerManagerBridge? FromGlobal(LuaEnv env, string name) =>
        env.GetGlobalTable(name) is { } t ? new IPlayerManagerBridge(t, env) : null;

    /// <summary>Nil gives null; a number gives its invariant text, as Lua's own string conversion would accept; other kinds give null.</summary>
    public string? GetLocalPrefsPre()
    {
        var r = CallByName(nameof(GetLocalPrefsPre));
        var v = r.Length > 0 ? r[0] : null;
        switch (v)
        {
            case string s: return s;
            case long or double: return Convert.ToString(v, CultureInfo.InvariantCulture);
            default:
                (v as IDisposable)?.Dispose();
                return null;
        }
    }
}
