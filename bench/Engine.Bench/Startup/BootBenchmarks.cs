using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Engine.Bench.Startup;

/// <summary>
/// Start-up time of the built program: from starting its process, headless, to the first frame of the
/// demo game's own screen (the game logs the screen it shows). Each run has a fresh persistent folder.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class BootBenchmarks
{
    const string ScreenShown = "Demo: screen TableScreen";
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    string _appDll = "";
    string _dir = "";

    [GlobalSetup]
    public void FindProgram()
    {
        _appDll = LocateApp() ?? throw new FileNotFoundException("Build src/App first: its App.dll was not found.");
        _dir = Directory.CreateTempSubdirectory("boot-bench-").FullName;
    }

    [GlobalCleanup]
    public void Clean()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public TimeSpan ProcessStartToGameScreen()
    {
        var data = Path.Combine(_dir, Guid.NewGuid().ToString("N"));
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { _appDll, "--headless", "--frames", "3600", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_dir, "xdg-data");
        var shown = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        TimeSpan elapsed = default;
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || shown.IsSet || !e.Data.Contains(ScreenShown, StringComparison.Ordinal)) return;
            elapsed = clock.Elapsed;
            shown.Set();
        };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!shown.Wait(Limit)) throw new TimeoutException("the game screen did not show within " + Limit.TotalSeconds + " s");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        Console.WriteLine(FormattableString.Invariant($"// start-up to the game screen: {elapsed.TotalMilliseconds:F0} ms"));
        return elapsed;
    }

    /// <summary>The program built beside this repository's sources (Release first, then Debug).</summary>
    static string? LocateApp()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "CardShell.sln"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var dll = Path.Combine(dir.FullName, "src", "App", "bin", config, "net10.0", "App.dll");
                if (File.Exists(dll)) return dll;
            }
            return null;
        }
        return null;
    }
}
