using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaCore.Glue;

/// <summary>
/// The few entry points of the Lua library the generated glue calls, taken straight from the library the
/// binding loads. Those that neither allocate nor run Lua code skip the runtime's thread transition.
/// </summary>
public static unsafe partial class LuaApi
{
    const string Library = "lua54";

    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_gettop(IntPtr L);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_settop(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_type(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr L, int index, IntPtr isnum);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr L, int index, IntPtr isnum);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr L, long n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);

    public const int TypeUserData = 7;
    public const int RegistryIndex = -1000000 - 1000;
    public const int FirstUpvalue = RegistryIndex - 1;

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr L, int index, long n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial IntPtr lua_touserdata(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_getmetatable(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawgetp(IntPtr L, int index, IntPtr p);

    // Returns a pointer into the Lua string; a number in the slot is converted in place (we never pass one).
    [LibraryImport(Library)]
    public static partial IntPtr lua_tolstring(IntPtr L, int index, out nuint len);

    // Strings and closures are allocations: these may run the collector, and with it finalizers.
    [LibraryImport(Library)]
    public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);

    [LibraryImport(Library)]
    public static partial IntPtr lua_newuserdatauv(IntPtr L, nuint size, int userValues);

    [LibraryImport(Library)]
    public static partial void lua_rawseti(IntPtr L, int index, long n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_setmetatable(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr L, int a, int b);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_copy(IntPtr L, int from, int to);

    // Grows the stack when it must; it runs no Lua code and no finalizer (a failed allocation collects in the
    // emergency mode, which leaves finalizers for later), so it cannot call back into .NET.
    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_checkstack(IntPtr L, int n);

    // Runs Lua, which may call back into .NET: it keeps the thread transition.
    [LibraryImport(Library)]
    public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    /// <summary>Free slots a C function (and the main thread outside any call) starts with: LUA_MINSTACK.</summary>
    public const int MinStack = 20;

    [LibraryImport(Library)]
    public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
}
