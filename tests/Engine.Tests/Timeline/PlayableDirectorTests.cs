/*
 * Tests a timeline director on a short timeline with one animated track, moved either by fixture
 * frames or by setting the time and calling Evaluate. Build makes the scene and returns the
 * director, the moved transform and a list to which the director's events add their names in the
 * order they fire. xUnit creates a new instance for each test case, so every case gets its own
 * engine and has its first frame already spent.
 */
using Engine.UI;

namespace Engine.Tests.Timeline;

public sealed class PlayableDirectorTests : IDisposable
{
    readonly EngineFixture _f = new();

    // The first frame runs at the target frame time whatever step is asked for; the tests count from the second.
    public PlayableDirectorTests() => _f.Step();

    public void Dispose() => _f.Dispose();

    // A half-second timeline whose one track moves "Panel/Box" from x 0 to x 100.
    (PlayableDirector Director, Transform Box, List<string> Events) Build(DirectorWrapMode mode)
    {
        var root = new GameObject("Panel");
        var box = new GameObject("Box");
        box.transform.SetParent(root.transform, false);
        box.AddComponent<Animator>();
        var track = new TrackAsset("Move");
        // The tests rely on a straight line between the two keys: 0.2 s gives x 40 and 0.25 s
        // gives x 50.
        track.clip.curves.Add(new AnimationCurveBinding { type = "Transform", property = "localPosition.x", times = [0f, 0.5f], values = [0f, 100f] });
        var asset = new TimelineAsset { duration = 0.5, tracks = [track] };
        var d = root.AddComponent<PlayableDirector>();
        d.extrapolationMode = mode;
        d.playableAsset = asset;
        d.SetGenericBinding(track, box);
        var events = new List<string>();
        d.played += _ => events.Add("played");
        d.paused += _ => events.Add("paused");
        d.stopped += _ => events.Add("stopped");
        return (d, box.transform, events);
    }

    [Fact]
    public void Notifications_come_only_when_the_state_changes()
    {
        var (d, _, events) = Build(DirectorWrapMode.Hold);
        // Stop and Pause before any play must add nothing, and the Resume and two Plays that
        // follow may give only one "played" between them.
        d.Stop();
        d.Pause();
        d.Resume();
        d.Play();
        d.Play();
        d.Pause();
        d.Pause();
        d.Resume();
        d.Stop();
        d.Stop();
        Assert.Equal(["played", "paused", "played", "stopped"], events);
        Assert.Equal(PlayState.Stopped, d.state);
    }

    // 0.1 s frames; after 7 frames 0.7 s of game time have passed on a 0.5 s timeline.
    [Theory]
    [InlineData(DirectorWrapMode.Hold, PlayState.Playing, 0.5, 100f, 0)]
    [InlineData(DirectorWrapMode.Loop, PlayState.Playing, 0.2, 40f, 0)]
    [InlineData(DirectorWrapMode.None, PlayState.Stopped, 0.5, 100f, 1)]
    public void At_the_end_the_wrap_mode_holds_loops_or_stops_on_the_last_frame(DirectorWrapMode mode, PlayState state, double time, float x, int stops)
    {
        var (d, box, events) = Build(mode);
        d.Play();
        // Loop wraps 0.7 s to 0.7 - 0.5 = 0.2 s, where x is 40. Hold and None both rest at 0.5 s
        // with x 100, but only None raises stopped.
        _f.Step(7, 0.1f);
        Assert.Equal(state, d.state);
        Assert.Equal(time, d.time, 4);
        Assert.Equal(x, box.localPosition.x, 2);
        Assert.Equal(stops, events.Count(e => e == "stopped"));
    }

    [Fact]
    public void A_binding_applies_through_the_animator_and_is_cleared_by_its_key()
    {
        var (d, box, _) = Build(DirectorWrapMode.Hold);
        var track = d.playableAsset!.tracks[0];
        d.time = 0.25;
        // Applies the pose for the set time without playing or running a frame: half of the
        // timeline gives half of 100.
        d.Evaluate();
        Assert.Equal(50f, box.localPosition.x, 2);

        d.ClearGenericBinding(track);
        Assert.Null(d.GetGenericBinding(track));
        d.time = 0.5;
        d.Evaluate();
        // With the binding still in place x would now be 100.
        Assert.Equal(50f, box.localPosition.x, 2);

        // A bound object without an animator is not driven.
        Object.DestroyImmediate(box.GetComponent<Animator>());
        d.SetGenericBinding(track, box.gameObject);
        // The time is still 0.5, so a driven box would jump from 50 to 100 here.
        d.Evaluate();
        Assert.Equal(50f, box.localPosition.x, 2);
    }

    [Fact]
    public void A_failing_handler_does_not_keep_the_others_from_hearing_the_stop()
    {
        var (d, _, events) = Build(DirectorWrapMode.Hold);
        d.Play();
        // Sits between the handler from Build and the next one, so a throw that broke the chain
        // would lose "after" but not "stopped".
        d.stopped += _ => throw new InvalidOperationException("boom");
        d.stopped += _ => events.Add("after");
        d.Stop();
        Assert.Equal(["played", "stopped", "after"], events);
        // The exception reaches the log and not the caller; otherwise the test would already have
        // ended at Stop.
        Assert.Single(_f.Log.Entries, e => e.Level == LogLevel.Exception && e.Exception is InvalidOperationException);
    }

    [Fact]
    public void Time_does_not_run_while_the_game_clock_is_frozen_or_the_player_is_paused()
    {
        var (d, _, _) = Build(DirectorWrapMode.None);
        d.Play();
        _f.Step(2, 0.1f);
        d.Pause();
        // These ten frames make 1 s, twice the timeline's length, so a clock that ran on would not
        // still read 0.2.
        _f.Step(10, 0.1f);
        Assert.Equal(0.2, d.time, 4);
        d.Resume();
        Time.timeScale = 0;
        _f.Step(10, 0.1f);
        Assert.Equal(0.2, d.time, 4);
        // In mode None a director that reached the end would be Stopped, so a frozen clock must
        // leave it Playing without moving it.
        Assert.Equal(PlayState.Playing, d.state);
    }
}
