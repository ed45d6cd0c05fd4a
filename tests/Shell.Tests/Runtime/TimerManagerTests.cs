/*
 * Drives TimerManager by hand and checks when its callbacks run and which timers survive. A test
 * makes a RuntimeFixture first, then takes the manager through Manager(), because the manager
 * belongs to the run the fixture sets up. Timers are started, time is moved by calling Sweep
 * directly or by stepping the engine's player, and the recorded calls are compared with an exact
 * list. Journal labels a call with the number of the sweep it happened in, so a call one step
 * early or late fails the test.
 */
namespace Shell.Tests.Runtime;

public class TimerManagerTests
{
    // A step that floats hold exactly, so due times fall exactly on steps.
    const float Step = 0.25f;

    /// <summary>
    /// The actions read StepIndex when they run, not when they are made, so one Journal can hand
    /// them out before the first sweep and still label each call with its own step.
    /// </summary>
    sealed class Journal
    {
        public readonly List<string> Calls = [];
        public int StepIndex;
        public Action Final(string name) => () => Calls.Add($"{StepIndex}:{name}");
        public Action<float> Update(string name) => a => Calls.Add($"{StepIndex}:{name}({a.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
    }

    /// <summary>
    /// Init empties the manager and sets it up again, so a test begins with no timers. It needs a
    /// live RuntimeFixture, since Instance is taken as non-null.
    /// </summary>
    static TimerManager Manager()
    {
        var m = TimerManager.Instance!;
        m.Init(TimerManager.initTimerNum);
        return m;
    }

    /// <summary>
    /// The index goes up before the sweep, so the first sweep is step 1 and a label times 0.25
    /// gives the seconds swept: step 6 is 1.5 s.
    /// </summary>
    static void Sweep(TimerManager m, Journal j, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            j.StepIndex++;
            m.Sweep(Step);
        }
    }

