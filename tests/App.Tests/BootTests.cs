/*
 * Boots the game inside the test process and plays it. Boot makes a Player, registers
 * RecordingUpdater in place of the loading panel and loads the first scene; the tests then move
 * frames on with StepUntil or Player.Step. The Lua demo logs "Demo: ..." lines, which serve as the
 * milestones to wait for before a test clicks or reads a label. The recorded calls, the language
 * handlers and the component registration are shared by the whole process, so one Boot has to be
 * disposed before the next is made.
 */
namespace App.Tests;

/// <summary>The program's own start-up, in process on a manual clock, from the first scene of the built package.</summary>
public class BootTests
{
    /// <summary>
    /// The built package beside the test assembly. It is shared by the tests, so one that changes a
    /// package file works on a copy.
    /// </summary>
    static readonly string PackageDir = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Stands in for the loading panel of the first scene and records what it is asked to show.</summary>
    public sealed class RecordingUpdater : UIGameUpdater
    {
        /// <summary>
        /// Static because the scene creates the component, not the test. Texts and moves share one
        /// list, which keeps their order relative to each other.
        /// </summary>
        public static readonly List<string> Calls = [];
        /// <summary>
        /// Written again at each move to a full bar, so it ends up describing the last one.
        /// </summary>
        public static bool GameMainLoadedAtLastMove;

        public override void SetLoadingDesc(string txt)
        {
            Calls.Add("text " + txt);
            base.SetLoadingDesc(txt);
        }

        public override void SetPrgs(float prgs, float druation)
        {
            // Formatted without regard to the machine's culture; otherwise 0.8 would read "0,8" on
            // some machines and miss the expected strings.
            Calls.Add(FormattableString.Invariant($"prgs {prgs} {druation}"));
            // Only a full bar counts, and 1 is exact as a float, so the comparison is reliable. A
            // missing manager or Lua environment counts as not loaded.
            if (prgs == 1f) GameMainLoadedAtLastMove = LuaManager.instance.IsAlive() && LuaManager.instance!.m_luaEnv?.GetGlobal("GameMain") is not null;
            base.SetPrgs(prgs, druation);
        }
    }

    internal sealed class Boot : IDisposable
    {
        public readonly TempDir Tmp = new();
        public readonly Player Player;
        public readonly LogCapture Log = new();
        public readonly string DataDir;

        /// <summary>
        /// Leaves the first scene loaded with no frame stepped yet, so a test can still change
        /// preferences before the game sees them. A data folder passed in is not part of Tmp and
        /// therefore outlives Dispose, which lets two boots share it.
        /// </summary>
        public Boot(string? packageDir = null, string? dataDir = null)
        {
            DataDir = dataDir ?? Tmp.Sub("data");
            // The manual clock and the fixed seed take the machine's time and chance out of the
            // game's run.
            Player = new Player(new PlayerOptions { Clock = new ManualClock(), RandomSeed = 1, PersistentDataPath = DataDir, PackagePath = packageDir ?? PackageDir });
            // Fixes the language, since the tests compare English texts such as "Lives: 3".
            Prefs.SetString("Language_Key", "EN");
            // Process-wide state of one run: each boot has its own package and its own three atlases to wait for.
            RecordingUpdater.Calls.Clear();
            RecordingUpdater.GameMainLoadedAtLastMove = false;
            ForgetLanguageHandlers();
            // Registers the recorder under the real panel's name, so the scene creates it wherever
            // it asks for UIGameUpdater. This has to happen before the scene is loaded; Dispose
            // puts the real type back.
            ComponentTypes.Register(typeof(RecordingUpdater), nameof(UIGameUpdater));
            // Goes through the real command line parser, but the lookup handed to the settings
            // answers null for every name, so no variable of the machine can change the run.
            var (options, _) = CommandLine.Parse(["--headless", "--package-dir", packageDir ?? PackageDir]);
            FirstScene.Load(AppSettings.From(options!, _ => null));
        }

