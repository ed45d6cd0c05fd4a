using System.Reflection;
using Platform.Android;
using Veltrano;
using Veltrano.Login;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// A player on a manual clock with its own persistent and package folders, the scene's routine host, the
/// worker thread, and a log capture; the hot-update host and the dialog are added by the tests that need them.
/// </summary>
sealed class FirstRunFixture : IDisposable
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    public FirstRunFixture(RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        Root = Path.Combine(Path.GetTempPath(), "first-run-" + Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Root, "persistent");
        Package = Path.Combine(Root, "package");
        Directory.CreateDirectory(Package);
        Player = new Player(new PlayerOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Persistent,
            PackagePath = Package,
            Platform = platform,
            Reachability = NetworkReachability.NotReachable,
        });
        Log = new LogCapture();
        var start = new GameObject("GameStart");
        start.AddComponent<RoutineHost>();
        Worker = start.AddComponent<AsyncThreadTask>();
        GameStart.m_AsyncThreadTask = Worker;
    }

    public string Root { get; }
    public string Persistent { get; }
    public string Package { get; }
    public Player Player { get; }
    public LogCapture Log { get; }
    public AsyncThreadTask Worker { get; }

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error).Concat(Log.Messages(LogLevel.Exception));

    /// <summary>The texts of the start-up log lines with the given tag, without prefix and time.</summary>
    public IEnumerable<string> StateLog(string tag) => Log.Messages(LogLevel.Info)
        .Where(m => m.StartsWith("GamePlayStateLog - " + tag + " - ", StringComparison.Ordinal))
        .Select(m => m[("GamePlayStateLog - " + tag + " - ").Length..m.LastIndexOf(" time:", StringComparison.Ordinal)]);

    public string PackageFile(string relative, string text)
    {
        var path = Path.Combine(Package, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string PersistentFile(string relative, string text)
    {
        var path = Path.Combine(Persistent, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Returns once everything queued on the worker before this call has run.</summary>
    public void DrainWorker()
    {
        using var done = new ManualResetEventSlim();
        Worker.AsyncRun(done.Set);
        Assert.True(done.Wait(Bound));
    }

    /// <summary>Steps frames, letting the worker run between them, until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            DrainWorker();
            Player.Step();
        }
        Assert.True(condition(), "condition never held");
    }

    /// <summary>The hot-update host with the dialog, and the package's server list read so its data version is known.</summary>
    public Tinker HostWithServerList(string engineVersion)
    {
        var gameStart = new GameObject("QuietStart").AddComponent<Shell.Tests.Network.QuietGameStart>();
        typeof(GameStart).GetProperty(nameof(GameStart.Instance))!.SetValue(null, gameStart);
        var tinker = new GameObject("Tinker").AddComponent<Tinker>();
        Startup.UpdaterDialogTests.NewDialog(Player);
        PackageFile("serverList.json", "{\"engineVersion\":\"" + engineVersion + "\"}");
        bool read = false;
        ServerManager.Inst.Exec((_, _, _) => read = true);
        StepUntil(() => read);
        return tinker;
    }

    /// <summary>The machine's current state (private to the host).</summary>
    public static object? CurrentState(Tinker tinker) =>
        typeof(Tinker).GetField("m_CurState", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(tinker);

    public void Dispose()
    {
        Log.Dispose();
        Player.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
