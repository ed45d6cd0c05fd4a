/*
 * Changes behaviours from inside the frame's own passes and checks who is still called, in which
 * order, and in which frame. Nearly all tests share one pattern: make recorders in a known order,
 * run a frame so that they have started, hook a callback that makes the change, clear the static
 * journal and step again. The rule they protect is that updates follow creation order, whatever
 * was switched off and on in between. The last test does the same for the handlers of the player's
 * phases.
 */
namespace Engine.Tests.Core;

/// <summary>What a pass of the frame calls when its callbacks enable, disable, activate or destroy behaviours.</summary>
public sealed class FramePassTests : IDisposable
{
    readonly EngineFixture _f = new();

    public FramePassTests() => Recorder.Journal.Clear();

    public void Dispose() => _f.Dispose();

    static Recorder Make(string name) => new GameObject(name).AddComponent<Recorder>();

    static string[] Updates() => Recorder.Journal.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Keeps both kinds in one sequence, so a test can see that the starts come before the updates.
    /// </summary>
    static string[] StartsAndUpdates() =>
        Recorder.Journal.Where(e => e.EndsWith(".Start", StringComparison.Ordinal) || e.EndsWith(".Update", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// A change counts in the same frame only if the pass has not yet reached the behaviour's
    /// place. Enabling c from b's Update gets c called at once, while enabling a, whose place is
    /// past, shows only in the next frame.
    /// </summary>
    public static TheoryData<string, Action<Recorder, Recorder>, string[], string[]> DuringUpdate => new()
    {
        // What b's Update does to a (made before it) or c (made after it); the updates of that frame, then of the next.
        { "disables a later one", (a, c) => c.enabled = false, ["a.Update", "b.Update"], ["a.Update", "b.Update"] },
        { "disables an earlier one", (a, c) => a.enabled = false, ["a.Update", "b.Update", "c.Update"], ["b.Update", "c.Update"] },
        { "enables an earlier one", (a, c) => a.enabled = true, ["b.Update", "c.Update"], ["a.Update", "b.Update", "c.Update"] },
        { "enables a later one", (a, c) => c.enabled = true, ["a.Update", "b.Update", "c.Update"], ["a.Update", "b.Update", "c.Update"] },
        { "deactivates a later object", (a, c) => c.gameObject.SetActive(false), ["a.Update", "b.Update"], ["a.Update", "b.Update"] },
        { "destroys a later one at once", (a, c) => Object.DestroyImmediate(c.gameObject), ["a.Update", "b.Update"], ["a.Update", "b.Update"] },
        // A deferred destroy takes effect at the end of the frame: the object still updates until then.
        { "destroys a later one at the frame's end", (a, c) => Object.Destroy(c.gameObject), ["a.Update", "b.Update", "c.Update"], ["a.Update", "b.Update"] },
    };

    [Theory]
    [MemberData(nameof(DuringUpdate))]
    public void A_behaviour_changed_during_the_update_pass_is_called_by_its_place_in_creation_order(
        string change, Action<Recorder, Recorder> act, string[] thisFrame, string[] nextFrame)
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        // Gets Start out of the way for all three. A behaviour that has not started is not updated
        // in the frame that enables it, which would spoil the "enables a later one" row.
        _f.Step();
        // The ones to enable start the frame disabled.
        if (change == "enables an earlier one") a.enabled = false;
        // The setup is chosen by the row's label, so the two must be changed together. If this
        // label no longer matched, c would begin enabled and the expected updates would still come
        // out, testing nothing.
        if (change == "enables a later one") c.enabled = false;
        bool done = false;
        // Acts once only, so the second measured frame shows the settled result and not a repeated
        // change.
        b.OnUpdate = _ => { if (!done) { done = true; act(a, c); } };
        Recorder.Journal.Clear();
        _f.Step();
        Assert.Equal(thisFrame, Updates());
        Recorder.Journal.Clear();
        _f.Step();
        Assert.Equal(nextFrame, Updates());
    }

    [Fact]
    public void A_behaviour_that_disables_and_enables_itself_is_called_once_a_frame_and_keeps_its_place()
    {
        var a = Make("a");
        Make("b");
        _f.Step();
        // Switching off and on within its own Update must neither call a again in this pass nor
        // move it behind b.
        a.OnUpdate = self => { self.enabled = false; self.enabled = true; };
        Recorder.Journal.Clear();
        _f.Step(2, 1f / 60f);
        Assert.Equal(["a.Update", "b.Update", "a.Update", "b.Update"], Updates());
    }

    [Fact]
    public void A_behaviour_first_enabled_during_the_update_pass_starts_next_frame_before_it_updates()
    {
        var a = Make("a");
        var b = Make("b");
        // Disabled before the first frame, so b has not had its Start when a enables it. That is
        // why b is not updated in that frame although its place comes after a.
        b.enabled = false;
        _f.Step();
        a.OnUpdate = _ => b.enabled = true;
        Recorder.Journal.Clear();
        _f.Step();
        Assert.DoesNotContain("b.Start", Recorder.Journal);
        Assert.DoesNotContain("b.Update", Recorder.Journal);
        a.OnUpdate = null;
        Recorder.Journal.Clear();
        _f.Step();
        Assert.Equal(["b.Start", "a.Update", "b.Update"], StartsAndUpdates());
    }

    [Fact]
    public void A_behaviour_made_in_another_ones_Start_starts_and_updates_in_the_same_frame()
    {
        var a = Make("a");
        // The start pass picks up what is added while it runs. A behaviour made later, in an
        // Update, has to wait for the next frame to start.
        a.OnStart = _ => Make("made");
        _f.Step();
        Assert.Equal(["a.Start", "made.Start", "a.Update", "made.Update"],
            StartsAndUpdates());
    }

    [Fact]
    public void A_callback_that_throws_after_enabling_a_later_behaviour_still_lets_the_pass_call_it()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        _f.Step();
        c.enabled = false;
        // The hook stays set, so it throws in both frames, hence two logged exceptions. The
        // journal still has "b.Update" each time, which shows that the recorder writes its entry
        // before calling the hook.
        b.OnUpdate = _ => { c.enabled = true; throw new InvalidOperationException("update failed"); };
        Recorder.Journal.Clear();
        _f.Step(2, 1f / 60f);
        Assert.Equal(["a.Update", "b.Update", "c.Update", "a.Update", "b.Update", "c.Update"], Updates());
        Assert.Equal(2, _f.Log.Entries.Count(e => e.Level == LogLevel.Exception && e.Message == "update failed"));
        Assert.True(a.isActiveAndEnabled);
    }

