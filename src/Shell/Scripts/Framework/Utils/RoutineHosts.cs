using System.Collections;
using LuaCore;

/// <summary>
/// The one lookup of the hosts on which static code runs its per-frame routines, and the one way to start
/// there. A caller always hears back: when there is no host to run on (none in the scene, destroyed, or
/// inactive, where the engine refuses routines), the error is logged and the caller's failure answer runs
/// once, inside the call. The routine's callbacks are released when it ends, however it ends.
/// </summary>
internal static class RoutineHosts
{
    /// <summary>The start-up component: requests, downloads, the server list and the version file run here.</summary>
    public static Behaviour? StartUp => s_startUp();

    /// <summary>The scene's routine host: file reads run here.</summary>
    public static Behaviour? Scene => RoutineHost.Instance;

    /// <summary>The worker thread and the main-thread queue that work handed to the worker comes back through.</summary>
    public static (Veltrano.AsyncThreadTask? Worker, Veltrano.MainThreadTask? MainThread) Threads => s_threads();

    // The start-up component belongs to the game's start-up, which this toolbox does not name: it binds itself here
    // once, as the shell's module loads, so these are wiring, not state, and no reset puts them back.
    static Func<Behaviour?> s_startUp = () => null;
    static Func<(Veltrano.AsyncThreadTask?, Veltrano.MainThreadTask?)> s_threads = () => (null, null);

    internal static void Bind(Func<Behaviour?> startUp, Func<(Veltrano.AsyncThreadTask?, Veltrano.MainThreadTask?)> threads)
    {
        s_startUp = startUp;
        s_threads = threads;
    }

    /// <summary>
    /// Starts the routine on the host, or, with no host to run it, logs <paramref name="noHostError"/> (when the host
    /// is inactive the engine's own refusal line says why) and runs <paramref name="failure"/>. Returns whether it started.
    /// </summary>
    public static bool Start(Behaviour? host, IEnumerator routine, string noHostError, Action? failure, Delegate? first = null, Delegate? second = null)
    {
        if (host.IsAlive())
        {
            bool refused = !host!.gameObject.activeInHierarchy;
            host.StartCoroutine(LuaCallbacks.ReleasingAtEnd(routine, first, second));
            if (!refused) return true;
        }
        else
        {
            Debug.LogError(noHostError);
        }
        try { failure?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
        finally
        {
            // A refused routine never ran, so its own release never comes.
            LuaEnv.Release(first);
            LuaEnv.Release(second);
        }
        return false;
    }
}
