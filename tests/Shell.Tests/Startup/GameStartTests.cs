/*
 * Starts GameStart in a fixture scene and checks what waking does to folders, services and
 * settings, which state the launch reaches, and in what order quitting closes the core and exits
 * the current state. LoadScene wakes the components, and the first Player.Step brings the launch
 * to a state. The quit tests stage an unsaved patch before loading the scene and use it as a
 * probe: whether its file reaches the patch folder tells if the core was still open when a save
 * was tried.
 */
using System.IO.Compression;
using Veltrano;

namespace Shell.Tests.Startup;

public class GameStartTests
{
    [Fact]
    public void Wake_removes_only_the_leftover_Android_and_iOS_folders_and_a_second_launch_is_unchanged()
    {
        using var f = new StartupFixture();
        Directory.CreateDirectory(Path.Combine(f.Persistent, "Android", "a"));
        File.WriteAllText(Path.Combine(f.Persistent, "Android", "a", "b.txt"), "x");
        Directory.CreateDirectory(Path.Combine(f.Persistent, "iOS"));
        File.WriteAllText(Path.Combine(f.Persistent, "iOS", "c.txt"), "x");
        // These two names begin like the removed folder, apart from case, so a match by prefix
        // would delete them too.
        Directory.CreateDirectory(Path.Combine(f.Persistent, "android2"));
        Directory.CreateDirectory(Path.Combine(f.Persistent, "Androidx"));

        f.LoadScene(() => new GameObject("GameStart").AddComponent<GameStart>());
        Assert.False(Directory.Exists(Path.Combine(f.Persistent, "Android")));
        Assert.False(Directory.Exists(Path.Combine(f.Persistent, "iOS")));
        Assert.True(Directory.Exists(Path.Combine(f.Persistent, "android2")));
        Assert.True(Directory.Exists(Path.Combine(f.Persistent, "Androidx")));

        // This launch finds neither folder, so a delete that fails on a missing folder would show
        // up as a logged exception.
        f.LoadScene(() => new GameObject("GameStart").AddComponent<GameStart>());
        Assert.Empty(f.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void Wake_prepares_the_services_on_its_own_object_and_the_launch_waits_for_start()
    {
        using var f = new StartupFixture();
        f.LoadScene(() =>
        {
            new GameObject("GameStart").AddComponent<GameStart>();
            new GameObject("Tinker").AddComponent<Tinker>();
        });
        var start = GameStart.Instance!;
        // Components are awake but no frame has run yet, so no state has been entered.
        Assert.Null(GameStateManager.Instance.currentState);
        Assert.NotNull(Tinker.Inst);
        // Both task components sit on GameStart's own object, so they live as long as it does; its
        // scene name, checked below, shows that it is kept across scene loads.
        Assert.Same(start.gameObject, GameStart.m_AsyncThreadTask!.gameObject);
        Assert.Same(start.gameObject, GameStart.m_MainThreadTask!.gameObject);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.False(Input.multiTouchEnabled);
        Assert.False(Utils.isEditorMode);
        Assert.Equal("DontDestroyOnLoad", start.gameObject.Scene.name);

        f.Player.Step();
        Assert.IsType<GamePlayState>(GameStateManager.Instance.currentState);
    }

    [Fact]
    public void Without_a_hot_update_host_the_states_log_it_and_still_reach_the_play_state()
    {
        using var f = new StartupFixture();
        // No Tinker is added here. The launch must report that as a logged error and carry on to
        // the play state within the same single frame.
        f.LoadScene(() => new GameObject("GameStart").AddComponent<GameStart>());
        f.Player.Step();
        Assert.IsType<GamePlayState>(GameStateManager.Instance.currentState);
        Assert.Contains("Tinker.Inst is missing: the first scene holds no Tinker host, so GameLaunchState cannot reach the loading screen.", f.Log.Messages(LogLevel.Error));
        Assert.Empty(f.Log.Messages(LogLevel.Exception));
    }

    /// <summary>Points the core at the fixture's patch folder and stages one patch there, unsaved.</summary>
    static string StagePatch(StartupFixture f)
    {
        var pack = Path.Combine(f.Persistent, "patch");
        CoreLib.Reset(pack);
        var patch = Path.Combine(f.Root, "p.zip");
        // Both usings end with this statement, so the entry is flushed and the archive completed
        // on disk before the core opens it.
        using (var zip = ZipFile.Open(patch, ZipArchiveMode.Create))
        using (var w = new StreamWriter(zip.CreateEntry("Lua/x.lua").Open()))
            w.Write("x = 1");
        Assert.True(CoreLib.core_ApplyPatch(patch, _ => { }));
        // The place where the staged file lands once a save succeeds; applying the patch alone
        // does not put it there.
        return Path.Combine(pack, "Lua", "x.lua");
    }

    static void LoadStartScene(StartupFixture f) => f.LoadScene(() =>
    {
        new GameObject("GameStart").AddComponent<GameStart>();
        new GameObject("Tinker").AddComponent<Tinker>();
    });

    [Fact]
    public void Quit_without_a_current_state_still_closes_the_core_and_throws_nothing()
    {
        using var f = new StartupFixture();
        var patched = StagePatch(f);
        LoadStartScene(f);
        f.Player.Step();
        // The state table has no entry for ResUnzipState, so this change leaves the current state
        // null and the quit finds nothing to exit.
        GameStateManager.Instance.ChangeState(EGameState.ResUnzipState);
        f.Player.Step();
        f.Player.RunQuit();
        Assert.True(f.Player.HasQuit);
        Assert.Empty(f.Log.Messages(LogLevel.Exception));
        // The closed core dropped the unsaved patch: a save afterwards says so and moves nothing in.
        Assert.False(CoreLib.core_SaveFilePackPatch());
        Assert.False(File.Exists(patched));
        // The failed save above used up the notice about the dropped patch; with nothing staged
        // any more, this one succeeds.
        Assert.True(CoreLib.core_SaveFilePackPatch());
    }

    /// <summary>
    /// A probe whose exit tries to save the staged patch. If the core were still open at that
    /// moment, the file would appear in the patch folder.
    /// </summary>
    sealed class SavingExit : GameBaseState
    {
        public int Exits;

        public override void OnExit()
        {
            Exits++;
            CoreLib.core_SaveFilePackPatch();
        }
    }

    [Fact]
    public void Quit_closes_the_core_before_the_current_state_exits()
    {
        using var f = new StartupFixture();
        var patched = StagePatch(f);
        LoadStartScene(f);
        f.Player.Step();
        var state = new SavingExit();
        // Assigned directly because ChangeState looks states up in the table, which does not hold
        // this one.
        GameStateManager.Instance.currentState = state;

        f.Player.RunQuit();

        Assert.Equal(1, state.Exits);
        // Closed first, the core had already dropped the staged patch when the state's exit saved.
        Assert.False(File.Exists(patched));
    }
}
