using System.Diagnostics;
using System.Text;

namespace App.Tests;

/// <summary>Runs the built program as its own process, with every wait bounded.</summary>
sealed class AppProcess
{
    public static readonly string AppDll = Path.Combine(AppContext.BaseDirectory, "App.dll");

    public required int ExitCode { get; init; }
    public required string Output { get; init; }
    public required string Errors { get; init; }

    public static AppProcess Run(IEnumerable<string> args, string workDir, TimeSpan timeout, IDictionary<string, string?>? env = null) =>
        RunDotnet([AppDll, .. args], workDir, timeout, env);

    /// <summary>Any dotnet command (a program, a build), with the program's default folders kept out of the real home.</summary>
    public static AppProcess RunDotnet(IEnumerable<string> args, string workDir, TimeSpan timeout, IDictionary<string, string?>? env = null)
    {
        // The same dotnet that runs the tests (it need not be on PATH).
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Nothing the program writes by default may land in the real home.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(workDir, "xdg-data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(workDir, "xdg-cache");
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;

        var output = new StringBuilder();
        var errors = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            throw new TimeoutException($"the app did not end within {timeout.TotalSeconds} s; output so far:\n{output}\n{errors}");
        }
        p.WaitForExit(); // drains the output readers
        return new AppProcess { ExitCode = p.ExitCode, Output = output.ToString(), Errors = errors.ToString() };
    }

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}--- stderr\n{Errors}";
}

/// <summary>
/// The built program running while the test acts on it: its output is read as it comes, every wait is
/// bounded, and it is killed at the end if it is still there.
/// </summary>
sealed class RunningApp : IDisposable
{
    readonly Process _p;
    readonly StringBuilder _output = new();

    public RunningApp(IEnumerable<string> args, string workDir, IDictionary<string, string?> env)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcess.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(workDir, "xdg-data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(workDir, "xdg-cache");
        foreach (var (k, v) in env) psi.Environment[k] = v;
        _p = new Process { StartInfo = psi };
        _p.OutputDataReceived += (_, e) => Append(e.Data);
        _p.ErrorDataReceived += (_, e) => Append(e.Data);
        _p.Start();
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    void Append(string? line)
    {
        if (line is null) return;
        lock (_output)
        {
            _output.AppendLine(line);
            Monitor.PulseAll(_output);
        }
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public bool HasExited => _p.HasExited;

    public int ExitCode => _p.ExitCode;

    public int Count(string text)
    {
        var output = Output;
        int n = 0;
        for (int i = output.IndexOf(text, StringComparison.Ordinal); i >= 0; i = output.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Waits until the output holds the text at least <paramref name="times"/> times.</summary>
    public void WaitFor(string text, TimeSpan timeout, int times = 1)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_output)
        {
            while (Count(text) < times)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _p.HasExited && Count(text) < times)
                    Assert.Fail($"'{text}' did not show {times} time(s) within {timeout.TotalSeconds} s\n{_output}");
                Monitor.Wait(_output, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>SIGINT, as Ctrl+C in the terminal: the program quits in order at the end of the frame.</summary>
    public void Interrupt() => Assert.True(Signal.Kill(_p.Id, Signal.SIGINT) == 0, "SIGINT could not be sent");

    /// <summary>Sends a signal by its number (15 is SIGTERM, 1 SIGHUP).</summary>
    public void Send(int signal) => Assert.True(Signal.Kill(_p.Id, signal) == 0, $"signal {signal} could not be sent");

    public void WaitForExit(TimeSpan timeout)
    {
        Assert.True(_p.WaitForExit(timeout), "the app did not end\n" + Output);
        _p.WaitForExit(); // drains the output readers
    }

    public override string ToString() => $"exit {(_p.HasExited ? _p.ExitCode : -1)}\n{Output}";

    public void Dispose()
    {
        Processes.End(_p);
    }

    static class Signal
    {
        public const int SIGINT = 2;

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        public static extern int Kill(int pid, int signal);
    }
}

/// <summary>A temporary folder removed at the end of the test.</summary>
static class Processes
{
    /// <summary>Ends a child process and its children if it still runs, and releases it.</summary>
    public static void End(System.Diagnostics.Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }
}

sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("cardshell-app-").FullName;

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
