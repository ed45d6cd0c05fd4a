using KeraLua;
using LuaCore.Binding;
using NLua.Exceptions;
using LuaState = KeraLua.Lua;
using LuaFunction = NLua.LuaFunction;
using LuaTable = NLua.LuaTable;

namespace LuaCore;

// Chunks and calls: every one a protected call through the environment's own message handler.
public sealed partial class LuaEnv
{
    readonly LuaFunction _callByName;

    public object?[] DoString(string chunk, string chunkName = DefaultChunkName) =>
        DoBytes(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs Lua source; a binary chunk is refused like any load of one.</summary>
    public object?[] DoBytes(byte[] chunk, string chunkName = DefaultChunkName)
    {
        var L = State;
        using var scope = new StackScope(L);
        L.RawGetInteger(RegistryIndex, _handlerRef);
        if (L.LoadBuffer(StripBom(chunk), chunkName, "t") != LuaStatus.OK)
            throw new LuaError(L.ToString(-1, false) ?? "load failed", "");
        return Finish(L, scope.Top, ProtectedCall(L, 0));
    }

    /// <summary>Calls a Lua function in a protected call; results come back converted (Lua integers as long).</summary>
    public object?[] Call(LuaFunction function, params object?[] args)
    {
        var L = State;
        using var scope = new StackScope(L);
        L.CheckStack(args.Length + 2);
        L.RawGetInteger(RegistryIndex, _handlerRef);
        _pushObject(L, function);
        // A disposed handle pushes nothing; calling on would call the handler itself.
        if (L.GetTop() != scope.Top + 2) throw new ObjectDisposedException(nameof(LuaFunction), "the Lua function was already released");
        foreach (var a in args) Push(L, a);
        return Finish(L, scope.Top, ProtectedCall(L, args.Length));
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

    // The handler sits just below the function and its arguments.
    LuaStatus ProtectedCall(LuaState L, int argCount)
    {
        _guard.Flush(L);
        return L.PCall(argCount, -1, L.GetTop() - argCount - 1);
    }

    object?[] Finish(LuaState L, int top, LuaStatus status)
    {
        if (status != LuaStatus.OK) throw ReadError(L);
        int n = L.GetTop() - (top + 1);
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToObject(L, top + 2 + i);
        return results;
    }

    int MakeHandler(LuaState L)
    {
        using var scope = new StackScope(L);
        if (L.LoadString(LuaSources.Read("handler"), "=handler") != LuaStatus.OK)
            throw new InvalidOperationException("Lua message handler: " + L.ToString(-1, false));
        L.PushCFunction(_sandbox.Describe);
        if (L.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException("Lua message handler: " + L.ToString(-1, false));
        return L.Ref(LuaRegistry.Index);
    }

    // The handler leaves { value, text, traceback }; anything else is an error raised before it ran.
    LuaError ReadError(LuaState L)
    {
        object? value;
        string? text = null;
        string traceback = "";
        if (L.Type(-1) == LuaType.Table)
        {
            L.RawGetInteger(-1, 1);
            value = ToObject(L, -1);
            L.Pop(1);
            if (L.RawGetInteger(-1, 2) == LuaType.String) text = L.ToString(-1, false);
            L.Pop(1);
            if (L.RawGetInteger(-1, 3) == LuaType.String) traceback = L.ToString(-1, false) ?? "";
            L.Pop(1);
        }
        else
        {
            value = ToObject(L, -1);
            text = value as string;
        }

        var native = value as Exception;
        while (native is LuaScriptException { IsNetException: true, InnerException: { } inner } || native is LuaNativeFailure { InnerException: { } })
            native = native.InnerException;
        if (native is LuaScriptException lse && !lse.IsNetException) native = null;
        (value as IDisposable)?.Dispose();
        var message = native?.Message ?? text ?? value?.ToString() ?? "nil";
        return new LuaError(message, traceback, native);
    }
}
