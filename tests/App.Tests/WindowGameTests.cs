namespace App.Tests;

/// <summary>
/// The demo game in a real window: it boots to the card table with its first-run tutorial up, where a real mouse
/// click goes through only in the tutorial's hole, and that click plays a card.
/// </summary>
public class WindowGameTests
{
    /// <summary>A ceiling for each step on a busy machine; every wait ends as soon as what it waits for happens.</summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [WindowInputFact]
    public void The_game_boots_to_its_table_and_through_the_tutorial_only_a_click_on_a_guess_button_gets_in_and_turns_a_card()
    {
        using var tmp = new TempDir();
        Directory.CreateDirectory(tmp.Sub("fb"));
        // Without a window manager the window fills a screen of its own size, at the screen's origin.
        using var display = Display.StartXvfb(1280, 720, tmp.Sub("fb"));
        using var app = new RunningApp(["--data-dir", tmp.Sub("data")], tmp.Path,
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        app.WaitFor("Demo: screen TableScreen", Timeout);
        Assert.Contains("Demo: tutorial shown", app.Output);
        // The music switch in the bottom-left corner lies under the tutorial's mask: this click is held off.
        Xdotool.Run(display, "search", "--sync", "--onlyvisible", "--name", "CardShell", "mousemove", "--window", "%1", "100", "690");
        Xdotool.Run(display, "mousedown", "1", "sleep", "0.2", "mouseup", "1");
        // The "Higher" button sits 150 px left of and 140 px below the centre of the 1280x720 window.
        Xdotool.Run(display, "search", "--sync", "--onlyvisible", "--name", "CardShell", "mousemove", "--window", "%1", "490", "500");
        // Held across a few frames, as a person's click is (quick clicks have their own test).
        Xdotool.Run(display, "mousedown", "1", "sleep", "0.2", "mouseup", "1");
        app.WaitFor("Demo: guess higher ", Timeout);
        app.WaitFor("Demo: card shown", Timeout);

        // The card showing (left of centre) has a white face; the first history slot now holds the card played over.
        // Measured over an area, so the pips and letters on a face do not decide it; read until the screen shows it.
        var frameBuffer = Path.Combine(tmp.Sub("fb"), "Xvfb_screen0");
        var deadline = DateTime.UtcNow + Timeout;
        (double Face, double History) seen;
        while (true)
        {
            var screen = XwdScreen.Load(frameBuffer);
            seen = (LightShare(screen, 500, 210, 560, 270), LightShare(screen, 380, 590, 420, 680));
            if ((seen.Face > 0.5 && seen.History > 0.3) || DateTime.UtcNow > deadline) break;
            Thread.Sleep(100);
        }
        Assert.True(seen.Face > 0.5, $"no card face at the table's centre (light share {seen.Face:0.00})");
        Assert.True(seen.History > 0.3, $"no card in the history row after the click (light share {seen.History:0.00})");

        app.Interrupt();
        app.WaitForExit(Timeout);
        Assert.True(app.ExitCode == 0, app.ToString());
        Assert.Contains("Demo: tutorial done", app.Output);
        Assert.DoesNotContain("Demo: music", app.Output);
    }

    static double LightShare(XwdScreen screen, int x0, int y0, int x1, int y1)
    {
        int light = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, all++)
            {
                var c = screen[x, y];
                if ((c >> 16 & 0xFF) > 200 && (c >> 8 & 0xFF) > 200 && (c & 0xFF) > 200) light++;
            }
        return (double)light / all;
    }
}
