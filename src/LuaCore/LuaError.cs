namespace LuaCore;

/// <summary>
/// A failed call into Lua. <see cref="Exception.Message"/> is the Lua error text, or the message of the
/// native exception that a native member raised while Lua called it; <see cref="StackTrace"/> is the Lua
/// traceback followed by that native exception's own trace.
/// </summary>
public sealed class LuaError : Exception
{
    public LuaError(string message, string luaTraceback, Exception? nativeException = null)
        : base(message, nativeException)
    {
        LuaTraceback = luaTraceback;
    }

    public string LuaTraceback { get; }

    /// <summary>The native exception raised inside a published member, when that is what failed.</summary>
    public Exception? NativeException => InnerException;

    public override string StackTrace =>
        NativeException?.StackTrace is { Length: > 0 } inner ? LuaTraceback + "\n" + inner : LuaTraceback;
}

/// <summary>
/// A native member's failure as Lua sees it: the error value that <c>pcall</c> returns, whose text is the
/// native message; the host unwraps it again to log the native trace.
/// </summary>
public sealed class LuaNativeFailure(Exception inner) : Exception(inner.Message, inner)
{
    public override string ToString() => Message;
}
