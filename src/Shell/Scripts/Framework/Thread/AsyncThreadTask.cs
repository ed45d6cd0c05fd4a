namespace Veltrano;

/// <summary>The single worker thread: queued actions run one at a time, in order.</summary>
public class AsyncThreadTask : Behaviour
{
    readonly Queue<Action> m_QueueTasks = new();
    AutoResetEvent? m_WaitHandle = new(false);
    Thread? m_TaskThread;
    volatile bool m_IsThreadStop;
    volatile bool m_IsThreadAbort;

    public AsyncThreadTask()
    {
        m_TaskThread = new Thread(WorkProc);
        m_TaskThread.Start();
    }

    public void AsyncRun(Action task)
    {
        lock (m_QueueTasks) m_QueueTasks.Enqueue(task);
        m_WaitHandle?.Set();
    }

    public void Stop()
    {
        m_IsThreadStop = true;
        var handle = m_WaitHandle;
        m_WaitHandle = null;
        handle?.Set();
    }

    void WorkProc()
    {
        while (!m_IsThreadAbort && !m_IsThreadStop)
        {
            var handle = m_WaitHandle;
            if (handle is null) return;
            handle.WaitOne();
            while (!m_IsThreadStop && !m_IsThreadAbort)
            {
                Action? next = null;
                lock (m_QueueTasks) if (m_QueueTasks.Count > 0) next = m_QueueTasks.Dequeue();
                if (next is null) break;
                try { next(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    protected override void OnApplicationQuit()
    {
        m_IsThreadAbort = true;
        lock (m_QueueTasks) m_QueueTasks.Clear();
        Stop();
        m_TaskThread = null;
    }

    protected override void OnDestroy()
    {
        m_IsThreadAbort = true;
        Stop();
    }
}
