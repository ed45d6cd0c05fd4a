using System.Reflection;
using System.Reflection.Metadata;

namespace Engine;

/// <summary>
/// The saved state of a component type: public instance fields and fields marked
/// <see cref="SerializeFieldAttribute"/>, from the type and its bases. Delegates, events and
/// fields marked <see cref="NonSerializedFieldAttribute"/> are left out.
/// </summary>
internal static class SerializedMembers
{
    static readonly Dictionary<Type, FieldInfo[]> s_fields = [];

    public static FieldInfo[] Fields(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(Object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    if (f.IsDefined(typeof(NonSerializedFieldAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) list.Add(f);
                }
            }
            return s_fields[type] = list.ToArray();
        }
    }

    /// <summary>A saved field by name, else a public settable property (scene data may set either).</summary>
    public static MemberInfo? Find(Type type, string name)
    {
        foreach (var f in Fields(type))
            if (f.Name == name) return f;
        var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        return p is { CanWrite: true } && p.SetMethod!.IsPublic ? p : null;
    }

    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }
}

/// <summary>Component types by name, for scene data.</summary>
public static class ComponentTypes
{
    static readonly Dictionary<string, Type> s_registered = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    /// <summary>Registers a type under an extra name (and its own names).</summary>
    public static void Register(Type type, string? alias = null)
    {
        lock (s_cache)
        {
            s_registered[alias ?? type.Name] = type;
            s_cache.Clear();
        }
    }

    /// <summary>Resolves by registered name, full name, then simple name across loaded assemblies.</summary>
    public static Type? Resolve(string name)
    {
        lock (s_cache)
        {
            if (s_registered.TryGetValue(name, out var r)) return r;
            if (s_cache.TryGetValue(name, out var cached)) return cached;
            Type? found = null;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic || IsSharedFramework(asm)) continue;
                var index = IndexOf(asm);
                if (index.FullNames.Contains(name) && ComponentType(asm, name) is { } full) { found = full; break; }
                if (found is not null || !index.BySimpleName.TryGetValue(name, out var candidates)) continue;
                foreach (var candidate in candidates)
                    if (ComponentType(asm, candidate) is { } simple) { found = simple; break; }
            }
            return s_cache[name] = found;
        }
    }

    // Each assembly's type names are listed once, from its metadata: loading every type of every assembly to
    // find the few a scene names made the first scene wait for all of them.
    static readonly Dictionary<Assembly, AssemblyIndex> s_assemblies = [];

    sealed record AssemblyIndex(HashSet<string> FullNames, Dictionary<string, List<string>> BySimpleName);

    static Type? ComponentType(Assembly asm, string fullName)
    {
        Type? t;
        try { t = asm.GetType(fullName, throwOnError: false); }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException) { return null; }
        return t is not null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract ? t : null;
    }

    // The runtime's own assemblies (base library, ASP.NET) are built without this engine, so none holds a component.
    static readonly string s_sharedFrameworks = SharedFrameworksFolder();

    static string SharedFrameworksFolder()
    {
        var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location); // .../shared/Microsoft.NETCore.App/<version>
        var shared = runtime is null ? null : Path.GetDirectoryName(Path.GetDirectoryName(runtime));
        return string.IsNullOrEmpty(shared) ? "" : shared + Path.DirectorySeparatorChar;
    }

    static bool IsSharedFramework(Assembly asm) =>
        s_sharedFrameworks.Length > 0 && asm.Location.StartsWith(s_sharedFrameworks, StringComparison.Ordinal);

    static AssemblyIndex IndexOf(Assembly asm)
    {
        if (s_assemblies.TryGetValue(asm, out var index)) return index;
        index = new AssemblyIndex(new(StringComparer.Ordinal), new(StringComparer.Ordinal));
        // Full names (nested types as Outer+Inner) in the order the assembly declares them, as a walk of its types meets them.
        foreach (var (fullName, simpleName) in TypeNames(asm))
        {
            index.FullNames.Add(fullName);
            if (!index.BySimpleName.TryGetValue(simpleName, out var list)) index.BySimpleName[simpleName] = list = [];
            list.Add(fullName);
        }
        return s_assemblies[asm] = index;
    }

    static unsafe List<(string FullName, string Name)> TypeNames(Assembly asm)
    {
        var names = new List<(string, string)>();
        if (!asm.TryGetRawMetadata(out byte* blob, out int length))
        {
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t?.FullName is { } fullName) names.Add((fullName, t.Name));
            return names;
        }
        var reader = new MetadataReader(blob, length);
        foreach (var handle in reader.TypeDefinitions)
        {
            var name = reader.GetString(reader.GetTypeDefinition(handle).Name);
            names.Add((FullName(reader, handle), name));
        }
        return names;
    }

    static string FullName(MetadataReader reader, TypeDefinitionHandle handle)
    {
        var type = reader.GetTypeDefinition(handle);
        var name = reader.GetString(type.Name);
        var declaring = type.GetDeclaringType();
        if (!declaring.IsNil) return FullName(reader, declaring) + "+" + name;
        var ns = reader.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }
}
