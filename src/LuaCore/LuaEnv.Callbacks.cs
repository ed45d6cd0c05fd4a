using System.Reflection;
using System.Runtime.CompilerServices;
using KeraLua;
using LuaCore.Glue;
using LuaCore.Binding;
using NLua;
using LuaFunction = NLua.LuaFunction;

namespace LuaCore;

// The one path of every Lua function native code holds. Whether a published member takes a delegate (the
// binding converts the Lua function with the shape registered here) or native code turns a LuaFunction
// into one (GetCallback), the call is a protected call through our handler; an error is reported once,
// with its traceback, through CallbackFailed, and never raised into native code. Release rule: a kept
// function goes when it is replaced or its owner is destroyed (Release, or the collection of its delegate,
// which the per-frame tick then releases); a one-shot function (Once) right after its call.
public sealed partial class LuaEnv
{
    public const string OffMainThread = "a Lua callback was called off the main thread; the call is dropped";

    static readonly Dictionary<NLua.Lua, LuaEnv> Envs = new(ReferenceEqualityComparer.Instance);
    // The binding keeps one table of delegate shapes for the whole process.
    static readonly HashSet<Type> RegisteredShapes = new();

    /// <summary>Where a failed callback is reported; by default standard error. The host points it at its log.</summary>
    public Action<LuaError>? CallbackFailed { get; set; }

    static void Register(LuaEnv env) { lock (Envs) Envs[env._lua] = env; }

    static void Unregister(LuaEnv env) { lock (Envs) Envs.Remove(env._lua); }

    /// <summary>The live environment whose main state this is.</summary>
    internal static LuaEnv? Of(KeraLua.Lua mainThread)
    {
        lock (Envs)
            foreach (var env in Envs.Values)
                if (!env._disposed && env.State.Handle == mainThread.Handle) return env;
        return null;
    }

    static LuaEnv? EnvOf(LuaBase handle)
    {
        var lua = NLuaInternals.OwnerOf(handle);
        if (lua is null) return null;
        lock (Envs) return Envs.TryGetValue(lua, out var env) && !env._disposed ? env : null;
    }

    /// <summary>
    /// A callback of type <typeparamref name="T"/> for a Lua function, through the same path as the
    /// binding's conversions. It holds its own reference: <see cref="Release"/> it when it is no longer kept.
    /// </summary>
    public T GetCallback<T>(LuaFunction function) where T : Delegate
    {
        var L = State;
        using (new StackScope(L))
        {
            _pushObject(L, function);
            return CallbackFor<T>((LuaFunction)ToObject(L, -1)!);
        }
    }

    /// <summary>
    /// The delegate the binding makes of a Lua function for a parameter of type <typeparamref name="T"/>:
    /// our target of its shape, holding this reference.
    /// </summary>
    internal T CallbackFor<T>(LuaFunction function) where T : Delegate
    {
        var target = (LuaCallbackTarget)Activator.CreateInstance(ShapeTarget<T>.Type ??= RegisterShape(typeof(T), required: true)!)!;
        target.Function = function;
        return (T)Delegate.CreateDelegate(typeof(T), target, nameof(ActionTarget.CallFunction));
    }

    static class ShapeTarget<T>
    {
        public static Type? Type;
    }

    /// <summary>A callback for a single call: its Lua function is released right after it has run.</summary>
    public T GetOneShotCallback<T>(LuaFunction function) where T : Delegate => Once(GetCallback<T>(function));

    /// <summary>
    /// Marks the Lua functions behind a callback for one call: each runs at most once and is released right
    /// after. Returns the callback; other delegates are left as they are.
    /// </summary>
    public static T Once<T>(T callback) where T : Delegate?
    {
        ForEachTarget(callback, t => t.Once = true);
        return callback;
    }

    /// <summary>Releases the Lua functions behind a callback now; later calls of it do nothing. Main thread.</summary>
    public static void Release(Delegate? callback) => ForEachTarget(callback, ReleaseTarget);

