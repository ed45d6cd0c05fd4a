/*
 * Measures the cost of a crowded UI screen, once headless and once drawn in a real window. The
 * base class builds the screen, keeps its labels so that their text can be changed later, and
 * disposes the player; the two derived classes choose what is timed. BuildScreen has to run before
 * any frame is stepped, and the window variant must have its window and renderer up before that.
 * Time moves only by the step passed to the player, which runs on a manual clock.
 */
using BenchmarkDotNet.Attributes;
using Engine.Desktop;
using Engine.UI;
using Raylib_cs;
using Image = Engine.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Engine.Bench;

/// <summary>A screen of 2,000 images and 500 text labels, stepped one frame at a time.</summary>
public abstract class UiScreenBenchBase
{
    protected Player player = null!;
    readonly List<Text> _labels = [];
    int _frame;

    protected void BuildScreen()
    {
        UiRenderer.InstallFonts();
        var tmp = Path.Combine(Path.GetTempPath(), "ui-bench-" + Guid.NewGuid().ToString("N"));
        player = new Player(new PlayerOptions
        {
            Clock = new ManualClock(), PersistentDataPath = Path.Combine(tmp, "data"), PackagePath = tmp,
            ScreenWidth = 1280, ScreenHeight = 720,
        });
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var tex = new Texture2D(64, 64);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), new Vector4(8, 8, 8, 8));
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("Img" + i);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(canvasGo.transform, false);
            rt.sizeDelta = new Vector2(40, 40);
            // Fifty images to a row, 25 apart across and 17 apart in height: image 0 lies at
            // (-620, -340) and image 1999 at (605, 323). At 40x40 each one overlaps its
            // neighbours.
            rt.anchoredPosition = new Vector2(i % 50 * 25 - 620, i / 50 * 17 - 340);
            var img = go.AddComponent<Image>();
            img.sprite = sprite;
            img.type = i % 2 == 0 ? Image.Type.Sliced : Image.Type.Simple;
        }
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("Label" + i);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(canvasGo.transform, false);
            rt.sizeDelta = new Vector2(200, 24);
            // Ten labels to a row: label 0 lies at (-600, -350) and label 499 at (480, 336).
            rt.anchoredPosition = new Vector2(i % 10 * 120 - 600, i / 10 * 14 - 350);
            var t = go.AddComponent<Text>();
            t.text = "Label " + i + " Привет 日本";
            t.fontSize = 16;
            _labels.Add(t);
        }
        // Two frames run here, so the first frames of the new screen fall outside the measured
        // time.
        player.Step(2, 1f / 60f);
    }

    /// <summary>Every label gets new text, so all 500 meshes are rebuilt in the frame.</summary>
    protected void ChangeAllLabels()
    {
        // The counter makes each text differ from the one before; assigning an equal string would
        // be no change.
        _frame++;
        foreach (var t in _labels) t.text = "Score " + _frame;
    }

    protected void Teardown() => player.Dispose();
}

[MemoryDiagnoser]
public class UiHeadlessFrameBench : UiScreenBenchBase
{
    [GlobalSetup]
    public void Setup() => BuildScreen();

    [GlobalCleanup]
    public void Cleanup() => Teardown();

    [Benchmark(Description = "steady frame (layout, raycast, no rebuild)")]
    public void SteadyFrame() => player.Step(1f / 60f);

    readonly DrawBatcher _batcher = new();

    [Benchmark(Description = "batching the draw list as the window does")]
    public int Batch()
    {
        // No frame is stepped here, so this plans the draw list as the last step left it, and the
        // figure holds batching alone.
        _batcher.Plan(UISystem.DrawList, DrawBatcher.NeedsStencil(UISystem.DrawList));
        return _batcher.Batches.Count;
    }

    [Benchmark(Description = "frame rebuilding 500 text meshes")]
    public void TextRebuildFrame()
    {
        ChangeAllLabels();
        player.Step(1f / 60f);
    }
}

/// <summary>The same screen drawn in a window; run under a display (xvfb-run on a headless machine).</summary>
public class UiWindowFrameBench : UiScreenBenchBase
{
    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "ui bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window could be opened (is DISPLAY set?).");
        // The renderer goes in only once the window is known to be open, and before the screen is
        // built and its first frames run.
        UiRenderer.Install();
        BuildScreen();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The counts are read before the teardown, while the last drawn frame's player and
        // renderer are still in place.
        Console.WriteLine(FormattableString.Invariant($"// drawn frame: {UiRenderer.DrawCalls} draw calls for {UISystem.DrawList.Count} records"));
        Teardown();
        UiRenderer.Uninstall();
        Raylib.CloseWindow();
    }

    [Benchmark(Description = "drawn frame")]
    public void DrawnFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        // The step runs between BeginDrawing and EndDrawing, so what it draws lands in this frame,
        // which EndDrawing then presents.
        player.Step(1f / 60f);
        Raylib.EndDrawing();
    }
}
