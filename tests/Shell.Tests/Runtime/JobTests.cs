/*
 * Drives jobs, their manager and job queues frame by frame and checks order, timing and reuse. A
 * test opens a RuntimeFixture before it touches JobManager, makes jobs with Job.Make, hands them
 * to the manager or a queue, and calls Player.Step to let the routines move. Timeline stamps
 * events with the frame number, so a string such as "2:step" pins both what happened and when.
 * Pooling is seen from outside: once a job has ended, Job.Make(null) must return that same object,
 * and a second call must return another one.
 */
using System.Collections;

namespace Shell.Tests.Runtime;

public class JobTests
{
    /// <summary>
    /// The routine and the notifications write to one list, so their relative order can be compared
    /// as well as their frames.
    /// </summary>
    sealed class Timeline
    {
        public readonly List<string> Events = [];
        public int Steps;
        public void Note(string what) => Events.Add($"{Time.frameCount}:{what}");

        /// <summary>
        /// Steps goes up before the yield, so n yields give n steps, and the routine ends only when
        /// it is resumed after the last one. With 2 it steps in frames 1 and 2 and ends in frame 3.
        /// </summary>
        public IEnumerator Routine(int yields)
        {
            for (int i = 0; i < yields; i++)
            {
                Steps++;
                Note("step");
                yield return null;
            }
        }

        /// <summary>
        /// The Notify methods return the job, which lets a test wrap Job.Make in this call and keep
        /// the result.
        /// </summary>
        public Job Watch(Job job) => job
            .NotifyOnJobStarted(_ => Note("started"))
            .NotifyOnJobPaused(_ => Note("paused"))
            .NotifyOnJobResumed(_ => Note("resumed"))
            .NotifyOnJobComplete(_ => Note("complete"));
    }

    /// <summary>
    /// With 0 yields the routine ends the first time it is advanced, so started and complete fall
    /// in the same frame and no step is noted.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "1:started", "1:step", "2:step", "3:complete" })]
    [InlineData(0, new[] { "1:started", "1:complete" })]
    public void An_owned_job_starts_a_frame_later_completes_with_its_routine_and_is_pooled(int yields, string[] expected)
    {
        using var fx = new RuntimeFixture();
        var t = new Timeline();
        var manager = JobManager.Instance!;
        var job = t.Watch(Job.Make(t.Routine(yields)));
        // Read before the run, because the object is reused after completion and then carries
        // another id.
        var id = job.id;
        manager.AddJob(job);
        manager.StartJob(id);
        // Five frames go past completion in frame 3, so a repeated step or second completion would
        // show up as an extra event.
        fx.Player.Step(5, 1f / 60f);
        Assert.Equal(expected, t.Events);
        Assert.False(manager.HasJob(id));

        // A null routine is enough to draw from the pool. The object is the old one but its id is
        // larger, so an old id does not match the reused job.
        var again = Job.Make(null);
        Assert.Same(job, again);
        Assert.True(again.id > id);
    }

