namespace App.Tests;

/// <summary>The window a player sees carries the product's name from the settings, not the shell's own.</summary>
public class WindowTitleTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [WindowInputFact]
    public void The_window_title_is_the_product_name_from_the_settings()
    {
        const string product = "Höhe Deck";
        using var tmp = new TempDir();
        using var display = Display.Open();
        using var app = new RunningApp(["--frames", "600", "--data-dir", tmp.Sub("data")], tmp.Path,
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["CARDSHELL_PRODUCT_NAME"] = product });

        app.WaitFor("Demo: screen TableScreen", Timeout);
        // xdotool fails when no window matches; the pattern is anchored, so only the exact title matches.
        Xdotool.Run(display, "search", "--onlyvisible", "--name", $"^{product}$");
        app.WaitForExit(Timeout);
        Assert.True(app.ExitCode == 0, app.ToString());
    }
}
