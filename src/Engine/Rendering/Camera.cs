namespace Engine;

/// <summary>
/// A 2D screen camera: world units are screen pixels with y up, offset by the camera's position
/// from the screen centre. Screen-space canvases ignore it; it exists for code that asks for one.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> s_all = [];

    public float orthographicSize = 5f;
    public bool orthographic = true;
    public int depth;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in s_all)
                if (c.IsAlive() && c.isActiveAndEnabled && c.gameObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static Camera[] allCameras => s_all.Where(c => c.IsAlive() && c.isActiveAndEnabled).ToArray();

    protected override void OnEnable() => s_all.Add(this);
    protected override void OnDisable() => s_all.Remove(this);

    Vector3 Offset => transform.position - new Vector3(Screen.width / 2f, Screen.height / 2f, transform.position.z);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => new(screen.x + Offset.x, screen.y + Offset.y, screen.z);
    public Vector3 WorldToScreenPoint(Vector3 world) => new(world.x - Offset.x, world.y - Offset.y, world.z);
}
