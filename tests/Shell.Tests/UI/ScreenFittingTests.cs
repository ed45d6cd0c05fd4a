/*
 * Tests for the component that fits a panel's anchors to the screen's safe area, and for the frame
 * counter that writes its rate into a text. A fake screen is put into the static SafeArea.screen
 * before a panel exists, so a test can change size, orientation or safe area between frames and
 * look at the anchors after a Step. Both helpers build their component on an inactive object, set
 * its fields and then activate it, because the first fit and the first text write happen at wake.
 * The counter tests read a journal of text writes, which shows how often and with what value the
 * text was set.
 */
using Engine.UI;

namespace Shell.Tests.UI;

/// <summary>A screen whose safe area, size and orientation a test sets.</summary>
sealed class FakeScreen : SafeArea.IScreen
{
    public Rect safeArea { get; set; }
    public int width { get; set; }
    public int height { get; set; }
    public ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;
}

public class SafeAreaTests : UiComponentFixture
{
    /// <summary>
    /// The safe area leaves 100 units free at the bottom and at the top: 100 / 2340 = 0.042735 and
    /// (100 + 2140) / 2340 = 0.957265, the y anchors the tests expect. It spans the full width, so
    /// the x anchors are 0 and 1.
    /// </summary>
    readonly FakeScreen _screen = new() { width = 1080, height = 2340, safeArea = new Rect(0, 100, 1080, 2140) };
    /// <summary>
    /// No fit in these tests produces 0.3, so finding it still in the anchors shows that nothing
    /// has written them since.
    /// </summary>
    static readonly Vector2 Sentinel = new(0.3f, 0.3f);

    public SafeAreaTests() => SafeArea.screen = _screen;

    (SafeArea, RectTransform) Panel(bool conformX = true, bool conformY = true, bool logging = false)
    {
        var go = new GameObject("Panel");
        // While the object is inactive the component does not wake, so the flags below are in
        // place before the first fit runs inside SetActive(true).
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(Canvas.transform, false);
        var sa = go.AddComponent<SafeArea>();
        sa.ConformX = conformX;
        sa.ConformY = conformY;
        sa.Logging = logging;
        go.SetActive(true);
        return (sa, rt);
    }

    static void AssertAnchors(RectTransform rt, float x0, float y0, float x1, float y1)
    {
        Assert.Equal(x0, rt.anchorMin.x, 1e-6f);
        Assert.Equal(y0, rt.anchorMin.y, 1e-6f);
        Assert.Equal(x1, rt.anchorMax.x, 1e-6f);
        Assert.Equal(y1, rt.anchorMax.y, 1e-6f);
    }

    [Fact]
    public void The_anchors_are_the_safe_area_as_fractions_of_the_screen_and_the_fit_is_logged_when_asked()
    {
        // There is no Step here: the anchors and the log line must already be there once the
        // object has been activated.
        var (_, rt) = Panel(logging: true);
        AssertAnchors(rt, 0, 0.042735f, 1, 0.957265f);
        Assert.Contains("New safe area applied to Panel: x=0, y=100, w=1080, h=2140 on full extents w=1080, h=2340", Log.Messages(LogLevel.Info));
    }

