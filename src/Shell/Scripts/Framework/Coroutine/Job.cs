using System.Collections;
using Base.Pool;

/// <summary>
/// A pooled handle on a per-frame routine, driven on the <see cref="JobManager"/> object. Every
/// <see cref="Make"/> gives a new id, also for a job taken back from the pool; hold ids, not jobs.
/// </summary>
public class Job
{
    static uint s_AutoAddId;
    static readonly ObjectPool<Job> s_JobPools = new(16);

    internal static void Reset()
    {
        s_AutoAddId = 0;
        s_JobPools.Clear();
    }

    public uint id;
    public bool running { get; private set; }
    public bool paused { get; private set; }
    public IEnumerator? routine { get; private set; }

    Action<Job>? jobStarted;
    Action<Job>? jobPaused;
    Action<Job>? jobResumed;
    Action<Job>? jobComplete;

    internal Coroutine? m_Driver;
    // Bumped by every start and recycle, so a driver left behind on a reused job takes no step on it.
    int m_Generation;
    // Set from recycling until the next Make: a job goes back to the pool once per use, whoever recycles it.
    bool m_Recycled;
    // A job recycled by its own subscribers reaches the pool only when their notification is over, so
    // the rest of that notification (the manager's handler included) never meets it again as a new job.
    int m_Notifying;
    bool m_StorePending;

    public static Job Make(IEnumerator? routine)
    {
        var job = s_JobPools.New();
        job.m_Recycled = false;
        job.id = ++s_AutoAddId;
        job.routine = routine;
        return job;
    }

    public static void Recycle(Job? job)
    {
        if (job is null || job.m_Recycled) return;
        job.m_Recycled = true;
        job.routine = null;
        job.running = false;
        job.paused = false;
        job.jobStarted = job.jobPaused = job.jobResumed = job.jobComplete = null;
        job.m_Driver = null;
        job.m_Generation++;
        if (job.m_Notifying > 0) job.m_StorePending = true;
        else s_JobPools.Store(job);
    }

    void Notify(Action<Job>? subscribers)
    {
        if (subscribers is null) return;
        m_Notifying++;
        try { subscribers(this); }
        finally
        {
            if (--m_Notifying == 0 && m_StorePending)
            {
                m_StorePending = false;
                s_JobPools.Store(this);
            }
        }
    }

    public Job Start()
    {
        if (running) return this;
        var host = JobManager.Instance;
        if (!host.IsAlive())
        {
            Debug.LogWarning("Job " + id + " was not started: there is no JobManager.");
            return this;
        }
        running = true;
        m_Driver = host!.StartCoroutine(Drive(++m_Generation));
        return this;
    }

    public Job Pause()
    {
        paused = true;
        Notify(jobPaused);
        return this;
    }

    public Job Resume()
    {
        paused = false;
        Notify(jobResumed);
        return this;
    }

    /// <summary>The driver ends at its next step and notifies completion.</summary>
    public void Stop()
    {
        routine = null;
        running = false;
        paused = false;
    }

    /// <summary>Ends the driver with no further step and no notification.</summary>
    internal void EndDriver()
    {
        var driver = m_Driver;
        m_Driver = null;
        if (driver is null) return;
        var host = JobManager.Instance;
        if (host.IsAlive()) host!.StopCoroutine(driver);
    }

    // Notifications stay out of finally blocks: ending the driver disposes it, and must notify nothing.
    IEnumerator Drive(int generation)
    {
        yield return null;
        if (generation != m_Generation) yield break;
        Notify(jobStarted);
        while (generation == m_Generation && running)
        {
            if (paused)
            {
                yield return null;
                continue;
            }
            var r = routine;
            if (r is not null && r.MoveNext()) yield return r.Current;
            else if (generation == m_Generation) running = false;
        }
        if (generation != m_Generation) yield break;
        m_Driver = null;
        Notify(jobComplete);
    }

    public Job NotifyOnJobStarted(Action<Job> e) { jobStarted += e; return this; }
    public Job NotifyOnJobPaused(Action<Job> e) { jobPaused += e; return this; }
    public Job NotifyOnJobResumed(Action<Job> e) { jobResumed += e; return this; }
    public Job NotifyOnJobComplete(Action<Job> e) { jobComplete += e; return this; }
    public Job RemoveNotifyOnJobStarted(Action<Job> e) { jobStarted -= e; return this; }
    public Job RemoveNotifyOnJobPaused(Action<Job> e) { jobPaused -= e; return this; }
    public Job RemoveNotifyOnJobResumed(Action<Job> e) { jobResumed -= e; return this; }
    public Job RemoveNotifyOnJobComplete(Action<Job> e) { jobComplete -= e; return this; }
}
