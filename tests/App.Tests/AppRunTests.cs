/*
 * Starts the program as a process of its own and judges it from outside, by its exit code, its
 * printed text and the files it leaves behind. The tests that start it make a fresh TempDir, hand
 * AppProcess.Run the arguments, the working folder and the Timeout, and then read the result. The
 * DISPLAY entry of the environment decides whether a window can be opened, so nearly all runs set
 * it on purpose. Only the test of the profile's folder starts nothing and calls StartupProfile
 * directly.
 */
using StbImageSharp;

namespace App.Tests;

public class AppRunTests
{
    /// <summary>
    /// Bounds one run of the program, not a whole test: the start-up profile test runs it twice and
    /// may take up to twice this long.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [WindowFact]
    public void Window_runs_the_frames_and_saves_the_last_one()
    {
        using var tmp = new TempDir();
        using var display = Display.Open();
        // The screenshot's name is relative, so it lands in the working folder, tmp.Path, which is
        // why it is looked for at tmp.Sub("shot.png") below.
        var run = AppProcess.Run(["--frames", "120", "--screenshot", "shot.png", "--data-dir", tmp.Sub("data")], tmp.Path, Timeout,
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.True(run.ExitCode == 0, run.ToString());
        var shot = tmp.Sub("shot.png");
        Assert.True(File.Exists(shot), "no screenshot\n" + run);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.True(image.Width > 0 && image.Height > 0);
        var colours = new HashSet<int>();
        // Each pixel is four bytes, read here as one integer. The byte order does not matter
        // because only the number of distinct values counts: a blank frame gives exactly one.
        for (int i = 0; i < image.Data.Length; i += 4) colours.Add(BitConverter.ToInt32(image.Data, i));
        Assert.True(colours.Count > 1, "the screenshot is a single colour");
        Assert.True(File.Exists(Path.Combine(tmp.Sub("data"), "Player.log")), "the persistent folder was not used");
    }

    [Fact]
    public void Headless_runs_the_frames_and_exits_zero()
    {
        using var tmp = new TempDir();
        var run = AppProcess.Run(["--headless", "--frames", "60", "--data-dir", tmp.Sub("data")], tmp.Path, Timeout,
            new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = Path.Combine(tmp.Sub("data"), "Player.log");
        Assert.True(File.Exists(log), "the persistent folder was not used\n" + run);
        // The start-up's phases are one debug line: in the log file, not on the console.
        var phases = Assert.Single(File.ReadAllLines(log), l => l.Contains("[DEBUG] " + BootPhases.LinePrefix, StringComparison.Ordinal));
        // The trailing space makes each name match only as a whole word followed by more text, not
        // as the beginning of a longer word.
        foreach (var phase in new[] { "runtime ", "first scene ", "icon atlases ", "Lua environment ", LuaManager.m_luaScript + " " })
            Assert.Contains(phase, phases);
        Assert.DoesNotContain(BootPhases.LinePrefix, run.Output);
    }

    [Fact]
    public void A_run_that_quits_in_order_keeps_its_start_up_profile_and_a_damaged_one_is_only_slower()
    {
        using var tmp = new TempDir();
        // The cache folder is under the test's own folder, which keeps the user's real cache out
        // of the test. Both runs share this environment, so the second one meets the profile the
        // first one left.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["XDG_CACHE_HOME"] = tmp.Sub("cache") };
        string[] args = ["--headless", "--frames", "30", "--data-dir", tmp.Sub("data")];

        var first = AppProcess.Run(args, tmp.Path, Timeout, env);
        Assert.True(first.ExitCode == 0, first.ToString());
        // Works out the path the child process used by answering the lookup from the same
        // variables. The folder also depends on the program's path, so this finds the file only
        // while the program runs from the test's base folder.
        var profile = Path.Combine(StartupProfile.Folder(k => env.GetValueOrDefault(k), AppContext.BaseDirectory), StartupProfile.FileName);
        Assert.True(File.Exists(profile) && new FileInfo(profile).Length > 0, "no start-up profile at " + profile + "\n" + first);

        // Torn by a crash while written, or from another build: the start must still reach the game.
        var bytes = File.ReadAllBytes(profile);
        // Keeps the first half and adds 4096 bytes of junk, so the file is both cut short and
        // wrong at its end: a profile of 1000 bytes becomes one of 4596.
        File.WriteAllBytes(profile, bytes.AsSpan(0, bytes.Length / 2).ToArray().Concat(Enumerable.Repeat((byte)0xA5, 4096)).ToArray());
        var second = AppProcess.Run(args, tmp.Path, Timeout, env);
        Assert.True(second.ExitCode == 0, second.ToString());
    }

    [Theory]
    [InlineData("/tmp/c", "/opt/a", "/tmp/c/CardShell/")]
    [InlineData("relative/c", "/opt/a", "/.cache/CardShell/")] // not an absolute path: the home's cache, as for an unset one
    [InlineData(null, "/opt/a", "/.cache/CardShell/")]
    public void The_profile_lives_in_the_cache_home_in_a_folder_of_its_own_per_copy_of_the_program(string? cacheHome, string program, string within)
    {
        // The lookup answers null for every name but XDG_CACHE_HOME, the home folder's included.
        // That is why the expected text is only a fragment found somewhere in the path.
        var folder = StartupProfile.Folder(k => k == "XDG_CACHE_HOME" ? cacheHome : null, program);
        Assert.Contains(within, folder);
        // A trailing slash on the program's path must not give a second folder, while another
        // program path must, even under the same cache home.
        Assert.Equal(folder, StartupProfile.Folder(k => k == "XDG_CACHE_HOME" ? cacheHome : null, program + "/"));
        Assert.NotEqual(folder, StartupProfile.Folder(k => k == "XDG_CACHE_HOME" ? cacheHome : null, "/opt/b"));
    }

    /// <summary>
    /// The wrapper calls the game's own onReady first and looks at the labels afterwards. While the
    /// title is empty it asks again every 0.05 seconds; a screen without a title label is reported
    /// at once, and a missing label is logged as nil.
    /// </summary>
    const string TextProbe = """
        -- Logs what the table screen's labels hold once the game has filled them (the localised ones fill on their
        -- first frame, so it looks again until the title is there).
        local Native = require("Game.Native")
        local open = Native.OpenScreen
        function Native.OpenScreen(key, parent, screen, onReady)
            open(key, parent, screen, function(s)
                onReady(s)
                local function report()
                    if s.ui.txtTitle and s.ui.txtTitle.text == "" then return Native.After(0.05, report) end
                    for _, name in ipairs({ "txtTitle", "txtHigher", "txtLower", "txtMessage" }) do
                        Native.Log("Probe: " .. name .. " = " .. tostring(s.ui[name] and s.ui[name].text))
                    end
                end
                report()
            end)
        end
        """;

    [Fact]
    public void Headless_boot_from_folders_with_non_ASCII_names_shows_the_demo_in_the_players_language()
    {
        using var tmp = new TempDir();
        var home = tmp.Sub("Grüße пакет 日本");
        var package = TestPackage.WithModule(Path.Combine(home, "パッケージ"), "TextProbe", TextProbe);
        var data = Path.Combine(home, "данные");
        // The language is stored before the start, so the program finds it as a choice the player
        // made earlier.
        TestPackage.WritePrefs(data, new Dictionary<string, string> { ["Language_Key"] = "JP" });
        var run = AppProcess.Run(["--headless", "--frames", "300", "--package-dir", package, "--data-dir", data], tmp.Path, Timeout,
            new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "Player.log"));
        Assert.Contains("Demo: screen TableScreen", log);
        // The line break at the end makes the label's text match as a whole; a longer text that
        // only begins with the expected one would fail.
        foreach (var (label, key) in new[] { ("txtTitle", "TITLE"), ("txtHigher", "HIGHER"), ("txtLower", "LOWER"), ("txtMessage", "PROMPT") })
            Assert.Contains($"Probe: {label} = {TestPackage.Text("JP", key)}\n", log);
        Assert.DoesNotContain("[ERROR]", log);
        Assert.DoesNotContain("[EXCEPTION]", log);
        Assert.Contains("\"JP\"", File.ReadAllText(Path.Combine(data, Prefs.FileName))); // written back at quit, in the same folder
    }

    [Fact]
    public void A_bad_option_is_named_and_the_exit_is_not_zero()
    {
        using var tmp = new TempDir();
        var run = AppProcess.Run(["--headless", "--fames", "5"], tmp.Path, Timeout);

        Assert.Equal(Program.ExitUsage, run.ExitCode);
        Assert.Contains("unknown option '--fames'", run.Errors);
        Assert.Contains("Usage:", run.Errors);
    }

    [Fact]
    public void Without_a_display_the_window_mode_fails_clearly()
    {
        using var tmp = new TempDir();
        // Without --headless the program wants a window, and with no display it has to end with
        // the host's own exit code and message instead of running on.
        var run = AppProcess.Run(["--frames", "3", "--data-dir", tmp.Sub("data")], tmp.Path, Timeout,
            new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.Equal(Engine.Desktop.DesktopHost.ExitFailed, run.ExitCode);
        Assert.Contains(Engine.Desktop.DesktopHost.NoWindowError, run.Errors);
    }
}
