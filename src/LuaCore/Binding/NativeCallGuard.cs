using System.Reflection;
using KeraLua;
using NLua;
using NLua.Exceptions;
using LuaState = KeraLua.Lua;
using LuaNativeFunction = KeraLua.LuaFunction;

namespace LuaCore.Binding;

/// <summary>
/// Keeps Lua errors from being raised inside native callbacks. The binding's metamethods report a failure
/// by calling lua_error from managed code, which unwinds past managed frames; on Linux that is undefined
/// and, once a collection follows, aborts the process. The binding does the work in inner functions that
/// only leave the error on the stack, so every metamethod is replaced by one of our native functions that
/// runs such an inner function (or our own body) and answers (ok, results...); a Lua wrapper raises the
/// failure, from Lua. Byte arrays among the results become Lua strings on the way.
/// </summary>
sealed class NativeCallGuard
{
    public const string ReflectionDenied = "members of types and reflection objects are not available to Lua";
    public const string DelegateDenied = "members of delegates are not available to Lua; call the delegate itself";
    public const string DelegateWriteDenied = "a delegate field or property cannot be set from Lua: ";
    public const string LiveObjectDenied = "a live native object cannot be released by hand";
    public const string NotNative = "not a native object";
    public const string LockValue = "locked native metatable";

    const int RegistryIndex = (int)LuaRegistry.Index;

    readonly LuaEnv _env;
    readonly Func<LuaState, int, object?> _getRaw;
    readonly Action<int> _collect;
    readonly IntPtr _tag;
    readonly Dictionary<string, LuaNativeFunction> _safe = new();
    // Held here: Lua keeps only their native addresses.
    readonly LuaNativeFunction _registryHook;
    int _pendingRef;
    int _flushRef;
    int _attachRef;
    int _methodRef;
    int _inlineRef;
    bool _pending;
    // Registry names of the object metatables made since the last flush, to give them their type's glue.
    readonly List<string> _pendingTypes = new();

    /// <summary>Pushes the Lua maker of glued method wrappers (for the class tables of publish.lua).</summary>
    public void PushMethodMaker(LuaState L) => L.RawGetInteger(RegistryIndex, _methodRef);

    /// <summary>Pushes a glued function (a closure over the environment's glue context).</summary>
    public Action<LuaState, IntPtr>? PushGlueFunction { get; set; }

    /// <summary>The environment's glue context, for the structs Lua holds inline.</summary>
    public LuaCore.Glue.GlueContext? Context { get; set; }

    public NativeCallGuard(LuaEnv env, ObjectTranslator translator)
    {
        _env = env;
        _getRaw = NLuaInternals.GetRawNetObject(translator);
        _collect = NLuaInternals.CollectObject(translator);
        _tag = translator.Tag;
        _registryHook = RegistryHook;

        Func<LuaState, int> Inner(string name) => NLuaInternals.InnerMetaFunction(translator, name);
        var getMember = Inner("GetMethodInternal");
        var setMember = Inner("SetFieldOrPropertyInternal");
        var setClassMember = Inner("SetClassFieldOrPropertyInternal");
        Add("getmember", L => Sealed(L) ?? CheckListIndex(L) ?? getMember(L));
        Add("setmember", L => Sealed(L) ?? WritableMember(L, _getRaw(L, 1)?.GetType(), BindingFlags.Instance) ?? setMember(L));
        Add("getclassmember", Inner("GetClassMethodInternal"));
        Add("setclassmember", L => WritableMember(L, (_getRaw(L, 1) as ProxyType)?.UnderlyingSystemType, BindingFlags.Static) ?? setClassMember(L));
        Add("getbasemember", Inner("GetBaseMethodInternal"));
        Add("calldelegate", Inner("CallDelegateInternal"));
        Add("construct", Inner("CallConstructorInternal"));
        Add("unm", NLuaInternals.Negate(translator));
        foreach (var (name, op) in new[] { ("add", "op_Addition"), ("sub", "op_Subtraction"), ("mul", "op_Multiply"),
                     ("div", "op_Division"), ("mod", "op_Modulus"), ("eq", "op_Equality"), ("lt", "op_LessThan"), ("le", "op_LessThanOrEqual") })
            Add(name, NLuaInternals.Operator(translator, op));
        Add("runfunction", L =>
        {
            if (!IsNativeValue(L, 1) || _getRaw(L, 1) is not LuaNativeFunction f) throw new InvalidOperationException(NotNative);
            L.Remove(1);
            if (HasNilOrFunction(L))
            {
                RefuseMissingRequired(L, f);
                NLuaInternals.ForgetCachedMethod(f);
            }
            return f(L.Handle);
        });
        Add("gc", Collect);
        Add("tostring", L =>
        {
            if (!IsNativeValue(L, 1)) throw new InvalidOperationException(NotNative);
            var o = _getRaw(L, 1) ?? throw new InvalidOperationException(NotNative);
            L.PushString(o + ": " + o.GetHashCode());
            return 1;
        });
    }

