using System.Globalization;
using LuaCore.Binding;
using LuaState = KeraLua.Lua;

namespace LuaCore.Modules;

/// <summary>
/// "uint64": Lua 5.4 integers are already 64 bits; this gives their unsigned view (a negative integer is
/// the value plus 2^64): unsigned text both ways, unsigned comparison, division and remainder, and the
/// unsigned value as a float.
/// </summary>
public sealed class UInt64Module : NativeModule
{
    public const string Name = "uint64";

    public override IReadOnlyList<string> Names { get; } = [Name];
    public override string Source => LuaSources.Read("uint64");

    public override IEnumerable<(string, NativeFunction)> Functions() =>
    [
        ("tostring", L => { LuaArgs.PushText(L, Unsigned(L, 1, "tostring").ToString(CultureInfo.InvariantCulture)); return 1; }),
        ("parse", Parse),
        ("compare", L => { L.PushInteger(Unsigned(L, 1, "compare").CompareTo(Unsigned(L, 2, "compare"))); return 1; }),
        ("divide", L => Divide(L, "divide", (a, b) => a / b, "'n//0'")),
        ("remainder", L => Divide(L, "remainder", (a, b) => a % b, "'n%0'")),
        ("tonumber", L => { L.PushNumber(Unsigned(L, 1, "tonumber")); return 1; }),
    ];

    static ulong Unsigned(LuaState L, int index, string function) => unchecked((ulong)LuaArgs.Integer(L, index, function));

    // Decimal, or hexadecimal after "0x"; surrounding spaces are allowed as in tonumber. Bad text is nil and a message.
    static int Parse(LuaState L)
    {
        var text = LuaArgs.Text(L, 1, "parse").Trim();
        bool ok = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? ulong.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)
            : ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
        if (!ok) return LuaArgs.NilAnd(L, $"'{text}' is not an unsigned 64-bit integer");
        L.PushInteger(unchecked((long)value));
        return 1;
    }

    static int Divide(LuaState L, string function, Func<ulong, ulong, ulong> op, string zero)
    {
        ulong a = Unsigned(L, 1, function), b = Unsigned(L, 2, function);
        if (b == 0) throw new LuaModuleError("attempt to perform " + zero);
        L.PushInteger(unchecked((long)op(a, b)));
        return 1;
    }
}
