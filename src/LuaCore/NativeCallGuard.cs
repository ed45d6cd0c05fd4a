using System.Reflection;
using KeraLua;
using NLua;
using NLua.Exceptions;
using LuaState = KeraLua.Lua;
using LuaNativeFunction = KeraLua.LuaFunction;

namespace LuaCore;

/// <summary>
/// Keeps Lua errors from being raised inside native callbacks. NLua's metamethods report a failure by
/// calling lua_error from managed code, which unwinds past managed frames; on Linux that is undefined and,
/// once a collection follows, aborts the process. NLua does the work in inner functions that only leave
/// the error on the stack, so the metamethods are replaced by our own native functions that run those
/// inner functions and return (ok, results...), and a Lua wrapper raises the error, from Lua.
/// Metamethods we do not know are entered through a fresh protected call instead.
/// Byte arrays among the results become Lua strings on the way.
/// </summary>
sealed class NativeCallGuard
{
    public const string Source = """
        local safecall, safe, reg = ...
        local error, rawget, rawset, getmetatable, type, pairs, ipairs = error, rawget, rawset, getmetatable, type, pairs, ipairs
        local getinfo = debug.getinfo
        local function check(ok, ...)
            if ok then return ... end
            error((...), 0)
        end
        local function direct(raw) return function(...) return check(raw(...)) end end
        local function guard(f) return function(...) return check(safecall(f, ...)) end end
        local function native(f) return type(f) == "function" and getinfo(f, "S").what == "C" end

        local objectSlots = { __newindex = safe.setmember, __call = safe.calldelegate, __unm = safe.unm,
            __add = safe.add, __sub = safe.sub, __mul = safe.mul, __div = safe.div, __mod = safe.mod,
            __eq = safe.eq, __lt = safe.lt, __le = safe.le }
        local classSlots = { __index = safe.getclassmember, __newindex = safe.setclassmember, __call = safe.construct }
        local others = { "__index", "__newindex", "__call", "__tostring", "__len", "__concat", "__unm", "__add", "__sub",
            "__mul", "__div", "__mod", "__idiv", "__pow", "__eq", "__lt", "__le", "__band", "__bor", "__bxor", "__shl", "__shr", "__bnot" }

        local done = setmetatable({}, { __mode = "k" })
        local function guardMeta(mt, slots)
            if done[mt] then return end
            done[mt] = true
            for name, raw in pairs(slots) do
                if native(rawget(mt, name)) then rawset(mt, name, direct(raw)) end
            end
            for _, name in ipairs(others) do
                local f = rawget(mt, name)
                if native(f) then rawset(mt, name, guard(f)) end
            end
        end

        -- Object metatables are made per type on first push, each taking this index function.
        local fakenil = {}
        local getmember = safe.getmember
        reg.luaNet_indexfunction = function(o, k)
            local mt = getmetatable(o)
            if not done[mt] then guardMeta(mt, objectSlots) end
            local cache = rawget(mt, "cache")
            local v = cache and cache[k]
            if v ~= nil then
                if v == fakenil then return nil end
                return v
            end
            local value, cached = check(getmember(o, k))
            if cached and cache then
                if value == nil then cache[k] = fakenil else cache[k] = value end
            end
            return value
        end
        guardMeta(reg.luaNet_class, classSlots)
        rawset(reg.luaNet_function, "__call", direct(safe.runfunction))
        """;

    readonly Func<LuaState, int, object?> _getObject;
    readonly Action<LuaState, object?> _pushObject;
    readonly Dictionary<string, LuaNativeFunction> _safe = new();
    // Held here: Lua keeps only their native addresses.
    readonly LuaNativeFunction _safeCall;