    [Fact]
    public void StopJob_ends_the_job_at_once_without_any_notification_and_pools_it_once()
    {
        using var fx = new RuntimeFixture();
        var t = new Timeline();
        var manager = JobManager.Instance!;
        // Expected to stay 0: StopJob takes the job out of the manager without telling the removal
        // subscribers, unlike RemoveJob.
        int removed = 0;
        manager.NotifyOnJobRemoved(_ => removed++);
        var job = t.Watch(Job.Make(t.Routine(100)));
        manager.AddJob(job);
        job.Start();
        fx.Player.Step(3, 1f / 60f);
        // Taken just before the stop; three more frames must leave the count as it is, which shows
        // that the routine is no longer advanced.
        int steps = t.Steps;
        manager.StopJob(job.id);
        Assert.False(manager.HasJob(job.id));
        fx.Player.Step(3, 1f / 60f);
        Assert.Equal(steps, t.Steps);
        Assert.DoesNotContain(t.Events, e => e.EndsWith("complete"));
        Assert.Equal(0, removed);

        // Two draws are needed. The first shows that the job went back to the pool, the second
        // that it was stored once: a double store would hand the same object to both callers.
        var a = Job.Make(null);
        var b = Job.Make(null);
        Assert.Same(job, a);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void RemoveJob_tells_the_manager_subscribers_only_and_Job_Stop_completes_at_the_next_step()
    {
        using var fx = new RuntimeFixture();
        var t = new Timeline();
        var manager = JobManager.Instance!;
        var removed = new List<uint>();
        manager.NotifyOnJobRemoved(j => removed.Add(j.id));
        var first = t.Watch(Job.Make(t.Routine(100)));
        manager.AddJob(first);
        first.Start();
        fx.Player.Step();
        var firstId = first.id;
        manager.RemoveJob(first);
        Assert.Equal([firstId], removed);

        // Drops what the first job noted, so the list below holds only the second job's events,
        // which start in frame 2.
        t.Events.Clear();
        var second = t.Watch(Job.Make(t.Routine(100)));
        manager.AddJob(second);
        second.Start();
        fx.Player.Step();
        // Unlike StopJob on the manager, Stop on the job itself lets completion be notified, but
        // in the next frame. The routine is not advanced again, hence "3:complete" with no
        // "3:step" before it.
        second.Stop();
        fx.Player.Step();
        Assert.Equal(["2:started", "2:step", "3:complete"], t.Events);
        Assert.False(manager.HasJob(second.id));
    }

    [Fact]
    public void A_paused_job_holds_its_routine_and_resumes_where_it_was_in_the_next_frame()
    {
        using var fx = new RuntimeFixture();
        var t = new Timeline();
        var manager = JobManager.Instance!;
        var job = t.Watch(Job.Make(t.Routine(10)));
        manager.AddJob(job);
        job.Start();
        fx.Player.Step(2, 1f / 60f);
        // Pause and resume notify inside the call, not in a later frame. Two frames have run, so
        // "paused" carries 2; four idle frames later "resumed" carries 6, and the routine moves
        // again only in frame 7.
        manager.PauseJob(job.id);
        Assert.True(manager.IsPaused(job.id));
        fx.Player.Step(4, 1f / 60f);
        manager.ResumeJob(job.id);
        fx.Player.Step();
        Assert.Equal(["1:started", "1:step", "2:step", "2:paused", "6:resumed", "7:step"], t.Events);
        Assert.True(manager.IsRunning(job.id));
    }

    [Fact]
    public void Completion_subscribers_are_a_snapshot_and_run_around_the_managers_recycling()
    {
        using var fx = new RuntimeFixture();
        var manager = JobManager.Instance!;
        var seen = new List<string>();
        // A recycled job has lost its routine, so a null routine tells this subscriber that the
        // manager has already dealt with the job.
        Action<Job> late = j => seen.Add("late " + (j.routine is null ? "recycled" : "live"));
        var job = Job.Make(Wait());
        // It removes the late subscriber while the notification is under way. That one is still
        // called, so changes to the list count only from the next notification on.
        job.NotifyOnJobComplete(j => { seen.Add("early " + (j.running ? "?" : manager.HasJob(j.id) ? "owned" : "gone")); j.RemoveNotifyOnJobComplete(late); });
        manager.AddJob(job);
        // Added a second time on purpose: the expected list still has one early and one late
        // entry.
        manager.AddJob(job);
        // Position relative to AddJob decides what a subscriber sees: one added before finds the
        // job still owned, one added after finds it recycled.
        job.NotifyOnJobComplete(late);
        job.Start();
        fx.Player.Step(3, 1f / 60f);
        Assert.Equal(["early owned", "late recycled"], seen);

        static IEnumerator Wait() { yield return null; }
    }

    /// <summary>
    /// The moment at which the stop or remove is issued: inside the completion notification, before
    /// the routine has ended, or after the job has completed.
    /// </summary>
    public enum Where { FromSubscriber, OutsideWhileRunning, OutsideAfterCompletion }

    [Theory]
    [InlineData(true, "stop", Where.FromSubscriber)]
    [InlineData(true, "remove", Where.FromSubscriber)]
    [InlineData(false, "stop", Where.FromSubscriber)]
    [InlineData(false, "remove", Where.FromSubscriber)]
    [InlineData(true, "stop", Where.OutsideWhileRunning)]
    [InlineData(true, "remove", Where.OutsideWhileRunning)]
    [InlineData(false, "stop", Where.OutsideWhileRunning)]
    [InlineData(false, "remove", Where.OutsideWhileRunning)]
    [InlineData(true, "stop", Where.OutsideAfterCompletion)]
    [InlineData(true, "remove", Where.OutsideAfterCompletion)]
    [InlineData(false, "stop", Where.OutsideAfterCompletion)]
    [InlineData(false, "remove", Where.OutsideAfterCompletion)]
    public void A_stopped_or_removed_job_goes_back_to_the_pool_once_in_any_order(bool subscribedBeforeAdd, string op, Where where)
    {
        using var fx = new RuntimeFixture();
        var manager = JobManager.Instance!;
        // 100 yields outlast the three frames stepped below, so the job is still running when Act
        // is called. With 1 yield it completes in frame 2, inside those frames.
        var job = Job.Make(Steps(where == Where.OutsideWhileRunning ? 100 : 1));
        var id = job.id;
        // Goes by id, not by object, so after completion the call names a job the manager has
        // already let go. It must then leave the pool unchanged.
        void Act() { if (op == "stop") manager.StopJob(id); else manager.RemoveJob(id); }
        Action<Job> subscriber = _ => { if (where == Where.FromSubscriber) Act(); };

        if (subscribedBeforeAdd) job.NotifyOnJobComplete(subscriber);
        manager.AddJob(job);
        if (!subscribedBeforeAdd) job.NotifyOnJobComplete(subscriber);
        job.Start();
        fx.Player.Step(3, 1f / 60f);
        if (where != Where.FromSubscriber) Act();
        // Gives a recycling put off to a later frame the time to happen before the pool is
        // examined.
        fx.Player.Step(3, 1f / 60f);

        Assert.False(manager.HasJob(id));
        var a = Job.Make(null);
        var b = Job.Make(null);
        Assert.NotSame(a, b);
        Assert.Same(job, a);

        static IEnumerator Steps(int n) { for (int i = 0; i < n; i++) yield return null; }
    }

    [Fact]
    public void A_job_made_by_a_subscriber_that_removed_its_job_is_not_recycled_by_the_rest_of_the_notification()
    {
        using var fx = new RuntimeFixture();
        var manager = JobManager.Instance!;
        Job? next = null;
        // With no routine the job has nothing to step through, and its completion subscriber runs
        // within the two frames below.
        var job = Job.Make(null);
        job.NotifyOnJobComplete(j =>
        {
            // The job is released while its own notification is still running, and a new one is
            // requested at once. The new one must be a different object, or the rest of the
            // notification would act on a job now in use.
            manager.RemoveJob(j);
            next = Job.Make(Forever());
            manager.AddJob(next);
        });
        manager.AddJob(job);
        job.Start();
        fx.Player.Step(2, 1f / 60f);

        Assert.NotNull(next);
        Assert.NotSame(job, next);
        Assert.True(manager.HasJob(next!.id));
        // Recycling clears the routine, so a routine still in place shows that the new job was
        // left alone. The next line checks that it is not waiting in the pool either.
        Assert.NotNull(next.routine);
        Assert.NotSame(next, Job.Make(null));

        static IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void StartAll_starts_only_the_jobs_not_yet_running()
    {
        using var fx = new RuntimeFixture();
        var t = new Timeline();
        var manager = JobManager.Instance!;
        int added = 0;
        manager.NotifyOnJobAdded(_ => added++);
        var running = t.Watch(Job.Make(t.Routine(10)));
        var idle = Job.Make(t.Routine(10)).NotifyOnJobStarted(_ => t.Note("idle started"));
        manager.AddJob([running, idle]);
        running.Start();
        fx.Player.Step();
        manager.StartAll();
        fx.Player.Step();
        Assert.Equal(2, added);
        // The leading colon keeps the idle job out: "1:started" ends with ":started", while
        // "2:idle started" does not. A single match means that StartAll did not start the running
        // job again.
        Assert.Single(t.Events, e => e.EndsWith(":started"));
        Assert.Equal(["2:idle started"], t.Events.Where(e => e.Contains("idle")));
    }

    [Fact]
    public void A_queue_runs_its_jobs_one_after_another_once()
    {
        using var fx = new RuntimeFixture();
        var t = new Timeline();
        var queue = new JobQueue();
        var log = new List<string>();
        queue.NotifyOnQueueStarted(() => log.Add("queue started"))
             .NotifyOnJobProcessed(j => log.Add("processed"))
             .NotifyOnQueueComplete(() => log.Add("queue complete"));
        queue.Enqueue(Job.Make(t.Routine(1)), Job.Make(t.Routine(1)), Job.Make(t.Routine(1)));
        queue.Start();
        // Twelve frames are more than three one-step jobs need, so the log would also show a job
        // processed twice.
        fx.Player.Step(12, 1f / 60f);
        Assert.Equal(["queue started", "processed", "processed", "processed", "queue complete"], log);
        Assert.Equal(3, t.Steps);
        Assert.False(queue.running);

        // The queue has completed, and starting it again runs nothing: the step count stays at 3
        // through four more frames. Kill must then leave started false.
        queue.Enqueue(Job.Make(t.Routine(1)));
        queue.Start();
        fx.Player.Step(4, 1f / 60f);
        Assert.Equal(3, t.Steps);
        queue.Kill();
        Assert.False(queue.started);
    }
}
