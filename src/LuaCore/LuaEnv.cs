using System.Linq.Expressions;
using System.Reflection;
using KeraLua;
using NLua;
using NLua.Exceptions;
using LuaState = KeraLua.Lua;
using LuaNativeFunction = KeraLua.LuaFunction;
using LuaFunction = NLua.LuaFunction;
using LuaTable = NLua.LuaTable;

namespace LuaCore;

/// <summary>
/// A module loader: gets the module name, may rewrite it into the path that names the loaded chunk, and
/// answers the module's bytes, or null or no bytes when it has no such module (the other searchers are tried next).
/// An exception it raises becomes the Lua error of the <c>require</c> that asked.
/// </summary>
public delegate byte[]? ModuleLoader(ref string filepath);

/// <summary>
/// The one Lua 5.4 environment of the process, over NLua. Every call into Lua is a protected call with our
/// own message handler, so errors come back as <see cref="LuaError"/> with the Lua traceback; native code
/// never raises a Lua error itself. Lua reaches native classes only through the classes passed to the
/// constructor, published as <c>CS.&lt;namespace&gt;.&lt;Class&gt;</c>. Main thread only.
/// </summary>
public sealed class LuaEnv : IDisposable
{
    public const string DefaultChunkName = "chunk";
    public const string ClassRoot = "CS";

    // The handler keeps the error value and adds the traceback; the pair comes back as a table.
    const string HandlerSource = "return function(e) return { e, debug.traceback(nil, 2) } end";

    // require(name) -> searcher -> reader(index, name): ok, bytes|nil, path  |  false, message
    const string SearcherSource = """
        local reader, index = ...
        local searchers = package.searchers
        table.insert(searchers, 2 + index, function(name)
            local ok, src, path = reader(index, name)
            if not ok then error(src, 0) end
            if src == nil then return "\n\tno file '" .. tostring(path) .. "' (custom loader)" end
            local f, err = load(src, "@" .. path)
            if not f then error(err, 0) end
            return f, path
        end)
        """;

    const string CallByNameSource = """
        return function(t, n, ...)
            local f = t[n]
            if type(f) ~= "function" then error("no such function " .. n, 0) end
            return f(t, ...)
        end
        """;

    const int RegistryIndex = (int)LuaRegistry.Index;

    readonly NLua.Lua _lua;
    readonly Func<LuaState, int, object?> _getObject;
    readonly Action<LuaState, object?> _pushObject;
    readonly int _handlerRef;
    readonly LuaFunction _callByName;
    readonly List<ModuleLoader> _loaders = new();
    readonly Dictionary<(IntPtr, Type), (LuaFunction Function, Delegate Callback)> _delegates = new();
    // Raw functions handed to Lua must outlive the state; the native side holds only their address.
    readonly LuaNativeFunction _readerFunction;
    readonly NativeCallGuard _guard;
    bool _disposed;

    public LuaEnv(IEnumerable<Type> publishedClasses)
    {
        _lua = new NLua.Lua();
        var translator = typeof(NLua.Lua).GetProperty("Translator", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(_lua)!;
        var tt = translator.GetType();
        _getObject = (Func<LuaState, int, object?>)Delegate.CreateDelegate(typeof(Func<LuaState, int, object?>), translator,
            tt.GetMethod("GetObject", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(LuaState), typeof(int)])!);
        _pushObject = (Action<LuaState, object?>)Delegate.CreateDelegate(typeof(Action<LuaState, object?>), translator,
            tt.GetMethod("Push", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(LuaState), typeof(object)])!);
        _readerFunction = ReadModule;
        _guard = new NativeCallGuard(translator, _getObject, _pushObject);

        var L = State;
        if (L.LoadString(HandlerSource, "=handler") != LuaStatus.OK || L.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("Lua message handler: " + L.ToString(-1, false));
        _handlerRef = L.Ref(LuaRegistry.Index);
        GuardNativeCalls();

        BytesDelegates.Register(this);
        Publish(publishedClasses.ToArray());
        _callByName = (LuaFunction)DoString(CallByNameSource, "=callbyname")[0]!;
    }

