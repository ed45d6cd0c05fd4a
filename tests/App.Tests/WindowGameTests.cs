using System.Diagnostics;
using System.Text;
using StbImageSharp;

namespace App.Tests;

/// <summary>The demo game in a real window: it boots to the card table and a real mouse click plays a card.</summary>
public class WindowGameTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    static string? XdotoolPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    sealed class WindowGameFactAttribute : FactAttribute
    {
        public WindowGameFactAttribute()
        {
            if (!Display.Available) Skip = "No X display: DISPLAY is not set and Xvfb is not installed (.ci/run installs it).";
            else if (XdotoolPath is null) Skip = "xdotool is not installed (.ci/run installs it).";
        }
    }

    [WindowGameFact]
    public void The_game_boots_to_its_table_and_a_click_on_higher_turns_a_card()
    {
        using var tmp = new TempDir();
        using var display = Display.Open();
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { WorkingDirectory = tmp.Path, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppProcess.AppDll, "--frames", "600", "--screenshot", "shot.png", "--data-dir", tmp.Sub("data") }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["XDG_DATA_HOME"] = tmp.Sub("xdg-data");

        var output = new StringBuilder();
        var tableShown = new ManualResetEventSlim();
        var cardShown = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("Demo: screen TableScreen", StringComparison.Ordinal)) tableShown.Set();
            if (e.Data.Contains("Demo: card shown", StringComparison.Ordinal)) cardShown.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(tableShown.Wait(Timeout), "the table screen never showed\n" + output);
            // The "Higher" button sits 150 px left of and 140 px below the centre of the 1280x720 window.
            Xdotool(display.Name, "search", "--sync", "--onlyvisible", "--name", "CardShell", "mousemove", "--window", "%1", "490", "500");
            // Held across a few frames: the window polls the button once per frame.
            Xdotool(display.Name, "mousedown", "1", "sleep", "0.2", "mouseup", "1");
            Assert.True(cardShown.Wait(Timeout), "the click did not play a card\n" + output);
            Assert.True(p.WaitForExit(Timeout), "the app did not end\n" + output);
            p.WaitForExit();
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + "\n" + output);
        Assert.Contains("Demo: guess higher ", output.ToString());

        var image = ImageResult.FromMemory(File.ReadAllBytes(tmp.Sub("shot.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The card showing (left of centre) has a white face; the first history slot now holds the card played over.
        Assert.True(IsLight(image, 530, 240), "no card face at the table's centre");
        Assert.True(IsLight(image, 400, 600) || IsLight(image, 400, 660), "no card in the history row after the click");
    }

    static bool IsLight(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return image.Data[i] > 200 && image.Data[i + 1] > 200 && image.Data[i + 2] > 200;
    }

    static void Xdotool(string displayName, params string[] args)
    {
        var psi = new ProcessStartInfo(XdotoolPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = displayName;
        using var x = Process.Start(psi)!;
        var err = x.StandardError.ReadToEndAsync();
        Assert.True(x.WaitForExit(30_000), "xdotool did not end");
        Assert.True(x.ExitCode == 0, "xdotool failed: " + err.Result);
    }
}
