using System.Diagnostics;
using Veltrano.Login;
using Veltrano.Network;

namespace Shell.Tests.Network;

/// <summary>A start-up host that only hosts routines: none of the start-up chain runs.</summary>
public sealed class QuietGameStart : GameStart
{
    protected override void Awake() { }
    protected override void Start() { }
    protected override void Update() { }
    protected override void OnApplicationQuit() { }
}

/// <summary>A player on a manual clock with the two well-known hosts, a content server and a log capture.</summary>
public sealed class NetFixture : IAsyncDisposable
{
    public string DataDir { get; }
    public string PackageDir { get; }
    public Player Player { get; }
    public LogCapture Log { get; }
    public LoopbackServer Server { get; } = new();
    public GameStart Host { get; }
    public Tinker Tinker { get; }

    public NetFixture(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        var root = Path.Combine(Path.GetTempPath(), "shell-net-tests", Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(root, "data");
        PackageDir = Path.Combine(root, "package");
        Directory.CreateDirectory(PackageDir);
        Player = new Player(new PlayerOptions
        {
            Clock = new ManualClock(), PersistentDataPath = DataDir, PackagePath = PackageDir,
            Platform = platform, Reachability = reachability, RandomSeed = 1,
        });
        Log = new LogCapture();
        NetworkSettings.ContentBase = Server.BaseUrl;
        NetworkSettings.GeoBase = Server.BaseUrl.TrimEnd('/');
        GlobalGameSet.defaultMode = GlobalGameSet.releaseMode;
        var go = new GameObject("GameStart");
        Host = go.AddComponent<QuietGameStart>();
        typeof(GameStart).GetProperty(nameof(GameStart.Instance))!.SetValue(null, Host);
        Tinker = new GameObject("Tinker").AddComponent<Tinker>();
    }

    /// <summary>
    /// A file that exists and cannot be read whole: sparse, past what one read may hold, so it takes no disk
    /// and fails the same way for every user, root included.
    /// </summary>
    public static string UnreadableFile(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "huge.bin");
        using (var stream = File.Create(path)) stream.SetLength(3L << 30);
        return path;
    }

    public IEnumerable<string> Infos => Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message);

    /// <summary>Steps frames until the condition holds; the network runs in real time, so the ceiling is real time,
    /// generous so that only a wait that never ends fails.</summary>
    public void Pump(Func<bool> condition, double seconds = 60, float dt = 1f / 60f)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "condition never held");
            Player.Step(dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// For checks that something is not sent: steps this much game time frame by frame, then sends a probe
    /// request and waits for its answer. A request the frames had sent went out earlier on the same client to
    /// the same server, so it is recorded by then on a slow machine as on a fast one (no fixed wait to outlast).
    /// The probe is taken out of the record.
    /// </summary>
    public void PumpFor(double seconds, float dt = 1f / 60f)
    {
        for (double t = 0; t < seconds; t += dt) Player.Step(dt);
        var probe = "probe-" + Guid.NewGuid().ToString("N");
        Server.MapText(probe, "");
        using (var request = EngineWebRequest.Get(Server.Url(probe)))
        {
            request.Send();
            Pump(() => request.IsDone);
        }
        var kept = new List<RecordedRequest>();
        while (Server.Requests.TryDequeue(out var r))
            if (r.Path != "/" + probe) kept.Add(r);
        foreach (var r in kept) Server.Requests.Enqueue(r);
    }

    public async ValueTask DisposeAsync()
    {
        Player.Dispose();
        Log.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(Path.GetDirectoryName(DataDir)!, true); } catch (IOException) { }
    }
}
