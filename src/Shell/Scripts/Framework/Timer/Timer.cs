/// <summary>One timer's record; pooled by <see cref="TimerManager"/> and reset by <see cref="SetTimer"/>.</summary>
public class Timer
{
    /// <summary>The invoke count of an endless timer.</summary>
    public const uint INFINITE = 4294967295;

    public float interval;
    public float elapsedTime;
    public float delay;
    /// <summary>By how much the last update call overshot its due time.</summary>
    public float currentCycleElapsedTime;
    public uint Id;
    public uint currentInvokeCount;
    public uint invokeCount = 1;
    public bool bIsPaused;
    public bool bIsEnd;
    public Action? finalDelegate;
    public Action<float>? updateDelegate;

    public void SetTimer(uint id, float pDelay, float pInterval, uint iterations, Action? finalAction, Action<float>? updateAction)
    {
        Id = id;
        delay = pDelay;
        interval = pInterval > 0 ? pInterval : 0;
        invokeCount = iterations == 0 ? 1 : iterations;
        currentInvokeCount = 0;
        elapsedTime = 0;
        currentCycleElapsedTime = 0;
        bIsPaused = false;
        bIsEnd = false;
        finalDelegate = finalAction;
        updateDelegate = updateAction;
    }

    public void SetPaused(bool bPause) => bIsPaused = bPause;

    public bool IsPaused() => bIsPaused;

    public Action? FinalDelegate() => finalDelegate;

    /// <summary>Finished: all calls due, unless endless with an interval (only a stop ends those).</summary>
    public bool ShouldClear()
    {
        if (invokeCount == INFINITE && interval > 0) return false;
        return delay + interval * (float)invokeCount - elapsedTime <= 0;
    }

    /// <summary>Drops the callbacks; Lua functions behind them are released, as the timer no longer needs them.</summary>
    public void Dispose()
    {
        LuaCore.LuaEnv.Release(finalDelegate);
        LuaCore.LuaEnv.Release(updateDelegate);
        finalDelegate = null;
        updateDelegate = null;
    }
}