        /// <summary>
        /// The whole message has to equal the line, and only the info level is searched. Tests that
        /// know just the beginning of a message go through Log.Messages themselves.
        /// </summary>
        public bool Logged(string line) => Log.Messages(LogLevel.Info).Contains(line);

        /// <summary>A click on the object's event trigger, as the event system delivers one.</summary>
        public static void Click(string path) =>
            GameObject.Find(path)!.GetComponent<UIEventTrigger>()!.OnPointerClick(new Engine.UI.PointerEventData(Engine.UI.EventSystem.current));

        /// <summary>Frames until the condition holds. Bundles load off the main thread, so the bound is wall time.</summary>
        public bool StepUntil(Func<bool> condition)
        {
            // The condition is asked before each frame, so nothing is stepped when it already
            // holds. The result is false when 30 seconds have passed or the game has quit, and
            // callers assert on it.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!condition())
            {
                if (DateTime.UtcNow > deadline || Player.HasQuit) return false;
                Player.Step();
                // Gives the threads that load bundles a chance to run between frames.
                Thread.Yield();
            }
            return true;
        }

        // The game's text source and language handlers are process-wide: they must not outlive its run.
        static void ForgetLanguageHandlers()
        {
            LocalizeText.LocalizeFunc = null;
            LocalizeManager.OnLanguageSwitchHandler = null;
        }

        public void Dispose()
        {
            // The shared handlers and the component type are restored first, and the folder is
            // deleted last, after the player that writes into it is gone.
            ForgetLanguageHandlers();
            ComponentTypes.Register(typeof(UIGameUpdater));
            Log.Dispose();
            Player.Dispose();
            Tmp.Dispose();
        }
    }

    [Fact]
    public void The_first_scene_runs_the_states_in_the_start_call_then_starts_the_Lua_game_once_the_atlases_are_in()
    {
        using var boot = new Boot();
        // A single frame: all the states before play have to pass within it, which the seven
        // recorded calls below confirm.
        boot.Player.Step();
        Assert.IsType<GamePlayState>(GameStateManager.Instance.currentState);
        Assert.Equal([
            "text Checking for updates...", "prgs 0.8 1.5",
            "text Checking for updates...", "prgs 1 0.5",
            "prgs 0 0",
            "text Entering the game...", "prgs 0.8 2",
        ], RecordingUpdater.Calls.Take(7));

        Assert.True(boot.StepUntil(() => boot.Logged("Demo: screen TableScreen")));
        // The next two calls after the first seven: the bar is filled only once the waiting is
        // over.
        Assert.Equal(["text Entering the game...", "prgs 1 0.5"], RecordingUpdater.Calls.Skip(7).Take(2));
        // False means that GameMain did not exist yet when the bar was last filled, so the Lua
        // game starts after that move and not before it.
        Assert.False(RecordingUpdater.GameMainLoadedAtLastMove, string.Join(" | ", RecordingUpdater.Calls));
        foreach (var sprite in new[] { "spade_A", "prop_coin", "head_1" }) Assert.NotNull(SpriteManager.Instance.GetSpriteByName(sprite));
        // The argument true includes inactive objects. Without it the search would miss the panel,
        // which is switched off by now.
        Assert.False(Object.FindObjectsOfType<UIGameUpdater>(true).Single().gameObject.activeSelf); // the game closed the loading panel
        Assert.Empty(boot.Log.Messages(LogLevel.Error).Concat(boot.Log.Messages(LogLevel.Exception)));
    }

