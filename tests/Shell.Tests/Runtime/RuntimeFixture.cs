/*
 * Sets up and tears down what a runtime test needs, and is meant to be held in a using block.
 */
namespace Shell.Tests.Runtime;

/// <summary>A player on a manual clock with its own temporary folders, and a capture of the log.</summary>
sealed class RuntimeFixture : IDisposable
{
    public readonly string Root;
    public readonly Player Player;
    public readonly LogCapture Log;

    public RuntimeFixture(float fixedStep = 0.02f, Func<DateTime>? wallClock = null)
    {
        // The GUID keeps tests that run at the same time out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "shell-runtime-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Player = new Player(new PlayerOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Path.Combine(Root, "persistent"),
            PackagePath = Path.Combine(Root, "package"),
            FixedDeltaTime = fixedStep,
            WallClock = wallClock,
        });
        Log = new LogCapture();
    }

    public string Dir(string name)
    {
        var d = Path.Combine(Root, name);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// The player goes first, so that the capture still records what its shutdown logs. A folder
    /// that cannot be deleted is left behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        Player.Dispose();
        Log.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
