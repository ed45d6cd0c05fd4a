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
        var psi = new ProcessStartInfo(XvfbPath ?? throw new InvalidOperationException("no Xvfb"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: Xvfb finds a free display number and writes it to stdout once it is ready.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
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

/// <summary>A test that needs a real window: skipped when there is neither a display nor Xvfb.</summary>
sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available) Skip = "No X display: DISPLAY is not set and Xvfb is not installed (.ci/run installs it).";
    }
}
