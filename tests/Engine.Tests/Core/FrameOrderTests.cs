/*
 * Pins down when things happen inside a frame: fixed steps, updates, coroutine resumes, render
 * phases, end-of-frame work and deferred destruction. Tests advance the engine by hand through the
 * fixture, mostly with chosen frame times, so frame numbers can be worked out exactly. Two logs
 * carry the evidence: the static Recorder.Journal for behaviour callbacks and phases, and the
 * per-test _log for coroutine marks. Time starts at frame 0 and the first Step runs frame 1, so a
 * routine started before any Step makes its first move outside a frame.
 */
using System.Collections;

namespace Engine.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    readonly EngineFixture _f = new();
    readonly List<string> _log = [];

    /// <summary>
    /// The journal is static and outlives a test, so entries of an earlier one would show up in
    /// these comparisons.
    /// </summary>
    public FrameOrderTests() => Recorder.Journal.Clear();

    public void Dispose() => _f.Dispose();

    sealed class Host : Behaviour;

    Host NewHost(string name = "host") => new GameObject(name).AddComponent<Host>();

    /// <summary>
    /// Logs the frame in which the routine starts and the one in which its wait ends, as in
    /// "until:start@1" and "until:resume@4". The wait object is made by the caller, before the
    /// routine starts.
    /// </summary>
    IEnumerator Mark(string tag, object? wait)
    {
        _log.Add(tag + ":start@" + Time.frameCount);
        yield return wait;
        _log.Add(tag + ":resume@" + Time.frameCount);
    }

    [Fact]
    public void One_frame_runs_fixed_steps_updates_routines_late_updates_and_end_of_frame_in_order()
    {
        var r = new GameObject("r").AddComponent<Recorder>();
        var host = NewHost();
        host.StartCoroutine(Routine());
        Player.PreRenderPhase += () => Recorder.Journal.Add("PreRender");
        Player.RenderPhase += () => Recorder.Journal.Add("Render");
        // Drops the Awake and OnEnable entries written while setting up, so the expected list
        // starts with the first frame.
        Recorder.Journal.Clear();
        _f.Step(); // first frame: the target frame time (1/60) is below the fixed step, so no fixed step
        _f.Step(1, 0.02f);
        Assert.Equal(
            ["r.Start", "r.Update", "routine", "r.LateUpdate", "PreRender", "Render", "endOfFrame",
             "r.FixedUpdate", "afterFixed", "r.Update", "r.LateUpdate", "PreRender", "Render", "endOfFrame"],
            Recorder.Journal);

        IEnumerator Routine()
        {
            yield return null;
            Recorder.Journal.Add("routine");
            // From here the routine moves through three points of the frame: after Render, then
            // after the FixedUpdate of the second frame, then after that frame's Render.
            yield return new WaitForEndOfFrame();
            Recorder.Journal.Add("endOfFrame");
            yield return new WaitForFixedUpdate();
            Recorder.Journal.Add("afterFixed");
            yield return new WaitForEndOfFrame();
            Recorder.Journal.Add("endOfFrame");
        }
    }

    [Theory]
    [InlineData(0.02f, 0.02f, 1)]
    [InlineData(0.05f, 0.02f, 2)]
    [InlineData(0.01f, 0.02f, 0)]
    [InlineData(5f, 0.02f, 8)] // a long hitch is capped, the backlog dropped
    public void Fixed_steps_come_from_an_accumulator(float frame, float step, int expected)
    {
        Time.fixedDeltaTime = step;
        // Raised above the 5 s row, so that the cap on steps is what limits it and not the cap on
        // the frame's time. Without that cap, 5 s would make 250 steps of 0.02 s; the test expects
        // 8.
        Time.maximumDeltaTime = 10f;
        Application.targetFrameRate = 50; // the first frame reports 0.02 s: exactly one step, nothing left over
        new GameObject("r").AddComponent<Recorder>();
        _f.Step();
        Assert.DoesNotContain("r.FixedUpdate", Recorder.Journal); // not started yet
        Recorder.Journal.Clear();
        // 0.05 s holds two steps of 0.02 s and leaves 0.01 s over; 0.01 s alone holds none.
        _f.Step(1, frame);
        Assert.Equal(expected, Recorder.Journal.Count(e => e == "r.FixedUpdate"));
    }

    /// <summary>
    /// Holds factories, not wait objects, so that each wait is created inside its test, after the
    /// first frame has run.
    /// </summary>
    public static TheoryData<string, Func<object?>, int> Waits => new()
    {
        { "null resumes next frame", () => null, 2 },
        { "game seconds", () => new WaitForSeconds(0.1f), 7 },          // started at t = 1/60, frames of 1/60: t >= 0.1 + 1/60 at frame 7
        { "real seconds", () => new WaitForSecondsRealtime(0.1f), 7 },
        { "until", () => new WaitUntil(() => Time.frameCount >= 4), 4 },
        { "while", () => new WaitWhile(() => Time.frameCount < 5), 5 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Every_wait_kind_resumes_on_its_frame(string kind, Func<object?> wait, int resumeFrame)
    {
        _f.Step();
        var host = NewHost();
        host.StartCoroutine(Mark(kind, wait()));
        Assert.Equal([kind + ":start@1"], _log);
        _f.Player.StepUntil(() => _log.Count == 2, 30);
        Assert.Equal(kind + ":resume@" + resumeFrame, _log[1]);
    }

    [Fact]
    public void Time_scale_slows_game_waits_but_not_real_ones()
    {
        _f.Step();
        Time.timeScale = 0.5f;
        var host = NewHost();
        // At half scale each 1/60 s frame adds 1/120 s of game time, so 0.1 s takes 12 frames and
        // ends on frame 13. The real wait takes 6 frames and ends on frame 7.
        host.StartCoroutine(Mark("game", new WaitForSeconds(0.1f)));
        host.StartCoroutine(Mark("real", new WaitForSecondsRealtime(0.1f)));
        _f.Player.StepUntil(() => _log.Count == 4, 40);
        Assert.Equal(["game:start@1", "real:start@1", "real:resume@7", "game:resume@13"], _log);
        Assert.True(Time.deltaTime > 0);
    }

    [Fact]
    public void Nested_iterators_run_to_their_end_first_and_routines_can_wait_on_each_other()
    {
        var host = NewHost();
        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner1"); yield return null; order.Add("inner2"); }
        IEnumerator Waiter(Coroutine other) { yield return other; order.Add("after-other@" + Time.frameCount); }
        // Yielding an iterator runs it in place: the outer routine goes on in the same pass in
        // which the inner one ends, hence outer2 on frame 1 and not on frame 2.
        IEnumerator Outer() { order.Add("outer1"); yield return Inner(); order.Add("outer2@" + Time.frameCount); }

        var outer = host.StartCoroutine(Outer());
        Assert.Equal(["outer1", "inner1"], order); // the first step runs inside StartCoroutine, into the nested one
        host.StartCoroutine(Waiter(outer));
        _f.Step();
        // The waiter resumes in the same pass in which the routine it waits on ends.
        Assert.Equal(["outer1", "inner1", "inner2", "outer2@1", "after-other@1"], order);
        Assert.True(outer.IsDone);
    }

    sealed class Countdown(int polls) : CustomYieldInstruction
    {
        int _left = polls;
        /// <summary>
        /// Reading this property changes it, so each read counts as a poll. With 3 it is true three
        /// times and false on the fourth; a resume on frame 3 fits one poll at the yield and one in
        /// each of frames 1, 2 and 3.
        /// </summary>
        public override bool keepWaiting => _left-- > 0;
    }

    [Fact]
    public void Custom_yield_instruction_is_polled_once_per_frame()
    {
        var host = NewHost();
        host.StartCoroutine(Mark("custom", new Countdown(3)));
        _f.Player.StepUntil(() => _log.Count == 2, 10);
        Assert.Equal("custom:resume@3", _log[1]);
    }

    [Fact]
    public void Routines_stop_with_their_host_and_their_finally_blocks_run()
    {
        var finallies = new List<string>();
        IEnumerator Forever(string tag)
        {
            try { while (true) yield return null; }
            finally { finallies.Add(tag); }
        }
        var destroyed = NewHost("d");
        var disabled = NewHost("e");
        var stopped = NewHost("s");
        destroyed.StartCoroutine(Forever("destroyed"));
        disabled.StartCoroutine(Forever("disabled"));
        var handle = stopped.StartCoroutine(Forever("stopped"));
        _f.Step();
        // Called first but last in the expected list, because Destroy waits for the end of the
        // frame. Disabling and StopCoroutine end their routines ahead of it, and disabling the
        // host is enough: its object stays active.
        Object.Destroy(destroyed.gameObject);
        disabled.enabled = false;
        stopped.StopCoroutine(handle);
        stopped.StopCoroutine(handle); // a no-op on a finished handle
        _f.Step();
        Assert.Equal(["disabled", "stopped", "destroyed"], finallies);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_dropped_while_others_go_on()
    {
        var host = NewHost();
        int good = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine failed"); }
        IEnumerator Good() { while (true) { good++; yield return null; } }
        var bad = host.StartCoroutine(Bad());
        host.StartCoroutine(Good());
        _f.Step(3, 1f / 60f);
        Assert.True(bad.IsDone);
        // One pass through the loop inside StartCoroutine, then one in each of the three frames.
        Assert.Equal(4, good);
        Assert.Single(_f.Log.Entries, e => e.Level == LogLevel.Exception && e.Message == "routine failed");
    }

    [Fact]
    public void First_frame_reports_the_target_frame_time_and_delta_is_never_zero()
    {
        Application.targetFrameRate = 30;
        // The 0.5 s passed in is ignored on the first frame, which reports 1/30 s from the target
        // rate.
        _f.Step(1, 0.5f);
        Assert.Equal(1f / 30f, Time.deltaTime, 5);
        _f.Step(1, 0f);
        Assert.True(Time.deltaTime > 0);
        // A frame of zero length still reports a positive delta, but a time scale of 0 does give
        // exactly 0. Such a frame is counted all the same.
        Time.timeScale = 0;
        _f.Step();
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(3, Time.frameCount);
    }

    [Fact]
    public void A_hitch_counts_no_more_than_the_maximum_delta_and_leaves_no_fixed_backlog()
    {
        Time.fixedDeltaTime = 0.02f;
        Time.maximumDeltaTime = 0.1f;
        Application.targetFrameRate = 50;
        new GameObject("r").AddComponent<Recorder>();
        // At 50 frames a second the first frame reports 0.02 s, one whole fixed step, so nothing
        // is carried into the counts below.
        _f.Step();
        var before = Time.timeAsDouble;

        Recorder.Journal.Clear();
        _f.Step(1, 2f); // a two-second hitch
        // Only the scaled delta is clamped; the unscaled one keeps the full 2 s. The fixed steps
        // follow the clamped time: 0.1 / 0.02 = 5.
        Assert.Equal((0.1f, 2f), (Time.deltaTime, Time.unscaledDeltaTime));
        Assert.Equal(0.1, Time.timeAsDouble - before, 5);
        Assert.Equal(5, Recorder.Journal.Count(e => e == "r.FixedUpdate"));

        // An endless hitch: the steps of one frame are capped, and what the cap left over is dropped, not run later.
        Time.maximumDeltaTime = 10f;
        _f.Step(1, 5f);
        Recorder.Journal.Clear();
        _f.Step(1, 0.02f);
        Assert.Equal(1, Recorder.Journal.Count(e => e == "r.FixedUpdate"));
    }

    [Fact]
    public void End_of_frame_routines_still_see_what_the_frame_destroyed()
    {
        var doomed = new GameObject("doomed").AddComponent<Recorder>();
        var host = NewHost();
        _f.Step();
        IEnumerator AtEnd()
        {
            yield return new WaitForEndOfFrame();
            Recorder.Journal.Add("endOfFrame: doomed " + (doomed.IsAlive() ? "alive" : "gone"));
        }
        // The routine starts in the same Update that requests the destruction, so its end-of-frame
        // resume and the removal fall in one frame, and the journal shows which comes first.
        doomed.OnUpdate = d => { Object.Destroy(d.gameObject); host.StartCoroutine(AtEnd()); };
        Recorder.Journal.Clear();
        _f.Step();
        // FixedUpdate is filtered out because whether a step falls in this frame depends on
        // accumulated time, which is not the point here.
        Assert.Equal(["doomed.Update", "doomed.LateUpdate", "endOfFrame: doomed alive", "doomed.OnDisable", "doomed.OnDestroy"],
            Recorder.Journal.Where(e => e != "doomed.FixedUpdate"));
    }

    [Fact]
    public void Routines_resume_on_the_frame_their_wait_ends_never_in_the_pass_that_started_them()
    {
        Application.targetFrameRate = 8; // frames of 0.125 s, exact in binary: the wait below ends on a frame's time exactly
        var host = NewHost();
        Coroutine? slow = null;
        // Its first yield is reached inside StartCoroutine on frame 1, the others on frames 2 and
        // 3, so the loop ends on frame 4.
        IEnumerator Slow() { for (int i = 0; i < 3; i++) yield return null; _log.Add("slow:end@" + Time.frameCount); }
        IEnumerator Waiter() { yield return slow; _log.Add("waiter:resume@" + Time.frameCount); }
        IEnumerator Starter()
        {
            // Resumes on frame 2, so the routine below starts there and its zero-second wait ends
            // on frame 3.
            yield return null;
            // Started from inside the frame's routine pass: waits that are over at once still wait for the next pass.
            host.StartCoroutine(Mark("inPass", new WaitForSeconds(0)));
        }
        var r = new GameObject("r").AddComponent<Recorder>();
        r.OnUpdate = _ =>
        {
            if (Time.frameCount != 1) return;
            host.StartCoroutine(Mark("fromUpdate", null));
            // Frame 1 ends its step at 0.125 s, so a wait of 0.25 s is due at 0.375 s, exactly the
            // time of frame 3. A comparison that needed more than the due time would resume on
            // frame 4.
            host.StartCoroutine(Mark("exact", new WaitForSeconds(0.25f)));
            // Must be assigned before Waiter starts, because StartCoroutine runs Waiter up to its
            // yield at once and it would otherwise yield null.
            slow = host.StartCoroutine(Slow());
            host.StartCoroutine(Waiter());
            host.StartCoroutine(Starter());
        };
        _f.Player.StepUntil(() => _log.Count == 8, 20, 0.125f);
        // Each on its frame; the order of routines due in the same frame is the scheduler's own.
        Assert.Equal(
            new[] { "fromUpdate:start@1", "exact:start@1", "fromUpdate:resume@2", "inPass:start@2",
                    "exact:resume@3", "inPass:resume@3", "slow:end@4", "waiter:resume@4" }.Order(StringComparer.Ordinal),
            _log.Order(StringComparer.Ordinal));
    }
}
