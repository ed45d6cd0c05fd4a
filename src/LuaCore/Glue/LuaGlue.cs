using System.Runtime.CompilerServices;
using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace LuaCore.Glue;

/// <summary>How the Lua side wraps a glued function: what its results are.</summary>
public enum GlueKind
{
    /// <summary>A method that answers nothing.</summary>
    Void,
    /// <summary>A method that answers one value.</summary>
    Value,
    /// <summary>A static property or field read.</summary>
    Get,
    /// <summary>A static property or field write.</summary>
    Set,
    /// <summary>An instance method that answers nothing; the object comes first.</summary>
    InstanceVoid,
    /// <summary>An instance method that answers one value.</summary>
    InstanceValue,
    /// <summary>An instance property or field read: (object).</summary>
    InstanceGet,
    /// <summary>An instance property or field write: (object, value).</summary>
    InstanceSet,
}

/// <summary>One glued member: its Lua name, its kind and the native function that serves it.</summary>
public readonly record struct GlueMember(string Name, GlueKind Kind, IntPtr Function);

/// <summary>
/// The glue written at build time for the published classes: per class, native functions for the members
/// the generator could serve directly. A glued function answers its results on success; on failure it
/// answers nil and the error value, which the Lua side raises; for arguments it does not serve it answers
/// nil and <see cref="NoMatch"/>, and the Lua side asks the reflective binding instead, which then gives the
/// same result and the same errors as before. Members that are not glued reach Lua through reflection.
/// </summary>
public static partial class LuaGlue
{
    static readonly Dictionary<Type, GlueMember[]> Classes = new();

    // Classes registered with the means to make their glue, made at first use: taking the address of every glued
    // function of every published class when the assembly loaded was most of its start.
    static readonly Dictionary<Type, Func<GlueMember[]>> Unmade = new();

    /// <summary>Stands for "not served here": a light userdata only the glue pushes.</summary>
    public static readonly IntPtr NoMatch = System.Runtime.InteropServices.Marshal.AllocHGlobal(1);

    /// <summary>Records how to make the glue of one class, made when Lua first meets the class; the first registration wins.</summary>
    public static void Register(Type type, Func<GlueMember[]> members)
    {
        lock (Classes)
            if (!Classes.ContainsKey(type)) Unmade.TryAdd(type, members);
    }

    // Under the lock of Classes.
    static bool TryGlueOf(Type type, out GlueMember[] members)
    {
        if (Later.Count > 0)
        {
            var registrations = Later.ToArray();
            Later.Clear();
            foreach (var register in registrations) register();
        }
        if (Classes.TryGetValue(type, out members!)) return true;
        if (!Unmade.Remove(type, out var make)) return false;
        Classes[type] = members = make();
        return true;
    }

    static readonly List<(Type[] Classes, (Type Delegate, bool Required)[] Shapes)> Shapes = [];
    static readonly List<Func<(Type[], (Type, bool)[])>> UnlistedShapes = [];

    /// <summary>
    /// Records the delegate types found at build time in the signatures Lua can reach from these published
    /// classes, in order: those of the classes' own members first (required), then the rest of their assemblies.
    /// Listed when first asked for: naming the types at load loads them all.
    /// </summary>
    public static void RegisterShapes(Func<(Type[] Classes, (Type Delegate, bool Required)[] Shapes)> list)
    {
        lock (Shapes) UnlistedShapes.Add(list);
    }

    /// <summary>The delegate types recorded for exactly these classes, in this order; null when none were.</summary>
    internal static (Type Delegate, bool Required)[]? ShapesOf(Type[] classes)
    {
        lock (Shapes)
        {
            foreach (var list in UnlistedShapes) Shapes.Add(list());
            UnlistedShapes.Clear();
            foreach (var (listed, shapes) in Shapes)
                if (listed.AsSpan().SequenceEqual(classes)) return shapes;
        }
        return null;
    }

    static readonly List<Action> Later = [];

    /// <summary>Runs <paramref name="register"/> (which registers classes' glue) when glue is first asked for.</summary>
    public static void RegisterLater(Action register)
    {
        lock (Classes) Later.Add(register);
    }

    internal static GlueMember[]? Of(Type type)
    {
        lock (Classes) return TryGlueOf(type, out var members) ? members : null;
    }

    /// <summary>Pushes members as the Lua side takes them: { name, kind, function, ... }.</summary>
    internal static void PushTable(LuaState L, GlueMember[] members, Action<LuaState, IntPtr> pushFunction)
    {
        L.CheckStack(4);
        L.CreateTable(members.Length * 3, 0);
        int i = 0;
        foreach (var m in members)
        {
            L.PushString(m.Name);
            L.RawSetInteger(-2, ++i);
            L.PushInteger((long)m.Kind);
            L.RawSetInteger(-2, ++i);
            pushFunction(L, m.Function);
            L.RawSetInteger(-2, ++i);
        }
    }

