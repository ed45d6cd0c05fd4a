using App;
using BenchmarkDotNet.Attributes;
using Engine.Desktop;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// The demo game's table screen, booted headless on a manual clock from the built package: the draw calls the
/// window takes for it (the batches of its draw list), against the distinct textures and masks on screen.
/// </summary>
[MemoryDiagnoser]
public class TableScreenDrawBench
{
    const string ScreenShown = "Demo: screen TableScreen";

    readonly DrawBatcher _batcher = new();
    string _dir = "";
    Player _player = null!;

    [GlobalSetup]
    public void Boot()
    {
        _dir = Directory.CreateTempSubdirectory("table-draw-bench-").FullName;
        var package = Path.Combine(AppContext.BaseDirectory, "content");
        Debug.ResetSinks(console: false);
        using var log = new LogCapture();
        UiRenderer.InstallFonts();
        _player = new Player(new PlayerOptions
        {
            Clock = new ManualClock(), RandomSeed = 1, PersistentDataPath = _dir, PackagePath = package,
            ScreenWidth = 1280, ScreenHeight = 720,
        });
        var (options, error) = global::App.CommandLine.Parse(["--headless", "--package-dir", package]);
        if (options is null || !FirstScene.Load(AppSettings.From(options, _ => null)))
            throw new InvalidOperationException("The first scene did not load: " + error);
        // Bundles load off the main thread, so the bound is wall time.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!log.Contains(LogLevel.Info, ScreenShown))
        {
            if (DateTime.UtcNow > deadline || _player.HasQuit) throw new TimeoutException("The table screen did not show.");
            _player.Step();
            Thread.Yield();
        }
        _player.Step(30, 1f / 60f);
        var list = UISystem.DrawList;
        _batcher.Plan(list, DrawBatcher.NeedsStencil(list));
        int textures = list.Where(r => r.Stencil != StencilOp.Pop).Select(r => r.Texture).Distinct().Count();
        int masks = list.Count(r => r.Stencil is StencilOp.PushShown or StencilOp.PushHidden);
        Console.WriteLine(FormattableString.Invariant(
            $"// table screen: {_batcher.Batches.Count} draw calls for {list.Count} records; {textures} distinct textures, {masks} masks"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "batch the table screen's draw list")]
    public int Batch()
    {
        var list = UISystem.DrawList;
        _batcher.Plan(list, DrawBatcher.NeedsStencil(list));
        return _batcher.Batches.Count;
    }

    [Benchmark(Description = "table screen frame, headless")]
    public void Frame() => _player.Step(1f / 60f);
}