    /// <summary>
    /// Expected calls as step:callback(argument). For "counted" (delay 0.5, interval 1, count 3)
    /// the updates come at 0.5, 1.5 and 2.5 s, which are steps 2, 6 and 10, and the final call one
    /// interval later at 3.5 s, step 14. The argument is the wait just finished: the delay first,
    /// then the interval. With interval 0 there is a single update, and a counted timer ends in
    /// that same step.
    /// </summary>
    public static TheoryData<string, string[]> Schedules => new()
    {
        { "once 0", ["1:f"] },
        { "counted", ["2:u(0.5)", "6:u(1)", "10:u(1)", "14:f"] },
        { "counted interval 0", ["2:u(0.5)", "2:f"] },
        { "loop 1", ["4:u(1)", "8:u(1)", "12:u(1)", "16:u(1)"] },
        { "loop delay 0.5 interval 0", ["2:u(0.5)"] },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Timers_fire_on_their_schedule(string call, string[] expected)
    {
        using var fx = new RuntimeFixture();
        var m = Manager();
        var j = new Journal();
        _ = call switch
        {
            "once 0" => m.StartTimer(0, j.Final("f")),
            "counted" => m.StartTimer(0.5f, 1, 3, j.Final("f"), j.Update("u")),
            "counted interval 0" => m.StartTimer(0.5f, 0, 5, j.Final("f"), j.Update("u")),
            "loop 1" => m.StartLoopableTimer(1, j.Update("u")),
            _ => m.StartLoopableTimer(0.5f, 0, j.Update("u")),
        };
        // Seventeen steps go past the last expected call (step 16 of the loop), so a surplus call
        // after a timer's end would show up in the journal.
        Sweep(m, j, 17);
        Assert.Equal(expected, j.Calls);
    }

    [Fact]
    public void A_paused_timer_shifts_every_later_call_and_the_manager_finds_it_by_its_final_callback()
    {
        using var fx = new RuntimeFixture();
        var m = Manager();
        var j = new Journal();
        var f = j.Final("f");
        var id = m.StartTimer(0.5f, 1, 3, f, j.Update("u"));
        Sweep(m, j, 3);
        // Pausing goes by the callback and resuming by the id, so both ways of finding the timer
        // must lead to the same record. The delegate is kept in f because the lookup needs the one
        // that was registered.
        m.SetPaused(f, true);
        Assert.True(m.IsPaused(id));
        Sweep(m, j, 8);
        m.SetPaused(id, false);
        Assert.False(m.IsPaused(f));
        Sweep(m, j, 20);
        // Eight paused sweeps move what is left by eight steps: 6, 10 and 14 become 14, 18 and 22.
        // The update at step 2 came before the pause.
        Assert.Equal(["2:u(0.5)", "14:u(1)", "18:u(1)", "22:f"], j.Calls);
        // An unknown id or callback counts as not paused, and pausing an unknown id is silently
        // ignored.
        Assert.False(m.IsPaused(999));
        m.SetPaused(999, true);
        Assert.False(m.IsPaused(j.Final("never started")));
    }

    [Fact]
    public void Stopping_and_starting_from_callbacks_neither_skips_nor_repeats_other_timers()
    {
        using var fx = new RuntimeFixture();
        var m = Manager();
        var calls = new List<string>();
        uint q = 0;
        // The lambda captures the variable q, not its value, so by the time of the sweep it holds
        // Q's id although Q is started on the next line.
        m.StartLoopableTimer(Step, _ => { calls.Add("P"); m.StopTimer(q); });
        q = m.StartLoopableTimer(Step, _ => calls.Add("Q"));
        m.StartLoopableTimer(Step, _ => calls.Add("R"));
        m.Sweep(Step);
        // Q is stopped earlier in the same sweep, before its turn, so it must not run, and R must
        // not be skipped because of the gap.
        Assert.Equal(["P", "R"], calls);

        // Drops P and R, so the next part begins with an empty manager.
        m.Init(8);
        calls.Clear();
        uint a = 0, b = 0, c = 0;
        // A (loop) stops nobody; B stops A after A ran; C must still be advanced exactly once per step.
        a = m.StartLoopableTimer(Step, _ => calls.Add("A"));
        b = m.StartLoopableTimer(Step, _ => { calls.Add("B"); m.StopTimer(a); m.StartTimer(0, () => calls.Add("D")); });
        c = m.StartLoopableTimer(Step, _ => calls.Add("C"));
        m.Sweep(Step);
        // D is started with delay 0 in the middle of the sweep and still runs in that sweep, after
        // the timers that were already waiting.
        Assert.Equal(["A", "B", "C", "D"], calls);

        calls.Clear();
        var e = m.StartLoopableTimer(Step, _ => { calls.Add("E"); m.StopTimer(c); });
        m.StartLoopableTimer(Step, _ => calls.Add("F"));
        // B would start another D on each sweep, so it goes before the order of C, E and F is
        // checked.
        m.StopTimer(b);
        m.Sweep(Step);
        // C stopped by E (registered before E) does not make F miss the step.
        Assert.Equal(["C", "E", "F"], calls);
        m.Sweep(Step);
        Assert.Equal(["C", "E", "F", "E", "F"], calls);
    }

    /// <summary>
    /// The callback stops its own timer while the manager is also about to retire it. Were the
    /// record put back in the pool twice, the next two timers would share one record and overwrite
    /// each other.
    /// </summary>
    [Fact]
    public void A_self_stopping_final_callback_returns_its_record_to_the_pool_once()
    {
        using var fx = new RuntimeFixture();
        var m = Manager();
        uint id = 0;
        id = m.StartTimer(0, () => m.StopTimer(id));
        m.Sweep(Step);
        var t1 = m.StartTimer(1, null);
        var t2 = m.StartTimer(1, null);
        Assert.NotSame(m.Record(t1), m.Record(t2));
    }

    [Fact]
    public void Ids_start_at_one_and_are_never_reused_even_across_init()
    {
        using var fx = new RuntimeFixture();
        var m = Manager();
        var calls = 0;
        var first = m.StartTimer(0, () => calls++);
        Assert.Equal(first + 1, m.StartTimer(0, () => calls++));
        m.StopTimer(first);
        Assert.Equal(first + 2, m.StartTimer(1, null));
        // Init forgets the two timers still waiting but keeps the id counter, so an id held from
        // before can't point at a newer timer.
        m.Init(8);
        m.Sweep(Step);
        Assert.Equal(0, calls);
        Assert.Equal(first + 3, m.StartTimer(0, null));
    }

    [Fact]
    public void The_very_first_id_is_one()
    {
        using var fx = new RuntimeFixture();
        // A new run makes a new manager, whose counter starts from nothing.
        Assert.Equal(1u, Manager().StartTimer(1, null));
    }

    [Fact]
    public void Throwing_callbacks_are_logged_as_errors_and_the_timers_go_on()
    {
        using var fx = new RuntimeFixture();
        var m = Manager();
        int updates = 0;
        m.StartLoopableTimer(Step, _ => { updates++; throw new InvalidOperationException("update failed"); });
        var once = m.StartTimer(0, () => throw new InvalidOperationException("final failed"));
        m.Sweep(Step);
        m.Sweep(Step);
        Assert.Equal(2, updates);
        Assert.False(m.HasTimer(once));
        // Two failed updates and one failed final call make three errors. The loop survives its
        // exceptions, and the one-shot timer is removed although its callback threw.
        Assert.Equal(3, fx.Log.Messages(LogLevel.Error).Count(e => e.Contains("failed")));
    }

    [Fact]
    public void Dispose_forgets_every_timer_without_calling_it()
    {
        using var fx = new RuntimeFixture();
        var m = Manager();
        bool called = false;
        var id = m.StartTimer(0, () => called = true);
        // The sweep after Dispose would have fired the delay 0 timer, so the unset flag shows that
        // it was dropped and not just delayed.
        m.Dispose();
        m.Sweep(Step);
        Assert.False(called);
        Assert.False(m.HasTimer(id));
    }

    [Fact]
    public void The_engine_fixed_step_drives_the_sweep()
    {
        using var fx = new RuntimeFixture(fixedStep: Step);
        var m = Manager();
        int calls = 0;
        m.StartLoopableTimer(Step, _ => calls++);
        // The first frame measures nothing (it counts as one target frame), then each 0.25 s frame is one fixed step.
        fx.Player.Step(Step);
        fx.Player.Step(4, Step);
        Assert.Equal(4, calls);
        // Frames longer than a step (exact in binary): four of them hold five steps, and so five calls.
        fx.Player.Step(4, 1.25f * Step);
        Assert.Equal(9, calls);
    }

    [Fact]
    public void A_stopped_timer_leaves_the_list_each_sweep_walks()
    {
        using var fx = new RuntimeFixture();
        var m = Manager();
        // Reads the private list by its field name, so renaming timerKeys breaks this test at run
        // time, not at compile time. It is the live list, so the later sweeps show in it.
        var walked = (List<uint>)typeof(TimerManager).GetField("timerKeys", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(m)!;
        var kept = m.StartLoopableTimer(Step, null);
        for (int i = 0; i < 100; i++)
        {
            m.StopTimer(m.StartLoopableTimer(Step, null));
            m.Sweep(Step);
        }
        // Without the clean-up the list would hold 101 ids and each sweep would grow slower with
        // the number of timers ever stopped.
        Assert.Equal([kept], walked);
    }

    [Fact]
    public void A_sweep_allocates_nothing_once_its_lists_have_grown()
    {
        using var fx = new RuntimeFixture();
        var m = Manager();
        int calls = 0;
        // One delegate is made before measuring and shared by the eight timers, so the test's own
        // code adds no allocation to the count.
        Action<float> tick = _ => calls++;
        for (int i = 0; i < 8; i++) m.StartLoopableTimer(Step, tick);
        // This sweep lets the manager's lists reach their working size before the byte count is
        // read. It is also the one extra sweep in 8 * 1001.
        m.Sweep(Step);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) m.Sweep(Step);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(8 * 1001, calls);
    }
}
