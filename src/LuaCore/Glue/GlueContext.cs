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
    readonly NLua.ObjectTranslator _translator;
    // Registry references of the metatables of struct types already handed to Lua, and of the binding's
    // table of handles by id.
    readonly Dictionary<Type, int> _structMetatables = new();
    // Registry references of the metatables of structs held inline, by their number (0: none here).
    int[] _inlineMetatables = [];
    int _handlesRef;
    GCHandle _handle;

    readonly Func<LuaState, int, object?> _getObject;
    readonly LuaEnv _env;

    internal GlueContext(LuaEnv env, LuaState main, NLua.ObjectTranslator translator, Dictionary<int, object> objects, IntPtr tag, Action<LuaState, object?> push, NativeCallGuard guard)
    {
        _env = env;
        _getObject = NLuaInternals.GetObject(translator);
        _main = main;
        _translator = translator;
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

    /// <summary>
    /// Whether the value is one the binding's conversion for an <c>object</c> parameter makes the same way
    /// here: anything but a struct held inline (the binding gets a box of it and copies it back) and a table
    /// whose __index is a native handle (the binding takes the handle instead); nil unless required.
    /// </summary>
    public bool IsPlainValue(IntPtr L, int i, bool required)
    {
        switch (LuaApi.lua_type(L, i))
        {
            case LuaApi.TypeNil: return !required;
            case LuaApi.TypeUserData: return LuaGlue.InlineIdAt(L, i) == 0;
            case LuaApi.TypeTable:
                var state = StateOf(L);
                if (state.GetMetaField(i, "__index") == KeraLua.LuaType.Nil) return true;
                bool handle = ObjectAt(L, -1) is not null;
                LuaApi.lua_settop(L, -2);
                return !handle;
            default: return true;
        }
    }

    /// <summary>The value as the binding's own conversion makes it (a table or function becomes a handle of the binding).</summary>
    public object? ToObject(IntPtr L, int i) => _getObject(StateOf(L), i);

    /// <summary>The delegate for a Lua function, made by the environment's one callback path; a delegate handle as it is.</summary>
    public T? ToDelegate<T>(IntPtr L, int i) where T : Delegate => LuaApi.lua_type(L, i) switch
    {
        LuaApi.TypeFunction => _env.CallbackFor<T>((NLua.LuaFunction)ToObject(L, i)!),
        LuaApi.TypeNil => null,
        _ => (T?)ObjectAt(L, i),
    };

    LuaState StateOf(IntPtr L) => L == _main.Handle ? _main : LuaState.FromIntPtr(L);

    internal int InlineMetatable(int id) => (uint)id < (uint)_inlineMetatables.Length ? _inlineMetatables[id] : 0;

    internal void AddInlineMetatable(int id, int reference)
    {
        if (id >= _inlineMetatables.Length) Array.Resize(ref _inlineMetatables, id + 1);
        _inlineMetatables[id] = reference;
    }

    /// <summary>A boxed struct held inline where this environment has its metatable; false for anything else.</summary>
    internal unsafe bool TryPushInline(IntPtr L, object value)
    {
        if (value is not ValueType) return false;
        int id = LuaGlue.InlineIdOf(value.GetType());
        int metatable = InlineMetatable(id);
        if (metatable == 0) return false;
        var s = LuaGlue.InlineOf(id);
        s.Write((void*)LuaGlue.NewInline(L, s.Size, metatable), value);
        return true;
    }

    /// <summary>A box of the struct held inline in the slot; null for any other value.</summary>
    internal unsafe object? InlineBox(IntPtr L, int i)
    {
        int id = LuaGlue.InlineIdAt(L, i);
        return id == 0 ? null : LuaGlue.InlineOf(id).Box((void*)LuaApi.lua_touserdata(L, i));
    }

    /// <summary>
    /// Native code that takes only the binding's handles (its reflection, operators and tostring) gets a box
    /// in place of each struct held inline among the arguments; <see cref="WriteBack"/> copies the boxes
    /// back afterwards, so a method or field write through the binding changes the Lua value as it changes
    /// a box. The Lua caller still holds the values, so their bytes stay where they are meanwhile.
    /// </summary>
    internal unsafe List<(IntPtr Bytes, object Box, InlineStruct Struct)>? BoxInlineArguments(IntPtr L)
    {
        List<(IntPtr, object, InlineStruct)>? boxed = null;
        for (int i = LuaApi.lua_gettop(L); i >= 1; i--)
        {
            int id = LuaGlue.InlineIdAt(L, i);
            if (id == 0) continue;
            var s = LuaGlue.InlineOf(id);
            var bytes = LuaApi.lua_touserdata(L, i);
            var box = s.Box((void*)bytes);
            PushBoxed(L, box);
            LuaApi.lua_copy(L, -1, i);
            LuaApi.lua_settop(L, -2);
            (boxed ??= new()).Add((bytes, box, s));
        }
        return boxed;
    }

    internal static unsafe void WriteBack(List<(IntPtr Bytes, object Box, InlineStruct Struct)> boxed)
    {
        foreach (var (bytes, box, s) in boxed) s.Write((void*)bytes, box);
    }

    /// <summary>Pushes a struct inline where it can be, anything else through the binding.</summary>
    internal void Push(IntPtr L, object value)
    {
        if (!TryPushInline(L, value)) PushBoxed(L, value);
    }

    /// <summary>Pushes through the binding; metatables it makes on the way are guarded before Lua runs again.</summary>
    void PushBoxed(IntPtr L, object value)
    {
        var type = value.GetType();
        bool isStruct = type.IsValueType && !type.IsPrimitive && !type.IsEnum && type != typeof(decimal);
        if (isStruct && _structMetatables.TryGetValue(type, out int metatable))
        {
            PushStruct(L, value, metatable);
            return;
        }
        var state = StateOf(L);
        _push(state, value);
        _guard.Flush(state);
        if (isStruct) RememberMetatable(state, type);
    }

    // A boxed struct is a new handle on every push, as the binding makes it: a new id in its table, a
    // userdata holding the id, the type's metatable, and the entry in the table of handles by id.
    unsafe void PushStruct(IntPtr L, object box, int metatable)
    {
        int id = NLuaInternals.NextObject(_translator)++;
        _objects[id] = box;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _handlesRef);
        *(int*)LuaApi.lua_newuserdatauv(L, sizeof(int), 1) = id;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, metatable);
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawseti(L, -3, id);
        LuaApi.lua_copy(L, -1, -2);
        LuaApi.lua_settop(L, -2);
    }

    /// <summary>
    /// The collector's release of a struct handle (such a metatable is locked, so only the collector calls
    /// it). A handle still listed among the live ones was not collected and keeps its object.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static unsafe int CollectStruct(IntPtr L)
    {
        try
        {
            var cx = LuaGlue.Context(L);
            if (LuaApi.lua_type(L, 1) != LuaApi.TypeUserData || cx.ObjectAt(L, 1) is null) return 0;
            int id = *(int*)LuaApi.lua_touserdata(L, 1);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, cx._handlesRef);
            LuaApi.lua_rawgeti(L, -1, id);
            bool live = LuaApi.lua_rawequal(L, -1, 1) != 0;
            LuaApi.lua_settop(L, -3);
            if (!live) cx._objects.Remove(id);
        }
        catch (Exception)
        {
            // Nothing may raise from a finalizer; the object stays in the table.
        }
        return 0;
    }

    void RememberMetatable(LuaState L, Type type)
    {
        if (type.AssemblyQualifiedName is not { } name) return;
        if (_handlesRef == 0)
        {
            if (L.GetField((int)KeraLua.LuaRegistry.Index, "luaNet_objects") != KeraLua.LuaType.Table)
            {
                L.Pop(1);
                return;
            }
            _handlesRef = L.Ref(KeraLua.LuaRegistry.Index);
        }
        if (L.GetField((int)KeraLua.LuaRegistry.Index, name) != KeraLua.LuaType.Table)
        {
            L.Pop(1);
            return;
        }
        L.CheckStack(3);
        L.PushString("__gc");
        LuaApi.lua_pushlightuserdata(L.Handle, Handle);
        unsafe { LuaApi.lua_pushcclosure(L.Handle, &CollectStruct, 1); }
        L.RawSet(-3);
        _structMetatables[type] = L.Ref(KeraLua.LuaRegistry.Index);
    }
}
