/// <summary>Owns jobs by id, hosts their drivers and recycles them when they complete or are stopped.</summary>
public class JobManager : ComponentSingleton<JobManager>
{
    /// <summary>
    /// A job leaves this map before it is recycled, and Job.Make never hands a reused job its old
    /// id, so a stale id held by a caller finds nothing here.
    /// </summary>
    readonly Dictionary<uint, Job> m_OwnedAllJobs = [];

    Action<Job>? m_jobAdded;
    Action<Job>? m_jobRemoved;
    Action? m_allJobsKilled;
    Action? m_allJobsResumed;
    Action? m_allJobsPaused;
    Action? m_allJobsCleared;

    public bool HasJob(uint id) => m_OwnedAllJobs.ContainsKey(id);

    /// <summary>
    /// An unknown id answers false. Pausing leaves running set, so a paused job that was started
    /// reports true here and in IsPaused.
    /// </summary>
    public bool IsRunning(uint id) => m_OwnedAllJobs.TryGetValue(id, out var j) && j.running;

    public bool IsPaused(uint id) => m_OwnedAllJobs.TryGetValue(id, out var j) && j.paused;

    public void AddJob(Job? job)
    {
        // Make counts ids up from 1, so id 0 marks a job that did not come from it. Refusing a
        // known id also keeps the completion handler from being subscribed twice.
        if (job is null || job.id == 0 || m_OwnedAllJobs.ContainsKey(job.id)) return;
        m_OwnedAllJobs.Add(job.id, job);
        job.NotifyOnJobComplete(HandlejobComplete);
        m_jobAdded?.Invoke(job);
    }

    public void AddJob(IEnumerable<Job?> jobs)
    {
        foreach (var j in jobs) AddJob(j);
    }

    public void AddJob(params Job?[] jobs) => AddJob((IEnumerable<Job?>)jobs);

    public void RemoveJob(Job? job)
    {
        if (job is not null) RemoveJob(job.id);
    }

    public void RemoveJob(uint id)
    {
        // The entry goes first, so a removal subscriber that calls RemoveJob again with this id
        // finds nothing to do.
        if (!m_OwnedAllJobs.Remove(id, out var job)) return;
        // Subscribers run before recycling and still see the job's routine and flags.
        m_jobRemoved?.Invoke(job);
        // EndDriver needs the driver handle that Recycle clears, so it has to come first.
        job.EndDriver();
        Job.Recycle(job);
    }

    public void StartJob(uint id)
    {
        if (m_OwnedAllJobs.TryGetValue(id, out var j)) j.Start();
    }

    public void ResumeJob(uint id)
    {
        if (m_OwnedAllJobs.TryGetValue(id, out var j)) j.Resume();
    }

    public void PauseJob(uint id)
    {
        if (m_OwnedAllJobs.TryGetValue(id, out var j)) j.Pause();
    }

    public void StopJob(uint id)
    {
        // Stopping raises neither the removal nor the completion notification, unlike RemoveJob,
        // which raises the former.
        if (!m_OwnedAllJobs.Remove(id, out var job)) return;
        Kill(job);
    }

    static void Kill(Job job)
    {
        job.Stop();
        job.EndDriver();
        Job.Recycle(job);
    }

    public void StartAll()
    {
        foreach (var j in m_OwnedAllJobs.Values.ToArray()) j.Start();
    }

    public void ResumeAll()
    {
        foreach (var j in m_OwnedAllJobs.Values.ToArray()) j.Resume();
        m_allJobsResumed?.Invoke();
    }

    public void PauseAll()
    {
        // Pause calls subscribers at once, and they may add or remove jobs; walking a copy keeps
        // that from breaking the enumeration.
        foreach (var j in m_OwnedAllJobs.Values.ToArray()) j.Pause();
        m_allJobsPaused?.Invoke();
    }

    public void StopAll()
    {
        var jobs = m_OwnedAllJobs.Values.ToArray();
        // The map is emptied before the jobs are killed, so the subscribers told below find no job
        // from before the call.
        m_OwnedAllJobs.Clear();
        foreach (var j in jobs) Kill(j);
        m_allJobsKilled?.Invoke();
    }

    public void HandlejobComplete(Job? job)
    {
        if (job is null) return;
        job.RemoveNotifyOnJobComplete(HandlejobComplete);
        // Recycling keeps the id, so the entry is found even when an earlier subscriber has
        // already recycled the job. The reference check spares a different job stored under the
        // same id.
        if (m_OwnedAllJobs.TryGetValue(job.id, out var owned) && ReferenceEquals(owned, job)) m_OwnedAllJobs.Remove(job.id);
        // This runs inside the job's own completion notification, so Recycle delays the return to
        // the pool until the remaining subscribers have been called.
        Job.Recycle(job);
    }

    public JobManager NotifyOnJobAdded(Action<Job> e) { m_jobAdded += e; return this; }
    public JobManager NotifyOnJobRemoved(Action<Job> e) { m_jobRemoved += e; return this; }
    public JobManager NotifyOnAllJobsKilled(Action e) { m_allJobsKilled += e; return this; }
    public JobManager NotifyOnAllJobsResumed(Action e) { m_allJobsResumed += e; return this; }
    public JobManager NotifyOnAllJobsPaused(Action e) { m_allJobsPaused += e; return this; }
    public JobManager NotifyOnAllJobsCleared(Action e) { m_allJobsCleared += e; return this; }
    public JobManager RemoveNotifyOnJobAdded(Action<Job> e) { m_jobAdded -= e; return this; }
    public JobManager RemoveNotifyOnJobRemoved(Action<Job> e) { m_jobRemoved -= e; return this; }
    public JobManager RemoveNotifyOnAllJobsKilled(Action e) { m_allJobsKilled -= e; return this; }
    public JobManager RemoveNotifyOnAllJobsResumed(Action e) { m_allJobsResumed -= e; return this; }
    public JobManager RemoveNotifyOnAllJobsPaused(Action e) { m_allJobsPaused -= e; return this; }
    public JobManager RemoveNotifyOnAllJobsCleared(Action e) { m_allJobsCleared -= e; return this; }
}
