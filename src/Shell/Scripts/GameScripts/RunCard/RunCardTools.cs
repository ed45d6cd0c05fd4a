/// <summary>
/// The line queue of the robot runs: Lua queues lines on the main thread, and one loop per run on the
/// worker thread writes them to the run's file. The queue is also the lock; every change of the run's
/// state happens under it and wakes the loop, so the loop waits instead of polling.
/// </summary>
public static partial class RunCardTools
{
    const string NoWorkerLog = "RunCardTools: no worker thread (GameStart.m_AsyncThreadTask); queued lines are written when the run ends.";
    // Every change is signalled; the bounded wait is only a safety net.
    static readonly TimeSpan s_SafetyWake = TimeSpan.FromSeconds(1);

    static readonly List<string> contextList = new();
    // Writers whose run has not ended; a loop leaves as soon as its own writer is no longer here.
    static readonly HashSet<StreamWriter> s_Running = new(ReferenceEqualityComparer.Instance);
    static bool s_StartFlag;

    /// <summary>True while a run is active; Lua may clear it to stop the loop (the file stays open until the run ends).</summary>
    public static bool startFlag
    {
        get { lock (contextList) return s_StartFlag; }
        set
        {
            lock (contextList)
            {
                s_StartFlag = value;
                Monitor.PulseAll(contextList);
            }
        }
    }

    /// <summary>Lines waiting for the loop.</summary>
    internal static int QueuedCount
    {
        get { lock (contextList) return contextList.Count; }
    }

    internal static void Reset()
    {
        lock (contextList)
        {
            contextList.Clear();
            s_Running.Clear();
            s_StartFlag = false;
            Monitor.PulseAll(contextList);
        }
    }

    /// <summary>Empties the queue and starts the run's loop on the worker thread.</summary>
    public static void StartThread(StreamWriter writer)
    {
        if (writer is null) return;
        lock (contextList)
        {
            contextList.Clear();
            s_Running.Add(writer);
        }
        var worker = GameStart.m_AsyncThreadTask;
        if (!worker.IsAlive())
        {
            Debug.LogError(NoWorkerLog);
            return;
        }
        worker!.AsyncRun(() => WriteLoop(writer));
    }

    // Worker thread: writes only while holding the lock and while its run is on.
    static void WriteLoop(StreamWriter writer)
    {
        lock (contextList)
        {
            while (s_StartFlag && s_Running.Contains(writer))
            {
                WriteQueued(writer);
                Monitor.Wait(contextList, s_SafetyWake);
            }
        }
    }

    // Under the lock. A line that failed to write stays queued, the ones before it do not.
    static void WriteQueued(StreamWriter writer)
    {
        int written = 0;
        try
        {
            for (; written < contextList.Count; written++) writer.WriteLine(contextList[written]);
        }
        finally
        {
            contextList.RemoveRange(0, written);
        }
    }

    /// <summary>
    /// Ends the run of this writer: the loop stops, what is still queued is written, and the file is
    /// flushed and closed, all under the lock, so no pass can be writing while the file closes.
    /// </summary>
    internal static void EndRun(StreamWriter writer)
    {
        lock (contextList)
        {
            s_StartFlag = false;
            s_Running.Remove(writer);
            Monitor.PulseAll(contextList);
            try
            {
                WriteQueued(writer);
                writer.Flush();
            }
            finally
            {
                writer.Dispose();
            }
        }
    }
}
