/*
 * Covers the way from command-line arguments to a running player. The first two tests check
 * parsing, which yields either options or an error text. The next two check how AppSettings merges
 * the package's settings file, the environment and the command line, with a lookup function
 * standing in for the real environment. The last one calls Program.Main in this process and then
 * reads the engine's static state to see which options arrived.
 */
namespace App.Tests;

public class OptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The platform name is matched without regard to case: "iphoneplayer" gives IPhonePlayer.
        var (o, error) = CommandLine.Parse(["--headless", "--frames", "7", "--data-dir", "d", "--package-dir", "p", "--platform", "iphoneplayer", "--hot-update"]);

        Assert.Null(error);
        // Compared by value with a fresh instance, so an option that was not given must keep its
        // default.
        Assert.Equal(new CommandLine { Headless = true, Frames = 7, DataDir = "d", PackageDir = "p", Platform = RuntimePlatform.IPhonePlayer, HotUpdate = true }, o);
        Assert.Equal(new CommandLine(), CommandLine.Parse([]).Options);
        // Parsed on its own because a screenshot is refused together with --headless, which the
        // first call uses.
        Assert.Equal("s.png", CommandLine.Parse(["--frames", "1", "--screenshot", "s.png"]).Options!.ScreenshotPath);
    }

    /// <summary>
    /// Each row is the expected reason followed by the arguments. A following option is not taken
    /// as a value, so "--data-dir --headless" lacks one, whereas "-3" is read as the value of
    /// --frames and refused for its range.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option 'frames'", "frames", "3")]
    [InlineData("option '--frames' needs a value", "--frames")]
    [InlineData("option '--data-dir' needs a value", "--data-dir", "--headless")]
    [InlineData("--frames needs a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not '-3'", "--frames", "-3")]
    [InlineData("--frames needs a whole number of at least 1, not '1.5'", "--frames", "1.5")]
    [InlineData("unknown platform 'Amiga'", "--platform", "Amiga")]
    [InlineData("--screenshot needs --frames N", "--screenshot", "a.png")]
    [InlineData("--screenshot needs a window", "--headless", "--frames", "2", "--screenshot", "a.png")]
    public void Bad_options_are_refused_with_the_reason(string reason, params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);

        Assert.Null(o);
        // Only the start is compared, so the message may go on after the reason.
        Assert.StartsWith(reason, error);
    }

    [Fact]
    public void Settings_come_from_the_package_file_the_environment_and_the_command_line_in_rising_order()
    {
        using var tmp = new TempDir();
        File.WriteAllText(Path.Combine(tmp.Path, Settings.FileName),
            """{ "productName": "From File", "version": "2.0.1", "platform": "Android", "contentServerBase": "http://127.0.0.1:1/" }""");
        var env = new Dictionary<string, string> { ["CARDSHELL_VERSION"] = "3.0.0", ["CARDSHELL_IDENTIFIER"] = "com.example.env" };

        // The version is in both sources, and 3.0.0 from the environment beats 2.0.1 from the
        // file. The name and platform are only in the file, the identifier only in the
        // environment.
        var s = AppSettings.From(new CommandLine { PackageDir = tmp.Path }, k => env.GetValueOrDefault(k));
        Assert.Equal(("From File", "3.0.0", "com.example.env", RuntimePlatform.Android), (s.ProductName, s.Version, s.Identifier, s.Platform));
        Assert.Equal("http://127.0.0.1:1/", s.Values.Get("contentServerBase"));
        Assert.Equal(Path.GetFullPath(tmp.Path), s.PackageDir);
        // Without --data-dir the setting stays null rather than becoming some default path.
        Assert.Null(s.DataDir);

        // With an empty environment, the command line's WindowsPlayer still has to beat Android
        // from the file.
        var fromCommandLine = AppSettings.From(new CommandLine { PackageDir = tmp.Path, Platform = RuntimePlatform.WindowsPlayer, DataDir = "rel" }, _ => null);
        Assert.Equal(RuntimePlatform.WindowsPlayer, fromCommandLine.Platform);
        Assert.Equal(Path.GetFullPath("rel"), fromCommandLine.DataDir);
    }

    [Fact]
    public void Without_a_settings_file_the_defaults_apply_and_an_unknown_platform_setting_is_logged()
    {
        using var tmp = new TempDir();
        using var log = new LogCapture();
        // The expected values come from a new PlayerOptions, so the test follows when the defaults
        // change.
        var defaults = new PlayerOptions();

        // The same bad name that the command line refuses is only a warning here, and the default
        // platform stays.
        var s = AppSettings.From(new CommandLine { PackageDir = tmp.Path }, k => k == "CARDSHELL_PLATFORM" ? "Amiga" : null);

        Assert.Equal((defaults.ProductName, defaults.Version, defaults.Platform), (s.ProductName, s.Version, s.Platform));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("unknown platform 'Amiga'"));
    }

    [Fact]
    public void The_program_starts_the_player_with_its_options_and_quits_in_order()
    {
        using var tmp = new TempDir();
        using var log = new LogCapture();
        // A package whose first scene starts nothing: the run goes its frames, and says the game was never reached.
        Directory.CreateDirectory(Path.Combine(tmp.Sub("pkg"), FirstScene.SceneFolder));
        File.WriteAllText(Path.Combine(tmp.Sub("pkg"), FirstScene.SceneFolder, FirstScene.SceneFile), """{ "name": "Empty", "objects": [] }""");

        var exit = Program.Main(["--headless", "--frames", "3", "--platform", "Android", "--data-dir", tmp.Sub("data"), "--package-dir", tmp.Sub("pkg")]);

        // Running all three frames is not enough for success: the exit code is a failure because
        // the game was not reached.
        Assert.Equal(Program.ExitFailed, exit);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith(StartupWatch.NotReachedPrefix, StringComparison.Ordinal));
        Assert.Equal(RuntimePlatform.Android, Application.platform);
        Assert.Equal(tmp.Sub("data"), Application.persistentDataPath);
        Assert.Equal(tmp.Sub("pkg"), Application.streamingAssetsPath);
        // The static state can still be read after Main has returned, and it shows that exactly
        // the requested frames ran.
        Assert.Equal(3, Time.frameCount);
        Assert.True(Player.Current is null, "the player was not disposed");
    }
}