    /// <summary>The NLua environment, for handles (<see cref="LuaTable"/>, <see cref="LuaFunction"/>).</summary>
    public NLua.Lua Lua => _lua;

    /// <summary>The raw state, for stack-level work on the main thread.</summary>
    public LuaState State => _lua.State;

    public int TickCount { get; private set; }
    public int FullCollectionCount { get; private set; }

    // ---- chunks ----

    public object?[] DoString(string chunk, string chunkName = DefaultChunkName) =>
        DoBytes(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);

    public object?[] DoBytes(byte[] chunk, string chunkName = DefaultChunkName)
    {
        var L = State;
        int top = L.GetTop();
        try
        {
            L.RawGetInteger(RegistryIndex, _handlerRef);
            var status = L.LoadBuffer(StripBom(chunk), chunkName);
            if (status != LuaStatus.OK)
                throw new LuaError(L.ToString(-1, false) ?? "load failed", "");
            return Finish(L, top, L.PCall(0, -1, top + 1));
        }
        finally { L.SetTop(top); }
    }

    // ---- calls ----

    /// <summary>Calls a Lua function in a protected call; results come back converted (Lua integers as long).</summary>
    public object?[] Call(LuaFunction function, params object?[] args)
    {
        var L = State;
        int top = L.GetTop();
        try
        {
            L.RawGetInteger(RegistryIndex, _handlerRef);
            _pushObject(L, function);
            L.CheckStack(args.Length + 1);
            foreach (var a in args) Push(L, a);
            return Finish(L, top, L.PCall(args.Length, -1, top + 1));
        }
        finally { L.SetTop(top); }
    }

    /// <summary>
    /// Calls <c>t[name](t, args...)</c>, the field read honouring metatables, all protected. A field that is
    /// not a function fails with "no such function " followed by the name.
    /// </summary>
    public object?[] CallMethod(LuaTable table, string name, params object?[] args)
    {
        var all = new object?[args.Length + 2];
        all[0] = table;
        all[1] = name;
        Array.Copy(args, 0, all, 2, args.Length);
        return Call(_callByName, all);
    }

    object?[] Finish(LuaState L, int top, LuaStatus status)
    {
        if (status != LuaStatus.OK) throw ReadError(L);
        int n = L.GetTop() - (top + 1);
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToObject(L, top + 2 + i);
        return results;
    }

    LuaError ReadError(LuaState L)
    {
        object? value;
        string traceback = "";
        if (L.Type(-1) == LuaType.Table)
        {
            L.RawGetInteger(-1, 1);
            value = ToObject(L, -1);
            L.Pop(1);
            if (L.RawGetInteger(-1, 2) == LuaType.String) traceback = L.ToString(-1, false) ?? "";
            L.Pop(1);
        }
        else value = ToObject(L, -1);

        var native = value as Exception;
        while (native is LuaScriptException { IsNetException: true, InnerException: { } inner } || native is LuaNativeFailure { InnerException: { } })
            native = native.InnerException;
        if (native is LuaScriptException lse && !lse.IsNetException) native = null;
        var message = native?.Message ?? (value is LuaScriptException l ? l.Message : value?.ToString() ?? "nil");
        return new LuaError(message, traceback, native);
    }

    // ---- globals and tables ----

    public object? GetGlobal(string name)
    {
        var L = State;
        int top = L.GetTop();
        try
        {
            L.PushGlobalTable();
            L.PushString(name);
            L.RawGet(-2);
            return ToObject(L, -1);
        }
        finally { L.SetTop(top); }
    }

    /// <summary>The global of that name when it is a table, else null. Dispose the handle after use.</summary>
    public LuaTable? GetGlobalTable(string name)
    {
        var v = GetGlobal(name);
        if (v is LuaTable t) return t;
        (v as IDisposable)?.Dispose();
        return null;
    }

    public void SetGlobal(string name, object? value)
    {
        var L = State;
        int top = L.GetTop();
        try
        {
            L.PushGlobalTable();
            L.PushString(name);
            Push(L, value);
            L.RawSet(-3);
        }
        finally { L.SetTop(top); }
    }

    public LuaTable NewTable()
    {
        var L = State;
        L.NewTable();
        var t = (LuaTable)ToObject(L, -1)!;
        L.Pop(1);
        return t;
    }

