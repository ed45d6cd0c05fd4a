using System.Runtime.InteropServices;
using LuaCore.Binding;
using LuaState = KeraLua.Lua;

namespace LuaCore.Glue;

/// <summary>
/// What glued functions need of their environment: the binding's table of native objects, to turn a handle
/// back into its object, and its push, for values the glue does not convert itself. One per environment,
/// reached through a handle every glued function holds as its upvalue.
/// </summary>
public sealed class GlueContext
{
    readonly Dictionary<int, object> _objects;
    readonly IntPtr _tag;
    readonly Action<LuaState, object?> _push;
    readonly NativeCallGuard _guard;
    readonly LuaState _main;
    GCHandle _handle;

    internal GlueContext(LuaState main, Dictionary<int, object> objects, IntPtr tag, Action<LuaState, object?> push, NativeCallGuard guard)
    {
        _main = main;
        _objects = objects;
        _tag = tag;
        _push = push;
        _guard = guard;
        _handle = GCHandle.Alloc(this);
    }

    internal IntPtr Handle => GCHandle.ToIntPtr(_handle);

    internal void Free()
    {
        if (_handle.IsAllocated) _handle.Free();
    }

    /// <summary>The object of a handle the binding made, else null (other userdata, or any other value).</summary>
    public unsafe object? ObjectAt(IntPtr L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.TypeUserData || LuaApi.lua_getmetatable(L, i) == 0) return null;
        bool ours = LuaApi.lua_rawgetp(L, -1, _tag) != LuaApi.TypeNil;
        LuaApi.lua_settop(L, -3);
        if (!ours) return null;
        var p = LuaApi.lua_touserdata(L, i);
        return _objects.GetValueOrDefault(*(int*)p);
    }

    /// <summary>Pushes through the binding; metatables it makes on the way are guarded before Lua runs again.</summary>
    internal void Push(IntPtr L, object value)
    {
        var state = L == _main.Handle ? _main : LuaState.FromIntPtr(L);
        _push(state, value);
        _guard.Flush(state);
    }
}
