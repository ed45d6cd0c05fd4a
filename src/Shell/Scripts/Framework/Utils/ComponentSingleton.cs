
/// <summary>
/// A manager that lives on a scene object. Found in the scene or made on first use; once any
/// instance of T has been destroyed (at quit, the engine destroys them all) T stays unavailable,
/// so shutdown code never brings a fresh manager to life.
/// </summary>
public class ComponentSingleton<T> : Behaviour where T : Behaviour
{
    static T? s_Instance;

    // Keyed to the player that ran the destruction: a run ends with its player, and a new player
    // (the next run in the same process, as in tests) starts with the flag clear.
    static object? s_QuittingRun;
    static readonly object s_NoPlayer = new();

    public ComponentSingleton() { }

    public static bool applicationIsQuitting
    {
        get => s_QuittingRun is not null && ReferenceEquals(s_QuittingRun, CurrentRun);
        set => s_QuittingRun = value ? CurrentRun : null;
    }

    static object CurrentRun => (object?)Player.Current ?? s_NoPlayer;

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
            if (s_Instance.IsAlive()) return s_Instance;
            s_Instance = FindObjectOfType<T>();
            if (!s_Instance.IsAlive())
            {
                var go = new GameObject();
                s_Instance = go.AddComponent<T>();
                go.name = typeof(T).Name;
                DontDestroyOnLoad(go);
            }
            return s_Instance;
        }
    }

    protected override void OnDestroy() => applicationIsQuitting = true;
}
