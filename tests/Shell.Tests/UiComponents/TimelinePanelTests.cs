/*
 * Tests for the panel component that plays a show or hide timeline and runs a callback when it
 * ends, and for the asset that binds timeline tracks to a panel's children. A test builds a panel
 * with a child named Box, assigns animations, opens or closes the panel and then steps frames of
 * 0.1 s. Callbacks add a word to a shared list, so its content after a number of frames shows
 * which ones ran and in what order. The position of Box shows whether an animation has reached its
 * end.
 */
using Engine.UI;
using Shell.Tests.Runtime;

namespace Shell.Tests.UiComponents;

public sealed class TimelinePanelTests : IDisposable
{
    readonly RuntimeFixture _fx = new();
    readonly List<string> _calls = [];

    public TimelinePanelTests()
    {
        new GameObject("RoutineHost").AddComponent<RoutineHost>();
        _fx.Player.Step(); // the first frame runs at the target frame time; the tests count 0.1 s frames from here
    }

    public void Dispose() => _fx.Dispose();

    void Frames(int n) => _fx.Player.Step(n, 0.1f);

    /// <summary>
    /// Returns an action that adds the word when it is run, so a word in the list stands for a
    /// callback that really fired.
    /// </summary>
    Action Note(string what) => () => _calls.Add(what);

    // A panel with a child "Box" that its animations move along x.
    static (TimelinePanelListener Panel, Transform Box) Panel()
    {
        var root = new GameObject("Panel", typeof(RectTransform));
        // The name matters: the animations find this child through the path "Box" relative to the
        // panel.
        var box = new GameObject("Box", typeof(RectTransform));
        box.transform.SetParent(root.transform, false);
        return (root.AddComponent<TimelinePanelListener>(), box.transform);
    }

    static TimelineScriptObject Animation(double duration, DirectorWrapMode mode, float toX = 100f)
    {
        var track = new TrackAsset("Move");
        // The curve runs from 0 to toX over the whole duration, so x equals toX exactly when the
        // animation is at its end. With a duration of 0 both keys fall on time 0.
        track.clip.curves.Add(new AnimationCurveBinding { type = "RectTransform", property = "anchoredPosition.x", times = [0f, (float)duration], values = [0f, toX] });
        return new TimelineScriptObject
        {
            m_Timeline = new TimelineAsset { duration = duration, tracks = [track] },
            m_WrapMode = mode,
            m_ObjLst = [new Refs { Key = track, NodePath = "Box" }],
        };
    }

    [Fact]
    public void Opening_while_the_hide_plays_finishes_the_hide_at_once_then_the_show_at_its_end()
    {
        var (panel, box) = Panel();
        panel.uiOnHide = Animation(1.0, DirectorWrapMode.None, toX: -50);
        panel.uiOnShow = Animation(0.5, DirectorWrapMode.None);
        panel.ClosePanel(Note("hide"));
        // 0.3 s into a hide of 1.0 s, so its callback is still due when the panel is opened.
        Frames(3);
        Assert.Empty(_calls);
        panel.OpenPanel(Note("show"));
        // The pending hide callback runs inside OpenPanel, before any further frame.
        Assert.Equal(["hide"], _calls);
        // Four frames reach 0.4 s of the 0.5 s show; the two after that pass its end.
        Frames(4);
        Assert.Equal(["hide"], _calls);
        Frames(2);
        Assert.Equal(["hide", "show"], _calls);
        // The show ends at 100; a value of -50 would mean the hide had the last word.
        Assert.Equal(100f, box.localPosition.x, 2);
        Assert.NotNull(box.GetComponent<Animator>());
    }

    [Theory]
    [InlineData(DirectorWrapMode.None, PlayState.Stopped)]
    [InlineData(DirectorWrapMode.Hold, PlayState.Playing)]
    [InlineData(DirectorWrapMode.Loop, PlayState.Playing)]
    public void The_end_callback_runs_once_whatever_the_wrap_mode(DirectorWrapMode mode, PlayState after)
    {
        var (panel, _) = Panel();
        panel.uiOnShow = Animation(0.3, mode);
        panel.uiOnHide = Animation(0.3, mode);
        panel.OpenPanel(Note("show"));
        // 0.5 s is past the end at 0.3 s, which the Hold and Loop modes reach without stopping the
        // director.
        Frames(5);
        Assert.Equal(["show"], _calls);
        Assert.Equal(after, panel.director!.state);
        if (mode == DirectorWrapMode.None) Assert.Equal(0.3, panel.director.time, 6);
        // Gives a looping timeline time to reach its end again, which must not run the callback a
        // second time.
        Frames(5);
        panel.ClosePanel(Note("hide"));
        // Clear runs the callback of the hide that has just begun; the frames after it check that
        // it does not come again.
        panel.Clear();
        Frames(5);
        Assert.Equal(["show", "hide"], _calls);
    }

