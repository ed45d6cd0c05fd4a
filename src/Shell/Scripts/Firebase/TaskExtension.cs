using Veltrano;

/// <summary>Runs a service task's continuation on the main thread, in a later frame, through the main-thread queue.</summary>
public static class TaskExtension
{
    public static void ContinueWithOnMainThread(this Task task, Action<Task> continuation) =>
        task.ContinueWith(t => Post(() => continuation(t)), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    public static void ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation) =>
        task.ContinueWith(t => Post(() => continuation(t)), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    /// <summary>Runs an action on the main thread in a later frame, guarded; from any thread.</summary>
    internal static void Post(Action action)
    {
        var queue = GameStart.m_MainThreadTask;
        if (!queue.IsAlive())
        {
            Debug.LogError("No main-thread queue: a service continuation was dropped.");
            return;
        }
        // An exception must not end the rest of the frame's batch.
        queue!.RunOnMainThread(() =>
        {
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        });
    }
}
