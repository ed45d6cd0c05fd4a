using System.Diagnostics;

namespace App.Tests;

/// <summary>
/// The X display a window test runs on: the session's own (DISPLAY), or an Xvfb server started for
/// the test on a display number Xvfb picks itself. A test that can have neither ends skipped with the
/// reason (failed under CI); see <see cref="WindowTest"/>.
/// </summary>
sealed class Display : IDisposable
{
    readonly XvfbServer? _xvfb;

    Display(string name, XvfbServer? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    public string Name { get; }

    public static string? SessionDisplay => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    public static string? XvfbPath => XvfbServer.XvfbPath;

    public static bool Available => SessionDisplay is not null || XvfbPath is not null;

    public static Display Open()
    {
        if (SessionDisplay is { } session) return new Display(session, null);
        if (XvfbPath is null) throw WindowTest.Unavailable(WindowTest.NoDisplay);
        return StartXvfb(1280, 720, null);
    }

    /// <summary>An Xvfb server of its own (whatever DISPLAY says) with a screen of the given size; with
    /// <paramref name="frameBufferDir"/>, Xvfb keeps its screen there as an XWD file that can be read at any time.</summary>
    public static Display StartXvfb(int width, int height, string? frameBufferDir)
    {
        var xvfb = XvfbServer.Start(width, height, frameBufferDir);
        return new Display(xvfb.Name, xvfb);
    }

    public void Dispose() => _xvfb?.Dispose();
}

/// <summary>xdotool, the stand-in for the user's mouse and window manager.</summary>
static class Xdotool
{
    public static string? Path => WindowTest.Tool("xdotool");

    public static void Run(Display display, params string[] args)
    {
        var psi = new ProcessStartInfo(Path ?? throw WindowTest.Unavailable("xdotool is not installed (.ci/run installs it).")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        using var x = Process.Start(psi)!;
        var err = x.StandardError.ReadToEndAsync();
        _ = x.StandardOutput.ReadToEndAsync();
        if (!x.WaitForExit(90_000))
        {
            x.Kill();
            Assert.Fail("xdotool did not end: xdotool " + string.Join(' ', args));
        }
        Assert.True(x.ExitCode == 0, "xdotool failed: " + err.Result);
    }
}

/// <summary>Why a window test cannot run here, for a check made before the test starts (null when it can). The
/// window test attributes ask inside the test instead, where CI can turn a missing display into a failure.</summary>
static class WindowSkip
{
    public static string? NoDisplay =>
        Display.Available ? null : WindowTest.NoDisplay;

    public static string? NoXdotool => NoDisplay ?? (Xdotool.Path is null ? "xdotool is not installed (.ci/run installs it)." : null);
}

/// <summary>A window test that also acts on the window from outside (mouse, size): needs xdotool as well,
/// which <see cref="Xdotool.Run"/> asks for.</summary>
sealed class WindowInputFactAttribute : SkippableFactAttribute { }
