using System.Reflection;
using KeraLua;
using LuaCore.Binding;
using LuaCore.Glue;
using LuaFunction = NLua.LuaFunction;
using LuaTable = NLua.LuaTable;

namespace LuaCore;

// Publishing: the listed classes as CS.<namespace>.<Class>, and nothing else.
public sealed partial class LuaEnv
{
    // The publishing functions seal.lua takes over: resolve (a class with glue, made on first use) and classproxy.
    LuaTable? _publishing;

    void Publish(Type[] classes)
    {
        var L = State;
        LuaFunction publish;
        using (var scope = new StackScope(L))
        {
            L.RawGetInteger(RegistryIndex, _handlerRef);
            if (L.LoadString(LuaSources.Read("publish"), "=publish") != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1, false));
            L.GetField(RegistryIndex, "luaNet_class");
            L.PushLightUserData(LuaGlue.NoMatch);
            L.PushString(NativeCallGuard.LockValue);
            _guard.PushMethodMaker(L);
            _publishing = (LuaTable)Finish(L, scope.Top, ProtectedCall(L, 4))[0]!;
            publish = (LuaFunction)RawGet(_publishing, "publish")!;
        }
        using (publish)
        {
            foreach (var type in classes)
            {
                using var path = NewTable();
                var segs = type.Namespace is { Length: > 0 } ns ? ns.Split('.') : [];
                for (int i = 0; i < segs.Length; i++) RawSet(path, (long)(i + 1), segs[i]);
                RawSet(path, (long)(segs.Length + 1), NestedName(type));
                using var overloads = NumericOverloads(type);
                using var glue = GlueTable(type);
                var ok = Call(publish, type.Assembly.GetName().Name, type.FullName, path, overloads, glue);
                if (ok.Length == 0 || ok[0] is not true) throw new ArgumentException("cannot publish " + type.FullName);
            }
        }
    }

    // The class's generated functions as { name, kind, function, ... }; null when it has none.
    LuaTable? GlueTable(Type type)
    {
        if (LuaGlue.Of(type) is not { } members) return null;
        // Plain loops: this runs for every published class while the environment is made.
        int count = 0;
        foreach (var m in members) if (m.Kind < GlueKind.InstanceVoid) count++;
        if (count == 0) return null;
        var statics = new GlueMember[count];
        count = 0;
        foreach (var m in members) if (m.Kind < GlueKind.InstanceVoid) statics[count++] = m;
        var L = State;
        using var scope = new StackScope(L);
        LuaGlue.PushTable(L, statics, PushGlueFunction);
        return (LuaTable)ToObject(L, -1)!;
    }

    // A glued function carries the environment's glue context as its one upvalue.
    unsafe void PushGlueFunction(KeraLua.Lua L, IntPtr function)
    {
        LuaApi.lua_pushlightuserdata(L.Handle, _glue.Handle);
        LuaApi.lua_pushcclosure(L.Handle, (delegate* unmanaged[Cdecl]<IntPtr, int>)function, 1);
    }

    /// <summary>Hands the publishing functions to the sandbox's Lua half.</summary>
    void PushPublishing(KeraLua.Lua L)
    {
        foreach (var (name, key) in new[] { ("resolve", "resolve"), ("classproxy", "proxy") })
        {
            var f = RawGet(_publishing!, key);
            Push(L, f);
            (f as IDisposable)?.Dispose();
            L.SetField(-2, name);
        }
        _publishing!.Dispose();
        _publishing = null;
    }

    // Static methods with an all-int and an all-float (else all-double) form of the same arity.
    LuaTable NumericOverloads(Type type)
    {
        var list = NewTable();
        long n = 0;
        // The forms of each name and arity, as flags: all int, all float, all double.
        var forms = new Dictionary<string, (string Name, int Arity, int Flags)>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) continue;
            var key = m.Name + "/" + ps.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!forms.TryGetValue(key, out var entry)) { entry = (m.Name, ps.Length, 0); order.Add(key); }
            entry.Flags |= AllOf(ps, typeof(int), 1) | AllOf(ps, typeof(float), 2) | AllOf(ps, typeof(double), 4);
            forms[key] = entry;
        }
        foreach (var key in order)
        {
            var (name, arity, flags) = forms[key];
            var other = (flags & 2) != 0 ? typeof(float) : (flags & 4) != 0 ? typeof(double) : null;
            if (other is null || (flags & 1) == 0) continue;
            using var entry = NewTable();
            RawSet(entry, "name", name);
            RawSet(entry, "n", (long)arity);
            RawSet(entry, "float", other.FullName!);
            RawSet(list, ++n, entry);
        }
        return list;
    }

    static int AllOf(ParameterInfo[] ps, Type t, int flag)
    {
        foreach (var p in ps) if (p.ParameterType != t) return 0;
        return flag;
    }

    static string NestedName(Type t) => t.DeclaringType is null ? t.Name : NestedName(t.DeclaringType) + "+" + t.Name;
}
