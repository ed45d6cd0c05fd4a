using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// A frame of the demo game, headless, once its table screen is up and nothing changes: the player's
/// frame and every service it calls each frame. What matters is the Allocated column, which should read 0 B.
/// </summary>
[MemoryDiagnoser]
public class IdleFrameBenchmarks
{
    const string ScreenShown = "Demo: screen TableScreen";

    string _dir = "";
    Player? _player;

    [GlobalSetup]
    public void Boot()
    {
        var package = LocatePackage() ?? throw new DirectoryNotFoundException("Build src/App first: its content/ was not found.");
        _dir = Directory.CreateTempSubdirectory("idle-bench-").FullName;
        Debug.ResetSinks(console: false);
        using var log = new LogCapture();
        var (options, error) = App.CommandLine.Parse(["--headless", "--package-dir", package, "--data-dir", _dir]);
        var settings = App.AppSettings.From(options ?? throw new InvalidOperationException(error));
        Settings.Current = settings.Values;
        _player = new Player(new PlayerOptions
        {
            Clock = new ManualClock(), RandomSeed = 1, PersistentDataPath = _dir, PackagePath = package, Platform = settings.Platform,
        });
        if (!App.FirstScene.Load(settings)) throw new InvalidOperationException("The first scene did not load.");
        // Bundles load off the main thread, so the wait for the game's screen is bounded by wall time.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!log.Messages(LogLevel.Info).Contains(ScreenShown))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The demo never showed its table screen.");
            _player.Step();
            Thread.Yield();
        }
        _player.Step(600, 1f / 60f); // ten seconds for the screen's animations to end
        Console.WriteLine(FormattableString.Invariant($"// allocated per idle frame: {AllocatedPerFrame(_player, 1000):F1} B"));
    }

    /// <summary>Bytes this thread allocates per frame, on average over the given frames.</summary>
    public static double AllocatedPerFrame(Player player, int frames)
    {
        player.Step(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) player.Step(1f / 60f);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _player?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "idle frame of the demo, headless")]
    public void IdleFrame() => _player!.Step(1f / 60f);

    /// <summary>The package built beside the program in this repository (Release first, then Debug).</summary>
    static string? LocatePackage()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "CardShell.sln"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var content = Path.Combine(dir.FullName, "src", "App", "bin", config, "net10.0", "content");
                if (Directory.Exists(Path.Combine(content, "android"))) return content;
            }
            return null;
        }
        return null;
    }
}
