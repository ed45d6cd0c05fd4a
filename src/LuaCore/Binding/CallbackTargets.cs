using System.Runtime.CompilerServices;
using NLua.Method;
using LuaFunction = NLua.LuaFunction;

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
    // booleans and text; n says how many of a1..a6 the shape has. The call itself is in a method of its
    // own, outside the try region here: inside one the JIT makes every native call through a stub.
    protected void Run<T1, T2, T3, T4, T5, T6>(int n, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var env = LuaEnv.EnterCallback(this);
        if (env is null) return;
        int top = -1;
        try { Call(env, Function!, ref top, n, a1, a2, a3, a4, a5, a6); }
        catch (Exception e)
        {
            env.ResetCallback(top);
            env.Report(e);
        }
        finally { LuaEnv.LeaveCallback(this); }
    }

    protected TResult Run<T1, T2, T3, T4, T5, T6, TResult>(int n, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var env = LuaEnv.EnterCallback(this);
        if (env is null) return (TResult)LuaEnv.Default(typeof(TResult))!;
        int top = -1;
        try { return Call<T1, T2, T3, T4, T5, T6, TResult>(env, Function!, ref top, n, a1, a2, a3, a4, a5, a6); }
        catch (Exception e)
        {
            env.ResetCallback(top);
            env.Report(e);
            return (TResult)LuaEnv.Default(typeof(TResult))!;
        }
        finally { LuaEnv.LeaveCallback(this); }
    }

    // The stack top goes out before anything can fail, for the caller to reset the stack to.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Call<T1, T2, T3, T4, T5, T6>(LuaEnv env, LuaFunction fn, ref int top, int n, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        top = env.BeginCallback(fn);
        PushArgs(env, n, a1, a2, a3, a4, a5, a6);
        env.EndCallback(top, n);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static TResult Call<T1, T2, T3, T4, T5, T6, TResult>(LuaEnv env, LuaFunction fn, ref int top, int n, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        top = env.BeginCallback(fn);
        PushArgs(env, n, a1, a2, a3, a4, a5, a6);
        return (TResult)env.EndCallback(top, n, typeof(TResult))!;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void PushArgs<T1, T2, T3, T4, T5, T6>(LuaEnv env, int n, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (n > 0) env.PushArgument(a1);
        if (n > 1) env.PushArgument(a2);
        if (n > 2) env.PushArgument(a3);
        if (n > 3) env.PushArgument(a4);
        if (n > 4) env.PushArgument(a5);
        if (n > 5) env.PushArgument(a6);
    }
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
