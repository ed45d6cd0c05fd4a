using System.ComponentModel;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The saved state of a component type: public instance fields and fields marked
/// <see cref="SerializeFieldAttribute"/>, from the type and its bases. Delegates, events and
/// fields marked <see cref="NonSerializedFieldAttribute"/> are left out. Types whose assembly was built with the
/// engine's generator are served from its table (<see cref="ComponentTable"/>) without reflection.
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

    // What Find serves from, per type: the generated members where the type's assembly lists them, else the
    // reflected fields (properties then looked up by reflection, as scene data names few of them).
    sealed record Saved(SavedMember[] Fields, SavedMember[]? Properties);

    static readonly Dictionary<Type, Saved> s_saved = [];

    /// <summary>The saved fields, derived first, as <see cref="Fields"/> lists them.</summary>
    public static SavedMember[] SavedFields(Type type) => Of(type).Fields;

    /// <summary>A saved field by name, else a public settable property (scene data may set either).</summary>
    public static SavedMember? Find(Type type, string name)
    {
        var saved = Of(type);
        foreach (var f in saved.Fields)
            if (f.Name == name) return f;
        if (saved.Properties is null) return ReflectedProperty(type, name);
        foreach (var p in saved.Properties)
            if (p.Name == name) return p;
        return null;
    }

    static Saved Of(Type type)
    {
        lock (s_saved)
        {
            if (s_saved.TryGetValue(type, out var saved)) return saved;
            return s_saved[type] = Generated(type) is { } generated
                ? new Saved(generated.Fields, generated.Properties)
                : new Saved(ReflectedFields(type), null);
        }
    }

    /// <summary>The type's members as its assembly's generated table gives them (fields of bases in other assemblies from theirs), or null.</summary>
    internal static (SavedMember[] Fields, SavedMember[] Properties)? Generated(Type type)
    {
        if (ComponentTypes.TableOf(type.Assembly)?.Members(type) is not { } set) return null;
        var fields = set.Fields;
        if (set.FieldsContinueIn is { } next)
        {
            if (Generated(next) is not { } rest) return null;
            fields = [.. fields, .. rest.Fields];
        }
        return (fields, set.Properties);
    }

    internal static SavedMember[] ReflectedFields(Type type) => Array.ConvertAll(Fields(type), f => new SavedMember(f));

    internal static SavedMember? ReflectedProperty(Type type, string name)
    {
        var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        return p is { CanWrite: true } && p.SetMethod!.IsPublic ? new SavedMember(p) : null;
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
            return s_cache[name] = SearchLocked(name, useTables: true);
        }
    }

    /// <summary>The search past the registered names, uncached; without the tables, through the assemblies' metadata alone.</summary>
    internal static Type? Search(string name, bool useTables)
    {
        lock (s_cache) return SearchLocked(name, useTables);
    }

    // Per assembly in load order: the full name, then the first type of the simple name.
    static Type? SearchLocked(string name, bool useTables)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!MayHoldComponents(asm)) continue;
            if (useTables && TableOf(asm) is { Complete: true } table)
            {
                if (table.ByFullName(name) is { } full) return full;
                if (table.TryBySimpleName(name, out var simple))
                {
                    if (simple is not null) return simple;
                    continue;
                }
            }
            var index = IndexOf(asm);
            if (index.FullNames.Contains(name) && ComponentType(asm, name) is { } byFullName) return byFullName;
            if (!index.BySimpleName.TryGetValue(name, out var candidates)) continue;
            foreach (var candidate in candidates)
                if (ComponentType(asm, candidate) is { } bySimpleName) return bySimpleName;
        }
        return null;
    }

    // The generated tables, one an assembly, registered by the assemblies' module initializers. Read without a lock.
    static readonly Lock s_tablesLock = new();
    static (Assembly Assembly, ComponentTable Table)[] s_tables = [];
    static readonly HashSet<Assembly> s_initialized = [];

    /// <summary>Registers the generated table of an assembly (its module initializer calls this).</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void AddTable(Assembly assembly, ComponentTable table)
    {
        lock (s_tablesLock) s_tables = [.. s_tables, (assembly, table)];
    }

    /// <summary>The assembly's generated table, or null where it was built without the generator.</summary>
    internal static ComponentTable? TableOf(Assembly asm)
    {
        var table = Find(asm);
        if (table is not null || asm.IsDynamic) return table;
        // A module initializer runs when the assembly's own code first runs; a type can be in hand before that.
        lock (s_tablesLock)
            if (!s_initialized.Add(asm)) return null;
        RuntimeHelpers.RunModuleConstructor(asm.ManifestModule.ModuleHandle);
        return Find(asm);

        static ComponentTable? Find(Assembly asm)
        {
            foreach (var (a, t) in Volatile.Read(ref s_tables))
                if (ReferenceEquals(a, asm)) return t;
            return null;
        }
    }

    /// <summary>A new component through the generated constructor call where there is one, else through reflection.</summary>
    internal static Component Create(Type type)
    {
        if (TableOf(type.Assembly) is { } table)
        {
            Component? made;
            // Wrapped as Activator wraps what a constructor throws.
            try { made = table.Create(type); }
            catch (Exception e) { throw new TargetInvocationException(e); }
            if (made is not null) return made;
        }
        return (Component)Activator.CreateInstance(type)!;
    }

    // Only an assembly that references the engine can define a component; the rest are not indexed at all.
    static readonly Dictionary<Assembly, bool> s_mayHold = [];
    static readonly string s_engineName = typeof(Component).Assembly.GetName().Name ?? "";

    static bool MayHoldComponents(Assembly asm)
    {
        if (ReferenceEquals(asm, typeof(Component).Assembly)) return true;
        if (s_mayHold.TryGetValue(asm, out var known)) return known;
        // Decided once an assembly: asking each for its location again at every name a scene resolves added up.
        if (asm.IsDynamic || IsSharedFramework(asm)) return s_mayHold[asm] = false;
        bool may = false;
        foreach (var reference in asm.GetReferencedAssemblies())
            if (string.Equals(reference.Name, s_engineName, StringComparison.Ordinal)) { may = true; break; }
        return s_mayHold[asm] = may;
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
