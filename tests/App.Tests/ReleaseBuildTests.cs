using System.Diagnostics;
using System.Reflection.PortableExecutable;
using System.Text;

namespace App.Tests;

/// <summary>
/// The build as it ships: Release compiles the program and its libraries ahead of time, with code taken in from
/// the assemblies they use, which the Debug build every other test runs never executes.
/// </summary>
public class ReleaseBuildTests
{
    static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(10);
    static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void The_ahead_of_time_build_runs_the_demo_to_its_screen_without_an_error()
    {
        using var tmp = new TempDir();
        var output = tmp.Sub("release");
        var build = Run(["build", Path.Combine(RepoRoot(), "src", "App"), "-c", "Release", "-o", output, "-nologo"], tmp.Path, BuildTimeout, []);
        Assert.True(build.ExitCode == 0, build.Text);
        foreach (var assembly in new[] { "App", "Engine", "Shell", "LuaCore" })
            Assert.True(IsPrecompiled(Path.Combine(output, assembly + ".dll")), assembly + ".dll holds no precompiled code");

        var data = tmp.Sub("data");
        var run = Run([Path.Combine(output, "App.dll"), "--headless", "--frames", "240", "--data-dir", data], tmp.Path, RunTimeout,
            new() { ["DISPLAY"] = null, ["XDG_DATA_HOME"] = tmp.Sub("xdg-data"), ["XDG_CACHE_HOME"] = tmp.Sub("xdg-cache") });
        Assert.True(run.ExitCode == 0, run.Text);
        Assert.Contains("Demo: screen TableScreen", run.Text);
        var faults = File.ReadAllLines(Path.Combine(data, "Player.log")).Where(l => l.Contains("[ERROR]") || l.Contains("[EXCEPTION]")).ToList();
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    static bool IsPrecompiled(string dll)
    {
        using var pe = new PEReader(File.OpenRead(dll));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CardShell.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("CardShell.sln was not found above " + AppContext.BaseDirectory);
    }

    static (int ExitCode, string Text) Run(string[] args, string workDir, TimeSpan timeout, Dictionary<string, string?> env)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var text = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (text) text.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (text) text.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            throw new TimeoutException($"'dotnet {string.Join(' ', args)}' did not end within {timeout}:\n{text}");
        }
        p.WaitForExit();
        lock (text) return (p.ExitCode, text.ToString());
    }
}