    /// <summary>Stores a value without metamethods; byte arrays go in as Lua strings.</summary>
    public void RawSet(LuaTable table, object key, object? value)
    {
        // A nil or NaN key makes the raw store raise a Lua error outside any protected call.
        if (key is null || key is double d && double.IsNaN(d) || key is float f && float.IsNaN(f))
            throw new ArgumentException("a Lua table key cannot be nil or NaN", nameof(key));
        var L = State;
        int top = L.GetTop();
        try
        {
            L.CheckStack(3);
            _pushObject(L, table);
            Push(L, key);
            Push(L, value);
            L.RawSet(-3);
        }
        finally { L.SetTop(top); }
    }

    public object? RawGet(LuaTable table, object key)
    {
        var L = State;
        int top = L.GetTop();
        try
        {
            _pushObject(L, table);
            Push(L, key);
            L.RawGet(-2);
            return ToObject(L, -1);
        }
        finally { L.SetTop(top); }
    }

    // ---- housekeeping ----

    /// <summary>Per-frame housekeeping: a small incremental collection step.</summary>
    public void Tick()
    {
        TickCount++;
        State.GarbageCollector(LuaGC.Step, 0);
    }

    public void FullCollect()
    {
        FullCollectionCount++;
        State.GarbageCollector(LuaGC.Collect, 0);
    }

    // ---- module loaders ----

    public void AddLoader(ModuleLoader loader)
    {
        var L = State;
        int top = L.GetTop();
        try
        {
            L.RawGetInteger(RegistryIndex, _handlerRef);
            if (L.LoadString(SearcherSource, "=searcher") != LuaStatus.OK) throw new LuaError(L.ToString(-1, false) ?? "", "");
            L.PushCFunction(_readerFunction);
            L.PushInteger(_loaders.Count);
            Finish(L, top, L.PCall(2, 0, top + 1));
            _loaders.Add(loader);
        }
        finally { L.SetTop(top); }
    }

    int ReadModule(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        string path = L.ToString(2, false) ?? "";
        try
        {
            var index = (int)L.ToInteger(1);
            var bytes = index >= 0 && index < _loaders.Count ? _loaders[index](ref path) : null;
            L.PushBoolean(true);
            // Readers answer an empty array for a file they could not read: that is no module, not an empty one.
            if (bytes is null || bytes.Length == 0) L.PushNil(); else L.PushBuffer(StripBom(bytes));
            L.PushString(path);
            return 3;
        }
        catch (Exception e)
        {
            L.PushBoolean(false);
            L.PushString(e.Message);
            return 2;
        }
    }

