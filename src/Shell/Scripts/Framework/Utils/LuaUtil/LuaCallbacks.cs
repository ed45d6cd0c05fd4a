using System.Collections;
using LuaCore;

/// <summary>
/// How native code here holds Lua callbacks. A one-shot callback travels with its routine and is released
/// when the routine ends, whichever way it ends (answered, stopped, its host destroyed), so a callback the
/// routine never reached keeps no Lua function; a kept one is released when it is replaced.
/// Native delegates pass through untouched. Routines are started through <see cref="RoutineHosts"/>.
/// </summary>
internal static class LuaCallbacks
{
    public static IEnumerator ReleasingAtEnd(IEnumerator routine, Delegate? first, Delegate? second = null)
    {
        try { yield return routine; }
        finally
        {
            LuaEnv.Release(first);
            LuaEnv.Release(second);
        }
    }

    /// <summary>Stores a kept callback and releases the one it replaces (not when the same delegate is stored again).</summary>
    public static void Replace<T>(ref T? slot, T? value) where T : Delegate
    {
        var old = slot;
        slot = value;
        if (!ReferenceEquals(old, value)) LuaEnv.Release(old);
    }
}