    static readonly Dictionary<Type, GlueMember[]> InstanceGlue = new();

    /// <summary>
    /// Works out now, on the caller's thread, the instance glue objects of these classes answer to, which the first
    /// object of each pushed to Lua would otherwise work out (reflection over its bases) on the main thread.
    /// </summary>
    public static void WarmInstanceGlue(Type[] classes)
    {
        foreach (var type in classes)
        {
            if (type.IsValueType || type.IsAbstract && type.IsSealed) continue;
            try { InstanceOf(type); }
            catch (Exception e) when (e is TypeLoadException or MemberAccessException or NotSupportedException) { } // met again, and reported, when such an object is pushed
        }
    }

    /// <summary>
    /// The instance glue an object of this type answers to: the glue of the type and of its bases, each name
    /// taken from the nearest class that glues it, unless a class nearer the object declares that name anew
    /// (other than as an override), which keeps the name on the reflective path.
    /// </summary>
    internal static GlueMember[] InstanceOf(Type type)
    {
        lock (Classes)
        {
            if (InstanceGlue.TryGetValue(type, out var known)) return known;
            var result = new List<GlueMember>();
            var decided = new HashSet<string>();
            for (var c = type; c is not null; c = c.BaseType)
            {
                if (!TryGlueOf(c, out var members)) continue;
                var names = new HashSet<string>();
                foreach (var m in members)
                {
                    if (m.Kind < GlueKind.InstanceVoid || decided.Contains(m.Name)) continue;
                    if (!DeclaredAnewBelow(type, c, m.Name)) result.Add(m);
                    names.Add(m.Name);
                }
                decided.UnionWith(names);
            }
            return InstanceGlue[type] = result.ToArray();
        }
    }

    static bool DeclaredAnewBelow(Type type, Type glued, string name)
    {
        for (var c = type; c != glued && c is not null; c = c.BaseType)
            if (DeclaredAnew(c).Contains(name)) return true;
        return false;
    }

    static readonly Dictionary<Type, HashSet<string>> s_declaredAnew = new();

