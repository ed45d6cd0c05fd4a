/// <summary>Runs jobs one after another; only the head of the queue ever runs.</summary>
public class JobQueue
{
    /// <summary>
    /// The head stays queued while it runs and is taken out on completion, which lets
    /// HandleJobComplete recognise it by Peek.
    /// </summary>
    readonly Queue<Job> m_jobQueue = new();

    /// <summary>
    /// A paused queue has running false while started stays true.
    /// </summary>
    public bool running { get; private set; }
    public bool started { get; private set; }

    Action? queueStarted;
    Action? queueComplete;
    Action<Job>? jobProcessed;

    public JobQueue Enqueue(Job? job)
    {
        if (job is null) return this;
        job.NotifyOnJobComplete(HandleJobComplete);
        m_jobQueue.Enqueue(job);
        return this;
    }

    public JobQueue Enqueue(IEnumerable<Job?> jobs)
    {
        foreach (var j in jobs) Enqueue(j);
        return this;
    }

    public JobQueue Enqueue(params Job?[] jobs) => Enqueue((IEnumerable<Job?>)jobs);

    public JobQueue Start()
    {
        if (started) return this;
        // Subscribers are told before the count is read, so one that enqueues the first job here
        // still gets it started.
        queueStarted?.Invoke();
        if (m_jobQueue.Count > 0) m_jobQueue.Peek().Start();
        running = true;
        started = true;
        return this;
    }

    public JobQueue Pause()
    {
        // Before Start, running is false, so a pause then does nothing and never reaches the head
        // job.
        if (!running || m_jobQueue.Count == 0) return this;
        m_jobQueue.Peek().Pause();
        running = false;
        return this;
    }

    public JobQueue Resume()
    {
        if (running || m_jobQueue.Count == 0) return this;
        m_jobQueue.Peek().Resume();
        running = true;
        return this;
    }

    /// <summary>Ends the head job without notification; the next job is not started.</summary>
    public JobQueue Stop()
    {
        if (!running || m_jobQueue.Count == 0) return this;
        Discard(m_jobQueue.Dequeue());
        return this;
    }

    public JobQueue Kill()
    {
        if (m_jobQueue.Count == 0) return this;
        while (m_jobQueue.Count > 0) Discard(m_jobQueue.Dequeue());
        // Clearing both flags lets Start work again once new jobs are enqueued.
        running = false;
        started = false;
        return this;
    }

    void Discard(Job job)
    {
        // Unsubscribing comes first so a discarded job can no longer advance this queue. EndDriver
        // precedes Recycle because Recycle clears the driver handle.
        job.RemoveNotifyOnJobComplete(HandleJobComplete);
        job.Stop();
        job.EndDriver();
        Job.Recycle(job);
    }

    void HandleJobComplete(Job job)
    {
        // Completion of any job but the current head is ignored and does not move the queue on.
        if (m_jobQueue.Count == 0 || !ReferenceEquals(m_jobQueue.Peek(), job)) return;
        // The finished job is out before jobProcessed runs, so subscribers already see the next
        // job as head.
        m_jobQueue.Dequeue();
        job.RemoveNotifyOnJobComplete(HandleJobComplete);
        jobProcessed?.Invoke(job);
        // The flag is read after jobProcessed because a subscriber may have called Kill with jobs
        // still waiting, and then nothing more may start.
        if (!running) return;
        // With jobs A and B, A's completion leaves a count of 1 and starts B; B's leaves 0 and
        // completes the queue. The running flag is still true while queueComplete subscribers run.
        if (m_jobQueue.Count == 0)
        {
            queueComplete?.Invoke();
            running = false;
        }
        else
        {
            m_jobQueue.Peek().Start();
        }
    }

    public JobQueue NotifyOnQueueStarted(Action e) { queueStarted += e; return this; }
    public JobQueue NotifyOnQueueComplete(Action e) { queueComplete += e; return this; }
    public JobQueue NotifyOnJobProcessed(Action<Job> e) { jobProcessed += e; return this; }
    public JobQueue RemoveNotifyOnQueueStarted(Action e) { queueStarted -= e; return this; }
    public JobQueue RemoveNotifyOnQueueComplete(Action e) { queueComplete -= e; return this; }
    public JobQueue RemoveNotifyOnJobProcessed(Action<Job> e) { jobProcessed -= e; return this; }
}
