namespace Engine;

/// <summary>
/// Base of components drawn with a material outside the UI graphics (particles). Reading
/// <see cref="material"/> gives this renderer its own copy of the shared material on first access,
/// so per-renderer properties (such as the clip rectangle "_ClipRect") do not leak into other users.
/// </summary>
public class Renderer : Behaviour
{
    [SerializeField] Material? m_SharedMaterial;
    Material? _instance;

    /// <summary>Drawing order among UI canvases of the same order and other renderers.</summary>
    public int sortingOrder;
    public int sortingLayerID;
    public string sortingLayerName = "Default";

    public Material? sharedMaterial
    {
        get => _instance.IsAlive() ? _instance : m_SharedMaterial;
        set
        {
            m_SharedMaterial = value;
            _instance = null;
        }
    }

    public Material? material
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            if (!m_SharedMaterial.IsAlive()) return null;
            _instance = new Material(m_SharedMaterial!) { name = m_SharedMaterial!.name + " (Instance)" };
            return _instance;
        }
        set
        {
            m_SharedMaterial = value;
            _instance = null;
        }
    }

    public bool isVisible => isActiveAndEnabled;
}
