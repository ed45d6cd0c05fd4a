using StbImageSharp;

namespace App.Tests;

/// <summary>
/// The demo game in a real window: it boots to the card table with its first-run tutorial up, where a real mouse
/// click goes through only in the tutorial's hole, and that click plays a card.
/// </summary>
public class WindowGameTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [WindowInputFact]
    public void The_game_boots_to_its_table_and_through_the_tutorial_only_a_click_on_a_guess_button_gets_in_and_turns_a_card()
    {
        using var tmp = new TempDir();
        using var display = Display.Open();
        using var app = new RunningApp(["--frames", "600", "--screenshot", "shot.png", "--data-dir", tmp.Sub("data")], tmp.Path,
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
        app.WaitFor("Demo: card shown", Timeout);
        app.WaitForExit(Timeout);

        Assert.True(app.ExitCode == 0, app.ToString());
        Assert.Contains("Demo: guess higher ", app.Output);
        Assert.Contains("Demo: tutorial done", app.Output);
        Assert.DoesNotContain("Demo: music", app.Output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(tmp.Sub("shot.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The card showing (left of centre) has a white face; the first history slot now holds the card played over.
        // Measured over an area, so the pips and letters on a face do not decide it.
        Assert.True(LightShare(image, 500, 210, 560, 270) > 0.5, "no card face at the table's centre");
        Assert.True(LightShare(image, 380, 590, 420, 680) > 0.3, "no card in the history row after the click");
    }

    static double LightShare(ImageResult image, int x0, int y0, int x1, int y1)
    {
        int light = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, all++)
            {
                int i = (y * image.Width + x) * 4;
                if (image.Data[i] > 200 && image.Data[i + 1] > 200 && image.Data[i + 2] > 200) light++;
            }
        return (double)light / all;
    }
}