    /// <summary>A nil where an overload of this arity marks its parameter <see cref="LuaRequiredAttribute"/> is refused.</summary>
    static void RefuseMissingRequired(LuaState L, Delegate f)
    {
        if (NLuaInternals.MethodsOf(f) is not var (overloads, onObject)) return;
        int first = onObject ? 2 : 1, given = L.GetTop() - first + 1;
        foreach (var m in overloads)
        {
            var ps = m.GetParameters();
            if (given > ps.Length || given < ps.Count(p => !p.IsOptional)) continue;
            for (int i = 0; i < ps.Length; i++)
                if (L.Type(first + i) is LuaType.Nil or LuaType.None && ps[i].IsDefined(typeof(LuaRequiredAttribute), false))
                    throw new ArgumentException($"{m.Name}: argument #{i + 1} ({ps[i].Name}) must be given, not nil");
        }
    }

    static bool HasNilOrFunction(LuaState L)
    {
        for (int i = L.GetTop(); i >= 1; i--)
            if (L.Type(i) is LuaType.Nil or LuaType.Function) return true;
        return false;
    }

    void Add(string name, Func<LuaState, int> inner) => _safe[name] = state => Run(state, inner);

    /// <summary>
    /// Types, reflection objects and delegates reach Lua only to be passed back to native code (or, for
    /// delegates, to be called): their members would lead around the published classes.
    /// </summary>
    int? Sealed(LuaState L) => _getRaw(L, 1) switch
    {
        MemberInfo or Assembly or Module or ParameterInfo => throw new InvalidOperationException(ReflectionDenied),
        Delegate => throw new InvalidOperationException(DelegateDenied),
        _ => null,
    };

    public const string IndexOutOfRange = "index {0} is out of range ({1} items)";