    [Theory]
    [InlineData("open")]
    [InlineData("clear")]
    public void Stop_jumps_to_the_end_without_the_callback_which_runs_with_the_next_animation_or_clear(string next)
    {
        var (panel, box) = Panel();
        panel.uiOnShow = Animation(1.0, DirectorWrapMode.None);
        panel.OpenPanel(Note("first"));
        Frames(2);
        panel.Stop();
        Assert.Equal(100f, box.localPosition.x, 2);
        Assert.Equal(PlayState.Stopped, panel.director!.state);
        // 1.5 s is longer than the whole animation, so a callback still tied to its end would have
        // shown up by now.
        Frames(15);
        Assert.Empty(_calls);
        if (next == "open") panel.OpenPanel(Note("second"));
        else panel.Clear();
        // Opening again delivers the first callback at once; "second" is missing because its own
        // animation has only started.
        Assert.Equal(["first"], _calls);
    }

    [Fact]
    public void A_zero_length_animation_ends_on_the_next_frame_and_a_frozen_clock_never_ends_one()
    {
        var (panel, _) = Panel();
        panel.uiOnShow = Animation(0, DirectorWrapMode.Hold);
        panel.OpenPanel(Note("zero"));
        // Even with no length to play, the end is not reported inside OpenPanel but on the
        // following frame.
        Assert.Empty(_calls);
        Frames(1);
        Assert.Equal(["zero"], _calls);

        Time.timeScale = 0;
        panel.uiOnShow = Animation(0, DirectorWrapMode.Hold);
        panel.OpenPanel(Note("frozen"));
        // With game time standing still, 50 frames do not bring the end that a running clock
        // brought in one.
        Frames(50);
        Assert.Equal(["zero"], _calls);
    }

    [Fact]
    public void Without_an_animation_nothing_plays_and_a_failing_callback_is_logged_without_stopping_the_others()
    {
        var (panel, _) = Panel();
        // No show animation is assigned yet, so the callback is dropped; it does not turn up later
        // in this test either.
        panel.OpenPanel(Note("never"));
        Frames(5);
        Assert.Empty(_calls);

        panel.uiOnShow = Animation(0.2, DirectorWrapMode.None);
        panel.OpenPanel(() => throw new InvalidOperationException("boom"));
        // Added after OpenPanel, this listener must still be told of the stop although the panel's
        // callback throws.
        panel.director!.stopped += _ => _calls.Add("other listener");
        Frames(5);
        Assert.Equal(["other listener"], _calls);
        Assert.Single(_fx.Log.Entries, e => e.Level == LogLevel.Exception && e.Exception is InvalidOperationException);
    }

    [Fact]
    public void Restore_binds_found_children_skips_dashes_and_keeps_the_old_binding_of_a_missing_path()
    {
        var (panel, box) = Panel();
        var root = panel.gameObject;
        var director = panel.director!;
        var found = new TrackAsset("found");
        var dashed = new TrackAsset("dashed");
        var missing = new TrackAsset("missing");
        var before = new GameObject("Before");
        director.SetGenericBinding(missing, before);
        // A binding stored under the panel object itself; Restore is expected to clear it.
        director.SetGenericBinding(root, before);
        var asset = new TimelineScriptObject
        {
            m_Timeline = new TimelineAsset { duration = 1 },
            m_WrapMode = DirectorWrapMode.Loop,
            m_ObjLst = [new Refs { Key = found, NodePath = "Box" }, new Refs { Key = dashed, NodePath = "-" }, new Refs { Key = missing, NodePath = "Nope" }],
        };
        asset.Restore(root);
        Assert.Same(asset.timelineAsset, director.playableAsset);
        Assert.Equal(DirectorWrapMode.Loop, director.extrapolationMode);
        Assert.Null(director.GetGenericBinding(root));
        // The path "Box" is resolved below the panel, and the child is bound as a game object. It
        // is also given an Animator, which it did not have before.
        Assert.Same(box.gameObject, director.GetGenericBinding(found));
        Assert.Null(director.GetGenericBinding(dashed));
        // "Nope" matches no child, so the binding set beforehand stays in place and is not
        // overwritten with null.
        Assert.Same(before, director.GetGenericBinding(missing));
        Assert.NotNull(box.GetComponent<Animator>());
    }

    [Fact]
    public void Tear_down_removes_the_player_and_the_end_watch()
    {
        var (panel, _) = Panel();
        panel.uiOnShow = Animation(0.2, DirectorWrapMode.Hold);
        panel.OpenPanel(Note("show"));
        var director = panel.director!;
        panel.TearDown();
        // 0.5 s is beyond the 0.2 s animation, so a watch that survived the tear-down would have
        // run the callback.
        Frames(5);
        Assert.False(director.IsAlive());
        Assert.Empty(_calls);
    }
}
