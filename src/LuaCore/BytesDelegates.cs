using System.Reflection;
using NLua.Method;

namespace LuaCore;

/// <summary>
/// NLua's own wrappers for Lua functions taken as delegates push byte arrays as userdata. For the callback
/// shapes that carry bytes, these replace them and call through <see cref="LuaEnv"/>, which passes bytes as
/// Lua strings.
/// </summary>
static class BytesDelegates
{
    static readonly FieldInfo LuaOfHandle = typeof(NLua.LuaBase).GetField("_lua", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly Dictionary<NLua.Lua, LuaEnv> Envs = new();

    public static void Register(LuaEnv env)
    {
        lock (Envs) Envs[env.Lua] = env;
        env.Lua.RegisterLuaDelegateType(typeof(Action<bool, byte[]>), typeof(BoolBytes));
        env.Lua.RegisterLuaDelegateType(typeof(Action<byte[]>), typeof(Bytes));
    }

    public static void Unregister(LuaEnv env)
    {
        lock (Envs) Envs.Remove(env.Lua);
    }

    static void Invoke(LuaDelegate d, params object?[] args)
    {
        LuaEnv? env;
        lock (Envs) Envs.TryGetValue((NLua.Lua)LuaOfHandle.GetValue(d.Function)!, out env);
        if (env is null) return;
        env.Call(d.Function, args);
    }

    public sealed class BoolBytes : LuaDelegate
    {
        public void CallFunction(bool ok, byte[]? bytes) => Invoke(this, ok, bytes);
    }

    public sealed class Bytes : LuaDelegate
    {
        public void CallFunction(byte[]? bytes) => Invoke(this, bytes);
    }
}
