using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Desktop;
using Engine.UI;
using Image = Engine.UI.Image;

namespace Engine.Bench;

/// <summary>
/// A scroll view 400x400 under a 1280x720 canvas whose rows (an image with a button, an icon and two
/// labels each) are 40 high, so 10 of them show however many there are.
/// </summary>
public sealed class ListScreen : IDisposable
{
    public const float RowHeight = 40;

    readonly string _dir = Directory.CreateTempSubdirectory("ui-list-bench-").FullName;

    public Player Player { get; }
    public Transform Canvas { get; }
    public RectTransform? Content { get; private set; }

    public ListScreen()
    {
        Debug.ResetSinks(console: false);
        UiRenderer.InstallFonts();
        Player = new Player(new PlayerOptions
        {
            Clock = new ManualClock(), PersistentDataPath = _dir, PackagePath = _dir, RandomSeed = 1,
            ScreenWidth = 1280, ScreenHeight = 720,
        });
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Canvas = go.transform;
        Player.Step(2, 1f / 60f);
    }

    /// <summary>Builds the view with its rows; the caller steps the frame that shows them.</summary>
    public RectTransform Build(int rows)
    {
        var view = Node("List", Canvas, new Vector2(400, 400));
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var content = Node("Content", view, new Vector2(400, 0));
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        for (int i = 0; i < rows; i++)
        {
            var row = Node("Row" + i, content, new Vector2(400, RowHeight));
            row.anchorMin = row.anchorMax = row.pivot = new Vector2(0.5f, 1);
            row.anchoredPosition = new Vector2(0, -RowHeight * i);
            row.gameObject.AddComponent<Image>();
            row.gameObject.AddComponent<Button>();
            Node("Icon", row, new Vector2(32, 32)).anchoredPosition = new Vector2(-170, 0);
            row.Find("Icon")!.gameObject.AddComponent<Image>();
            Label(row, "Title", "Row " + i, new Vector2(20, 8));
            Label(row, "Detail", "Второй ряд 日本 " + i, new Vector2(20, -10));
            // Growing the content and asking for a layout pass with every row, as a list filled from data does.
            content.sizeDelta = new Vector2(400, RowHeight * (i + 1));
            LayoutRebuilder.MarkLayoutForRebuild(content);
        }
        Content = content;
        return view;
    }

    static void Label(Transform row, string name, string text, Vector2 pos)
    {
        var rt = Node(name, row, new Vector2(300, 18));
        rt.anchoredPosition = pos;
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = 14;
        t.text = text;
    }

    static RectTransform Node(string name, Transform parent, Vector2 size)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    public void Dispose()
    {
        Player.Dispose();
        Directory.Delete(_dir, true);
    }
}

/// <summary>
/// One frame of a screen whose list shows 10 rows, with 10 rows in all (the baseline) and with 1,000:
/// rows outside the view should cost next to nothing, standing still or scrolling.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class UiListFrameBench
{
    ListScreen _screen = null!;
    int _frame;

    void SetUp(int rows)
    {
        _screen = new ListScreen();
        _screen.Build(rows);
        _screen.Player.Step(3, 1f / 60f);
    }

    [GlobalSetup(Targets = [nameof(SteadyTenRows), nameof(ScrollingTenRows)])]
    public void SetUpTen() => SetUp(10);

    [GlobalSetup(Targets = [nameof(SteadyThousandRows), nameof(ScrollingThousandRows)])]
    public void SetUpThousand() => SetUp(1000);

    [GlobalCleanup]
    public void CleanUp() => _screen.Dispose();

    [BenchmarkCategory("steady"), Benchmark(Baseline = true)]
    public void SteadyTenRows() => _screen.Player.Step(1f / 60f);

    [BenchmarkCategory("steady"), Benchmark]
    public void SteadyThousandRows() => _screen.Player.Step(1f / 60f);

    [BenchmarkCategory("scrolling"), Benchmark(Baseline = true)]
    public void ScrollingTenRows() => Scroll();

    [BenchmarkCategory("scrolling"), Benchmark]
    public void ScrollingThousandRows() => Scroll();

    /// <summary>Moves the content half a row each frame, back and forth, as a drag does.</summary>
    void Scroll()
    {
        _frame++;
        _screen.Content!.anchoredPosition = new Vector2(0, _frame % 2 == 0 ? 0 : ListScreen.RowHeight / 2);
        _screen.Player.Step(1f / 60f);
    }
}

/// <summary>
/// Building a list and showing its first frame, per row: 100 rows (the baseline) against 1,000. A ratio
/// near 1 means the cost is linear in the rows.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)] // each invocation builds one list, which the iteration clean-up removes
public class UiListBuildBench
{
    ListScreen _screen = null!;
    RectTransform? _built;

    [GlobalSetup]
    public void SetUp() => _screen = new ListScreen();

    [GlobalCleanup]
    public void CleanUp() => _screen.Dispose();

    [IterationCleanup]
    public void RemoveList()
    {
        if (_built is not null) Object.Destroy(_built.gameObject);
        _built = null;
        _screen.Player.Step(1f / 60f);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 100)]
    public void HundredRows() => Build(100);

    [Benchmark(OperationsPerInvoke = 1000)]
    public void ThousandRows() => Build(1000);

    void Build(int rows)
    {
        _built = _screen.Build(rows);
        _screen.Player.Step(1f / 60f);
    }
}