    [Fact]
    public void Reactivated_objects_update_again_in_creation_order()
    {
        var parent = Make("p");
        var first = Make("first");
        first.transform.SetParent(parent.transform);
        Make("last");
        _f.Step();
        // Takes both p and first out of the updates while last stays in. If reactivated behaviours
        // were simply appended, last would come first afterwards.
        parent.gameObject.SetActive(false);
        _f.Step();
        parent.gameObject.SetActive(true);
        Recorder.Journal.Clear();
        _f.Step();
        Assert.Equal(["p.Update", "first.Update", "last.Update"], Updates());
    }

    [Fact]
    public void A_throwing_phase_handler_is_logged_and_the_others_run_and_a_handler_added_during_a_phase_runs_from_the_next_frame()
    {
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        // Added first on purpose: a plain call of the combined delegate would stop at this
        // exception and never reach the handlers after it.
        Player.InputPhase += () => throw new InvalidOperationException("input failed");
        // Adds the late handler during frame 1 only, so it runs in frame 2. It is removed before
        // frame 3, which is why the last two entries are again "input" and "pre".
        Player.InputPhase += () => { calls.Add("input"); if (Time.frameCount == 1) Player.InputPhase += late; };
        Player.PreRenderPhase += () => calls.Add("pre");
        _f.Step();
        Assert.Equal(["input", "pre"], calls);
        calls.Clear();
        _f.Step();
        Player.InputPhase -= late;
        _f.Step();
        Assert.Equal(["input", "late", "pre", "input", "pre"], calls);
        Assert.Equal(3, _f.Log.Entries.Count(e => e.Level == LogLevel.Exception && e.Message == "input failed"));
    }
}