    static byte[] StripBom(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b[3..] : b;

    // ---- callbacks ----

    /// <summary>
    /// The native callback of type <typeparamref name="T"/> for a Lua function: the same function gives the
    /// same delegate every time, so callbacks compare equal. The function stays referenced until
    /// <see cref="ReleaseCallback"/>.
    /// </summary>
    public T GetCallback<T>(LuaFunction function) where T : Delegate => (T)GetCallback(typeof(T), function);

    public Delegate GetCallback(Type delegateType, LuaFunction function)
    {
        var key = (Identity(function), delegateType);
        if (_delegates.TryGetValue(key, out var entry)) return entry.Callback;
        var own = (LuaFunction)CopyHandle(function)!;
        var d = BuildDelegate(delegateType, args => Call(own, args));
        _delegates[key] = (own, d);
        return d;
    }

    /// <summary>
    /// A callback for a single call: the Lua function is released right after it has run (not cached, so
    /// two of them never compare equal).
    /// </summary>
    public T GetOneShotCallback<T>(LuaFunction function) where T : Delegate
    {
        var own = (LuaFunction)CopyHandle(function)!;
        bool done = false;
        return (T)BuildDelegate(typeof(T), args =>
        {
            if (done) return [];
            done = true;
            try { return Call(own, args); }
            finally { own.Dispose(); }
        });
    }

    /// <summary>
    /// True when two callbacks call the same Lua function. NLua builds a new delegate each time it converts a
    /// Lua function for a delegate parameter, so native code that looks callbacks up (timers by their final
    /// callback) compares through this.
    /// </summary>
    public bool SameFunction(Delegate? a, Delegate? b)
    {
        if (a is null || b is null) return false;
        if (a.Equals(b)) return true;
        return a.Target is NLua.Method.LuaDelegate la && b.Target is NLua.Method.LuaDelegate lb
            && la.Function is not null && lb.Function is not null && Identity(la.Function) == Identity(lb.Function);
    }

    /// <summary>Drops the cached callbacks of a Lua function and its reference.</summary>
    public void ReleaseCallback(LuaFunction function)
    {
        var id = Identity(function);
        foreach (var key in _delegates.Keys.Where(k => k.Item1 == id).ToArray())
        {
            _delegates[key].Function.Dispose();
            _delegates.Remove(key);
        }
    }

    public int CachedCallbackCount => _delegates.Count;

    IntPtr Identity(LuaBase handle)
    {
        var L = State;
        _pushObject(L, handle);
        var p = L.ToPointer(-1);
        L.Pop(1);
        return p;
    }

    object? CopyHandle(LuaBase handle)
    {
        var L = State;
        _pushObject(L, handle);
        var o = ToObject(L, -1);
        L.Pop(1);
        return o;
    }

    static Delegate BuildDelegate(Type delegateType, Func<object?[], object?[]> invoke)
    {
        var m = delegateType.GetMethod("Invoke") ?? throw new ArgumentException("not a delegate", nameof(delegateType));
        var ps = m.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression body = Expression.Invoke(Expression.Constant(invoke), args);
        if (m.ReturnType != typeof(void))
            body = Expression.Convert(
                Expression.Call(typeof(LuaEnv).GetMethod(nameof(FirstResult), BindingFlags.Static | BindingFlags.NonPublic)!,
                    body, Expression.Constant(m.ReturnType, typeof(Type))), m.ReturnType);
        return Expression.Lambda(delegateType, body, ps).Compile();
    }

    static object? FirstResult(object?[] results, Type type)
    {
        var v = results.Length > 0 ? results[0] : null;
        if (v is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(v)) return v;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (v is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            return Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture);
        return type == typeof(string) ? v.ToString() : null;
    }

    // ---- values ----

    /// <summary>Pushes a native value; byte arrays become Lua strings byte for byte.</summary>
    public void Push(LuaState L, object? value)
    {
        switch (value)
        {
            case null: L.PushNil(); break;
            case byte[] bytes: L.PushBuffer(bytes); break;
            default: _pushObject(L, value); break;
        }
    }

    /// <summary>Reads a stack slot as a native value (Lua strings as text, integers as long, floats as double).</summary>
    public object? ToObject(LuaState L, int index) => _getObject(L, index);

    /// <summary>A Lua string read as its exact bytes (never through text).</summary>
    public static byte[]? ToBytes(LuaState L, int index) => L.Type(index) == LuaType.String ? L.ToBuffer(index, false) : null;

    void GuardNativeCalls()
    {
        var L = State;
        int top = L.GetTop();
        try
        {
            L.RawGetInteger(RegistryIndex, _handlerRef);
            if (L.LoadString(NativeCallGuard.Source, "=guard") != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1, false));
            _guard.PushArguments(L, RegistryIndex);
            Finish(L, top, L.PCall(3, 0, top + 1));
        }
        finally { L.SetTop(top); }
    }

    // ---- publishing ----

