using System.Runtime.CompilerServices;

namespace LuaCore.Glue;

/// <summary>
/// A published struct of unmanaged fields only, as Lua holds it: its bytes in a userdata of their own, with
/// one metatable per struct type and environment. No native object, box or handle id stands behind it.
/// </summary>
abstract class InlineStruct(Type type, int size)
{
    public Type Type { get; } = type;
    public int Size { get; } = size;

    /// <summary>A box of the bytes, for native code that takes objects.</summary>
    public abstract unsafe object Box(void* bytes);

    /// <summary>A box's value as bytes.</summary>
    public abstract unsafe void Write(void* bytes, object box);
}

sealed class InlineStruct<T>() : InlineStruct(typeof(T), Unsafe.SizeOf<T>()) where T : struct
{
    public override unsafe object Box(void* bytes) => Unsafe.Read<T>(bytes);

    public override unsafe void Write(void* bytes, object box) => Unsafe.Write(bytes, (T)box);
}

/// <summary>The number of a struct held inline (0: boxed as the binding boxes it).</summary>
static class InlineId<T>
{
    public static int Value;
}

public static partial class LuaGlue
{
    /// <summary>The key (a light userdata) under which an inline struct's metatable holds its struct's number.</summary>
    internal static readonly IntPtr InlineTag = System.Runtime.InteropServices.Marshal.AllocHGlobal(1);

    // By number, from 1; written under the lock of Classes, read without it (a new array on each write).
    static InlineStruct[] s_inline = [null!];
    static Dictionary<Type, int> s_inlineIds = new();

    /// <summary>Lets Lua hold <typeparamref name="T"/> inline; a struct with references in it stays boxed.</summary>
    public static void RegisterInline<T>() where T : struct
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>()) return;
        lock (Classes)
        {
            if (s_inlineIds.ContainsKey(typeof(T))) return;
            int id = s_inline.Length;
            s_inline = [.. s_inline, new InlineStruct<T>()];
            s_inlineIds = new Dictionary<Type, int>(s_inlineIds) { [typeof(T)] = id };
            InlineId<T>.Value = id;
        }
    }

    internal static int InlineIdOf(Type type) => s_inlineIds.GetValueOrDefault(type);

    internal static InlineStruct InlineOf(int id) => s_inline[id];

    /// <summary>The number of the struct held inline in the slot; 0 for any other value.</summary>
    internal static int InlineIdAt(IntPtr L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.TypeUserData || LuaApi.lua_getmetatable(L, i) == 0) return 0;
        LuaApi.lua_rawgetp(L, -1, InlineTag);
        long id = LuaApi.lua_tointegerx(L, -1, IntPtr.Zero);
        LuaApi.lua_settop(L, -3);
        return (ulong)id < (ulong)s_inline.Length ? (int)id : 0;
    }

    /// <summary>
    /// The <typeparamref name="T"/> in the slot, by reference: the bytes Lua holds inline, or the binding's
    /// box; a null reference for any other value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe ref T StructAt<T>(IntPtr L, int i, GlueContext cx) where T : struct
    {
        int id = InlineId<T>.Value;
        if (id != 0 && InlineIdAt(L, i) == id) return ref Unsafe.AsRef<T>((void*)LuaApi.lua_touserdata(L, i));
        if (cx.ObjectAt(L, i) is { } box && box is T) return ref Unsafe.Unbox<T>(box);
        return ref Unsafe.NullRef<T>();
    }

    /// <summary>A copy of the <typeparamref name="T"/> in the slot, held inline or boxed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryStruct<T>(IntPtr L, int i, GlueContext cx, out T value) where T : struct
    {
        ref T at = ref StructAt<T>(L, i, cx);
        if (Unsafe.IsNullRef(ref at))
        {
            value = default;
            return false;
        }
        value = at;
        return true;
    }

    /// <summary>A struct result, held inline where this environment has its metatable, else boxed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PushStruct<T>(IntPtr L, GlueContext cx, T value) where T : struct
    {
        if (!TryPushInline(L, cx, value)) PushObject(L, cx, value);
        return 1;
    }

    /// <summary>Pushes the value inline when <typeparamref name="T"/> is a struct this environment holds so.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe bool TryPushInline<T>(IntPtr L, GlueContext cx, T value)
    {
        int metatable = cx.InlineMetatable(InlineId<T>.Value);
        if (metatable == 0) return false;
        Unsafe.Write((void*)NewInline(L, Unsafe.SizeOf<T>(), metatable), value);
        return true;
    }

    // A userdata of that size with that metatable, on top; answers its bytes.
    internal static IntPtr NewInline(IntPtr L, int size, int metatable)
    {
        var p = LuaApi.lua_newuserdatauv(L, (nuint)size, 0);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, metatable);
        LuaApi.lua_setmetatable(L, -2);
        return p;
    }
}
