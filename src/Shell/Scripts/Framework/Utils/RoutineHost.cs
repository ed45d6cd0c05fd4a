
/// <summary>
/// A component placed in the scene on which static code starts per-frame routines. It is only ever
/// found, never made: the constructor is public only because the engine builds components itself.
/// </summary>
public class RoutineHost : Behaviour
{
    static RoutineHost? instance;

    public static RoutineHost? Instance
    {
        get
        {
            if (!instance.IsAlive()) instance = FindObjectOfType<RoutineHost>();
            return instance.IsAlive() ? instance : null;
        }
    }
}