    /// <summary>A list read at a wrong index is refused with the index, instead of the runtime's exception text.</summary>
    int? CheckListIndex(LuaState L)
    {
        if (!L.IsInteger(2) || _getRaw(L, 1) is not System.Collections.IList list) return null;
        long i = L.ToInteger(2);
        if (i < 0 || i >= list.Count)
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, IndexOutOfRange, i, list.Count));
        return null;
    }

    /// <summary>A field or property of delegate type is set from Lua only where it is marked for that.</summary>
    static int? WritableMember(LuaState L, Type? type, BindingFlags kind)
    {
        if (type is null || L.Type(2) != LuaType.String) return null;
        var name = L.ToString(2, false);
        foreach (var m in type.GetMember(name, MemberTypes.Field | MemberTypes.Property, BindingFlags.Public | kind | BindingFlags.FlattenHierarchy))
        {
            var memberType = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
            if (typeof(Delegate).IsAssignableFrom(memberType) && !m.IsDefined(typeof(LuaWritableAttribute), true))
                throw new InvalidOperationException(DelegateWriteDenied + type.Name + "." + name);
        }
        return null;
    }

    /// <summary>
    /// The collector's release of a native handle. A handle still listed among the live objects was not
    /// collected: it is being called by hand, and releasing it would leave its object unreachable.
    /// </summary>
    int Collect(LuaState L)
    {
        if (!IsNativeValue(L, 1)) throw new InvalidOperationException(NotNative);
        int id = System.Runtime.InteropServices.Marshal.ReadInt32(L.ToUserData(1));
        L.GetMetaTable("luaNet_objects");
        L.RawGetInteger(-1, id);
        bool live = L.RawEqual(-1, 1);
        L.Pop(2);
        if (live) throw new InvalidOperationException(LiveObjectDenied);
        _collect(id);
        return 0;
    }

    /// <summary>Whether the value at the index is a handle the binding made: its metatable is one of the binding's.</summary>
    public bool IsNativeValue(LuaState L, int index)
    {
        index = L.AbsIndex(index);
        if (L.Type(index) != LuaType.UserData || !L.GetMetaTable(index)) return false;
        bool native = IsNativeMetatable(L, -1);
        L.Pop(1);
        return native;
    }

    public bool IsNativeMetatable(LuaState L, int index)
    {
        index = L.AbsIndex(index);
        if (L.Type(index) != LuaType.Table) return false;
        L.PushLightUserData(_tag);
        bool tagged = L.RawGet(index) != LuaType.Nil;
        L.Pop(1);
        if (tagged) return true;
        L.PushLightUserData(LuaCore.Glue.LuaGlue.InlineTag);
        tagged = L.RawGet(index) != LuaType.Nil;
        L.Pop(1);
        if (tagged) return true;
        foreach (var reference in _sharedMetatableRefs)
        {
            L.RawGetInteger(RegistryIndex, reference);
            bool same = L.RawEqual(-1, index);
            L.Pop(1);
            if (same) return true;
        }
        return false;
    }

    // The binding's metatables shared by every class, delegate and base handle, held by reference so the
    // check on each native call does not look them up by name.
    static readonly string[] SharedMetatables = ["luaNet_class", "luaNet_function", "luaNet_searchbase"];
    readonly int[] _sharedMetatableRefs = new int[SharedMetatables.Length];

    /// <summary>Runs the guard's Lua half and starts watching the registry for metatables made later.</summary>
    public void Install(LuaState L, Func<LuaState, LuaStatus> callWithHandler)
    {
        using var scope = new StackScope(L);
        for (int i = 0; i < SharedMetatables.Length; i++)
        {
            L.GetField(RegistryIndex, SharedMetatables[i]);
            _sharedMetatableRefs[i] = L.Ref(LuaRegistry.Index);
        }
        L.NewTable();
        _pendingRef = L.Ref(LuaRegistry.Index);
        if (L.LoadString(LuaSources.Read("guard"), "=guard") != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1, false));
        L.NewTable();
        foreach (var (name, f) in _safe)
        {
            L.PushCFunction(f);
            L.SetField(-2, name);
        }
        L.PushCopy(RegistryIndex);
        L.GetGlobal("debug");
        L.GetField(-1, "getmetatable");
        L.Remove(-2);
        L.PushString(LockValue);
        L.RawGetInteger(RegistryIndex, _pendingRef);
        L.PushLightUserData(Glue.LuaGlue.NoMatch);
        if (callWithHandler(L) != LuaStatus.OK) throw new InvalidOperationException("native call guard: " + L.ToString(-1, false));
        _inlineRef = L.Ref(LuaRegistry.Index);
        _methodRef = L.Ref(LuaRegistry.Index);
        _attachRef = L.Ref(LuaRegistry.Index);
        _flushRef = L.Ref(LuaRegistry.Index);

        L.PushCopy(RegistryIndex);
        L.NewTable();
        L.PushCFunction(_registryHook);
        L.SetField(-2, "__newindex");
        L.PushString(LockValue);
        L.SetField(-2, "__metatable");
        L.SetMetaTable(-2);
    }

    // The binding makes a type's metatable on the first push of an object of that type, storing it in the
    // registry under the type's name: that store lands here, and the table is guarded before Lua runs again.
    int RegistryHook(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        try
        {
            L.SetTop(3);
            L.PushCopy(2);
            L.PushCopy(3);
            L.RawSet(1);
            L.PushCopy(RegistryIndex);
            bool registry = L.RawEqual(1, -1);
            L.Pop(1);
            if (registry && L.Type(2) == LuaType.String && L.Type(3) == LuaType.Table)
            {
                L.RawGetInteger(RegistryIndex, _pendingRef);
                L.PushCopy(3);
                L.RawSetInteger(-2, L.RawLen(-2) + 1);
                L.Pop(1);
                _pending = true;
                _pendingTypes.Add(L.ToString(2, false));
            }
        }
        catch (Exception)
        {
            // Nothing here may raise into the binding's native code; a missed table is guarded by the next one.
        }
        return 0;
    }

    /// <summary>Makes the metatable of a struct Lua holds inline, with the type's glue; answers its registry reference.</summary>
    public int MakeInlineMetatable(LuaState L, Type type, int id)
    {
        using var scope = new StackScope(L);
        L.CheckStack(6);
        L.RawGetInteger(RegistryIndex, _inlineRef);
        LuaCore.Glue.LuaGlue.PushTable(L, LuaCore.Glue.LuaGlue.InstanceOf(type), PushGlueFunction!);
        L.PushLightUserData(LuaCore.Glue.LuaGlue.InlineTag);
        L.PushInteger(id);
        if (L.PCall(3, 1, 0) != LuaStatus.OK) throw new InvalidOperationException("inline struct metatable: " + L.ToString(-1, false));
        return L.Ref(LuaRegistry.Index);
    }

    /// <summary>Guards the metatables made since the last call; cheap when there are none.</summary>
    /// <summary>Whether metatables made since the last flush wait for their guard.</summary>
    public bool Pending => _pending;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Flush(LuaState L)
    {
        if (_pending) FlushPending(L);
    }

    void FlushPending(LuaState L)
    {
        _pending = false;
        int top = L.GetTop();
        L.RawGetInteger(RegistryIndex, _flushRef);
        L.PCall(0, 0, 0);
        L.SetTop(top);
        if (_pendingTypes.Count > 0) AttachGlue(L);
    }

    static Type? TypeNamed(string name)
    {
        try { return Type.GetType(name, false); }
        catch (Exception) { return null; }
    }

    void AttachGlue(LuaState L)
    {
        var names = _pendingTypes.ToArray();
        _pendingTypes.Clear();
        int top = L.GetTop();
        foreach (var name in names)
        {
            if (PushGlueFunction is null || TypeNamed(name) is not { } type) continue;
            var members = Glue.LuaGlue.InstanceOf(type);
            if (members.Length == 0) continue;
            L.CheckStack(6);
            L.RawGetInteger(RegistryIndex, _attachRef);
            L.GetField(RegistryIndex, name);
            Glue.LuaGlue.PushTable(L, members, PushGlueFunction);
            L.PCall(2, 0, 0);
            L.SetTop(top);
        }
    }

    public LuaNativeFunction this[string name] => _safe[name];

    // The binding's inner functions leave their results on top, or an exception object as the last value on failure.
    int Run(IntPtr state, Func<LuaState, int> inner)
    {
        var L = LuaState.FromIntPtr(state);
        List<(IntPtr, object, LuaCore.Glue.InlineStruct)>? boxed = null;
        try
        {
            boxed = Context?.BoxInlineArguments(state);
            int n = inner(L);
            if (n > 0 && L.Type(-1) == LuaType.UserData && SafeGetObject(L, -1) is LuaScriptException failure)
                return Failed(L, failure);
            return Succeeded(L, n);
        }
        catch (Exception e)
        {
            L.SetTop(0);
            return Failed(L, e);
        }
        finally
        {
            if (boxed is not null) LuaCore.Glue.GlueContext.WriteBack(boxed);
            Flush(L);
        }
    }

    int Succeeded(LuaState L, int n)
    {
        int top = L.GetTop();
        L.CheckStack(2);
        for (int i = top - n + 1; i <= top; i++)
        {
            if (L.Type(i) != LuaType.UserData) continue;
            switch (SafeGetObject(L, i))
            {
                case byte[] bytes: L.PushBuffer(bytes); break;
                // The binding's box of a struct Lua holds inline becomes the inline value.
                case ValueType box when Context is { } glue && glue.TryPushInline(L.Handle, box): break;
                default: continue;
            }
            L.Replace(i);
        }
        L.PushBoolean(true);
        L.Insert(top - n + 1);
        return n + 1;
    }

    int Failed(LuaState L, Exception e)
    {
        L.CheckStack(2);
        L.PushBoolean(false);
        var native = e is LuaScriptException { IsNetException: true, InnerException: { } inner } ? inner
            : e is LuaScriptException ? null : e;
        // The error value keeps the native exception for the host's log; Lua reads its message.
        if (native is not null) _env.Push(L, new LuaNativeFailure(native));
        else L.PushString(e.Message);
        return 2;
    }

    object? SafeGetObject(LuaState L, int i)
    {
        try { return _env.ToObject(L, i); }
        catch { return null; }
    }
}