    public NativeCallGuard(object translator, Func<LuaState, int, object?> getObject, Action<LuaState, object?> pushObject)
    {
        _getObject = getObject;
        _pushObject = pushObject;
        _safeCall = SafeCall;

        const BindingFlags Any = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var tt = translator.GetType();
        var meta = tt.GetProperty("MetaFunctionsInstance", Any)!.GetValue(translator)!;
        var mt = meta.GetType();
        var getRaw = (Func<LuaState, int, object?>)Delegate.CreateDelegate(typeof(Func<LuaState, int, object?>), translator,
            tt.GetMethod("GetRawNetObject", Any, [typeof(LuaState), typeof(int)])!);

        Func<LuaState, int> Inner(string name) => (Func<LuaState, int>)Delegate.CreateDelegate(
            typeof(Func<LuaState, int>), meta, mt.GetMethod(name, Any, [typeof(LuaState)])!);
        var matchOperator = (Func<LuaState, string, ObjectTranslator, int>)Delegate.CreateDelegate(
            typeof(Func<LuaState, string, ObjectTranslator, int>),
            mt.GetMethod("MatchOperator", Any, [typeof(LuaState), typeof(string), tt])!);
        var negate = (Func<LuaState, ObjectTranslator, int>)Delegate.CreateDelegate(
            typeof(Func<LuaState, ObjectTranslator, int>),
            mt.GetMethod("UnaryNegationLua", Any, [typeof(LuaState), tt])!);
        var ot = (ObjectTranslator)translator;

        Add("getmember", Sealed(getRaw, Inner("GetMethodInternal")));
        Add("setmember", Sealed(getRaw, Inner("SetFieldOrPropertyInternal")));
        Add("getclassmember", Inner("GetClassMethodInternal"));
        Add("setclassmember", Inner("SetClassFieldOrPropertyInternal"));
        Add("calldelegate", Inner("CallDelegateInternal"));
        Add("construct", Inner("CallConstructorInternal"));
        Add("unm", L => negate(L, ot));
        foreach (var (name, op) in new[] { ("add", "op_Addition"), ("sub", "op_Subtraction"), ("mul", "op_Multiply"),
                     ("div", "op_Division"), ("mod", "op_Modulus"), ("eq", "op_Equality"), ("lt", "op_LessThan"), ("le", "op_LessThanOrEqual") })
            Add(name, L => matchOperator(L, op, ot));
        Add("runfunction", L =>
        {
            if (getRaw(L, 1) is not LuaNativeFunction f) throw new InvalidOperationException("not a native function");
            L.Remove(1);
            return f(L.Handle);
        });
    }

    void Add(string name, Func<LuaState, int> inner) => _safe[name] = state => Run(state, inner);

    /// <summary>
    /// Types and reflection objects reach Lua (<c>typeof</c>, <c>GetType()</c>) only to be passed back to
    /// native code: their members would lead to classes that are not published, so Lua may not read or set them.
    /// </summary>
    static Func<LuaState, int> Sealed(Func<LuaState, int, object?> getRaw, Func<LuaState, int> inner) => L =>
        getRaw(L, 1) is MemberInfo or Assembly or Module or ParameterInfo
            ? throw new InvalidOperationException(ReflectionDenied)
            : inner(L);

    public const string ReflectionDenied = "members of types and reflection objects are not available to Lua";

    /// <summary>Pushes the three arguments of <see cref="Source"/>.</summary>
    public void PushArguments(LuaState L, int registryIndex)
    {
        L.PushCFunction(_safeCall);
        L.NewTable();
        foreach (var (name, f) in _safe)
        {
            L.PushCFunction(f);
            L.SetField(-2, name);
        }
        L.PushCopy(registryIndex);
    }

    // NLua's inner functions leave their results on top, or an exception object as the last value on failure.
    int Run(IntPtr state, Func<LuaState, int> inner)
    {
        var L = LuaState.FromIntPtr(state);
        try
        {
            int n = inner(L);
            if (n > 0 && L.Type(-1) == LuaType.UserData && SafeGetObject(L, -1) is LuaScriptException failure)
                return Failed(L, failure);
            return Succeeded(L, n);
        }
        catch (Exception e)
        {
            L.SetTop(0);
            return Failed(L, e);
        }
    }

    int SafeCall(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        try
        {
            if (L.PCall(L.GetTop() - 1, -1, 0) != LuaStatus.OK)
            {
                var value = L.Type(-1) == LuaType.UserData ? SafeGetObject(L, -1) as Exception : null;
                if (value is null)
                {
                    L.PushBoolean(false);
                    L.Insert(-2);
                    return 2;
                }
                L.Pop(1);
                return Failed(L, value);
            }
            return Succeeded(L, L.GetTop());
        }
        catch (Exception e)
        {
            L.SetTop(0);
            return Failed(L, e);
        }
    }

    int Succeeded(LuaState L, int n)
    {
        int top = L.GetTop();
        L.CheckStack(2);
        for (int i = top - n + 1; i <= top; i++)
        {
            if (L.Type(i) != LuaType.UserData || SafeGetObject(L, i) is not byte[] bytes) continue;
            L.PushBuffer(bytes);
            L.Replace(i);
        }
        L.PushBoolean(true);
        L.Insert(top - n + 1);
        return n + 1;
    }

    int Failed(LuaState L, Exception e)
    {
        L.CheckStack(2);
        L.PushBoolean(false);
        var native = e is LuaScriptException { IsNetException: true, InnerException: { } inner } ? inner
            : e is LuaScriptException ? null : e;
        // The error value keeps the native exception for the host's log; Lua reads its message.
        if (native is not null) _pushObject(L, new LuaNativeFailure(native));
        else L.PushString(e.Message);
        return 2;
    }

    object? SafeGetObject(LuaState L, int i)
    {
        try { return _getObject(L, i); }
        catch { return null; }
    }
}