    [Fact]
    public void A_click_on_a_guess_turns_the_next_card_and_the_hooks_reach_the_game()
    {
        using var boot = new Boot();
        Assert.True(boot.StepUntil(() => boot.Logged("Demo: screen TableScreen")));
        Boot.Click("TableScreen/Higher");
        // No frame is stepped between the click and this check, so the guess has to be logged
        // within the click itself.
        Assert.Contains(boot.Log.Messages(LogLevel.Info), m => m.StartsWith("Demo: guess higher ", StringComparison.Ordinal));
        Assert.True(boot.StepUntil(() => boot.Logged("Demo: card shown")));
        Assert.True(GameObject.Find("TableScreen/History1")!.activeSelf);

        // Pause and focus are each switched on and back so that both hooks of the pair fire.
        // Quitting comes last because it ends the run; the loop below checks that each hook
        // arrived, not in which order.
        boot.Player.SetPaused(true);
        boot.Player.SetPaused(false);
        boot.Player.SetFocus(false);
        boot.Player.SetFocus(true);
        boot.Player.RunQuit();
        foreach (var hook in new[] { "OnApplicationPause", "OnApplicationResume", "OnApplicationFocusOut", "OnApplicationFocusIn", "OnApplicationQuit" })
            Assert.True(boot.Logged("Demo: " + hook), hook);
    }

    [Fact]
    public void A_round_plays_to_its_end_keeps_the_best_score_and_starts_again()
    {
        using var boot = new Boot();
        Assert.True(boot.StepUntil(() => boot.Logged("Demo: screen TableScreen")));
        // Kept for the whole test: after the restart the same button must be usable again.
        var higher = GameObject.Find("TableScreen/Higher")!.GetComponent<Engine.UI.Button>()!;
        int frames = 0;
        // Bounded by frames and not by time. The loop steps at most 20,000 frames, and because of
        // the increment in the condition a round that never ends is reported with 20001.
        while (!boot.Logged("Demo: screen ResultScreen") && frames++ < 20_000)
        {
            // A click within the trigger's cool-down of the last one is dropped; the next frame tries again.
            if (higher.interactable) Boot.Click("TableScreen/Higher");
            boot.Player.Step();
        }
        Assert.True(boot.Logged("Demo: screen ResultScreen"), "the round never ended: " + frames + "\n" + string.Join("\n", boot.Log.Entries.Select(e => e.Level + " " + e.Message).TakeLast(30)));
        var final = GameObject.Find("ResultScreen/Box/FinalScore")!.GetComponent<Engine.UI.Text>()!.text;
        Assert.StartsWith("Your score: ", final, StringComparison.Ordinal);
        Assert.True(boot.StepUntil(() => boot.Logged("Demo: round 1 saved")));
        // The saved row is compared with the score on the screen, without its label: "Your score:
        // 12" would have to be stored as "12". The wait above is needed because the screen can be
        // open before the round is saved.
        Assert.Equal([("1", final["Your score: ".Length..])], HistoryRows(boot.DataDir));
        // The box has slid in on the panel's timeline and rests in the middle.
        Assert.True(boot.StepUntil(() => boot.Logged("Demo: result panel in")));
        Assert.Equal(Vector2.zero, GameObject.Find("ResultScreen/Box")!.GetComponent<RectTransform>()!.anchoredPosition);

        Boot.Click("ResultScreen/Box/PlayAgain");
        boot.Player.Step();
        Assert.Null(GameObject.Find("ResultScreen"));
        Assert.True(higher.interactable);
        Assert.Equal("Lives: 3", GameObject.Find("TableScreen/Lives")!.GetComponent<Engine.UI.Text>()!.text);
        // The round just played heads the list of past rounds.
        var cell = Assert.Single(PastRounds());
        Assert.Equal(("Round 1", final["Your score: ".Length..]), cell);
    }