    void Publish(Type[] classes)
    {
        // Build CS.<namespace>.<Class> with NLua's own class proxies, then take its loader away.
        DoString("""
            local CS = {}
            _G.CS = CS
            local import, load, bysig = luanet.import_type, luanet.load_assembly, luanet.get_method_bysig
            local mathtype, select, unpack = math.type, select, table.unpack

            -- NLua ranks a float overload above an int one whatever the Lua value, so Range(1, 6) would draw
            -- a float: where a static method has an all-int and an all-float form of one arity, Lua integers
            -- (in the int range) take the int form and any other number the float form.
            local numeric = {}
            local function isInt(v) return mathtype(v) == "integer" and v >= -2147483648 and v <= 2147483647 end
            local function dispatcher(proxy, name, forms)
                return function(...)
                    local n = select("#", ...)
                    local form = forms[n]
                    if form == nil then return numeric.index(proxy, name)(...) end
                    for i = 1, n do
                        if not isInt((select(i, ...))) then return form.float(...) end
                    end
                    return form.int(...)
                end
            end

            function __publish(asm, full, path, overloads)
                load(asm)
                local proxy = import(full)
                if proxy == nil then return false end
                local t = CS
                for i = 1, #path - 1 do
                    local seg = path[i]
                    t[seg] = t[seg] or {}
                    t = t[seg]
                end
                t[path[#path]] = proxy
                local byName = {}
                for _, o in ipairs(overloads) do
                    local ints, floats = {}, {}
                    for i = 1, o.n do ints[i] = "System.Int32"; floats[i] = o.float end
                    local forms = byName[o.name]
                    if forms == nil then
                        forms = {}
                        byName[o.name] = forms
                    end
                    forms[o.n] = { int = bysig(proxy, o.name, unpack(ints)), float = bysig(proxy, o.name, unpack(floats)) }
                end
                for name, forms in pairs(byName) do
                    numeric[proxy] = numeric[proxy] or {}
                    numeric[proxy][name] = dispatcher(proxy, name, forms)
                end
                return true
            end

            local classMeta = debug.getregistry().luaNet_class
            local index = rawget(classMeta, "__index")
            numeric.index = index
            rawset(classMeta, "__index", function(c, k)
                local own = numeric[c]
                local f = own and own[k]
                if f ~= nil then return f end
                return index(c, k)
            end)
            """, "=publish");
        var publish = (LuaFunction)GetGlobal("__publish")!;
        try
        {
            foreach (var type in classes)
            {
                var path = NewTable();
                var segs = (type.Namespace is { Length: > 0 } ns ? ns.Split('.') : []).Append(NestedName(type)).ToArray();
                for (int i = 0; i < segs.Length; i++) RawSet(path, (long)(i + 1), segs[i]);
                var overloads = NumericOverloads(type);
                var ok = Call(publish, type.Assembly.GetName().Name, type.FullName, path, overloads);
                path.Dispose();
                overloads.Dispose();
                if (ok.Length == 0 || ok[0] is not true) throw new ArgumentException("cannot publish " + type.FullName);
            }
        }
        finally { publish.Dispose(); }

        DoString("""
            __publish = nil
            typeof = luanet.ctype
            luanet = nil
            package.loaded.luanet = nil
            package.cpath = ""
            package.path = ""
            """, "=seal");
    }

    // Static methods with an all-int and an all-float (else all-double) form of the same arity.
    LuaTable NumericOverloads(Type type)
    {
        var list = NewTable();
        long n = 0;
        var groups = type.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Select(m => (m.Name, Params: m.GetParameters().Select(p => p.ParameterType).ToArray()))
            .Where(m => m.Params.Length > 0)
            .GroupBy(m => (m.Name, m.Params.Length));
        foreach (var g in groups)
        {
            bool All(Type t) => g.Any(m => m.Params.All(p => p == t));
            var other = All(typeof(float)) ? typeof(float) : All(typeof(double)) ? typeof(double) : null;
            if (other is null || !All(typeof(int))) continue;
            var entry = NewTable();
            RawSet(entry, "name", g.Key.Name);
            RawSet(entry, "n", (long)g.Key.Length);
            RawSet(entry, "float", other.FullName);
            RawSet(list, ++n, entry);
            entry.Dispose();
        }
        return list;
    }

    static string NestedName(Type t) => t.DeclaringType is null ? t.Name : NestedName(t.DeclaringType) + "+" + t.Name;

    // ---- diagnostics for tests and tools ----

    /// <summary>Number of entries in the Lua registry (grows when references leak).</summary>
    public int RegistryCount()
    {
        var L = State;
        int top = L.GetTop();
        int n = 0;
        L.PushCopy(RegistryIndex);
        L.PushNil();
        while (L.Next(-2)) { n++; L.Pop(1); }
        L.SetTop(top);
        return n;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var e in _delegates.Values) e.Function.Dispose();
        _delegates.Clear();
        _callByName.Dispose();
        BytesDelegates.Unregister(this);
        _lua.Dispose();
    }
}
