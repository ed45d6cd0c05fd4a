using System.Diagnostics;

namespace App.Tests;

/// <summary>
/// The X display a window test runs on: the session's own (DISPLAY), or an Xvfb server started for
/// the test on a display number Xvfb picks itself.
/// </summary>
sealed class Display : IDisposable
{
    readonly Process? _xvfb;

    Display(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    public string Name { get; }

    public static string? SessionDisplay => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    public static string? XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);

    public static bool Available => SessionDisplay is not null || XvfbPath is not null;

    public static Display Open()
    {
        if (SessionDisplay is { } session) return new Display(session, null);
        return StartXvfb(1280, 720, null);
    }

    /// <summary>An Xvfb server of its own (whatever DISPLAY says) with a screen of the given size; with
    /// <paramref name="frameBufferDir"/>, Xvfb keeps its screen there as an XWD file that can be read at any time.</summary>
    public static Display StartXvfb(int width, int height, string? frameBufferDir)
    {
        var psi = new ProcessStartInfo(XvfbPath ?? throw new InvalidOperationException("no Xvfb"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: Xvfb finds a free display number and writes it to stdout once it is ready.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        if (frameBufferDir is not null)
        {
            psi.ArgumentList.Add("-fbdir");
            psi.ArgumentList.Add(frameBufferDir);
        }
        var xvfb = Process.Start(psi)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { Length: > 0 } number)
        {
            Stop(xvfb);
            throw new InvalidOperationException("Xvfb did not report a display within 20 s.");
        }
        return new Display(":" + number.Trim(), xvfb);
    }

    static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        if (_xvfb is not null) Stop(_xvfb);
    }
}

/// <summary>xdotool, the stand-in for the user's mouse and window manager.</summary>
static class Xdotool
{
    public static string? Path =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => System.IO.Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    public static void Run(Display display, params string[] args)
    {
        var psi = new ProcessStartInfo(Path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        using var x = Process.Start(psi)!;
        var err = x.StandardError.ReadToEndAsync();
        _ = x.StandardOutput.ReadToEndAsync();
        if (!x.WaitForExit(30_000))
        {
            x.Kill();
            Assert.Fail("xdotool did not end: xdotool " + string.Join(' ', args));
        }
        Assert.True(x.ExitCode == 0, "xdotool failed: " + err.Result);
    }
}

static class WindowSkip
{
    public static string? NoDisplay =>
        Display.Available ? null : "No X display: DISPLAY is not set and Xvfb is not installed (.ci/run installs it).";

    public static string? NoXdotool => NoDisplay ?? (Xdotool.Path is null ? "xdotool is not installed (.ci/run installs it)." : null);
}

/// <summary>A test that needs a real window: skipped when there is neither a display nor Xvfb.</summary>
sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowSkip.NoDisplay;
}

/// <summary>A table of cases that need a real window.</summary>
sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowSkip.NoDisplay;
}

/// <summary>A window test that also acts on the window from outside (mouse, size): needs xdotool as well.</summary>
sealed class WindowInputFactAttribute : FactAttribute
{
    public WindowInputFactAttribute() => Skip = WindowSkip.NoXdotool;
}
