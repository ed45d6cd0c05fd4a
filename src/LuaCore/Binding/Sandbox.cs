using KeraLua;
using NLua;
using LuaState = KeraLua.Lua;
using LuaNativeFunction = KeraLua.LuaFunction;

namespace LuaCore.Binding;

/// <summary>
/// The native halves of the sandbox (seal.lua) and of the message handler. None of them raises a Lua
/// error: each answers a value, or false and a message for its Lua half to raise.
/// </summary>
sealed class Sandbox
{
    public const string BinaryRefused = "attempt to load a binary chunk (mode is 't')";
    public const string LockedMetatable = "cannot change a protected metatable";

    readonly LuaEnv _env;
    readonly NativeCallGuard _guard;
    readonly Func<LuaState, int, object?> _getRaw;
    readonly Dictionary<string, LuaNativeFunction> _functions;

    public Sandbox(LuaEnv env, NativeCallGuard guard, ObjectTranslator translator)
    {
        _env = env;
        _guard = guard;
        _getRaw = NLuaInternals.GetRawNetObject(translator);
        _functions = new()
        {
            ["typeof"] = Protect(TypeOf),
            ["loadtext"] = Protect(LoadText),
            ["getmetatable"] = Protect(GetMetatable),
            ["setmetatable"] = Protect(SetMetatable),
        };
        Describe = Protect(DescribeError);
    }

    /// <summary>The text of an error value: a string or number as it is, else its __tostring, else its type.</summary>
    public LuaNativeFunction Describe { get; }

    /// <summary>Pushes the table of functions seal.lua takes.</summary>
    public void PushFunctions(LuaState L)
    {
        L.NewTable();
        foreach (var (name, f) in _functions)
        {
            L.PushCFunction(f);
            L.SetField(-2, name);
        }
    }

    static LuaNativeFunction Protect(Func<LuaState, int> body) => state =>
    {
        var L = LuaState.FromIntPtr(state);
        try { return body(L); }
        catch (Exception e)
        {
            L.SetTop(0);
            L.PushBoolean(false);
            L.PushString(e.Message);
            return 2;
        }
    };

    // typeof(CS.Some.Class) gives the class's type, to be passed back to native code; anything else gives nil.
    int TypeOf(LuaState L)
    {
        var proxy = _guard.IsNativeValue(L, 1) ? _getRaw(L, 1) as ProxyType : null;
        if (proxy is null) L.PushNil();
        else _env.Push(L, proxy.UnderlyingSystemType);
        _guard.Flush(L);
        return 1;
    }

    // loadtext(text, chunkname, hasEnv, env): the function, or nil and the message.
    int LoadText(LuaState L)
    {
        var bytes = LuaEnv.ToBytes(L, 1) ?? [];
        var name = L.ToString(2, false);
        bool hasEnv = L.ToBoolean(3);
        if (L.LoadBuffer(bytes, name, "t") != LuaStatus.OK)
        {
            L.PushNil();
            L.Insert(-2);
            return 2;
        }
        if (hasEnv)
        {
            L.PushCopy(4);
            if (L.SetUpValue(-2, 1) is null) L.Pop(1);
        }
        return 1;
    }

    // debug.getmetatable that keeps native metatables locked: for them it answers the lock value.
    int GetMetatable(LuaState L)
    {
        if (!L.GetMetaTable(1))
        {
            L.PushNil();
            return 1;
        }
        if (_guard.IsNativeMetatable(L, -1)) L.GetField(-1, "__metatable");
        return 1;
    }

    // debug.setmetatable(value, mt): true | false, message. Native metatables are neither replaced nor lent.
    int SetMetatable(LuaState L)
    {
        var kind = L.Type(2);
        if (kind != LuaType.Nil && kind != LuaType.Table)
            throw new ArgumentException("bad argument #2 to 'setmetatable' (nil or table expected)");
        if (L.GetMetaTable(1))
        {
            bool locked = _guard.IsNativeMetatable(L, -1);
            L.Pop(1);
            if (locked) throw new InvalidOperationException(LockedMetatable);
        }
        if (kind == LuaType.Table && _guard.IsNativeMetatable(L, 2)) throw new InvalidOperationException(LockedMetatable);
        L.SetTop(2);
        L.SetMetaTable(1);
        L.PushBoolean(true);
        return 1;
    }

    int DescribeError(LuaState L)
    {
        var kind = L.Type(1);
        if (kind is LuaType.String or LuaType.Number)
        {
            L.PushCopy(1);
            L.ToString(-1, false);
            return 1;
        }
        if (L.GetMetaField(1, "__tostring") != LuaType.Nil)
        {
            L.PushCopy(1);
            if (L.PCall(1, 1, 0) == LuaStatus.OK && L.Type(-1) == LuaType.String) return 1;
            L.Pop(1);
        }
        L.PushString("(error object is a " + L.TypeName(kind) + " value)");
        return 1;
    }
}
