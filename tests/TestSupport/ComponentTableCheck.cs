/*
 * Walks the assembly's Component types and asks ComponentTypes and SerializedMembers the same
 * questions twice, once through the table and once through reflection. A mismatch adds a line and
 * the walk goes on, so one run reports them all. Describe flattens members to text, so one string
 * comparison covers kind, type, name and order.
 */
using System.Reflection;

namespace TestSupport;

/// <summary>
/// Compares an assembly's generated component table with what reflection finds for the same types: the saved
/// fields (names, types, order), the settable properties, and resolution by full and simple name.
/// </summary>
public static class ComponentTableCheck
{
    /// <summary>Every difference, one line each, and the component types the table leaves to reflection.</summary>
    public static (List<string> Differences, List<string> Reflective) Compare(Assembly assembly)
    {
        var differences = new List<string>();
        var reflective = new List<string>();
        var table = ComponentTypes.TableOf(assembly);
        if (table is null) return ([$"{assembly.GetName().Name} has no generated table"], reflective);
        foreach (var type in assembly.GetTypes())
        {
            if (!typeof(Component).IsAssignableFrom(type)) continue;
            // Abstract types skip only the name lookup; their members are still compared below.
            if (!type.IsAbstract)
                foreach (var name in new[] { type.FullName!, type.Name })
                {
                    var generated = ComponentTypes.Search(name, useTables: true);
                    var reflected = ComponentTypes.Search(name, useTables: false);
                    if (generated != reflected) differences.Add($"'{name}' resolves to {generated} by the table, {reflected} by metadata");
                }
            // Open generic definitions have had their names checked by now, but enter neither the
            // member comparison nor the reflective list.
            if (type.IsGenericTypeDefinition) continue;
            if (SerializedMembers.Generated(type) is not { } members)
            {
                reflective.Add(type.FullName!);
                continue;
            }
            var fields = Describe(members.Fields);
            var expected = Describe(SerializedMembers.ReflectedFields(type));
            if (fields != expected) differences.Add($"{type}: fields [{fields}], reflection [{expected}]");

            // The union of both sides' names catches a property that only one side knows; ordinal
            // sorting keeps the report order stable.
            var names = type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Select(p => p.Name)
                .Concat(members.Properties.Select(p => p.Name)).Distinct().Order(StringComparer.Ordinal);
            foreach (var name in names)
            {
                var property = Describe(members.Properties.Where(p => p.Name == name));
                // Null becomes an empty list, so a property absent from both sides compares equal,
                // while a one-sided one shows empty brackets opposite its description.
                var reflected = Describe(SerializedMembers.ReflectedProperty(type, name) is { } r ? [r] : []);
                if (property != reflected) differences.Add($"{type}.{name}: property [{property}], reflection [{reflected}]");
            }
        }
        return (differences, reflective);
    }

    static string Describe(IEnumerable<SavedMember> members) =>
        string.Join(", ", members.Select(m => $"{(m.IsField ? "field" : "property")} {m.Type} {m.Name}"));
}
