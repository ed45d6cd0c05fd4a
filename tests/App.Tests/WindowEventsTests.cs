/*
 * Checks how changes of the window reach the game. The first test needs no window: it feeds
 * made-up WindowState values to WindowEvents, steps a Player after each and compares what a
 * listening component heard. The second runs the program in a real window, resizes it with xdotool
 * and checks that a failing Lua handler is logged each time without stopping the game.
 */
using System.Text.RegularExpressions;
using Engine.Desktop;

namespace App.Tests;

public class WindowEventsTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    sealed class Listener : Behaviour
    {
        /// <summary>
        /// Static, because AddComponent creates the component and the test reads the list through
        /// the type. The test clears it before the first frame.
        /// </summary>
        public static readonly List<string> Heard = [];
        protected override void OnApplicationFocus(bool hasFocus) => Heard.Add("focus " + hasFocus);
        protected override void OnApplicationPause(bool paused) => Heard.Add("pause " + paused);
        protected override void OnApplicationQuit() => Heard.Add("quit");
    }

    [Fact]
    public void Window_changes_become_application_events_once_each()
    {
        using var tmp = new TempDir();
        using var player = new Player(new PlayerOptions { Clock = new ManualClock(), PersistentDataPath = tmp.Sub("data"), PackagePath = tmp.Path });
        new GameObject("L").AddComponent<Listener>();
        // Comes after the component is added, so the list compared below holds only what the
        // frames cause.
        Listener.Heard.Clear();
        var events = new WindowEvents();
        int resizes = 0;
        Screen.resized += () => resizes++;

        // One turn of the main loop: the window's state is applied first, then the player steps.
        // The defaults describe an ordinary focused window, so each call names only what differs.
        void Frame(bool close = false, int w = 1280, int h = 720, bool focused = true, bool minimised = false)
        {
            events.Apply(player, new WindowState(close, w, h, focused, minimised));
            player.Step();
        }

        Frame();
        Frame(w: 800, h: 600);
        Frame(w: 800, h: 600);
        // Three frames give one resize: 1280x720 raises none, the change to 800x600 raises one,
        // and the same size again adds nothing.
        Assert.Equal((800, 600, 1), (Screen.width, Screen.height, resizes));
        Frame(w: 0, h: 0, focused: false, minimised: true); // a minimised window reports no size
        Frame(w: 0, h: 0, focused: false, minimised: true);
        Assert.Equal((800, 600), (Screen.width, Screen.height));
        Frame(w: 800, h: 600);
        // The repeated minimised frame adds no entry. Focus is reported before pause both on the
        // way out and on the way back.
        Assert.Equal(["focus False", "pause True", "focus True", "pause False"], Listener.Heard);
        Assert.False(player.HasQuit);

        Frame(close: true, w: 800, h: 600);
        Assert.True(player.HasQuit);
        Assert.Equal("quit", Listener.Heard[^1]);
    }

    /// <summary>
    /// The error is raised on the script's second line, after the comment, which is why the
    /// expected message says "ResizeProbe.lua:2"; adding a line above it would break the match. The
    /// letters beyond ASCII must come through Lua and the log unharmed.
    /// </summary>
    const string ResizeProbe = """
        -- A game script whose handler of the window's resize fails every time.
        CS.Engine.Screen.resized:Add(function() error("the resize handler failed (Größe)") end)
        """;

    [WindowInputFact]
    public void A_Lua_resize_handler_that_raises_is_logged_each_time_and_the_game_runs_on_to_an_orderly_quit()
    {
        using var tmp = new TempDir();
        using var display = Display.Open();
        var package = TestPackage.WithModule(tmp.Sub("package"), "ResizeProbe", ResizeProbe);
        const string error = "Lua exception : ResizeProbe.lua:2: the resize handler failed (Größe)";
        using var app = new RunningApp(["--package-dir", package, "--data-dir", tmp.Sub("data")], tmp.Path,
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        app.WaitFor("Demo: screen TableScreen", Timeout);
        // The first --sync waits until a visible window of that name exists, and the second until
        // its size has changed; %1 is the window found.
        Xdotool.Run(display, "search", "--sync", "--onlyvisible", "--name", "CardShell", "windowsize", "--sync", "%1", "960", "600");
        app.WaitFor(error, Timeout);
        Assert.False(app.HasExited, app.ToString());
        // The handler is still held and still called: the frames went on after the error.
        Xdotool.Run(display, "search", "--sync", "--onlyvisible", "--name", "CardShell", "windowsize", "--sync", "%1", "1280", "720");
        app.WaitFor(error, Timeout, times: 2);
        Assert.False(app.HasExited, app.ToString());
        app.Interrupt();
        app.WaitForExit(Timeout);

        Assert.True(app.ExitCode == 0, app.ToString());
        var log = File.ReadAllText(Path.Combine(tmp.Sub("data"), "Player.log"));
        var logged = Regex.Matches(log, Regex.Escape(error) + @"\n stack traceback:\n(?:\s+.*\n)*?\s+ResizeProbe\.lua:2: in function");
        Assert.True(logged.Count == 2, "wanted the error with its traceback twice in Player.log:\n" + log);
        // The last quit line must come after the second error, which shows that the game still got
        // its orderly quit once both handler calls had failed.
        Assert.True(log.LastIndexOf("Demo: OnApplicationQuit", StringComparison.Ordinal) > logged[1].Index, "the game did not hear the quit after the errors:\n" + log);
    }
}
