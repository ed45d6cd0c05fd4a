namespace Engine;

/// <summary>An object tree kept as scene data; each <see cref="Instantiate"/> builds and wakes a fresh copy.</summary>
public sealed class Prefab : Object
{
    public Prefab(string name, SceneData data)
    {
        this.name = name;
        this.data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public SceneData data { get; }

    /// <summary>The root object of the copy (a prefab holds one tree), or null when the data holds none.</summary>
    public GameObject? Instantiate(Transform? parent = null)
    {
        var roots = data.Instantiate(parent);
        return roots.Length > 0 ? roots[0] : null;
    }
}
