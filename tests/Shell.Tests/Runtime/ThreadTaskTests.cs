/*
 * Checks the handover of work between the main thread and the single worker thread of
 * AsyncThreadTask, and what becomes of queued work at quit or destruction. AsyncRun queues for the
 * worker, while RunOnMainThread queues for the next Player.Step. Events hold the worker inside an
 * action or report its progress, so the order of things is fixed without sleeping. What the worker
 * records in sequence goes into concurrent queues, as the test reads it from another thread.
 */
using System.Collections.Concurrent;
using Veltrano;

namespace Shell.Tests.Runtime;

public class ThreadTaskTests
{
    /// <summary>
    /// Upper limit for waits that normally end as soon as the signal comes; only a stuck worker
    /// uses it up.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Both components sit on one object, so destroying the worker's object also destroys the main
    /// thread host.
    /// </summary>
    static (AsyncThreadTask worker, MainThreadTask main) Hosts()
    {
        var go = new GameObject("Start");
        return (go.AddComponent<AsyncThreadTask>(), go.AddComponent<MainThreadTask>());
    }

    [Fact]
    public void Worker_runs_a_burst_in_order_once_each_on_its_own_thread_and_survives_a_throw()
    {
        using var fx = new RuntimeFixture();
        var (worker, _) = Hosts();
        var ran = new ConcurrentQueue<(string, int)>();
        using var done = new ManualResetEventSlim();
        bool background = false;
        worker.AsyncRun(() => ran.Enqueue(("a", Environment.CurrentManagedThreadId)));
        // The exception has to be logged and the loop has to go on; "c" queued behind it proves
        // the latter.
        worker.AsyncRun(() => throw new InvalidOperationException("boom"));
        // A foreground worker stuck in a long action would keep the process alive after the window closes.
        worker.AsyncRun(() => background = Thread.CurrentThread.IsBackground);
        // Signals from the last action. As actions run in order, the wait below also covers the
        // earlier ones, including the write to background.
        worker.AsyncRun(() => { ran.Enqueue(("c", Environment.CurrentManagedThreadId)); done.Set(); });

        Assert.True(done.Wait(Bound));
        Assert.Equal(["a", "c"], ran.Select(r => r.Item1));
        Assert.All(ran, r => Assert.Equal(worker.WorkerThreadId, r.Item2));
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker.WorkerThreadId);
        Assert.True(background);
        Assert.Single(fx.Log.Entries, e => e.Level == LogLevel.Exception && e.Exception is InvalidOperationException { Message: "boom" });
    }

    [Fact]
    public void Result_queued_from_the_worker_runs_in_the_next_frame_on_the_main_thread()
    {
        using var fx = new RuntimeFixture();
        var (worker, main) = Hosts();
        int mainThread = Environment.CurrentManagedThreadId;
        // -1 is neither a thread id nor a frame number, so it means that the action has not run.
        int ranOn = -1, ranInFrame = -1;
        using var queued = new ManualResetEventSlim();
        worker.AsyncRun(() =>
        {
            main.RunOnMainThread(() => { ranOn = Environment.CurrentManagedThreadId; ranInFrame = Time.frameCount; });
            queued.Set();
        });
        Assert.True(queued.Wait(Bound));
        // The worker has already handed over the action, yet it must not have run on that thread;
        // it waits for the step below.
        Assert.Equal(-1, ranOn);
        fx.Player.Step();
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(1, ranInFrame);
    }

    [Fact]
    public void A_throwing_main_thread_action_does_not_drop_the_rest_of_the_batch()
    {
        using var fx = new RuntimeFixture();
        var (_, main) = Hosts();
        var ran = new List<string>();
        main.RunOnMainThread(() => throw new InvalidOperationException("first"));
        main.RunOnMainThread(() => ran.Add("second"));
        // An action queued by a running action belongs to the next frame. Run in the same pass,
        // "later" would show up after the first step, and an action that keeps queuing itself
        // would never let the frame end.
        main.RunOnMainThread(() => main.RunOnMainThread(() => ran.Add("later")));
        // A null action must be accepted and must not disturb the rest of the batch.
        main.RunOnMainThreadFromMobile(null);
        fx.Player.Step();
        Assert.Equal(["second"], ran);
        Assert.Contains(fx.Log.Entries, e => e.Level == LogLevel.Exception && e.Message == "first");
        fx.Player.Step();
        Assert.Equal(["second", "later"], ran);
        // One more frame shows that finished actions are not run again.
        fx.Player.Step();
        Assert.Equal(["second", "later"], ran);
    }

    [Fact]
    public void Quit_lets_the_running_action_finish_and_drains_the_queue()
    {
        using var fx = new RuntimeFixture();
        var (worker, _) = Hosts();
        var ran = new ConcurrentQueue<string>();
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        worker.AsyncRun(() => { started.Set(); release.Wait(Bound); ran.Enqueue("long"); });
        // Makes sure that the long action is running before quit begins, so the two commits are
        // certain to be waiting behind it.
        Assert.True(started.Wait(Bound));
        worker.AsyncRun(() => ran.Enqueue("commit 1"));
        worker.AsyncRun(() => ran.Enqueue("commit 2"));
        // The long action ends while quit waits for it.
        ThreadPool.QueueUserWorkItem(_ => release.Set());

        // Returns only after the queue has been drained, which is why the results are read next
        // without waiting.
        fx.Player.RunQuit();

        Assert.Equal(["long", "commit 1", "commit 2"], ran);
        Assert.Single(fx.Log.Messages(LogLevel.Info), m => m == "游戏结束，关闭 Async 线程");
        worker.AsyncRun(() => ran.Enqueue("too late"));
        // Still 3, because an action offered after quit is refused instead of being kept.
        Assert.Equal(3, ran.Count);
    }

    [Fact]
    public void Quit_drops_what_is_left_when_the_cap_runs_out_and_never_aborts_the_running_action()
    {
        using var fx = new RuntimeFixture();
        // Set before quitting, so that RunQuit gives up after 50 ms while the long action is still
        // held. It is static and returns to its default with the next player.
        AsyncThreadTask.QuitDrainCap = TimeSpan.FromMilliseconds(50);
        var (worker, _) = Hosts();
        var ran = new ConcurrentQueue<string>();
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        using var finished = new ManualResetEventSlim();
        worker.AsyncRun(() => { started.Set(); release.Wait(Bound); ran.Enqueue("long"); finished.Set(); });
        Assert.True(started.Wait(Bound));
        worker.AsyncRun(() => ran.Enqueue("queued 1"));
        worker.AsyncRun(() => ran.Enqueue("queued 2"));

        fx.Player.RunQuit();

        // The count covers the two waiting actions and not the one that is running.
        Assert.Contains(fx.Log.Messages(LogLevel.Warning), m => m.Contains("2 queued action(s) dropped"));
        // Released only after quit has returned. The action then completes, which shows that it
        // was left alone, and the worker ends without touching the dropped ones.
        release.Set();
        Assert.True(finished.Wait(Bound));
        Assert.True(SpinWait.SpinUntil(() => !WorkerAlive(worker), Bound));
        Assert.Equal(["long"], ran);
    }

    /// <summary>
    /// Stands for game code that saves its data from its own quit handler, when the worker may be
    /// about to stop.
    /// </summary>
    sealed class CommitsAtQuit : Behaviour
    {
        public AsyncThreadTask? worker;
        public readonly ConcurrentQueue<string> ran = new();
        protected override void OnApplicationQuit() => worker!.AsyncRun(() => ran.Enqueue("commit at quit"));
    }

    [Fact]
    public void Work_queued_by_other_quit_handlers_still_runs()
    {
        using var fx = new RuntimeFixture();
        var (worker, _) = Hosts();
        // Made after the worker, as the Lua host is: its quit handler would come later by creation order.
        var game = new GameObject("Game").AddComponent<CommitsAtQuit>();
        game.worker = worker;

        fx.Player.RunQuit();

        // The worker has to stay open until the other quit handlers have run, and then drain. The
        // empty warning list shows that the work was neither refused nor dropped.
        Assert.Equal(["commit at quit"], game.ran);
        Assert.Empty(fx.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Destroying_the_worker_without_quit_stops_it_quietly_after_its_queue()
    {
        using var fx = new RuntimeFixture();
        var (worker, _) = Hosts();
        var ran = new ConcurrentQueue<string>();
        using var release = new ManualResetEventSlim();
        worker.AsyncRun(() => { release.Wait(Bound); ran.Enqueue("running"); });
        worker.AsyncRun(() => ran.Enqueue("queued"));

        // Destroy takes effect during the following step, not in this call.
        Object.Destroy(worker.gameObject);
        fx.Player.Step();
        // The destruction neither cut the held action short nor dropped what waits behind it.
        Assert.Empty(ran);
        release.Set();

        // Nothing blocks until the thread has ended on this path, unlike quit, so the test polls
        // for it before reading the results.
        Assert.True(SpinWait.SpinUntil(() => !WorkerAlive(worker), Bound));
        Assert.Equal(["running", "queued"], ran);
        Assert.Empty(fx.Log.Entries);
        // The thread has ended, so the action is refused and the count stays at 2.
        worker.AsyncRun(() => ran.Enqueue("too late"));
        Assert.Equal(2, ran.Count);
    }

    [Fact]
    public void Work_queued_after_stop_is_refused_with_a_warning()
    {
        using var fx = new RuntimeFixture();
        var (worker, _) = Hosts();
        // Blocks until the thread has ended, so the next line can check it without polling.
        worker.WaitThreadStop();
        Assert.False(WorkerAlive(worker));
        bool ran = false;
        worker.AsyncRun(() => ran = true);
        Assert.False(ran);
        // The caller gets no exception; one warning in the log is the only sign that the action
        // was refused.
        Assert.Single(fx.Log.Messages(LogLevel.Warning));
    }

    static bool WorkerAlive(AsyncThreadTask worker) => worker.IsWorkerAlive;
}
