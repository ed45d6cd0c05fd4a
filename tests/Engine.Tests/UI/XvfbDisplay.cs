using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Tests.UI;

/// <summary>A private X display for window tests: an Xvfb this test started, stopped by its own process id.</summary>
public sealed class XvfbDisplay : IDisposable
{
    // Native code (GLFW) reads the C environment, which Environment.SetEnvironmentVariable leaves alone.
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetEnv(string name);

    static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (string.IsNullOrEmpty(value)) UnsetEnv("DISPLAY");
        else SetEnv("DISPLAY", value, 1);
    }

    readonly Process? _process;
    readonly string? _previous;

    XvfbDisplay(Process? process, string? previous)
    {
        _process = process;
        _previous = previous;
    }

    /// <summary>A display to open windows on, or null when there is none and Xvfb is not installed.</summary>
    public static XvfbDisplay? Start()
    {
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null) return string.IsNullOrEmpty(previous) ? null : new XvfbDisplay(null, previous);
        // -displayfd 1: Xvfb picks a free display number itself (sockets left behind by servers that died do
        // not stop it) and writes it out once it is ready.
        var p = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1024x768x24", "-nolisten", "tcp"])
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { Length: > 0 } number)
        {
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 20 s.");
        }
        SetDisplay(":" + number.Trim());
        return new XvfbDisplay(p, previous);
    }

    /// <summary>DISPLAY set to a display number no server answers on (for as long as this lives).</summary>
    public static XvfbDisplay NoServer()
    {
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        int n = 400 + Environment.ProcessId % 500;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        SetDisplay($":{n}");
        return new XvfbDisplay(null, previous);
    }

    public void Dispose()
    {
        SetDisplay(_previous);
        if (_process is null) return;
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
