/*
 * Runs the built program as a separate process and checks how it ends and what it leaves on disk.
 * Each test puts a package copy with a Lua probe module and a data folder into its own TempDir.
 * The signal tests wait for a known line of output before they send anything, then read the exit
 * code, Player.log and the preference store. The strace test sends no signal: it lets a run of 30
 * frames finish and reads the order of its system calls from the trace.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>The built program under the signals a terminal, a desktop session or a service manager sends.</summary>
public class SignalTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null };

    const string PrefProbe = """
        -- A preference of this run that only the quit writes.
        CS.Engine.Prefs.SetString("signal-probe", "set in the run")
        """;

    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGHUP)]
    [InlineData(SIGTERM, SIGHUP)] // what a session's end sends, back to back
    public void A_quit_signal_during_play_quits_in_order_writes_the_preferences_and_exits_zero(params int[] signals)
    {
        using var tmp = new TempDir();
        var package = TestPackage.WithModule(tmp.Sub("package"), "PrefProbe", PrefProbe);
        var data = tmp.Sub("data");
        TestPackage.WritePrefs(data, new Dictionary<string, string> { ["Language_Key"] = "EN" });
        using var app = new RunningApp(["--headless", "--package-dir", package, "--data-dir", data], tmp.Path, NoDisplay);

        // GameMain requires the probe before anything else, so once this screen is logged the
        // preference is already set and the signals land during play.
        app.WaitFor("Demo: screen TableScreen", Timeout);
        // Nothing waits between two signals, so in the SIGTERM, SIGHUP row the second may arrive
        // while the first is being handled; the run must still exit with 0.
        foreach (var s in signals) app.Send(s);
        app.WaitForExit(Timeout);

        Assert.True(app.ExitCode == 0, app.ToString());
        Assert.Contains("Demo: OnApplicationQuit", File.ReadAllText(Path.Combine(data, "Player.log")));
        var stored = File.ReadAllText(Path.Combine(data, Prefs.FileName));
        // The first text shows that the quit stored the value set during the run, the second that
        // a value from before the start survived the rewrite.
        Assert.Contains("set in the run", stored);
        Assert.Contains("\"EN\"", stored);
    }

    /// <summary>
    /// The log line comes just before the loop, so a test that has seen it knows the frame is
    /// stuck.
    /// </summary>
    const string EndlessFrame = """
        -- Once the game runs, a timer whose callback never returns: the frame it runs in never ends.
        CS.TimerManager.Instance:StartTimer(0.2, function()
            CS.Engine.Debug.Log("Probe: the frame never ends")
            while true do end
        end)
        """;

    [Fact]
    public void A_second_interrupt_ends_a_process_whose_frame_never_ends()
    {
        using var tmp = new TempDir();
        var package = TestPackage.WithModule(tmp.Sub("package"), "EndlessFrame", EndlessFrame);
        var data = tmp.Sub("data");
        TestPackage.WritePrefs(data, new Dictionary<string, string> { ["Language_Key"] = "EN" });
        using var app = new RunningApp(["--headless", "--package-dir", package, "--data-dir", data], tmp.Path, NoDisplay);

        app.WaitFor("Probe: the frame never ends", Timeout);
        app.Send(SIGINT);
        app.WaitFor("SIGINT: quitting in order", Timeout); // heard, so the second is not merged with it
        // The first interrupt only asks for a quit, which the stuck frame cannot reach, so the
        // process must still be alive here for the second one to prove anything.
        Assert.False(app.HasExited, app.ToString());
        app.Send(SIGINT);
        app.WaitForExit(TimeSpan.FromSeconds(15));

        Assert.True(app.ExitCode == QuitSignals.ExitForced, app.ToString());
        Assert.Contains("ending at once", File.ReadAllText(Path.Combine(data, "Player.log")));
    }

    [StraceFact]
    public void The_preference_file_is_on_disk_before_it_is_renamed_into_place()
    {
        using var tmp = new TempDir();
        var package = TestPackage.WithModule(tmp.Sub("package"), "PrefProbe", PrefProbe);
        var data = tmp.Sub("data");
        var trace = tmp.Sub("trace.txt");
        // The dotnet command line sets this variable to its own host. If it is unset, empty or
        // names no existing file, the dotnet found on PATH is used.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo("strace") { WorkingDirectory = tmp.Path, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // -f follows threads and child processes, and -y prints the path behind each file
        // descriptor. Without -y an fsync line would show only a number, and the search for the
        // store's name below would find nothing.
        foreach (var a in (string[])["-f", "-qq", "-y", "--seccomp-bpf", "-e", "trace=fsync,fdatasync,rename,renameat,renameat2", "-o", trace,
                     dotnet, AppProcess.AppDll, "--headless", "--frames", "30", "--package-dir", package, "--data-dir", data])
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = tmp.Sub("xdg-data");
        psi.Environment["XDG_CACHE_HOME"] = tmp.Sub("xdg-cache");
        psi.Environment["DISPLAY"] = null;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs; a full pipe that nobody reads would block
        // it until the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout)) p.Kill(entireProcessTree: true);
        Assert.True(p.HasExited && p.ExitCode == 0, $"exit {(p.HasExited ? p.ExitCode : -1)}\n{output.Result}{errors.Result}");

        var lines = File.ReadAllLines(trace);
        var store = Path.Combine(data, Prefs.FileName);
        // The closing quote in the second name matters: the quoted .tmp path does not contain it,
        // so a line must name both source and target.
        int renamed = Array.FindIndex(lines, l => l.Contains("rename") && l.Contains($"\"{store}.tmp\"") && l.Contains($"\"{store}\""));
        // FindIndex gives -1 when nothing matches, hence the checks for >= 0. A flush at index 3
        // and a rename at index 4 pass; the reverse fails.
        int flushed = Array.FindIndex(lines, l => (l.Contains("fsync(") || l.Contains("fdatasync(")) && l.Contains($"<{store}.tmp>"));
        Assert.True(renamed >= 0, "no rename of the store was traced:\n" + string.Join("\n", lines));
        Assert.True(flushed >= 0 && flushed < renamed, "the store was not flushed before its rename:\n" + string.Join("\n", lines));
    }
}

/// <summary>A test that traces the program's system calls: skipped where strace is missing or may not trace.</summary>
sealed class StraceFactAttribute : FactAttribute
{
    /// <summary>
    /// Static, so strace is tried once and the answer is shared by all uses of the attribute. Null
    /// means the tests run, as xunit skips only when Skip has a text.
    /// </summary>
    static readonly string? s_skip = Probe();

    public StraceFactAttribute() => Skip = s_skip;

    /// <summary>
    /// Traces the trivial command "true", because strace can be installed and still be refused the
    /// right to trace, as in some containers; it then exits with an error.
    /// </summary>
    static string? Probe()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("strace", ["-o", "/dev/null", "true"]) { UseShellExecute = false, RedirectStandardError = true })!;
            p.StandardError.ReadToEnd();
            return p.WaitForExit(10_000) && p.ExitCode == 0 ? null : "strace cannot trace here";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "strace is not installed";
        }
    }
}
