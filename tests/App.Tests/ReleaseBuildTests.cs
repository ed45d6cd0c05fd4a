/*
 * Builds the program in Release into a temporary folder, checks that its assemblies hold native
 * code, and then runs that build headless for 240 frames. The native-code check comes before the
 * run, since without it a build with nothing precompiled could pass unnoticed. The run must exit
 * with 0, reach TableScreen and leave no error or exception line in its log.
 */
using System.Reflection.PortableExecutable;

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
        var build = AppProcess.RunDotnet(["build", Path.Combine(RepoRoot(), "src", "App"), "-c", "Release", "-o", output, "-nologo"], tmp.Path, BuildTimeout);
        Assert.True(build.ExitCode == 0, build.ToString());
        foreach (var assembly in new[] { "App", "Engine", "Shell", "LuaCore" })
            Assert.True(IsPrecompiled(Path.Combine(output, assembly + ".dll")), assembly + ".dll holds no precompiled code");

        var data = tmp.Sub("data");
        var run = AppProcess.RunDotnet([Path.Combine(output, "App.dll"), "--headless", "--frames", "240", "--data-dir", data], tmp.Path, RunTimeout,
            new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Demo: screen TableScreen", run.Output);
        // The matching lines are collected rather than just counted, so a failure prints them.
        var faults = File.ReadAllLines(Path.Combine(data, "Player.log")).Where(l => l.Contains("[ERROR]") || l.Contains("[EXCEPTION]")).ToList();
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>
    /// Precompiled assemblies carry a managed native header, whose directory size is 0 in a plain
    /// IL assembly. A file without a CLR header also gives false.
    /// </summary>
    static bool IsPrecompiled(string dll)
    {
        using var pe = new PEReader(File.OpenRead(dll));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    static string RepoRoot()
    {
        // Climbs from the test's output folder to the first parent holding the solution file; past
        // the root, Parent is null and the search ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CardShell.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("CardShell.sln was not found above " + AppContext.BaseDirectory);
    }
}