    // What changes between frames, and whether the panel is fitted again.
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("orientation", true)]
    [InlineData("width", true)]
    [InlineData("safe area", true)]
    public void The_panel_is_refitted_only_when_the_safe_area_screen_size_or_orientation_changes(string change, bool refit)
    {
        var (_, rt) = Panel();
        // Overwriting the fitted anchors does not count as a change by itself; the "nothing" case
        // expects the sentinel to survive the frame.
        rt.anchorMin = rt.anchorMax = Sentinel;
        switch (change)
        {
            case "orientation": _screen.orientation = ScreenOrientation.LandscapeLeft; break;
            case "width": _screen.width = 1000; break;
            case "safe area": _screen.safeArea = new Rect(0, 120, 1080, 2100); break;
        }
        Step();
        Assert.Equal(refit, rt.anchorMin != Sentinel);
    }

    [Fact]
    public void A_zero_sized_screen_leaves_the_anchors_and_the_next_real_change_fits_again()
    {
        var (_, rt) = Panel();
        rt.anchorMin = rt.anchorMax = Sentinel;
        _screen.width = 0;
        Step();
        Assert.Equal(Sentinel, rt.anchorMin);
        // Width 1080 is also what the first fit saw, so this registers as a change only if the
        // zero width was recorded although it was not applied.
        _screen.width = 1080;
        Step();
        AssertAnchors(rt, 0, 0.042735f, 1, 0.957265f);
    }

    [Fact]
    public void Axis_filters_take_the_whole_screen_on_their_axis_and_a_negative_result_is_not_applied()
    {
        // With y left out the panel spans 0 to 1 vertically instead of 0.042735 to 0.957265; x is
        // 0 to 1 because the safe area has the full width.
        var (_, rt) = Panel(conformY: false);
        AssertAnchors(rt, 0, 0, 1, 1);

        // An x of -10 puts the left anchor at -10 / 1080, about -0.009, which is the negative
        // result meant here.
        _screen.safeArea = new Rect(-10, 100, 1080, 2140);
        var (_, other) = Panel();
        other.anchorMin = other.anchorMax = Sentinel;
        Step();
        Assert.Equal(Sentinel, other.anchorMin);
    }

    [Fact]
    public void Force_refresh_fits_at_once_without_recording_the_screen()
    {
        var (sa, rt) = Panel();
        _screen.orientation = ScreenOrientation.LandscapeLeft;
        // The safe area is now the full screen, so a fit from here on gives 0 and 1 on both axes
        // and can be told from the first one.
        _screen.safeArea = new Rect(0, 0, 1080, 2340);
        // The anchors are checked right after this call, with no frame between, so the fit has to
        // happen inside it.
        sa.ForceRefresh();
        AssertAnchors(rt, 0, 0, 1, 1);
        // The orientation was not recorded: the next frame fits again.
        rt.anchorMin = Sentinel;
        Step();
        AssertAnchors(rt, 0, 0, 1, 1);
    }

    [Fact]
    public void Without_a_rect_transform_the_object_is_destroyed_with_an_error()
    {
        var go = new GameObject("Plain");
        go.AddComponent<SafeArea>();
        // The object is checked after a frame, by which time the destruction has been carried out.
        Step();
        Assert.False(go.IsAlive());
        Assert.Contains(SafeArea.NoRectTransform + "Plain", Log.Messages(LogLevel.Error));
    }
}

/// <summary>A text that journals every write.</summary>
public sealed class JournalText : Text
{
    public readonly List<string> writes = [];
    /// <summary>
    /// The value is recorded before it is passed on, and repeats are kept, so setting the same text
    /// twice gives two entries.
    /// </summary>
    public override string text { get => base.text; set { writes.Add(value); base.text = value; } }
}

public class ShowFpsTests : UiComponentFixture
{

    JournalText Display()
    {
        var text = Add<JournalText>("Fps", Canvas.transform, Vector2.zero, new Vector2(100, 20));
        // Stands for text already present in the scene, so that emptying it at wake is a visible
        // change.
        text.text = "scene";
        var go = new GameObject("Counter");
        go.SetActive(false);
        go.AddComponent<ShowFPS>().fpsText = text;
        go.SetActive(true);
        // Drops the writes made up to and including wake; the tests then see what the counter
        // writes from frame to frame.
        text.writes.Clear();
        return text;
    }

    [Fact]
    public void Outside_debug_mode_the_text_is_emptied_at_wake_and_nothing_is_counted()
    {
        GlobalGameSet.isDebugMode = false;
        var text = Display();
        // 120 frames at 1/60 s make two seconds, long enough for a running counter to have written
        // at least once.
        Step(120);
        Assert.Equal("", text.text);
        Assert.Empty(text.writes);
    }

    [Fact]
    public void The_rate_is_shown_once_a_second_of_real_time_and_catches_up_a_second_at_a_time_after_a_stall()
    {
        GlobalGameSet.isDebugMode = true;
        var text = Display();

        // The first frame sets up the period and is counted in it.
        Step(61, 1f / 60f);
        Assert.Equal(["FPS: 61"], text.writes);
        Step(60, 1f / 60f);
        Assert.Equal("FPS: 60", text.writes[^1]);
        text.writes.Clear();

        // Three seconds stall: the period moves on by one second a frame until it is past real time again.
        Step(1, 3f);
        Step(60, 1f / 60f);
        Assert.Equal(["FPS: 1", "FPS: 1", "FPS: 1", "FPS: 58"], text.writes);

        // Switched off, the last text stays.
        GlobalGameSet.isDebugMode = false;
        Step(120, 1f / 60f);
        Assert.Equal("FPS: 58", text.text);
    }
}