    [Fact]
    public void The_rounds_are_kept_in_the_local_database_across_runs_and_an_old_best_score_joins_them()
    {
        // The data folder belongs to the test and not to the first Boot, whose own folder is
        // deleted when it is disposed.
        using var data = new TempDir();
        static string Best() => GameObject.Find("TableScreen/Best")!.GetComponent<Engine.UI.Text>()!.text;
        using (var first = new Boot(dataDir: data.Sub("data")))
        {
            // What an older version left in the preference store.
            Prefs.SetInt("DEMO_BEST_SCORE", 7);
            Assert.True(first.StepUntil(() => first.Logged("Demo: history of 1 rounds, best 7") && GameObject.Find("TableScreen/Best") is not null));
            // The old entry may go some frames after the score is shown, so its removal is waited
            // for and not checked at once.
            Assert.True(first.StepUntil(() => !Prefs.HasKey("DEMO_BEST_SCORE")));
            Assert.Equal("Best: 7", Best());
            first.Player.RunQuit();
        }
        Assert.Equal([("1", "7")], HistoryRows(data.Sub("data")));

        using var second = new Boot(dataDir: data.Sub("data"));
        // Checked before the second run steps a frame, so the entry was already gone from what the
        // first run left on disk.
        Assert.False(Prefs.HasKey("DEMO_BEST_SCORE"));
        Assert.True(second.StepUntil(() => second.Logged("Demo: history of 1 rounds, best 7") && GameObject.Find("TableScreen/Best") is not null));
        Assert.True(second.StepUntil(() => Best() == "Best: 7"));
        Assert.Equal([("Round 1", "7")], PastRounds());
        Assert.Empty(second.Log.Messages(LogLevel.Error).Concat(second.Log.Messages(LogLevel.Exception)));
    }

    /// <summary>The rows the list of past rounds shows now, top first, as (round, score).</summary>
    internal static (string, string)[] PastRounds()
    {
        var content = GameObject.Find("TableScreen/Rounds/View/Content")!.transform;
        // The order of the children need not be the order on screen, so the visible cells are
        // sorted by height. Positions grow upwards: cells at 0, -40 and -80 come out in just that
        // order, top first.
        var cells = Enumerable.Range(0, content.childCount).Select(content.GetChild).Where(t => t.gameObject.activeSelf)
            .OrderByDescending(t => ((RectTransform)t).anchoredPosition.y);
        static string TextOf(Transform cell, string name) => cell.Find(name)!.GetComponent<Engine.UI.Text>()!.text;
        return [.. cells.Select(c => (TextOf(c, "Round"), TextOf(c, "Score")))];
    }

    /// <summary>The demo's history table as (key, data) pairs, read from its database file from outside.</summary>
    static (string, string)[] HistoryRows(string dataDir)
    {
        // Read-only, so the check cannot create or change the database. Pooling is off so that the
        // file is released on return; a pooled connection would keep it open while the next run
        // uses it or the folder is deleted.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "DB", "db1.db"),
            Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, data FROM \"history\" ORDER BY key";
        using var r = cmd.ExecuteReader();
        // The data column holds bytes with UTF-8 text in them; a value of another type would fail
        // at the cast instead of being converted.
        var rows = new List<(string, string)>();
        while (r.Read()) rows.Add((r.GetString(0), System.Text.Encoding.UTF8.GetString((byte[])r.GetValue(1))));
        return [.. rows];
    }

    [Theory]
    [InlineData("error('broken game')", "broken game")]
    [InlineData("require('Game.NoSuchModule')", "module 'Game.NoSuchModule' not found")]
    public void A_failing_entry_module_is_logged_and_the_program_keeps_running(string gameMain, string expected)
    {
        using var tmp = new TempDir();
        // The entry module is overwritten next, so the test works on a copy and leaves the built
        // package as it is for the others.
        TestPackage.Copy(tmp.Sub("package"));
        File.WriteAllText(Path.Combine(tmp.Sub("package"), "android", "Lua", "GameMain.lua"), gameMain);
        using var boot = new Boot(tmp.Sub("package"));
        Assert.True(boot.StepUntil(() => boot.Log.Messages(LogLevel.Error).Any(m => m.StartsWith("Lua exception : ", StringComparison.Ordinal))));
        Assert.Contains(boot.Log.Messages(LogLevel.Error), m => m.Contains(expected, StringComparison.Ordinal));
        // Ten more frames after the failure, then a line of Lua: the environment must still run
        // code and give the value back, a whole number arriving as a long.
        boot.Player.Step(10, 1f / 60f);
        LuaManager.Instance.SafeDoString("x = 1");
        Assert.Equal(1L, LuaManager.Instance.m_luaEnv!.GetGlobal("x"));
        Assert.False(boot.Player.HasQuit);
    }
}
