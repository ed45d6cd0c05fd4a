namespace Engine;

/// <summary>A shader as the engine knows it: a name the backend maps to a program of its own.</summary>
public sealed class Shader : Object
{
    static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    public Shader(string name) => this.name = name;

    /// <summary>The shader of that name, made on first use.</summary>
    public static Shader Find(string name)
    {
        lock (s_byName)
        {
            if (!s_byName.TryGetValue(name, out var s) || !s.IsAlive()) s_byName[name] = s = new Shader(name);
            return s;
        }
    }
}

/// <summary>A shader with property values (vectors, colours, floats, textures).</summary>
public sealed class Material : Object
{
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    public Shader shader { get; set; }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public bool HasProperty(string property) => _vectors.ContainsKey(property) || _floats.ContainsKey(property) || _textures.ContainsKey(property);

    public void SetVector(string property, Vector4 value) => _vectors[property] = value;
    public Vector4 GetVector(string property) => _vectors.TryGetValue(property, out var v) ? v : Vector4.zero;
    public void SetColor(string property, Color c) => _vectors[property] = new Vector4(c.r, c.g, c.b, c.a);

    public Color GetColor(string property) =>
        _vectors.TryGetValue(property, out var v) ? new Color(v.x, v.y, v.z, v.w) : Color.white;

    public void SetFloat(string property, float value) => _floats[property] = value;
    public float GetFloat(string property) => _floats.TryGetValue(property, out var f) ? f : 0f;
    public void SetInt(string property, int value) => _floats[property] = value;
    public int GetInt(string property) => (int)GetFloat(property);
    public void SetTexture(string property, Texture? value) => _textures[property] = value;
    public Texture? GetTexture(string property) => _textures.TryGetValue(property, out var t) ? t : null;

    public void CopyPropertiesFromMaterial(Material source)
    {
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }
}
