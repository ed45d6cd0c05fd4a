/*
 * Borrows a stopwatch from a shared pool when built and, on disposal, logs the elapsed whole
 * milliseconds with the tag, then returns the stopwatch zeroed.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using Base.Pool;

/// <summary>Times a block of code: <c>using (new TimerWatcher("step")) { ... }</c> logs how long it took.</summary>
public class TimerWatcher : IDisposable
{
    public const string CostFormat = "<b>{0}</b> step cost time:<b>{1}(ms)</b>";

    static readonly ObjectPool<Stopwatch> watcherPool = new(8);

    readonly string tag;
    Stopwatch? watcher;

    public TimerWatcher(string pTag)
    {
        tag = pTag;
        watcher = watcherPool.New();
        watcher.Start();
    }

    public void Dispose()
    {
        var w = watcher;
        if (w is null) return;
        // Cleared first, so a second Dispose logs nothing and cannot store the same stopwatch
        // twice.
        watcher = null;
        w.Stop();
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, CostFormat, tag, w.ElapsedMilliseconds));
        w.Reset();
        watcherPool.Store(w);
    }
}
