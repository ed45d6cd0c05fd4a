namespace Engine;

/// <summary>A shader plus named property values (colours, floats, vectors, textures) for the backend to draw with.</summary>
public sealed class Material : Object
{
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public const string MainColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        name = shader.name;
    }

    /// <summary>A copy with the source's shader and property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public Shader shader { get; set; }

    Shader? _gradedShader;
    bool _grayscale;

    /// <summary>
    /// Whether the shader greys out what it draws (by its effect hint, else by its name), decided once for
    /// the material's shader rather than on every draw.
    /// </summary>
    internal bool grayscale
    {
        get
        {
            var s = shader;
            if (ReferenceEquals(s, _gradedShader)) return _grayscale;
            _gradedShader = s;
            return _grayscale = s is not null && (s.source.Contains("effect: grayscale", StringComparison.OrdinalIgnoreCase)
                || s.name.Contains("gray", StringComparison.OrdinalIgnoreCase) || s.name.Contains("grey", StringComparison.OrdinalIgnoreCase));
        }
    }

    public Color color
    {
        get => GetColor(MainColorProperty);
        set => SetColor(MainColorProperty, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetColor(string name, Color value) => _colors[name] = value;
    /// <summary>White when unset, as an untinted material draws.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.white;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetInt(string name, int value) => _floats[name] = value;
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.zero;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
}
