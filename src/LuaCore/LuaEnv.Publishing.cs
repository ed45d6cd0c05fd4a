using System.Reflection;
using KeraLua;
using LuaCore.Binding;
using LuaFunction = NLua.LuaFunction;
using LuaTable = NLua.LuaTable;

namespace LuaCore;

// Publishing: the listed classes as CS.<namespace>.<Class>, and nothing else.
public sealed partial class LuaEnv
{
    void Publish(Type[] classes)
    {
        var L = State;
        LuaFunction publish;
        using (var scope = new StackScope(L))
        {
            L.RawGetInteger(RegistryIndex, _handlerRef);
            if (L.LoadString(LuaSources.Read("publish"), "=publish") != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1, false));
            L.GetField(RegistryIndex, "luaNet_class");
            publish = (LuaFunction)Finish(L, scope.Top, ProtectedCall(L, 1))[0]!;
        }
        using (publish)
        {
            foreach (var type in classes)
            {
                using var path = NewTable();
                var segs = (type.Namespace is { Length: > 0 } ns ? ns.Split('.') : []).Append(NestedName(type)).ToArray();
                for (int i = 0; i < segs.Length; i++) RawSet(path, (long)(i + 1), segs[i]);
                using var overloads = NumericOverloads(type);
                var ok = Call(publish, type.Assembly.GetName().Name, type.FullName, path, overloads);
                if (ok.Length == 0 || ok[0] is not true) throw new ArgumentException("cannot publish " + type.FullName);
            }
        }
    }

    // Static methods with an all-int and an all-float (else all-double) form of the same arity.
    LuaTable NumericOverloads(Type type)
    {
        var list = NewTable();
        long n = 0;
        var groups = type.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Select(m => (m.Name, Params: m.GetParameters().Select(p => p.ParameterType).ToArray()))
            .Where(m => m.Params.Length > 0)
            .GroupBy(m => (m.Name, m.Params.Length));
        foreach (var g in groups)
        {
            bool All(Type t) => g.Any(m => m.Params.All(p => p == t));
            var other = All(typeof(float)) ? typeof(float) : All(typeof(double)) ? typeof(double) : null;
            if (other is null || !All(typeof(int))) continue;
            using var entry = NewTable();
            RawSet(entry, "name", g.Key.Name);
            RawSet(entry, "n", (long)g.Key.Length);
            RawSet(entry, "float", other.FullName!);
            RawSet(list, ++n, entry);
        }
        return list;
    }

    static string NestedName(Type t) => t.DeclaringType is null ? t.Name : NestedName(t.DeclaringType) + "+" + t.Name;
}