    /// <summary>Whether a delegate calls a Lua function.</summary>
    public static bool IsLuaCallback(Delegate? callback) => callback?.Target is LuaCallbackTarget;

    /// <summary>
    /// True when two callbacks call the same Lua function. Each conversion of a Lua function makes a new
    /// delegate, so native code that looks callbacks up (timers by their final callback) compares through this.
    /// </summary>
    public static bool SameFunction(Delegate? a, Delegate? b)
    {
        if (a is null || b is null) return false;
        return a.Equals(b) || a.Method == b.Method && a.Target is LuaCallbackTarget ta && ta.Equals(b.Target);
    }

    internal static bool SameFunction(LuaCallbackTarget a, LuaCallbackTarget b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is not { Released: false, Function: { } fa } || b is not { Released: false, Function: { } fb }) return false;
        var env = EnvOf(fa);
        return env is not null && EnvOf(fb) == env && env.OnMainThread() && env.Identity(fa) == env.Identity(fb);
    }

    /// <summary>Calls a Lua function native code keeps as a handle, through the same path: protected, reported, never raising.</summary>
    public static void Invoke(LuaFunction? function, params object?[] args)
    {
        if (function is null) return;
        var env = EnvOf(function);
        if (env is null) return;
        if (!env.OnMainThread()) return;
        try { DisposeAll(env.Call(function, args), 0); }
        catch (Exception e) { env.Report(e); }
    }

    // A delegate made from a Lua function, called: the environment if the call goes ahead (a released
    // callback, a closed environment or a call off the main thread does nothing and answers the default).
    internal static LuaEnv? EnterCallback(LuaCallbackTarget target)
    {
        var fn = target.Function;
        if (target.Released || fn is null) return null;
        var env = target.Env;
        if (env is null || env._disposed) env = target.Env = EnvOf(fn);
        if (env is null || !env.OnMainThread()) return null;
        if (target.Once) target.Released = true;
        return env;
    }

    internal static void LeaveCallback(LuaCallbackTarget target)
    {
        if (target.Once) ReleaseTarget(target);
    }

    // The handler, the function, six arguments, and room for a push through the binding to work in.
    const int CallbackRoom = 16;

    // A callback's steps below have no try region of their own and raise nothing: the JIT makes a native call
    // inside a try region through a stub, several times the cost of the call. What can fail runs in a small
    // method that catches it, puts the stack back at the callback's top, reports it and answers false.

    /// <summary>Pushes the handler and the function; false (reported, the stack back at its top) when the function is gone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool BeginCallback(LuaFunction fn, out int top)
    {
        var h = _main;
        top = LuaApi.lua_gettop(h);
        // Lua starts every C function (and the main thread outside any call) with LUA_MINSTACK free slots
        // above its arguments, which the top counts: up to that bound there is room without asking.
        if (top > LuaApi.MinStack - CallbackRoom) LuaApi.lua_checkstack(h, CallbackRoom);
        LuaApi.lua_rawgeti(h, RegistryIndex, _handlerRef);
        // A live handle's reference pushes exactly its value; a disposed one (reference 0) goes through the
        // binding, which pushes nothing for it.
        if (NLuaInternals.ReferenceOf(fn) is var reference and not 0)
        {
            LuaApi.lua_rawgeti(h, RegistryIndex, reference);
            return true;
        }
        return PushThroughBinding(fn, top);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    bool PushThroughBinding(LuaFunction fn, int top)
    {
        try
        {
            _pushObject(State, fn);
            if (State.GetTop() == top + 2) return true;
            throw new ObjectDisposedException(nameof(LuaFunction), "the Lua function was already released");
        }
        catch (Exception e) { return CallbackFailedAt(top, e); }
    }

    /// <summary>Pushes one argument of a callback; false (reported, the stack back at its top) when it cannot be.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool PushArgument<T>(T value, int top)
    {
        if (typeof(T) == typeof(NoArgument)) return true;
        var h = _main;
        if (typeof(T) == typeof(long)) LuaApi.lua_pushinteger(h, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(int)) LuaApi.lua_pushinteger(h, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(double)) LuaApi.lua_pushnumber(h, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) LuaApi.lua_pushnumber(h, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) LuaApi.lua_pushboolean(h, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T).IsValueType) return PushStructArgument(value, top);
        else return PushArgumentValue(value, top);
        return true;
    }

    // A struct the environment holds inline goes onto the stack as its bytes, without a box.
    [MethodImpl(MethodImplOptions.NoInlining)]
    bool PushStructArgument<T>(T value, int top)
    {
        try
        {
            if (!LuaGlue.TryPushInline(_main, _glue, value)) Push(State, value);
            return true;
        }
        catch (Exception e) { return CallbackFailedAt(top, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    bool PushArgumentValue(object? value, int top)
    {
        try
        {
            if (value is string s) LuaGlue.PushText(_main, s);
            else Push(State, value);
            return true;
        }
        catch (Exception e) { return CallbackFailedAt(top, e); }
    }

    /// <summary>Calls what <see cref="BeginCallback"/> set up; the stack is back at its top afterwards, on every way out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EndCallback(int top, int argCount)
    {
        if (_guard.Pending && !FlushForCallback(top)) return;
        if (LuaApi.lua_pcallk(_main, argCount, 0, top + 1, 0, 0) != 0) CallbackErrorAt(top);
        else LuaApi.lua_settop(_main, top);
    }

    /// <summary>The same for a callback answering a value: its first result, converted, else the default.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal TResult EndCallback<TResult>(int top, int argCount)
    {
        if (_guard.Pending && !FlushForCallback(top)) return default!;
        if (LuaApi.lua_pcallk(_main, argCount, 1, top + 1, 0, 0) != 0)
        {
            CallbackErrorAt(top);
            return default!;
        }
        var result = CallbackResult<TResult>(top);
        LuaApi.lua_settop(_main, top);
        return result;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    bool FlushForCallback(int top)
    {
        try
        {
            _guard.Flush(State);
            return true;
        }
        catch (Exception e) { return CallbackFailedAt(top, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    TResult CallbackResult<TResult>(int top)
    {
        try { return (TResult)FirstResult(ToObject(State, -1), typeof(TResult))!; }
        catch (Exception e)
        {
            CallbackFailedAt(top, e);
            return default!;
        }
    }

    // The handler left { value, text, traceback } on the stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void CallbackErrorAt(int top)
    {
        Exception error;
        try { error = ReadError(State); }
        catch (Exception e) { error = e; }
        CallbackFailedAt(top, error);
    }

    bool CallbackFailedAt(int top, Exception e)
    {
        State.SetTop(top);
        Report(e);
        return false;
    }

    bool OnMainThread()
    {
        if (Environment.CurrentManagedThreadId == _mainThread) return true;
        Report(new InvalidOperationException(OffMainThread));
        return false;
    }

    internal void Report(Exception e)
    {
        var error = e as LuaError ?? new LuaError(e.Message, "", e);
        try
        {
            if (CallbackFailed is { } sink) sink(error);
            else Console.Error.WriteLine("Lua callback failed: " + error.Message + "\n" + error.StackTrace);
        }
        catch (Exception sinkFailure)
        {
            Console.Error.WriteLine("Lua callback failed: " + error.Message + " (and its report failed: " + sinkFailure.Message + ")");
        }
    }

    static void ReleaseTarget(LuaCallbackTarget t)
    {
        t.Released = true;
        var fn = t.Function;
        t.Function = null;
        fn?.Dispose();
    }

    static void ForEachTarget(Delegate? callback, Action<LuaCallbackTarget> action)
    {
        if (callback is null) return;
        if (callback.Target is LuaCallbackTarget single && callback.HasSingleTarget) { action(single); return; }
        foreach (var d in callback.GetInvocationList())
            if (d.Target is LuaCallbackTarget t) action(t);
    }

    static void DisposeAll(object?[] values, int from)
    {
        for (int i = from; i < values.Length; i++) (values[i] as IDisposable)?.Dispose();
    }

    IntPtr Identity(LuaBase handle)
    {
        var L = State;
        using var scope = new StackScope(L);
        _pushObject(L, handle);
        return L.ToPointer(-1);
    }

    internal static object? Default(Type? type) => type is { IsValueType: true } ? Activator.CreateInstance(type) : null;

    static object? FirstResult(object? v, Type type)
    {
        if (v is null) return Default(type);
        if (type.IsInstanceOfType(v)) return v;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (v is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            return Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture);
        return type == typeof(string) ? v.ToString() : Default(type);
    }

    // ---- shapes ----

    /// <summary>
    /// Registers our target for every delegate type in the signatures Lua can reach: the public members of
    /// the published classes and of the other public types of their assemblies. A publishing list has them
    /// found at build time; other lists are looked through here.
    /// </summary>
    void RegisterCallbackShapes(Type[] classes)
    {
        foreach (var (d, required) in LuaGlue.ShapesOf(classes) ?? ScanShapes(classes)) RegisterShape(d, required);
    }

    /// <summary>Every delegate type Lua can reach, in order: those of the classes' own members first (required), then the rest of their assemblies.</summary>
    internal static (Type Delegate, bool Required)[] ScanShapes(Type[] classes)
    {
        var found = new List<(Type, bool)>();
        foreach (var type in classes)
            foreach (var d in DelegateTypesIn(type)) found.Add((d, true));
        foreach (var type in classes.Select(c => c.Assembly).Distinct().SelectMany(ExportedTypes))
            foreach (var d in DelegateTypesIn(type)) found.Add((d, false));
        return found.ToArray();
    }

    static IEnumerable<Type> ExportedTypes(Assembly a)
    {
        try { return a.GetExportedTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    static IEnumerable<Type> DelegateTypesIn(Type type)
    {
        // Inherited members too: a widget's event class gets AddListener(Action<int>) from its generic base.
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        var found = new List<Type>();
        foreach (var m in type.GetMethods(Public)) found.AddRange(m.GetParameters().Select(p => p.ParameterType));
        foreach (var c in type.GetConstructors()) found.AddRange(c.GetParameters().Select(p => p.ParameterType));
        foreach (var p in type.GetProperties(Public)) found.Add(p.PropertyType);
        foreach (var f in type.GetFields(Public)) found.Add(f.FieldType);
        foreach (var e in type.GetEvents(Public)) if (e.EventHandlerType is { } h) found.Add(h);
        return found.Where(t => typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)
            && !t.ContainsGenericParameters).Distinct();
    }

    /// <summary>Registers our target of the delegate's shape with the binding; answers the target type.</summary>
    Type? RegisterShape(Type delegateType, bool required)
    {
        var targetType = ShapeOf(delegateType);
        if (targetType is null)
        {
            if (!required) return null;
            throw new ArgumentException($"a Lua callback cannot take the shape of {delegateType}: at most {CallbackShapes.MaxParameters} parameters, none by reference");
        }
        lock (RegisteredShapes)
            if (RegisteredShapes.Add(delegateType))
                _lua.RegisterLuaDelegateType(delegateType, targetType);
        return targetType;
    }

    static Type? ShapeOf(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke");
        if (invoke is null) return null;
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (ps.Length > CallbackShapes.MaxParameters || ps.Any(p => p.IsByRef || p.IsPointer || p.IsByRefLike)) return null;
        if (invoke.ReturnType.IsByRef || invoke.ReturnType.IsByRefLike) return null;
        if (invoke.ReturnType == typeof(void))
            return ps.Length == 0 ? CallbackShapes.Actions[0] : CallbackShapes.Actions[ps.Length].MakeGenericType(ps);
        return CallbackShapes.Funcs[ps.Length].MakeGenericType([.. ps, invoke.ReturnType]);
    }
}
