/*
 * Pins down the frame and the order in which coroutines resume after yielding null, a time wait, a
 * fixed step, the end of a frame or another routine. Each test starts iterators on a Hooks
 * behaviour, steps the fixture's manual clock and compares the log with an exact list.
 * StartCoroutine runs a routine up to its first yield at once, so a log can hold entries made
 * before any pass. Hooks lets a test act from inside Update or LateUpdate, which is how routines
 * get started, stopped or orphaned in the middle of a frame.
 */
using System.Collections;

namespace Engine.Tests.Core;

/// <summary>When routines resume from each kind of wait, whoever starts, stops or wakes them during a frame.</summary>
public sealed class RoutineQueueTests : IDisposable
{
    readonly EngineFixture _f = new();
    readonly List<string> _log = [];

    public void Dispose() => _f.Dispose();

    sealed class Hooks : Behaviour
    {
        public Action? OnUpdate, OnLateUpdate;
        protected override void Update() => OnUpdate?.Invoke();
        protected override void LateUpdate() => OnLateUpdate?.Invoke();
    }

    static Hooks NewHost(string name = "host") => new GameObject(name).AddComponent<Hooks>();

    /// <summary>Logs "tag@frame" at its start and at every resume, waiting for the next frame in between.</summary>
    IEnumerator Ticker(string tag)
    {
        while (true)
        {
            _log.Add(tag + "@" + Time.frameCount);
            yield return null;
        }
    }

    public static TheoryData<string> StartPoints => ["input", "update", "late update", "routine pass", "end of frame", "fixed step"];

    [Theory]
    [MemberData(nameof(StartPoints))]
    public void A_routine_that_yields_null_resumes_once_in_each_following_frame_wherever_it_was_started(string where)
    {
        // Equal to the frame length, so that a fixed step falls in frame 2 for the "fixed step"
        // case.
        Time.fixedDeltaTime = 1f / 60f;
        var host = NewHost();
        bool started = false;
        // The flag and the frame check let the many calls from hooks and starters start the ticker
        // just once, in frame 2.
        void StartOnce() { if (!started && Time.frameCount == 2) { started = true; host.StartCoroutine(Ticker(where)); } }
        IEnumerator Starter(object? wait)
        {
            // Tries again after each wait until frame 2 comes, so the ticker is started from the
            // very phase that resumes this kind of wait.
            while (!started) { StartOnce(); yield return wait; }
        }
        switch (where)
        {
            case "input": Player.InputPhase += StartOnce; break;
            case "update": host.OnUpdate = StartOnce; break;
            case "late update": host.OnLateUpdate = StartOnce; break;
            case "routine pass": host.StartCoroutine(Starter(null)); break;
            case "end of frame": host.StartCoroutine(Starter(new WaitForEndOfFrame())); break;
            case "fixed step": host.StartCoroutine(Starter(new WaitForFixedUpdate())); break;
        }
        _f.Step(4, 1f / 60f);
        Assert.Equal([where + "@2", where + "@3", where + "@4"], _log);
    }

    [Fact]
    public void Routines_stopped_or_started_by_others_in_the_pass_are_stepped_at_most_once_a_frame()
    {
        var host = NewHost();
        var routines = new Coroutine[5];
        IEnumerator Meddler()
        {
            while (true)
            {
                _log.Add("m@" + Time.frameCount);
                if (Time.frameCount == 2)
                {
                    host.StopCoroutine(routines[0]); // already stepped in this pass
                    host.StopCoroutine(routines[4]); // not yet
                    host.StartCoroutine(Ticker("new"));
                }
                yield return null;
            }
        }
        // Index 2 is the meddler, so it has neighbours that are stepped before it and after it in
        // the same pass.
        for (int i = 0; i < 5; i++)
            routines[i] = i == 2 ? host.StartCoroutine(Meddler()) : host.StartCoroutine(Ticker("r" + i));
        // Drops the entries the five routines wrote while being started in frame 0.
        _log.Clear();
        _f.Step(3, 1f / 60f);
        // In frame 2, r0 has logged before it is stopped, while r4 is stopped before its turn and
        // logs nothing. "new" logs at once from inside the meddler and is not stepped again in
        // that pass. From frame 3 it comes after r3, as the routine started last.
        Assert.Equal(
            ["r0@1", "r1@1", "m@1", "r3@1", "r4@1",
             "r0@2", "r1@2", "m@2", "new@2", "r3@2",
             "r1@3", "m@3", "r3@3", "new@3"],
            _log);
    }

    public static TheoryData<bool> Clocks => [true, false];

