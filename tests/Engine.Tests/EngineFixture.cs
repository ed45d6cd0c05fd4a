/*
 * Gives engine tests a real Player that moves only when Step is called, so frame counts and times
 * come out the same in each run. Construction makes a unique folder tree and starts the player on
 * it; Restart swaps the player and keeps the folders; Dispose ends the player, then the log
 * capture, and deletes the tree. Recorder is the companion component: it writes its callbacks to a
 * static journal that tests clear and compare.
 */
namespace Engine.Tests;

/// <summary>A fresh player on a manual clock with its own temporary folders and a log capture.</summary>
public sealed class EngineFixture : IDisposable
{
    public string DataDir { get; }
    public string PackageDir { get; }
    public Player Player { get; private set; }
    /// <summary>
    /// Created before the constructor body runs, so it is already there when the first player
    /// starts.
    /// </summary>
    public LogCapture Log { get; } = new();

    public EngineFixture(Func<PlayerOptions, PlayerOptions>? configure = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(root, "data");
        PackageDir = Path.Combine(root, "package");
        Directory.CreateDirectory(PackageDir);
        Player = new Player(Options(configure));
    }

    /// <summary>
    /// The caller's function gets the test defaults and returns the options to use; without one, or
    /// if it returns null, the defaults stand.
    /// </summary>
    PlayerOptions Options(Func<PlayerOptions, PlayerOptions>? configure)
    {
        var o = new PlayerOptions { Clock = new ManualClock(), PersistentDataPath = DataDir, PackagePath = PackageDir, RandomSeed = 1 };
        return configure?.Invoke(o) ?? o;
    }

    /// <summary>Ends the current player and starts a new one on the same folders (an application restart).</summary>
    public Player Restart()
    {
        // Must come first: disposing writes the preferences that the next player reads from the
        // same folder.
        Player.Dispose();
        // Options passed to the constructor through configure are not applied again; a restarted
        // player has the defaults.
        Player = new Player(Options(null));
        return Player;
    }

    public void Step(int frames = 1, float dt = 1f / 60f) => Player.Step(frames, dt);

    public void Dispose()
    {
        Player.Dispose();
        Log.Dispose();
        // The parent of DataDir holds both folders. A file still in use must not fail a test that
        // has passed.
        try { Directory.Delete(Path.GetDirectoryName(DataDir)!, true); } catch (IOException) { }
    }
}

/// <summary>Records every callback into a shared journal as "name.Callback".</summary>
public class Recorder : Behaviour
{
    public static List<string> Journal { get; } = [];
    public Action<Recorder>? OnAwake;
    public Action<Recorder>? OnStart;
    public Action<Recorder>? OnUpdate;

    void Note(string what) => Journal.Add($"{name}.{what}");

    /// <summary>
    /// The note comes before the hook, so entries caused by the hook follow it in the journal.
    /// </summary>
    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationQuit() => Note("OnApplicationQuit");
    protected override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
}
