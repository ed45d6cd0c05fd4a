using KeraLua;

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
}