    [Theory]
    [MemberData(nameof(Clocks))]
    public void Time_waits_resume_in_wake_order_then_in_the_order_they_began_and_stopped_ones_never(bool gameTime)
    {
        var host = NewHost();
        // Begun in this order, all at once; 0.29 s begins last but wakes before the 0.3 s waits, maybe in their frame.
        float[] seconds = [0.3f, 0.05f, 0.2f, 0.05f, 0.5f, 0.2f, 0.1f, 0.3f, 0.01f, 0.2f, 0.29f];
        var handles = new Coroutine[seconds.Length];
        IEnumerator Wait(int i)
        {
            yield return gameTime ? new WaitForSeconds(seconds[i]) : new WaitForSecondsRealtime(seconds[i]);
            _log.Add("w" + i);
        }
        for (int i = 0; i < seconds.Length; i++) handles[i] = host.StartCoroutine(Wait(i));
        // The stopped waits are one from the middle (0.2 s), the longest (0.5 s) and the earliest
        // to wake (0.01 s), so removal is tried at different places in the wake order.
        host.StopCoroutine(handles[2]);
        host.StopCoroutine(handles[4]);
        host.StopCoroutine(handles[8]);
        // 60 frames make one second, longer than the longest wait, so a stopped wait that was
        // still queued would show up.
        _f.Step(60, 1f / 60f);
        // By wake time: 0.05 s (1, 3), 0.1 s (6), 0.2 s (5, 9), 0.29 s (10), 0.3 s (0, 7). Equal
        // times keep the order in which they began.
        Assert.Equal(["w1", "w3", "w6", "w5", "w9", "w10", "w0", "w7"], _log);
    }

    [Fact]
    public void A_zero_wait_resumes_in_the_coming_routine_pass_and_never_twice_in_one()
    {
        var host = NewHost();
        IEnumerator Zero()
        {
            while (true)
            {
                _log.Add("zero@" + Time.frameCount);
                yield return new WaitForSeconds(0);
            }
        }
        host.OnUpdate = () => { if (Time.frameCount == 1) host.StartCoroutine(Zero()); };
        _f.Step(3, 1f / 60f);
        // The first entry is the start in Update, the second the routine pass of the same frame.
        // The zero wait begun during that pass is left for frame 2; resuming it at once would loop
        // forever.
        Assert.Equal(["zero@1", "zero@1", "zero@2", "zero@3"], _log);
    }

    [Fact]
    public void Each_fixed_step_resumes_the_routines_waiting_for_it_once()
    {
        Time.fixedDeltaTime = 0.02f;
        // High enough for a frame of 0.05 s to count in full.
        Time.maximumDeltaTime = 1f;
        var host = NewHost();
        IEnumerator Fixed()
        {
            while (true)
            {
                yield return new WaitForFixedUpdate();
                _log.Add("fixed@" + Time.frameCount);
            }
        }
        host.StartCoroutine(Fixed());
        _f.Step(1, 0.05f); // the first frame reports 1/60 s, no step; leaves 1/60 s over
        _f.Step(1, 0.05f); // 1/60 + 0.05 s: three steps
        // 1/60 + 0.05 = 0.0667 s holds three whole steps of 0.02 s. The wait yielded in one step
        // is met by the next, all within frame 2.
        Assert.Equal(["fixed@2", "fixed@2", "fixed@2"], _log);
    }

    public static TheoryData<string, int> Targets => new()
    {
        // How the awaited routine goes, and the frame in which the waiter resumes.
        { "ends in the routine pass", 1 },
        { "is stopped in an update", 2 },
        { "loses its host in an update", 2 },
        { "had ended before the wait", 1 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_routine_waiting_on_another_resumes_in_the_routine_pass_after_that_one_ends(string how, int frame)
    {
        var host = NewHost("waiter");
        var targetHost = NewHost("target");
        IEnumerator Target()
        {
            if (how == "had ended before the wait") yield break;
            yield return null;
            if (how == "ends in the routine pass") yield break;
            while (true) yield return null;
        }
        IEnumerator Waiter(Coroutine target)
        {
            yield return target;
            _log.Add("resumed@" + Time.frameCount);
        }
        var target = targetHost.StartCoroutine(Target());
        var stoppedWaiter = host.StartCoroutine(Waiter(target));
        // If this waiter still woke, the log would hold two entries instead of one.
        host.StopCoroutine(stoppedWaiter); // a stopped waiter stays stopped
        host.StartCoroutine(Waiter(target));
        _f.Step();
        // Set after frame 1, so the update cases first act in frame 2. It runs again in frame 3,
        // when the target is already stopped or destroyed, and that must do no harm.
        host.OnUpdate = () =>
        {
            if (how == "is stopped in an update") targetHost.StopCoroutine(target);
            if (how == "loses its host in an update") Object.DestroyImmediate(targetHost.gameObject);
        };
        _f.Step(2, 1f / 60f);
        // A target that ends in frame 1's pass releases its waiter in the same pass. One that had
        // ended before the wait still makes the waiter wait for frame 1's pass instead of going on
        // at once.
        Assert.Equal(["resumed@" + frame], _log);
    }
}
