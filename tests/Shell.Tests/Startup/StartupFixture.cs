/*
 * Gives a test a Player of its own, driven by a manual clock and rooted in a uniquely named folder
 * under the system temp path, together with a capture of the log. The constructor creates both
 * folders before it passes their paths to the Player. Dispose closes the capture, then the Player,
 * and deletes the folder tree last.
 */
namespace Shell.Tests.Startup;

/// <summary>A player on a manual clock with its own temporary persistent and package folders.</summary>
internal sealed class StartupFixture : IDisposable
{
    public StartupFixture(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, Func<DateTime>? wallClock = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "startup-tests-" + Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Root, "persistent");
        Package = Path.Combine(Root, "package");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Package);
        Player = new Player(new PlayerOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Persistent,
            PackagePath = Package,
            Platform = platform,
            WallClock = wallClock,
        });
        Log = new LogCapture();
    }

    public string Root { get; }
    public string Persistent { get; }
    public string Package { get; }
    public Player Player { get; }
    public LogCapture Log { get; }

    /// <summary>
    /// Queries the log again on every read. Errors come first, then exceptions, so the sequence is
    /// not chronological across the two levels.
    /// </summary>
    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error).Concat(Log.Messages(LogLevel.Exception));

    /// <summary>Loads a scene built by code: every object wakes before any starts.</summary>
    public Scene LoadScene(Action build) => SceneManager.LoadScene(SceneManager.AddToBuild("Test", _ => build()));

    public void Dispose()
    {
        Log.Dispose();
        Player.Dispose();
        // An IOException leaves the folder behind instead of failing the test; other exception
        // types still propagate.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
