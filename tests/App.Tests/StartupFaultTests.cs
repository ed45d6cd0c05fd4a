/*
 * Breaks a package, setting or data folder in one way per table row, runs the program on it and
 * checks the exit code and the reason given. A row's Make function prepares the row's own folder
 * and returns the arguments with the expected text; the table test runs the rows in parallel and
 * judges them afterwards in order. The other tests cover a failed game run without a frame limit,
 * the rule for plain folder names, and a display that lacks GLX.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>
/// Start-up faults, each a command line and a package or data folder broken on purpose: every one ends
/// with exit 1 and its reason on one line of standard error.
/// </summary>
public class StartupFaultTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Relative to the package folder. The rows use it both to break the file and to build the path
    /// expected in the message, so the two agree.
    /// </summary>
    const string SceneFile = "Scenes/FirstScene.json";

    /// <summary>One fault: what it breaks in its own folder, the arguments it adds, and the reason it must give.</summary>
    sealed record Fault(string Name, Func<string, (string[] Args, string Reason)> Make, bool ReasonInLog = false);

    /// <summary>
    /// Copies the built package to "package" below the row's folder and lets breakIt damage the
    /// copy, never the built one. With null the copy stays whole, for rows whose fault lies
    /// elsewhere.
    /// </summary>
    static string Package(string dir, Action<string>? breakIt = null)
    {
        var package = TestPackage.Copy(Path.Combine(dir, "package"));
        breakIt?.Invoke(package);
        return package;
    }

    /// <summary>
    /// Returns an action for Package to call later on the fresh copy. The edit changes the parsed
    /// tree in place, and the scene is then written back as valid JSON, so the program fails on the
    /// content and not on the syntax.
    /// </summary>
    static Action<string> EditScene(Action<JsonNode> edit) => package =>
    {
        var path = Path.Combine(package, SceneFile);
        var scene = JsonNode.Parse(File.ReadAllText(path))!;
        edit(scene);
        File.WriteAllText(path, scene.ToJsonString());
    };

    /// <summary>
    /// The data folder is always "data" below the row's folder, which is where the table test looks
    /// for Player.log. The frame limit matters for a game that fails to start: without it such a
    /// run keeps going, as a test below shows.
    /// </summary>
    static (string[], string) Headless(string dir, string package, string reason, params string[] more) =>
        (["--headless", "--frames", "60", "--package-dir", package, "--data-dir", Path.Combine(dir, "data"), .. more], reason);

    /// <summary>
    /// The reason passed in is only the tail of the message. With "components" set to 5, the
    /// program must name the scene file and then say "$.objects[0].components: must be an array,
    /// not a number".
    /// </summary>
    static (string[], string) SceneFault(string dir, Action<JsonNode> edit, string reason)
    {
        var package = Package(dir, EditScene(edit));
        return Headless(dir, package, $"The first scene '{Path.Combine(package, SceneFile)}' could not be used: {reason}");
    }

    /// <summary>
    /// Passes no --data-dir, unlike the other rows, so that the product name in the settings is
    /// left to decide the data folder. The settings file is written with that one key alone.
    /// </summary>
    static (string[], string) NamedProduct(string dir, string name)
    {
        var package = Package(dir, p => File.WriteAllText(Path.Combine(p, Settings.FileName), new JsonObject { ["productName"] = name }.ToJsonString()));
        return (["--headless", "--frames", "60", "--package-dir", package],
            $"App: the setting 'productName' is '{name}', which is not one plain folder name ({Application.PlainFolderNameRule})");
    }

    /// <summary>
    /// Make runs only when the test calls it, since the paths in arguments and reasons depend on
    /// the row's folder. A reason that stops after a colon and a space is a deliberate prefix: what
    /// follows is the detail of the particular error, which the table does not pin down.
    /// </summary>
    static readonly Fault[] Faults =
    [
        new("missing package folder", d => Headless(d, Path.Combine(d, "nope"), $"App: the package folder '{Path.Combine(d, "nope")}' does not exist")),
        new("package folder is a file", d =>
        {
            File.WriteAllText(Path.Combine(d, "pkg"), "");
            return Headless(d, Path.Combine(d, "pkg"), $"App: the package folder '{Path.Combine(d, "pkg")}' is a file, not a folder");
        }),
        new("missing first scene", d =>
        {
            var p = Package(d, p => File.Delete(Path.Combine(p, SceneFile)));
            return Headless(d, p, $"The first scene '{Path.Combine(p, SceneFile)}' could not be read: Could not find file");
        }),
        new("unreadable first scene", d =>
        {
            // A folder where the file should be: unreadable even to root.
            var p = Package(d, p => { File.Delete(Path.Combine(p, SceneFile)); Directory.CreateDirectory(Path.Combine(p, SceneFile)); });
            return Headless(d, p, $"The first scene '{Path.Combine(p, SceneFile)}' could not be read: ");
        }),
        new("first scene not JSON", d =>
        {
            // The array and the object are never closed, so parsing fails; the expected text is
            // "could not be read", where a well-formed scene with wrong content gets "could not be
            // used".
            var p = Package(d, p => File.WriteAllText(Path.Combine(p, SceneFile), "{ \"objects\": ["));
            return Headless(d, p, $"The first scene '{Path.Combine(p, SceneFile)}' could not be read: ");
        }),
        new("component without type", d => SceneFault(d, s => s["objects"]![0]!["components"]![0]!.AsObject().Remove("type"),
            "$.objects[0].components[0]: a component needs a \"type\"")),
        new("components a number", d => SceneFault(d, s => s["objects"]![0]!["components"] = 5,
            "$.objects[0].components: must be an array, not a number")),
        new("enabled a string", d => SceneFault(d, s => s["objects"]![0]!["components"]![0]!["enabled"] = "yes",
            "$.objects[0].components[0].enabled: must be true or false, not a string")),
        new("name a number", d => SceneFault(d, s => s["objects"]![3]!["children"]![0]!["name"] = 5,
            "$.objects[3].children[0].name: must be a string, not a number")),
        new("children an object", d => SceneFault(d, s => s["objects"]![0]!["children"] = new JsonObject(),
            "$.objects[0].children: must be an array, not an object")),
        new("position a string", d => SceneFault(d, s => s["objects"]![0]!["position"] = "here",
            "$.objects[0].position: must be an array of numbers or an object")),
        new("type a number", d => SceneFault(d, s => s["objects"]![2]!["components"]![0]!["type"] = 7,
            "$.objects[2].components[0].type: must be a string, not a number")),
        new("field of the wrong type", d => SceneFault(d, s => s["objects"]![1]!["components"]![0]!["fields"]!["downloadFileTimeout"] = "soon",
            "$.objects[1].components[0].fields.downloadFileTimeout: ")),
        new("data folder below a file", d =>
        {
            // A plain file stands where a parent folder would have to be, so "file/data" cannot be
            // created whatever rights the user has.
            File.WriteAllText(Path.Combine(d, "file"), "");
            var data = Path.Combine(d, "file", "data");
            return (["--headless", "--frames", "60", "--package-dir", Package(d), "--data-dir", data], $"App: the data folder '{data}' cannot be written: ");
        }),
        new("productName climbs out", d => NamedProduct(d, "../outside")),
        new("productName absolute", d => NamedProduct(d, Path.Combine(d, "abs"))),
        new("productName with a separator", d => NamedProduct(d, "a/b")),
        new("productName dot", d => NamedProduct(d, ".")),
        new("no GameMain", d => Headless(d, Package(d, p => File.Delete(Path.Combine(p, "android", "Lua", "GameMain.lua"))),
            StartupWatch.NotReachedPrefix + StartupWatch.EntryNotLoaded), ReasonInLog: true),
        new("Lua error while loading GameMain", d => Headless(d, Package(d, p => File.WriteAllText(Path.Combine(p, "android", "Lua", "GameMain.lua"), "error('broken game')")),
            StartupWatch.NotReachedPrefix + StartupWatch.EntryNotLoaded), ReasonInLog: true),
        new("manifest cannot be read", d => Headless(d, Package(d, p => File.WriteAllText(Path.Combine(p, "android", "manifest.txt"), "{")),
            StartupWatch.NotReachedPrefix + StartupWatch.ManifestFailed), ReasonInLog: true),
    ];

    [Fact]
    public void Each_start_up_fault_exits_1_with_its_reason_on_one_line()
    {
        using var tmp = new TempDir();
        // One slot per row: the parallel runs write to different elements and need no lock, and
        // the results stay in table order.
        var results = new (string Reason, AppProcess Run, string Dir)[Faults.Length];
        // Independent processes: run side by side to keep the table's time near that of its slowest row.
        Parallel.For(0, Faults.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) }, i =>
        {
            // The row's index names its folder, so no two runs share a package, a data folder or a
            // working directory.
            var dir = Directory.CreateDirectory(tmp.Sub(i.ToString(System.Globalization.CultureInfo.InvariantCulture))).FullName;
            var (args, reason) = Faults[i].Make(dir);
            results[i] = (reason, AppProcess.Run(args, dir, Timeout, new Dictionary<string, string?> { ["DISPLAY"] = null }), dir);
        });

        // Failures are collected instead of asserted one by one, so a single run of the test
        // reports every broken row.
        var failures = new List<string>();
        for (int i = 0; i < Faults.Length; i++)
        {
            var (reason, run, dir) = results[i];
            var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
            // Faults found before the player exists are the program's own line; later ones are log lines.
            bool said = reason.StartsWith("App: ", StringComparison.Ordinal)
                ? lines.Any(l => l.StartsWith(reason, StringComparison.Ordinal))
                : lines.Any(l => l.Contains(reason, StringComparison.Ordinal));
            // Player.log is read only after the exit code and standard error have passed, so a row
            // that fails those is reported with the run's own output.
            if (run.ExitCode != 1 || !said)
                failures.Add($"[{Faults[i].Name}] expected exit 1 and a line with \"{reason}\"\n{run}");
            else if (Faults[i].ReasonInLog && !File.ReadAllText(Path.Combine(dir, "data", "Player.log")).Contains(reason, StringComparison.Ordinal))
                failures.Add($"[{Faults[i].Name}] the log does not say why");
            // Nothing lands outside this row's own folder, whatever the name asked for.
            if (Directory.Exists(Path.Combine(dir, "outside")) || Directory.Exists(Path.Combine(dir, "abs")) || Directory.Exists(Path.Combine(dir, "xdg-data", "a")))
                failures.Add($"[{Faults[i].Name}] a folder was made outside the data home");
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    [Fact]
    public void Without_frames_a_run_whose_game_did_not_start_keeps_running()
    {
        using var tmp = new TempDir();
        // The same broken GameMain as in the table, but without --frames: there the run ends with
        // 1, here it must go on until it is interrupted and then end with 0.
        var package = Package(tmp.Path, p => File.WriteAllText(Path.Combine(p, "android", "Lua", "GameMain.lua"), "error('broken game')"));
        using var app = new RunningApp(["--headless", "--package-dir", package, "--data-dir", tmp.Sub("data")], tmp.Path,
            new Dictionary<string, string?> { ["DISPLAY"] = null });

        app.WaitFor("broken game", Timeout);
        // The error is already logged, so this second gives the process time to end by itself if
        // the failure were going to stop it.
        Thread.Sleep(1000);
        Assert.False(app.HasExited, app.ToString());
        app.Interrupt();
        app.WaitForExit(Timeout);
        Assert.True(app.ExitCode == 0, app.ToString());
        Assert.DoesNotContain(StartupWatch.NotReachedPrefix, app.Output);
    }

    /// <summary>
    /// The rule is narrower than what Linux allows: a backslash, a tab or a colon is legal in a
    /// file name there, yet refused here. Only "." and ".." are special among the dots, so "..."
    /// passes, as do spaces and letters beyond ASCII.
    /// </summary>
    [Theory]
    [InlineData("CardShell", true)]
    [InlineData("My Game 2.0_beta-1", true)]
    [InlineData("Карты 日本", true)]
    [InlineData("...", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../up", false)]
    [InlineData("/abs", false)]
    [InlineData("a\\b", false)]
    [InlineData("tab\there", false)]
    [InlineData("colon:", false)]
    public void A_folder_name_is_one_plain_name(string name, bool plain)
    {
        Assert.Equal(plain, Application.IsPlainFolderName(name));
        // The path builder must refuse the same names as the check, so a caller that skips the
        // check still gets an exception and not a path.
        if (!plain) Assert.Throws<ArgumentException>(() => Application.DefaultPersistentPath(name));
    }

    [WindowFact]
    public void A_display_without_GLX_fails_clearly_before_the_window_library_is_touched()
    {
        using var tmp = new TempDir();
        // An Xvfb server started without its GLX extension: a display that cannot give an OpenGL context.
        using var display = XvfbServer.Start(640, 480, null, "-extension", "GLX");
        // No --headless here, so the program has to ask this display for a window.
        var run = AppProcess.Run(["--frames", "30", "--data-dir", tmp.Sub("data")], tmp.Path, Timeout,
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.True(run.ExitCode == Engine.Desktop.DesktopHost.ExitFailed, run.ToString());
        // Both texts must stand on the same line, so the general error and its cause are reported
        // together.
        Assert.Contains(run.Errors.Split('\n'), l => l.Contains(Engine.Desktop.DesktopHost.NoWindowError, StringComparison.Ordinal)
            && l.Contains($"the X display '{display.Name}' has no GLX extension", StringComparison.Ordinal));
    }
}
