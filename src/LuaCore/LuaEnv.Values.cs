using KeraLua;
using LuaState = KeraLua.Lua;

namespace LuaCore;

// Values: native values onto the stack and back; bytes as Lua strings, byte for byte.
public sealed partial class LuaEnv
{
    /// <summary>Pushes a native value; byte arrays become Lua strings byte for byte.</summary>
    public void Push(LuaState L, object? value)
    {
        switch (value)
        {
            case null: L.PushNil(); break;
            case byte[] bytes: L.PushBuffer(bytes); break;
            default:
                if (!_glue.TryPushInline(L.Handle, value)) _pushObject(L, value);
                break;
        }
    }

    /// <summary>
    /// Reads a stack slot as a native value (Lua strings as text, integers as long, floats as double, a
    /// struct Lua holds inline as a box of it).
    /// </summary>
    public object? ToObject(LuaState L, int index) =>
        L.Type(index) == LuaType.UserData && _glue.InlineBox(L.Handle, index) is { } box ? box : _getObject(L, index);

    /// <summary>A Lua string read as its exact bytes (never through text).</summary>
    public static byte[]? ToBytes(LuaState L, int index) => L.Type(index) == LuaType.String ? L.ToBuffer(index, false) : null;
}
