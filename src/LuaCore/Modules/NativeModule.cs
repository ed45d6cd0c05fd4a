using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace LuaCore.Modules;

/// <summary>
/// The native half of one function of a built-in module: reads its arguments from the stack, pushes its
/// results and answers how many it pushed. It never raises a Lua error (that would unwind native frames);
/// a <see cref="LuaModuleError"/> it throws becomes the Lua error of the call, at the caller's line.
/// </summary>
public delegate int NativeFunction(LuaState L);

/// <summary>
/// A built-in module offered through <c>package.preload</c>: native functions and a Lua half that turns
/// them into the module's table. The Lua half is a chunk called with two tables of the same functions:
/// the first raises each failure as a Lua error at its caller's line, the second answers
/// <c>true, results...</c> or <c>false, message</c> for the Lua half to handle itself.
/// </summary>
public abstract class NativeModule
{
    /// <summary>The names <c>require</c> knows the module by; all give the same table.</summary>
    public abstract IReadOnlyList<string> Names { get; }

    /// <summary>The Lua half's source.</summary>
    public abstract string Source { get; }

    public abstract IEnumerable<(string Name, NativeFunction Function)> Functions();
}

/// <summary>A failure a module reports to Lua as an error; its message is the Lua error text.</summary>
public sealed class LuaModuleError(string message) : Exception(message)
{
    public static LuaModuleError BadArgument(int index, string function, string detail) =>
        new($"bad argument #{index} to '{function}' ({detail})");
}

/// <summary>Argument reading and result pushing for module functions, with the messages Lua's own library gives.</summary>
public static class LuaArgs
{
    public static string TypeName(LuaState L, int index) => L.TypeName(L.Type(index));

    static LuaModuleError Expected(LuaState L, int index, string function, string what) =>
        LuaModuleError.BadArgument(index, function, $"{what} expected, got {(L.Type(index) == LuaType.None ? "no value" : TypeName(L, index))}");

    public static bool IsMissing(LuaState L, int index) => L.Type(index) is LuaType.None or LuaType.Nil;

    public static long Integer(LuaState L, int index, string function)
    {
        if (L.Type(index) == LuaType.Number)
        {
            if (L.IsInteger(index)) return L.ToInteger(index);
            var d = L.ToNumber(index);
            if (Math.Floor(d) == d && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18) return (long)d;
            throw LuaModuleError.BadArgument(index, function, "number has no integer representation");
        }
        if (L.Type(index) == LuaType.String && long.TryParse(Text(L, index, function), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        throw Expected(L, index, function, "number");
    }

    public static long? OptInteger(LuaState L, int index, string function) => IsMissing(L, index) ? null : Integer(L, index, function);

    public static double Number(LuaState L, int index, string function)
    {
        if (L.Type(index) == LuaType.Number) return L.ToNumber(index);
        if (L.Type(index) == LuaType.String && double.TryParse(Text(L, index, function), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        throw Expected(L, index, function, "number");
    }

    public static double? OptNumber(LuaState L, int index, string function) => IsMissing(L, index) ? null : Number(L, index, function);

    /// <summary>A string argument as its exact bytes; a number is taken as its text, as Lua's library does.</summary>
    public static byte[] Bytes(LuaState L, int index, string function)
    {
        if (L.Type(index) == LuaType.String) return L.ToBuffer(index, false) ?? [];
        if (L.Type(index) == LuaType.Number)
            return Encoding.ASCII.GetBytes(L.IsInteger(index)
                ? L.ToInteger(index).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : L.ToNumber(index).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        throw Expected(L, index, function, "string");
    }

    public static byte[]? OptBytes(LuaState L, int index, string function) => IsMissing(L, index) ? null : Bytes(L, index, function);

    public static string Text(LuaState L, int index, string function) => Encoding.UTF8.GetString(Bytes(L, index, function));

    public static string? OptText(LuaState L, int index, string function) => IsMissing(L, index) ? null : Text(L, index, function);

    public static void PushText(LuaState L, string text) => L.PushBuffer(Encoding.UTF8.GetBytes(text));

    /// <summary>The lfs and socket convention for a failure: nil and the message.</summary>
    public static int NilAnd(LuaState L, string message)
    {
        L.PushNil();
        PushText(L, message);
        return 2;
    }
}
