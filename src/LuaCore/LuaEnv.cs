using System.Text;
using KeraLua;
using LuaCore.Binding;
using LuaCore.Glue;
using NLua;
using LuaState = KeraLua.Lua;
using LuaTable = NLua.LuaTable;

namespace LuaCore;

/// <summary>
/// The one Lua 5.4 environment of the process, over NLua. Every call into Lua is a protected call with our
/// own message handler, so errors come back as <see cref="LuaError"/> with the Lua traceback; native code
/// never raises a Lua error itself. Text crosses as UTF-8, bytes as Lua strings. Lua reaches native classes
/// only through the classes passed to the constructor, published as <c>CS.&lt;namespace&gt;.&lt;Class&gt;</c>.
/// Main thread only.
/// </summary>
public sealed partial class LuaEnv : IDisposable
{
    public const string DefaultChunkName = "chunk";
    public const string ClassRoot = "CS";

    const int RegistryIndex = (int)LuaRegistry.Index;

    readonly NLua.Lua _lua;
    readonly ObjectTranslator _translator;
    readonly Func<LuaState, int, object?> _getObject;
    readonly Action<LuaState, object?> _pushObject;
    readonly Action<LuaState> _releaseFinalized;
    readonly NativeCallGuard _guard;
    readonly Sandbox _sandbox;
    readonly int _handlerRef;
    // The main state's address, for the callback path's direct native calls.
    readonly IntPtr _main;
    readonly GlueContext _glue;
    int _mainThread = Environment.CurrentManagedThreadId;
    bool _disposed;

    public LuaEnv(IEnumerable<Type> publishedClasses)
    {
        NLuaInternals.EnsureAvailable();
        _lua = new NLua.Lua();
        _lua.State.Encoding = Encoding.UTF8;
        _translator = NLuaInternals.TranslatorOf(_lua);
        _getObject = NLuaInternals.GetObject(_translator);
        _pushObject = NLuaInternals.Push(_translator);
        _releaseFinalized = NLuaInternals.CleanFinalizedReferences(_translator);
        _readerFunction = ReadModule;
        _guard = new NativeCallGuard(this, _translator);
        _sandbox = new Sandbox(this, _guard, _translator);

        var L = State;
        _main = L.Handle;
        _handlerRef = MakeHandler(L);
        _glue = new GlueContext(this, L, _translator, NLuaInternals.Objects(_translator), _translator.Tag, _pushObject, _guard);
        _guard.PushGlueFunction = PushGlueFunction;
        _guard.Install(L, s => s.PCall(s.GetTop() - 1, 4, 0));
        Register(this);

        var classes = publishedClasses.ToArray();
        foreach (var type in classes)
            if (LuaGlue.InlineIdOf(type) is var id and > 0) _glue.AddInlineMetatable(id, _guard.MakeInlineMetatable(L, type, id));
        _guard.Context = _glue;
        RegisterCallbackShapes(classes);
        Publish(classes);
        Seal();
        _callByName = (NLua.LuaFunction)DoString(LuaSources.Read("callbyname"), "=callbyname")[0]!;
    }

    /// <summary>
    /// Makes the calling thread the one this environment serves; until now that was the thread that made it.
    /// An environment may be made on another thread, since making it runs no code of the host's, and handed
    /// over once, before anything else uses it.
    /// </summary>
    public void ServeCallingThread() => _mainThread = Environment.CurrentManagedThreadId;

    /// <summary>The NLua environment, for handles (<see cref="LuaTable"/>, <see cref="NLua.LuaFunction"/>).</summary>
    public NLua.Lua Lua => _lua;

    /// <summary>The raw state, for stack-level work on the main thread.</summary>
    public LuaState State => _lua.State;

    public int TickCount { get; private set; }
    public int FullCollectionCount { get; private set; }

    // ---- globals and tables ----

    public object? GetGlobal(string name)
    {
        var L = State;
        using var scope = new StackScope(L);
        L.PushGlobalTable();
        L.PushString(name);
        L.RawGet(-2);
        return ToObject(L, -1);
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
        using var scope = new StackScope(L);
        L.PushGlobalTable();
        L.PushString(name);
        Push(L, value);
        L.RawSet(-3);
    }

    public LuaTable NewTable()
    {
        var L = State;
        using var scope = new StackScope(L);
        L.NewTable();
        return (LuaTable)ToObject(L, -1)!;
    }

    /// <summary>Stores a value without metamethods; byte arrays go in as Lua strings.</summary>
    public void RawSet(LuaTable table, object key, object? value)
    {
        // A nil or NaN key makes the raw store raise a Lua error outside any protected call.
        if (key is null || key is double d && double.IsNaN(d) || key is float f && float.IsNaN(f))
            throw new ArgumentException("a Lua table key cannot be nil or NaN", nameof(key));
        var L = State;
        using var scope = new StackScope(L);
        L.CheckStack(3);
        _pushObject(L, table);
        Push(L, key);
        Push(L, value);
        L.RawSet(-3);
    }

    public object? RawGet(LuaTable table, object key)
    {
        var L = State;
        using var scope = new StackScope(L);
        _pushObject(L, table);
        Push(L, key);
        L.RawGet(-2);
        return ToObject(L, -1);
    }

    /// <summary>
    /// A table's value without metamethods, read as <see cref="ToObject"/> reads it (a struct Lua holds
    /// inline as its box, where the handle's own indexer gives a bare userdata); null once its environment is gone.
    /// </summary>
    public static object? RawGetOf(LuaTable table, object key) => EnvOf(table)?.RawGet(table, key);

    // ---- housekeeping ----

    /// <summary>
    /// Per-frame housekeeping: releases the references of Lua values whose native handles were collected,
    /// then runs a small incremental collection step.
    /// </summary>
    public void Tick()
    {
        TickCount++;
        _releaseFinalized(State);
        State.GarbageCollector(LuaGC.Step, 0);
    }

    public void FullCollect()
    {
        FullCollectionCount++;
        _releaseFinalized(State);
        State.GarbageCollector(LuaGC.Collect, 0);
    }

    // ---- diagnostics for tests and tools ----

    /// <summary>
    /// Number of values the Lua registry holds (grows when references leak). Released reference slots
    /// hold the links of the free list, integers, and are not counted.
    /// </summary>
    public int RegistryCount()
    {
        var L = State;
        using var scope = new StackScope(L);
        int n = 0;
        L.PushCopy(RegistryIndex);
        L.PushNil();
        while (L.Next(-2))
        {
            if (!(L.IsInteger(-2) && L.IsInteger(-1))) n++;
            L.Pop(1);
        }
        return n;
    }

    /// <summary>Number of native objects Lua holds handles to (goes down as Lua collects them).</summary>
    public int NativeObjectCount => NLuaInternals.ObjectCount(_translator);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _callByName.Dispose();
        Unregister(this);
        _lua.Dispose();
        _glue.Free();
    }
}
