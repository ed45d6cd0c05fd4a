using System.Runtime.InteropServices;

namespace Engine.Tests.UI;

/// <summary>A private X display for in-process window tests: an Xvfb of the test's own, set as this process's DISPLAY.</summary>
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

    readonly XvfbServer? _server;
    readonly string? _previous;

    XvfbDisplay(XvfbServer? server, string? previous)
    {
        _server = server;
        _previous = previous;
    }

    /// <summary>
    /// A display to open windows on: an Xvfb of its own, or the session's display when Xvfb is not installed.
    /// Never null: a test that can have neither ends skipped with the reason (failed under CI), so use it in a
    /// <see cref="WindowFactAttribute"/> test.
    /// </summary>
    public static XvfbDisplay? Start()
    {
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        if (XvfbServer.XvfbPath is null)
            return string.IsNullOrEmpty(previous)
                ? throw WindowTest.Unavailable(WindowTest.NoDisplay)
                : new XvfbDisplay(null, previous);
        var server = XvfbServer.Start(1024, 768);
        SetDisplay(server.Name);
        return new XvfbDisplay(server, previous);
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
        _server?.Dispose();
    }
}
