/*
 * Checks the animation tracks of a SkeletonGraphic under a manually clocked Player. SetAnimation
 * puts an entry on a numbered track, Player.Step advances time, and the entry raises Complete
 * whenever its clip reaches an end. The constructor sets up the player before any widget is made,
 * and the log capture records the errors and exceptions that the widget reports instead of
 * throwing.
 */
using Platform.Skeleton;

namespace Platform.Tests.Skeleton;

public sealed class SkeletonGraphicTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("skeleton-").FullName;
    readonly Player _player;
    readonly LogCapture _log = new();

    public SkeletonGraphicTests()
    {
        _player = new Player(new PlayerOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(_root, "data"), PackagePath = _root });
        _player.Step(); // the first frame runs at the target frame time
    }

    public void Dispose()
    {
        _player.Dispose();
        _log.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives a widget two clips of different lengths, so that tests can tell them apart by when
    /// they end.
    /// </summary>
    static SkeletonGraphic Widget()
    {
        var w = new GameObject("Hero").AddComponent<SkeletonGraphic>();
        w.animations.Add(new SkeletonAnimationClip { name = "idle", duration = 0.5f });
        w.animations.Add(new SkeletonAnimationClip { name = "win", duration = 0.25f });
        return w;
    }

    // 0.1 s frames for 1.2 s: a looping 0.5 s animation ends twice, a single one once, on its own track.
    [Theory]
    [InlineData(0, "idle", true, 2)]
    [InlineData(0, "idle", false, 1)]
    [InlineData(1, "win", true, 4)]
    public void An_entry_raises_its_completion_at_the_end_of_each_loop(int track, string animation, bool loop, int completions)
    {
        var w = Widget();
        var entry = w.AnimationState.SetAnimation(track, animation, loop)!;
        Assert.Same(entry, w.AnimationState.GetCurrent(track));
        Assert.Null(w.AnimationState.GetCurrent(track + 1));
        var seen = new List<TrackEntry>();
        entry.Complete += seen.Add;
        // Twelve steps make 1.2 s. The 0.25 s clip ends at 0.25, 0.5, 0.75 and 1.0 s, hence 4; its
        // next end, at 1.25 s, lies clear of the last frame, so rounding cannot change the count.
        _player.Step(12, 0.1f);
        Assert.Equal(completions, seen.Count);
        Assert.All(seen, e => Assert.Same(entry, e));
    }

    [Fact]
    public void A_new_animation_replaces_the_entry_and_a_failing_handler_leaves_the_others_called()
    {
        var w = Widget();
        var first = w.AnimationState.SetAnimation(0, "idle", false)!;
        int firstCalls = 0;
        first.Complete += _ => firstCalls++;
        // This takes over track 0 before any time has passed, so the first entry never completes,
        // even though the second below outlasts its 0.5 s.
        var second = w.AnimationState.SetAnimation(0, "win", false)!;
        int calls = 0;
        second.Complete += _ => throw new InvalidOperationException("boom");
        second.Complete += _ => calls++;
        Assert.Same(second, w.AnimationState.GetCurrent(0));
        _player.Step(10, 0.1f);
        Assert.Equal((0, 1), (firstCalls, calls));
        // The throwing handler runs once, since the clip does not loop, and its exception lands in
        // the log rather than coming out of Step.
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Exception && e.Exception is InvalidOperationException);

        Assert.Null(w.AnimationState.SetAnimation(0, "missing", true));
        Assert.Contains("Animation not found: missing", _log.Messages(LogLevel.Error));
        // An unknown name returns null and leaves the track's current entry in place.
        Assert.Same(second, w.AnimationState.GetCurrent(0));
    }
}
