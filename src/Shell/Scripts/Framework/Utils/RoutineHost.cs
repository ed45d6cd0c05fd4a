/// <summary>A scene component that static code starts its per-frame routines on; never created by code.</summary>
public class RoutineHost : Behaviour
{
    static RoutineHost? instance;

    /// <summary>The active host in the loaded scenes, or null; looked up again while none is cached.</summary>
    public static RoutineHost? Instance
    {
        get
        {
            if (!instance.IsAlive()) instance = Object.FindObjectOfType<RoutineHost>();
            return instance;
        }
    }
}
