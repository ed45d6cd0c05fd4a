using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Engine.Bench.Startup;

/// <summary>
/// Start-up time of the built program: from starting its process, headless, to the first frame of the
/// demo game's own screen (the game logs the screen it shows), against a bare console program that makes a Lua
/// state, runs one chunk and exits. Each run has a fresh persistent folder; the phases of each boot (the debug
/// line of its log) are printed beside the figures. Each booted program is then quit in order (SIGTERM), as a
/// player closing it would: that writes the start-up profile the next start uses (its cache folder is kept across
/// the runs of <see cref="ProcessStartToGameScreen"/>, as on a player's machine). <see cref="FirstStartToGameScreen"/>
/// starts with an empty cache each time, as the first start after an install.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class BootBenchmarks
{
    const string ScreenShown = "Demo: screen TableScreen";
    const string BareDone = "bare lua 100";
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    string _appDll = "";
    Process? _running;
    string _bareDll = "";
    string _dir = "";

    [GlobalSetup]
    public void FindPrograms()
    {
        _appDll = BenchPaths.BuiltProgram("src/App", "App");
        _bareDll = BenchPaths.BuiltProgram("bench/BareLua", "BareLua");
        _dir = Directory.CreateTempSubdirectory("boot-bench-").FullName;
    }

    /// <summary>The booted program is quit here, in order, outside the measured time.</summary>
    [IterationCleanup]
    public void QuitProgram()
    {
        if (_running is not { } p) return;
        _running = null;
        try
        {
            if (!p.HasExited && kill(p.Id, SIGTERM) == 0) p.WaitForExit(10_000);
        }
        finally { StopProgram(p); }
    }

    const int SIGTERM = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    [GlobalCleanup]
    public void Clean()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public TimeSpan BareLuaConsole()
    {
        var (psi, _) = Start(_bareDll);
        var elapsed = RunUntil(psi, BareDone, untilExit: true, out var p);
        StopProgram(p);
        Console.WriteLine(FormattableString.Invariant($"// bare Lua console to its exit: {elapsed.TotalMilliseconds:F0} ms"));
        return elapsed;
    }

    [Benchmark]
    public TimeSpan ProcessStartToGameScreen() => BootToScreen(firstStart: false);

    [Benchmark]
    public TimeSpan FirstStartToGameScreen() => BootToScreen(firstStart: true);

    TimeSpan BootToScreen(bool firstStart)
    {
        var (psi, data) = Start(_appDll, "--headless", "--frames", "3600");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, firstStart ? "xdg-cache-" + Guid.NewGuid().ToString("N") : "xdg-cache");
        var elapsed = RunUntil(psi, ScreenShown, untilExit: false, out _running);
        Console.WriteLine(FormattableString.Invariant($"// {(firstStart ? "first start" : "start")} to the game screen: {elapsed.TotalMilliseconds:F0} ms; {Phases(data!)}"));
        return elapsed;
    }

    (ProcessStartInfo, string?) Start(string dll, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (args.Length == 0) return (psi, null);
        var data = Path.Combine(_dir, Guid.NewGuid().ToString("N"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_dir, "xdg-data");
        return (psi, data);
    }

    /// <summary>From the process start to the line (or, with <paramref name="untilExit"/>, to the exit after it); the process is left running.</summary>
    static TimeSpan RunUntil(ProcessStartInfo psi, string line, bool untilExit, out Process process)
    {
        var shown = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        TimeSpan elapsed = default;
        var p = process = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || shown.IsSet || !e.Data.Contains(line, StringComparison.Ordinal)) return;
            elapsed = clock.Elapsed;
            shown.Set();
        };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!shown.Wait(Limit)) throw new TimeoutException($"'{line}' did not show within {Limit.TotalSeconds} s");
            if (untilExit)
            {
                if (!p.WaitForExit(Limit)) throw new TimeoutException($"the program did not exit within {Limit.TotalSeconds} s");
                elapsed = clock.Elapsed;
            }
        }
        catch
        {
            StopProgram(p);
            throw;
        }
        return elapsed;
    }

    static void StopProgram(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        finally { p.Dispose(); }
    }

    /// <summary>The boot-phase line of the run's log, as written so far.</summary>
    static string Phases(string dataDir)
    {
        try
        {
            using var reader = new StreamReader(new FileStream(Path.Combine(dataDir, "Player.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            for (var l = reader.ReadLine(); l is not null; l = reader.ReadLine())
            {
                int at = l.IndexOf(BootPhases.LinePrefix, StringComparison.Ordinal);
                if (at >= 0) return l[at..];
            }
        }
        catch (IOException) { }
        return "no boot-phase line in the log";
    }
}
