using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// What a window test does when it cannot have what it needs (a display, a tool): it is reported skipped
/// with the reason, or failed when the CI variable is set, so a CI run never counts a window test that did not run.
/// </summary>
public static class WindowTest
{
    public const string NoDisplay = "No X display: DISPLAY is not set and Xvfb is not installed (.ci/run installs it).";

    public static bool OnCi => Environment.GetEnvironmentVariable("CI") is { Length: > 0 } ci && ci != "0" && !ci.Equals("false", StringComparison.OrdinalIgnoreCase);

    /// <summary>Ends the running test: skipped with <paramref name="reason"/>, or failed under CI.</summary>
    public static Exception Unavailable(string reason)
    {
        if (OnCi) return new Xunit.Sdk.XunitException("A window test could not run on CI: " + reason);
        return new SkipException(reason);
    }

    /// <summary>A program on PATH, or null.</summary>
    public static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}

/// <summary>A test that needs a real window: skipped (or, under CI, failed) with its reason when it cannot have one.</summary>
public sealed class WindowFactAttribute : SkippableFactAttribute { }

/// <summary>A table of cases that need a real window.</summary>
public sealed class WindowTheoryAttribute : SkippableTheoryAttribute { }

/// <summary>
/// An Xvfb server of the test's own. Xvfb picks a free display number itself (-displayfd) and reports it once
/// it accepts clients; it is stopped with SIGTERM and waited for, so it removes its lock file and socket.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    /// <summary>How long Xvfb may take to come up on a busy machine: a ceiling, not an expectation.</summary>
    static readonly TimeSpan StartCeiling = TimeSpan.FromSeconds(60);
    static readonly TimeSpan StopCeiling = TimeSpan.FromSeconds(30);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    const int SigTerm = 15;

    readonly Process _process;

    XvfbServer(Process process, string name)
    {
        _process = process;
        Name = name;
    }

    /// <summary>The display's name, such as ":3".</summary>
    public string Name { get; }

    public static string? XvfbPath => WindowTest.Tool("Xvfb");

    /// <summary>
    /// Starts Xvfb with a screen of the given size (with <paramref name="frameBufferDir"/>, it keeps its screen there as
    /// an XWD file that can be read at any time). A test that cannot have it ends as <see cref="WindowTest.Unavailable"/>.
    /// </summary>
    public static XvfbServer Start(int width, int height, string? frameBufferDir = null, params string[] extraArguments)
    {
        var path = XvfbPath ?? throw WindowTest.Unavailable("Xvfb is not installed (.ci/run installs it).");
        var psi = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd 1: Xvfb tries display numbers until one is free and writes it to stdout once it is ready.
        // -noreset: a server resets when its last client goes and turns clients away meanwhile; a test's tools
        // (and the readiness check below) come and go while the program connects.
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        if (frameBufferDir is not null)
        {
            psi.ArgumentList.Add("-fbdir");
            psi.ArgumentList.Add(frameBufferDir);
        }
        foreach (var a in extraArguments) psi.ArgumentList.Add(a);

        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw WindowTest.Unavailable($"Xvfb could not be started: {e.Message}"); }
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(StartCeiling) && line.Result is { Length: > 0 } number && int.TryParse(number.Trim(), out var n))
        {
            // Under load a display Xvfb has just reported has been seen to turn clients away: it is handed out
            // once a client has been let in.
            var until = DateTime.UtcNow + StartCeiling;
            while (!p.HasExited && DateTime.UtcNow < until)
            {
                if (Answers(n)) return new XvfbServer(p, ":" + n);
                Thread.Sleep(100);
            }
            lock (errors) errors.AppendLine($"display :{n} let no client in");
        }

        Stop(p);
        string said;
        lock (errors) said = errors.ToString().Trim();
        throw WindowTest.Unavailable(line.IsCompleted
            ? $"Xvfb gave no display that works: {(said.Length > 0 ? said : "no message")}"
            : $"Xvfb reported no display within {StartCeiling.TotalSeconds} s.");
    }

    /// <summary>
    /// Whether an X client reaches a server on display n that lets it in: the connection set-up over the sockets
    /// clients try (the abstract one first, then the file), answered with success.
    /// </summary>
    static bool Answers(int n)
    {
        foreach (var address in new[] { $"\0/tmp/.X11-unix/X{n}", $"/tmp/.X11-unix/X{n}" })
        {
            try
            {
                using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                socket.ReceiveTimeout = (int)StartCeiling.TotalMilliseconds;
                socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(address));
                // Little-endian, protocol 11.0, no authorisation: 12 bytes; the reply's first byte is 1 for success.
                socket.Send(new byte[] { (byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
                var reply = new byte[1];
                return socket.Receive(reply) == 1 && reply[0] == 1;
            }
            catch (System.Net.Sockets.SocketException) { }
        }
        return false;
    }

    static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) Kill(p.Id, SigTerm);
            if (!p.WaitForExit(StopCeiling)) p.Kill();
            p.WaitForExit();
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose() => Stop(_process);
}
