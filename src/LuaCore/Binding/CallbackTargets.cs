using System.Runtime.CompilerServices;
using NLua.Method;

namespace LuaCore.Binding;

// The one implementation behind every delegate the binding makes from a Lua function: the binding creates
// the target of the delegate's shape and binds its CallFunction, which hands over to LuaEnv.

/// <summary>The target of a delegate made from a Lua function.</summary>
public abstract class LuaCallbackTarget : LuaDelegate
{
    internal bool Once;
    internal bool Released;
    // The environment of the function, found on the first call.
    internal LuaEnv? Env;

    /// <summary>
    /// Equal when both call the same Lua function: each conversion makes a new target, and native code that
    /// looks a callback up again (a listener to remove, a timer by its callback) compares delegates by
    /// method and target.
    /// </summary>
    public override bool Equals(object? obj) => obj is LuaCallbackTarget other && LuaEnv.SameFunction(this, other);

    // Equal targets may hold different references to one function, so there is no finer hash than the shape.
    public override int GetHashCode() => GetType().GetHashCode();

    // Arguments go onto the Lua stack as they are, without an argument array or boxing for numbers,
    // booleans and text; n says how many of a1..a6 the shape has. No step raises: each one that fails has
    // been reported and has put the stack back, and the call goes no further (a function answers the default).
    // So there is no try region here, and the native calls inline into the shape's method.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void Run<T1, T2, T3, T4, T5, T6>(int n, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var env = LuaEnv.EnterCallback(this);
        if (env is null) return;
        if (env.BeginCallback(Function!, out int top) && PushArgs(env, top, n, a1, a2, a3, a4, a5, a6))
            env.EndCallback(top, n);
        LuaEnv.LeaveCallback(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected TResult Run<T1, T2, T3, T4, T5, T6, TResult>(int n, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var env = LuaEnv.EnterCallback(this);
        if (env is null) return default!;
        var result = env.BeginCallback(Function!, out int top) && PushArgs(env, top, n, a1, a2, a3, a4, a5, a6)
            ? env.EndCallback<TResult>(top, n)
            : default!;
        LuaEnv.LeaveCallback(this);
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool PushArgs<T1, T2, T3, T4, T5, T6>(LuaEnv env, int top, int n, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) =>
        (n < 1 || env.PushArgument(a1, top)) && (n < 2 || env.PushArgument(a2, top)) && (n < 3 || env.PushArgument(a3, top))
        && (n < 4 || env.PushArgument(a4, top)) && (n < 5 || env.PushArgument(a5, top)) && (n < 6 || env.PushArgument(a6, top));
}

/// <summary>Fills the argument slots a shape does not have.</summary>
public readonly struct NoArgument;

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
    public void CallFunction() => Run<NoArgument, NoArgument, NoArgument, NoArgument, NoArgument, NoArgument>(0, default, default, default, default, default, default);
}

public sealed class FuncTarget<TResult> : LuaCallbackTarget
{
    public TResult CallFunction() => Run<NoArgument, NoArgument, NoArgument, NoArgument, NoArgument, NoArgument, TResult>(0, default, default, default, default, default, default);
}

public sealed class ActionTarget<T1> : LuaCallbackTarget
{
    public void CallFunction(T1 a1) => Run<T1, NoArgument, NoArgument, NoArgument, NoArgument, NoArgument>(1, a1, default, default, default, default, default);
}

public sealed class FuncTarget<T1, TResult> : LuaCallbackTarget
{
    public TResult CallFunction(T1 a1) => Run<T1, NoArgument, NoArgument, NoArgument, NoArgument, NoArgument, TResult>(1, a1, default, default, default, default, default);
}

public sealed class ActionTarget<T1, T2> : LuaCallbackTarget
{
    public void CallFunction(T1 a1, T2 a2) => Run<T1, T2, NoArgument, NoArgument, NoArgument, NoArgument>(2, a1, a2, default, default, default, default);
}

public sealed class FuncTarget<T1, T2, TResult> : LuaCallbackTarget
{
    public TResult CallFunction(T1 a1, T2 a2) => Run<T1, T2, NoArgument, NoArgument, NoArgument, NoArgument, TResult>(2, a1, a2, default, default, default, default);
}

public sealed class ActionTarget<T1, T2, T3> : LuaCallbackTarget
{
    public void CallFunction(T1 a1, T2 a2, T3 a3) => Run<T1, T2, T3, NoArgument, NoArgument, NoArgument>(3, a1, a2, a3, default, default, default);
}

public sealed class FuncTarget<T1, T2, T3, TResult> : LuaCallbackTarget
{
    public TResult CallFunction(T1 a1, T2 a2, T3 a3) => Run<T1, T2, T3, NoArgument, NoArgument, NoArgument, TResult>(3, a1, a2, a3, default, default, default);
}

public sealed class ActionTarget<T1, T2, T3, T4> : LuaCallbackTarget
{
    public void CallFunction(T1 a1, T2 a2, T3 a3, T4 a4) => Run<T1, T2, T3, T4, NoArgument, NoArgument>(4, a1, a2, a3, a4, default, default);
}

public sealed class FuncTarget<T1, T2, T3, T4, TResult> : LuaCallbackTarget
{
    public TResult CallFunction(T1 a1, T2 a2, T3 a3, T4 a4) => Run<T1, T2, T3, T4, NoArgument, NoArgument, TResult>(4, a1, a2, a3, a4, default, default);
}

public sealed class ActionTarget<T1, T2, T3, T4, T5> : LuaCallbackTarget
{
    public void CallFunction(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Run<T1, T2, T3, T4, T5, NoArgument>(5, a1, a2, a3, a4, a5, default);
}

public sealed class FuncTarget<T1, T2, T3, T4, T5, TResult> : LuaCallbackTarget
{
    public TResult CallFunction(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Run<T1, T2, T3, T4, T5, NoArgument, TResult>(5, a1, a2, a3, a4, a5, default);
}

public sealed class ActionTarget<T1, T2, T3, T4, T5, T6> : LuaCallbackTarget
{
    public void CallFunction(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => Run<T1, T2, T3, T4, T5, T6>(6, a1, a2, a3, a4, a5, a6);
}

public sealed class FuncTarget<T1, T2, T3, T4, T5, T6, TResult> : LuaCallbackTarget
{
    public TResult CallFunction(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => Run<T1, T2, T3, T4, T5, T6, TResult>(6, a1, a2, a3, a4, a5, a6);
}
