using System.Diagnostics;

namespace Engine;

/// <summary>A monotonic clock in seconds.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class RealClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told; tests step frames with it.</summary>
public sealed class ManualClock : IClock
{
    double _now;
    public double Now => Volatile.Read(ref _now);
    public void Advance(double seconds) => Volatile.Write(ref _now, _now + seconds);
}

/// <summary>The local calendar clock, injectable because log lines and time stamps read it.</summary>
public static class WallClock
{
    static Func<DateTime> s_now = () => DateTime.Now;

    public static DateTime Now => s_now();
    public static DateTime UtcNow => s_now().ToUniversalTime();

    public static void Use(Func<DateTime>? now) => s_now = now ?? (() => DateTime.Now);
}
