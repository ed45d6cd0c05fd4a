using System.ComponentModel;
using System.Reflection;

namespace Engine;

/// <summary>
/// One saved member of a component type (a field, or a settable property scene data may also name): its
/// type and how to write it. Built either from reflection or by the code generated for the type's assembly.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class SavedMember
{
    readonly Func<Component, object?>? _get;
    readonly Action<Component, object?>? _set;
    readonly MemberInfo? _reflected;

    /// <summary>A field the generated code reads and writes; <paramref name="set"/> takes a value already checked to fit <paramref name="type"/>.</summary>
    public SavedMember(string name, Type type, Func<Component, object?> get, Action<Component, object?> set)
    {
        Name = name;
        Type = type;
        IsField = true;
        _get = get;
        _set = set;
    }

    /// <summary>A property the generated code writes.</summary>
    public SavedMember(string name, Type type, Action<Component, object?> set)
    {
        Name = name;
        Type = type;
        _set = set;
    }

    internal SavedMember(FieldInfo field)
    {
        Name = field.Name;
        Type = field.FieldType;
        IsField = true;
        _reflected = field;
    }

    internal SavedMember(PropertyInfo property)
    {
        Name = property.Name;
        Type = property.PropertyType;
        _reflected = property;
    }

    public string Name { get; }
    public Type Type { get; }
    public bool IsField { get; }

    /// <summary>Written without reflection.</summary>
    internal bool IsGenerated => _set is not null;

    /// <summary>The field's value (cloning copies fields; properties are only written).</summary>
    public object? Get(Component target) => _reflected switch
    {
        FieldInfo f => f.GetValue(target),
        null when _get is not null => _get(target),
        _ => throw new InvalidOperationException($"'{Name}' is a property: only saved fields are read."),
    };

    /// <summary>
    /// Writes the value as reflection would: null gives a value type its default, a value of another type is an
    /// <see cref="ArgumentException"/>, and what a property setter throws comes wrapped in a <see cref="TargetInvocationException"/>.
    /// </summary>
    public void Set(Component target, object? value)
    {
        switch (_reflected)
        {
            case FieldInfo f: f.SetValue(target, value); return;
            case PropertyInfo p: p.SetValue(target, value); return;
        }
        if (value is not null && !Type.IsInstanceOfType(value))
            throw new ArgumentException($"Object of type '{value.GetType()}' cannot be converted to type '{Type}'.");
        if (IsField)
        {
            _set!(target, value);
            return;
        }
        try { _set!(target, value); }
        catch (Exception e) { throw new TargetInvocationException(e); }
    }

    /// <summary>The value as the member's type, for the generated setters (null is the type's default).</summary>
    public static T Value<T>(object? value) => value is null ? default! : (T)value;
}

/// <summary>A type's saved members as its assembly's generated table lists them.</summary>
/// <param name="fields">the fields the type and its bases in the same assembly declare, derived first</param>
/// <param name="fieldsContinueIn">the first base from another assembly (whose table lists the rest), or null</param>
/// <param name="properties">the public settable properties, of the type and all its bases</param>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class SavedMemberSet(SavedMember[] fields, Type? fieldsContinueIn, SavedMember[] properties)
{
    internal SavedMember[] Fields { get; } = fields;
    internal Type? FieldsContinueIn { get; } = fieldsContinueIn;
    internal SavedMember[] Properties { get; } = properties;
}

/// <summary>
/// The component types of one assembly, as the code generated for it lists them; registered with
/// <see cref="ComponentTypes.AddTable"/> when the assembly loads.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public abstract class ComponentTable(bool complete)
{
    /// <summary>Every component type the assembly's metadata holds is named here (else its names are looked up there).</summary>
    public bool Complete { get; } = complete;

    /// <summary>The assembly's non-abstract component type of this full name (nested types as Outer+Inner), or null.</summary>
    public abstract Type? ByFullName(string name);

    /// <summary>
    /// The assembly's non-abstract component type of this simple name, or null; false where several share the
    /// name, as only the metadata knows which it declares first.
    /// </summary>
    public abstract bool TryBySimpleName(string name, out Type? type);

    /// <summary>A new instance through the type's public parameterless constructor, or null where the table has none.</summary>
    public abstract Component? Create(Type type);

    /// <summary>The type's saved members, or null where they stay with reflection.</summary>
    public abstract SavedMemberSet? Members(Type type);
}