    /// <summary>
    /// The public names a class declares other than as overrides (a field, an event, a new method or property), read
    /// once per class: asking the runtime name by name repeated its search for every glued name of every base.
    /// </summary>
    static HashSet<string> DeclaredAnew(Type c)
    {
        if (s_declaredAnew.TryGetValue(c, out var known)) return known;
        const System.Reflection.BindingFlags Declared = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in c.GetMembers(Declared))
        {
            var accessor = m switch
            {
                System.Reflection.MethodInfo mi => mi,
                System.Reflection.PropertyInfo pi => pi.GetMethod ?? pi.SetMethod,
                _ => null,
            };
            if (accessor is null || accessor.GetBaseDefinition().DeclaringType == c) names.Add(m.Name);
        }
        return s_declaredAnew[c] = names;
    }

    // ---- helpers of the generated functions ----

    /// <summary>The environment's side of the glue: every glued function carries it as its upvalue.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static GlueContext Context(IntPtr L) =>
        (GlueContext)System.Runtime.InteropServices.GCHandle.FromIntPtr(LuaApi.lua_touserdata(L, LuaApi.FirstUpvalue)).Target!;

    /// <summary>The native object of the handle in the slot when it is a <typeparamref name="T"/>; nil and other values are not.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryObject<T>(IntPtr L, int i, GlueContext cx, out T value) where T : class
    {
        if (cx.ObjectAt(L, i) is T t)
        {
            value = t;
            return true;
        }
        value = null!;
        return false;
    }

    /// <summary>As <see cref="TryObject{T}"/>, and nil as null, as the binding passes nil for a class.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryObjectOrNil<T>(IntPtr L, int i, GlueContext cx, out T? value) where T : class
    {
        if (LuaApi.lua_type(L, i) == LuaApi.TypeNil)
        {
            value = null;
            return true;
        }
        bool ok = TryObject<T>(L, i, cx, out var v);
        value = v;
        return ok;
    }

    /// <summary>The boxed struct in the slot, to be read or changed in place as the reflective binding does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryBox<T>(IntPtr L, int i, GlueContext cx, out object box) where T : struct
    {
        box = cx.ObjectAt(L, i)!;
        return box is T;
    }

    /// <summary>Whether the slot holds a Lua integer that fits an <see cref="int"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsInt(IntPtr L, int i)
    {
        if (LuaApi.lua_isinteger(L, i) == 0) return false;
        long v = LuaApi.lua_tointegerx(L, i, IntPtr.Zero);
        return v is >= int.MinValue and <= int.MaxValue;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsLong(IntPtr L, int i) => LuaApi.lua_isinteger(L, i) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(IntPtr L, int i) => LuaApi.lua_type(L, i) == LuaApi.TypeNumber;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBoolean(IntPtr L, int i) => LuaApi.lua_type(L, i) == LuaApi.TypeBoolean;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsString(IntPtr L, int i) => LuaApi.lua_type(L, i) == LuaApi.TypeString;

    /// <summary>A table, or nil where the parameter may be nil: what the binding takes for a LuaTable.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTable(IntPtr L, int i, bool required) => LuaApi.lua_type(L, i) switch
    {
        LuaApi.TypeTable => true,
        LuaApi.TypeNil => !required,
        _ => false,
    };

    /// <summary>A function, or nil where the parameter may be nil: what the binding takes for a LuaFunction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFunction(IntPtr L, int i, bool required) => LuaApi.lua_type(L, i) switch
    {
        LuaApi.TypeFunction => true,
        LuaApi.TypeNil => !required,
        _ => false,
    };

    /// <summary>A function to become the delegate, a handle of one, or nil where the parameter may be nil.</summary>
    public static bool IsDelegate<T>(IntPtr L, int i, GlueContext cx, bool required) where T : Delegate => LuaApi.lua_type(L, i) switch
    {
        LuaApi.TypeFunction => true,
        LuaApi.TypeNil => !required,
        _ => cx.ObjectAt(L, i) is T,
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt(IntPtr L, int i) => (int)LuaApi.lua_tointegerx(L, i, IntPtr.Zero);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToLong(IntPtr L, int i) => LuaApi.lua_tointegerx(L, i, IntPtr.Zero);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(IntPtr L, int i) => LuaApi.lua_tonumberx(L, i, IntPtr.Zero);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(IntPtr L, int i) => LuaApi.lua_toboolean(L, i) != 0;

    /// <summary>A Lua string as text (UTF-8); call only on a slot that holds a string.</summary>
    public static unsafe string ToText(IntPtr L, int i)
    {
        var p = LuaApi.lua_tolstring(L, i, out var len);
        return Encoding.UTF8.GetString((byte*)p, checked((int)len));
    }

    /// <summary>A Lua string as its exact bytes; call only on a slot that holds a string.</summary>
    public static unsafe byte[] ToBytes(IntPtr L, int i)
    {
        var p = LuaApi.lua_tolstring(L, i, out var len);
        return new ReadOnlySpan<byte>((byte*)p, checked((int)len)).ToArray();
    }

    /// <summary>Bytes as a Lua string, byte for byte; null as nil.</summary>
    public static unsafe int PushBytes(IntPtr L, byte[]? b)
    {
        if (b is null) LuaApi.lua_pushnil(L);
        else fixed (byte* p = b) LuaApi.lua_pushlstring(L, p, (nuint)b.Length);
        return 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PushNumber(IntPtr L, double v)
    {
        LuaApi.lua_pushnumber(L, v);
        return 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PushInteger(IntPtr L, long v)
    {
        LuaApi.lua_pushinteger(L, v);
        return 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PushBoolean(IntPtr L, bool v)
    {
        LuaApi.lua_pushboolean(L, v ? 1 : 0);
        return 1;
    }

    /// <summary>Text as a UTF-8 Lua string; null as nil.</summary>
    public static unsafe int PushText(IntPtr L, string? s)
    {
        if (s is null)
        {
            LuaApi.lua_pushnil(L);
            return 1;
        }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 256)
        {
            byte* buf = stackalloc byte[max];
            fixed (char* c = s)
            {
                int n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
                LuaApi.lua_pushlstring(L, buf, (nuint)n);
            }
            return 1;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* b = bytes) LuaApi.lua_pushlstring(L, b, (nuint)bytes.Length);
        return 1;
    }

    /// <summary>The arguments are not served here: the Lua side asks the reflective binding.</summary>
    public static int NotServed(IntPtr L)
    {
        LuaApi.lua_settop(L, 0);
        LuaApi.lua_pushnil(L);
        LuaApi.lua_pushlightuserdata(L, NoMatch);
        return 2;
    }

    /// <summary>Any other value, the way the reflective binding pushes it (bytes as a Lua string).</summary>
    public static int PushObject(IntPtr L, GlueContext cx, object? value)
    {
        switch (value)
        {
            case null: LuaApi.lua_pushnil(L); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            default: cx.Push(L, value); break;
        }
        return 1;
    }

    /// <summary>The member threw: nil and the error value the reflective binding gives for a native failure.</summary>
    public static int Failed(IntPtr L, Exception e)
    {
        try
        {
            var cx = Context(L);
            LuaApi.lua_settop(L, 0);
            LuaApi.lua_pushnil(L);
            cx.Push(L, new LuaNativeFailure(e));
            return 2;
        }
        catch (Exception)
        {
            LuaApi.lua_settop(L, 0);
            LuaApi.lua_pushnil(L);
            PushText(L, "native failure");
            return 2;
        }
    }
}
