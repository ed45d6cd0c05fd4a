namespace Engine;

/// <summary>
/// A shader known by name. The engine draws through the backend's own programs; a shader asset carries
/// its name and source text so materials and the backend can tell which effect is wanted.
/// </summary>
public sealed class Shader : Object
{
    static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    public Shader(string name, string source = "")
    {
        this.name = name;
        this.source = source ?? "";
    }

    /// <summary>The source text as packed (the backend may read effect hints from it).</summary>
    public string source { get; }

    /// <summary>A shader registered under this name (built in, or loaded from a bundle), else null.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_byName)
            return s_byName.TryGetValue(name, out var s) && s.IsAlive() ? s : null;
    }

    /// <summary>Makes the shader findable by its name; a later shader of the same name replaces it.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (s_byName) s_byName[shader.name] = shader;
    }

    internal override void DestroyNow()
    {
        lock (s_byName)
            if (s_byName.TryGetValue(name, out var s) && ReferenceEquals(s, this)) s_byName.Remove(name);
        base.DestroyNow();
    }
}
