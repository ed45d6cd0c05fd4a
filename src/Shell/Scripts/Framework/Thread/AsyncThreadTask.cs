namespace Veltrano;

/// <summary>
/// The one worker thread: runs queued actions one at a time, in the order they were queued.
/// The thread starts when the component is constructed, before it wakes.
/// </summary>
[QuitOrder(QuitOrderLast)]
public class AsyncThreadTask : Behaviour
{
    // Quit handlers of other components (the Lua game's) may still queue work, so this one runs last.
    public const int QuitOrderLast = 1000;
    public const string QuitLogLine = "游戏结束，关闭 Async 线程";
    const string RefusedLogLine = "AsyncThreadTask: the worker has stopped; the action is ignored.";
    const string DroppedLogFormat = "AsyncThreadTask: the worker did not finish its queue within {0} s at quit; {1} queued action(s) dropped.";

    /// <summary>How long quit waits for the running action and the queue.</summary>
    static readonly TimeSpan DefaultQuitDrainCap = TimeSpan.FromSeconds(2);
    public static TimeSpan QuitDrainCap { get; set; } = DefaultQuitDrainCap;

    internal static void Reset() => QuitDrainCap = DefaultQuitDrainCap;

    AutoResetEvent? m_WaitHandle;
    System.Threading.Thread? m_TaskThread;
    readonly System.Threading.Thread m_Worker;
    readonly Queue<Action> m_QueueTasks = new();
    readonly object m_HandleLock = new();
    volatile bool m_IsThreadStop;
    volatile bool m_IsThreadAbort;
    volatile bool m_IsDraining;
    bool m_Accepting = true;
    bool m_ShutDown;

    public AsyncThreadTask()
    {
        m_WaitHandle = new AutoResetEvent(false);
        // Background, so a long action never keeps the process alive after the window closes.
        m_TaskThread = m_Worker = new System.Threading.Thread(WorkProc) { IsBackground = true };
        WorkerThreadId = m_Worker.ManagedThreadId;
        m_Worker.Start();
    }

    /// <summary>The worker thread's managed id, for callers that check where they run.</summary>
    public int WorkerThreadId { get; }

    internal bool IsWorkerAlive => m_Worker.IsAlive;

    public void AsyncRun(Action task)
    {
        if (task is null) return;
        lock (m_QueueTasks)
        {
            if (!m_Accepting)
            {
                Debug.LogWarning(RefusedLogLine);
                return;
            }
            m_QueueTasks.Enqueue(task);
        }
        Signal();
    }

    /// <summary>Stops the worker at its next wake; what is still queued does not run.</summary>
    public void Stop()
    {
        lock (m_QueueTasks) m_Accepting = false;
        m_IsThreadStop = true;
        Signal();
    }

    /// <summary>Stops the worker and blocks until its thread has ended.</summary>
    public void WaitThreadStop()
    {
        Stop();
        // From a worker action the thread ends once that action returns; joining would never return.
        if (Environment.CurrentManagedThreadId != WorkerThreadId) m_TaskThread?.Join();
    }

    void Signal()
    {
        lock (m_HandleLock) m_WaitHandle?.Set();
    }

    void WorkProc()
    {
        try
        {
            while (!m_IsThreadAbort && !m_IsThreadStop)
            {
                m_WaitHandle!.WaitOne();
                if (m_IsThreadStop || m_IsThreadAbort) break;
                if (RunQueued()) break;
            }
        }
        finally
        {
            // The event goes only once nobody can wait on it any more.
            lock (m_HandleLock)
            {
                m_WaitHandle?.Dispose();
                m_WaitHandle = null;
            }
        }
    }

    /// <summary>Runs queued actions until the queue is empty; true when the worker is to end.</summary>
    bool RunQueued()
    {
        while (!m_IsThreadAbort)
        {
            // Read before the emptiness test: once draining is seen, nothing more can be queued.
            bool draining = m_IsDraining;
            Action task;
            lock (m_QueueTasks)
            {
                if (m_QueueTasks.Count == 0) return draining;
                task = m_QueueTasks.Dequeue();
            }
            try { task(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return true;
    }

    protected override void OnApplicationQuit() => ShutDown();

    /// <summary>
    /// A destruction that is not the quit (the quit has shut the worker down already): nothing is
    /// logged and the main thread does not wait; the worker runs what is queued and then ends.
    /// </summary>
    protected override void OnDestroy()
    {
        if (m_ShutDown) return;
        m_ShutDown = true;
        BeginDrain();
        m_TaskThread = null;
    }

    // Refuses new work and has the worker end once its queue is empty.
    void BeginDrain()
    {
        lock (m_QueueTasks) m_Accepting = false;
        m_IsDraining = true;
        Signal();
    }

    /// <summary>
    /// Stops taking work, lets the running action finish and runs what is still queued, within
    /// <see cref="QuitDrainCap"/>; only what is left when the cap runs out is dropped.
    /// </summary>
    void ShutDown()
    {
        if (m_ShutDown) return;
        m_ShutDown = true;
        Debug.Log(QuitLogLine);
        BeginDrain();
        var thread = m_TaskThread;
        m_TaskThread = null;
        if (thread is null || thread.Join(QuitDrainCap)) return;
        m_IsThreadAbort = true;
        int dropped;
        lock (m_QueueTasks)
        {
            dropped = m_QueueTasks.Count;
            m_QueueTasks.Clear();
        }
        Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, DroppedLogFormat, QuitDrainCap.TotalSeconds, dropped));
    }
}
