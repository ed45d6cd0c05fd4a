using KeraLua;
using LuaCore.Binding;

namespace LuaCore.Tests;

/// <summary>
/// Hands Lua what the sandbox keeps from it (the registry, a native object's raw metatable), to show that
/// even a leaked handle leads to nothing that can harm the process.
/// </summary>
static class Leak
{
    public static void Registry(LuaEnv env, string global)
    {
        var L = env.State;
        L.PushCopy((int)LuaRegistry.Index);
        L.SetGlobal(global);
    }

    public static void Metatable(LuaEnv env, string objectGlobal, string global)
    {
        var L = env.State;
        L.GetGlobal(objectGlobal);
        Assert.True(L.GetMetaTable(-1));
        L.SetGlobal(global);
        L.Pop(1);
    }

    /// <summary>Drops the native side of a live handle, as if its object had been released under it.</summary>
    public static void Stale(LuaEnv env, string objectGlobal)
    {
        var L = env.State;
        L.GetGlobal(objectGlobal);
        int id = System.Runtime.InteropServices.Marshal.ReadInt32(L.ToUserData(-1));
        L.Pop(1);
        NLuaInternals.CollectObject(NLuaInternals.TranslatorOf(env.Lua))(id);
    }
}
