using Base.Pool;

/// <summary>
/// Every timer of the application, advanced in the engine's fixed step in the order they were
/// started. Ids start at 1 and are never reused, not even across <see cref="Init"/>.
/// Lua calls every public member.
/// </summary>
public class TimerManager : ComponentSingleton<TimerManager>
{
    public const int initTimerNum = 8;

    ObjectPool<Timer> timerPool = new(initTimerNum);
    List<uint> timerKeys = new(initTimerNum);
    List<uint> removeKeys = new(initTimerNum);
    Dictionary<uint, Timer> timersDict = new(initTimerNum);
    bool bPaused;
    uint autoTimerId;
    bool m_Sweeping;

    public void Init(int count)
    {
        // The timers it forgets hold Lua functions nobody else releases.
        foreach (var t in timersDict.Values) t.Dispose();
        var capacity = Math.Max(0, count);
        timerPool = new ObjectPool<Timer>(capacity);
        timerKeys = new List<uint>(capacity);
        timersDict = new Dictionary<uint, Timer>(capacity);
        removeKeys = new List<uint>(capacity);
        bPaused = false;
    }

    public uint StartTimer(float delay, Action? finalAction) => AddTimer(delay, 0, 1, finalAction, null);

    public uint StartTimer(float delay, float interval, uint iterations, Action? finalAction, Action<float>? updataAction) =>
        AddTimer(delay, interval, iterations, finalAction, updataAction);

    public uint StartLoopableTimer(float interval, Action<float>? updataAction) =>
        AddTimer(interval, interval, Timer.INFINITE, null, updataAction);

    public uint StartLoopableTimer(float delay, float interval, Action<float>? updataAction) =>
        AddTimer(delay, interval, Timer.INFINITE, null, updataAction);

    uint AddTimer(float delay, float interval, uint iterations, Action? finalAction, Action<float>? updateAction)
    {
        var timer = timerPool.New();
        var id = ++autoTimerId;
        timer.SetTimer(id, delay, interval, iterations, finalAction, updateAction);
        timerKeys.Add(id);
        timersDict.Add(id, timer);
        return id;
    }

    public void StopTimer(uint id)
    {
        if (!timersDict.Remove(id, out var timer)) return;
        Unlist(id);
        timer.Dispose();
        timerPool.Store(timer);
    }

    public bool IsPaused(uint id) => timersDict.TryGetValue(id, out var t) && t.IsPaused();

    public void SetPaused(uint id, bool bPause)
    {
        if (timersDict.TryGetValue(id, out var t)) t.SetPaused(bPause);
    }

    public bool IsPaused(Action? finalAction) => FindByFinal(finalAction)?.IsPaused() ?? false;

    public void SetPaused(Action? finalAction, bool bPause) => FindByFinal(finalAction)?.SetPaused(bPause);

    // A Lua function given only to look a timer up is not kept: its callback is released after the search.
    Timer? FindByFinal(Action? finalAction)
    {
        if (finalAction is null) return null;
        Timer? found = null;
        foreach (var t in timersDict.Values)
            if (SameCallback(t.FinalDelegate(), finalAction)) { found = t; break; }
        if (!ReferenceEquals(found?.FinalDelegate(), finalAction)) LuaCore.LuaEnv.Release(finalAction);
        return found;
    }

    // A Lua function arrives as a new delegate on every call; the Lua environment knows when two are the same function.
    static bool SameCallback(Delegate? a, Delegate b) => Equals(a, b) || LuaCore.LuaEnv.SameFunction(a, b);

    /// <summary>Forgets every timer without calling anything; the records are not reused.</summary>
    public void Dispose()
    {
        foreach (var t in timersDict.Values) t.Dispose();
        timersDict.Clear();
        timerKeys.Clear();
        removeKeys.Clear();
    }

    protected override void FixedUpdate() => Sweep(Time.fixedDeltaTime);

    // The timers go with their manager, and so do the Lua functions they hold.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        Dispose();
    }

    // While a sweep walks timerKeys by index, ids leave only timersDict and are dropped from the
    // list afterwards, so a stop from a callback never shifts the walk past another timer.
    void Unlist(uint id)
    {
        if (m_Sweeping) removeKeys.Add(id);
        else timerKeys.Remove(id);
    }

    internal void Sweep(float step)
    {
        if (bPaused) return;
        m_Sweeping = true;
        try
        {
            for (int i = 0; i < timerKeys.Count; i++)
            {
                var id = timerKeys[i];
                if (!timersDict.TryGetValue(id, out var timer)) continue;
                UpdateTimer(timer, step);
                // A callback may have stopped it, and its record may already serve another id.
                if (!IsRegistered(id, timer) || !timer.ShouldClear()) continue;
                timer.bIsEnd = true;
                Call(timer.finalDelegate);
                if (!IsRegistered(id, timer)) continue;
                timer.Dispose();
                timersDict.Remove(id);
                removeKeys.Add(id);
                timerPool.Store(timer);
            }
        }
        finally
        {
            m_Sweeping = false;
        }
        if (removeKeys.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < timerKeys.Count; i++)
            if (timersDict.ContainsKey(timerKeys[i])) timerKeys[kept++] = timerKeys[i];
        timerKeys.RemoveRange(kept, timerKeys.Count - kept);
        removeKeys.Clear();
    }

    internal bool HasTimer(uint id) => timersDict.ContainsKey(id);

    internal Timer? Record(uint id) => timersDict.GetValueOrDefault(id);

    bool IsRegistered(uint id, Timer timer) => timersDict.TryGetValue(id, out var t) && ReferenceEquals(t, timer);

    static void UpdateTimer(Timer timer, float step)
    {
        if (timer.bIsPaused || timer.bIsEnd) return;
        timer.elapsedTime += step;
        if (timer.elapsedTime < timer.delay) return;
        if (timer.currentInvokeCount == 0)
        {
            timer.currentInvokeCount = 1;
            Call(timer.updateDelegate, timer.delay);
        }
        else if (timer.currentInvokeCount < timer.invokeCount)
        {
            var cycle = timer.elapsedTime - timer.delay - timer.interval * (timer.currentInvokeCount - 1);
            timer.currentCycleElapsedTime = cycle;
            if (cycle >= timer.interval)
            {
                timer.currentCycleElapsedTime = cycle - timer.interval;
                timer.currentInvokeCount++;
                Call(timer.updateDelegate, timer.interval);
            }
        }
    }

    static void Call(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Debug.LogError(e.ToString()); }
    }

    static void Call(Action<float>? callback, float arg)
    {
        if (callback is null) return;
        try { callback(arg); }
        catch (Exception e) { Debug.LogError(e.ToString()); }
    }
}
