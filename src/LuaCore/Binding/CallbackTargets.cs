using NLua.Method;

namespace LuaCore.Binding;

// The one implementation behind every delegate the binding makes from a Lua function: the binding creates
// the target of the delegate's shape and binds its CallFunction, which hands over to LuaEnv.

/// <summary>The target of a delegate made from a Lua function.</summary>
public abstract class LuaCallbackTarget : LuaDelegate
{
    internal bool Once;
    internal bool Released;

    /// <summary>
    /// Equal when both call the same Lua function: each conversion makes a new target, and native code that
    /// looks a callback up again (a listener to remove, a timer by its callback) compares delegates by
    /// method and target.
    /// </summary>
    public override bool Equals(object? obj) => obj is LuaCallbackTarget other && LuaEnv.SameFunction(this, other);

    // Equal targets may hold different references to one function, so there is no finer hash than the shape.
    public override int GetHashCode() => GetType().GetHashCode();

    protected void Run(object?[] args) => LuaEnv.RunCallback(this, null, args);

    protected T Run<T>(object?[] args) => (T)LuaEnv.RunCallback(this, typeof(T), args)!;
}

static class CallbackShapes
{
    public const int MaxParameters = 6;

    /// <summary>The open target types by parameter count: actions, then functions (result last).</summary>
    public static readonly Type[] Actions =
    [
        typeof(ActionTarget),
        typeof(ActionTarget<>),
        typeof(ActionTarget<,>),
        typeof(ActionTarget<,,>),
        typeof(ActionTarget<,,,>),
        typeof(ActionTarget<,,,,>),
        typeof(ActionTarget<,,,,,>),
    ];

    public static readonly Type[] Funcs =
    [
        typeof(FuncTarget<>),
        typeof(FuncTarget<,>),
        typeof(FuncTarget<,,>),
        typeof(FuncTarget<,,,>),
        typeof(FuncTarget<,,,,>),
        typeof(FuncTarget<,,,,,>),
        typeof(FuncTarget<,,,,,,>),
    ];
}

public sealed class ActionTarget : LuaCallbackTarget
{
    public void CallFunction() => Run([]);
}

public sealed class FuncTarget<TResult> : LuaCallbackTarget
{
    public TResult CallFunction() => Run<TResult>([]);
}

public sealed class ActionTarget<T1> : LuaCallbackTarget
{
    public void CallFunction(T1 a1) => Run([a1]);
}

public sealed class FuncTarget<T1, TResult> : LuaCallbackTarget
{
    public TResult CallFunction(T1 a1) => Run<TResult>([a1]);
}

public sealed class ActionTarget<T1, T2> : LuaCallbackTarget
{
    public void CallFunction(T1 a1, T2 a2) => Run([a1, a2]);
}

public sealed class FuncTarget<T1, T2, TResult> : LuaCallbackTarget
{
    public TResult CallFunction(T1 a1, T2 a2) => Run<TResult>([a1, a2]);
}

public sealed class ActionTarget<T1, T2, T3> : LuaCallbackTarget
{
    public void CallFunction(T1 a1, T2 a2, T3 a3) => Run([a1, a2, a3]);
}

public sealed class FuncTarget<T1, T2, T3, TResult> : LuaCallbackTarget
{
    public TResult CallFunction(T1 a1, T2 a2, T3 a3) => Run<TResult>([a1, a2, a3]);
}

public sealed class ActionTarget<T1, T2, T3, T4> : LuaCallbackTarget
{
    public void CallFunction(T1 a1, T2 a2, T3 a3, T4 a4) => Run([a1, a2, a3, a4]);
}

public sealed class FuncTarget<T1, T2, T3, T4, TResult> : LuaCallbackTarget
{
    public TResult CallFunction(T1 a1, T2 a2, T3 a3, T4 a4) => Run<TResult>([a1, a2, a3, a4]);
}

public sealed class ActionTarget<T1, T2, T3, T4, T5> : LuaCallbackTarget
{
    public void CallFunction(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Run([a1, a2, a3, a4, a5]);
}

public sealed class FuncTarget<T1, T2, T3, T4, T5, TResult> : LuaCallbackTarget
{
    public TResult CallFunction(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Run<TResult>([a1, a2, a3, a4, a5]);
}

public sealed class ActionTarget<T1, T2, T3, T4, T5, T6> : LuaCallbackTarget
{
    public void CallFunction(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => Run([a1, a2, a3, a4, a5, a6]);
}

public sealed class FuncTarget<T1, T2, T3, T4, T5, T6, TResult> : LuaCallbackTarget
{
    public TResult CallFunction(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => Run<TResult>([a1, a2, a3, a4, a5, a6]);
}
