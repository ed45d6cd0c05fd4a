/*
 * Holds one static set of timing values that engine code writes through internal setters and
 * components read, as PlayableDirector.Update does when it adds deltaTime to its own time. Reset
 * installs a clock and returns the values to their starting state. Only the realtime properties
 * read that clock on access; the others return what was last stored.
 */
namespace Engine;

/// <summary>Frame timing. Values are fixed for the frame; <see cref="realtimeSinceStartup"/> reads the clock.</summary>
public static class Time
{
    internal static IClock clock = new RealClock();
    /// <summary>
    /// The clock reading that counts as zero for the realtime properties; Reset samples it from the
    /// clock it installs.
    /// </summary>
    internal static double startTime;
    static float s_timeScale = 1f;
    static float s_fixedDeltaTime = 0.02f;

    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float smoothDeltaTime { get; internal set; }
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble { get; internal set; }
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double unscaledTimeAsDouble { get; internal set; }
    public static float fixedTime { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }
    public static int frameCount { get; internal set; }

    /// <summary>Longest scaled step of one frame; a longer hitch is reported as this much.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// Subtracts in double before narrowing: near 100000 seconds a float moves in steps of about
    /// 0.008.
    /// </summary>
    public static float realtimeSinceStartup => (float)(clock.Now - startTime);
    public static double realtimeSinceStartupAsDouble => clock.Now - startTime;

    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 ? 0 : value;
    }

    public static float fixedDeltaTime
    {
        get => s_fixedDeltaTime;
        // Keeps the step above zero: 0, negatives and NaN all fail the comparison and become
        // 0.0001.
        set => s_fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    internal static void Reset(IClock c, float fixedStep)
    {
        clock = c;
        startTime = c.Now;
        s_timeScale = 1f;
        s_fixedDeltaTime = fixedStep;
        maximumDeltaTime = 1f / 3f;
        deltaTime = unscaledDeltaTime = smoothDeltaTime = 0;
        timeAsDouble = unscaledTimeAsDouble = 0;
        fixedTime = 0;
        frameCount = 0;
        inFixedTimeStep = false;
    }
}
