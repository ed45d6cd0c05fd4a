/*
 * Checks the Tinker state machine and the services its states lean on: switches, fades, the wait
 * for disk space, the stored data version, content addresses and the text download with its
 * retries. Small recording states write their construction and life-cycle calls to one shared
 * static list, so a test can compare the exact order of calls. That list is emptied before each
 * test. Tests that depend on time step the player with fixed frame lengths, and the download test
 * scripts the answers of the loopback server.
 */
using Veltrano.Login;

namespace Shell.Tests.HotUpdate;

public sealed class TinkerMachineTests : IAsyncLifetime
{
    HotUpdateFixture _f = null!;
    /// <summary>
    /// Static because the machine constructs the states itself and hands them nothing but the
    /// Tinker. xUnit runs the tests of one class one after another, so their entries do not mix.
    /// </summary>
    static readonly List<string> s_events = [];

    public Task InitializeAsync()
    {
        _f = new HotUpdateFixture();
        s_events.Clear();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    public class Recording : TinkerState
    {
        /// <summary>
        /// Name is a virtual property read from the base constructor, before a subclass constructor
        /// body has run. This works because the overrides return constants; one that relied on a
        /// field set in its constructor would log a wrong name here.
        /// </summary>
        public Recording(Tinker t) : base(t) => s_events.Add("new " + Name);
        protected virtual string Name => "A";
        public TinkerState? Prev;
        public override void EnterState(TinkerState? prevState) { Prev = prevState; s_events.Add("enter " + Name); }
        public override void UpdateState() => s_events.Add("update " + Name);
        public override void ResetState() => s_events.Add("reset " + Name);
        public override void LeaveState(TinkerState? nextState) => s_events.Add("leave " + Name);
    }

    /// <summary>
    /// Passes any "is Recording" test, which lets the switch test show that the machine compares
    /// exact types.
    /// </summary>
    public class Derived : Recording
    {
        public Derived(Tinker t) : base(t) { }
        protected override string Name => "D";
    }

    public class Hopping : Recording
    {
        public Hopping(Tinker t) : base(t) { }
        protected override string Name => "H";
        /// <summary>
        /// Switches again while its own entry is still running. The base call comes first, so
        /// "enter H" is logged ahead of the nested switch.
        /// </summary>
        public override void EnterState(TinkerState? prevState) { base.EnterState(prevState); m_Tinker.ChangeState<Recording>(); }
    }

    public class Finishing : Recording
    {
        public Finishing(Tinker t) : base(t) { }
        protected override string Name => "F";
        /// <summary>
        /// Ends the machine from inside the entry, the earliest moment a state can do so once it is
        /// current.
        /// </summary>
        public override void EnterState(TinkerState? prevState) { base.EnterState(prevState); m_Tinker.Finish(); }
    }

    [Fact]
    public void The_switch_resets_the_exact_type_replaces_a_subclass_and_acts_on_the_newest_state()
    {
        var t = _f.Tinker;
        t.ChangeState<Derived>();
        var derived = t.CurrentState;
        t.ChangeState<Recording>(); // a Derived is a Recording, but not exactly one
        Assert.Same(derived, ((Recording)t.CurrentState!).Prev);
        s_events.Clear();
        t.ChangeState<Recording>();
        // A switch to the exact type already current resets that object: nothing is built, left or
        // entered.
        Assert.Equal(["reset A"], s_events);

        s_events.Clear();
        t.ChangeState<Hopping>();
        // The new state is built before the old one is left. The nested switch runs in full inside
        // "enter H": A is built, H is left, A is entered. When control returns to the outer
        // switch, A has to remain the current state.
        Assert.Equal(["new H", "leave A", "enter H", "new A", "leave H", "enter A"], s_events);
        Assert.IsType<Hopping>(((Recording)t.CurrentState!).Prev);

        t.ChangeState<Finishing>();
        Assert.True(_f.Idle);
    }

    sealed class PlayRecorder : GameBaseState
    {
        public int Entered;
        public override void OnEnter() => Entered++;
    }

    [Fact]
    public void The_driver_ends_at_once_with_the_hot_update_off_and_an_offline_app_fades_into_the_game_without_a_request()
    {
        var play = new PlayRecorder();
        // The state table is shared, so the recorder is taken out again at the end of the test.
        GameStateManager.Instance.allGameStates[EGameState.PlayState] = play;
        TinkerUtil.openHotUpdate = false;
        _f.Tinker.StartCoroutine(_f.Tinker.TinkerGame());
        // No frame is stepped: a coroutine runs up to its first yield inside StartCoroutine, and
        // with the hot update off the driver is done by then.
        Assert.True(_f.Idle);
        Assert.Equal(1, play.Entered);

        TinkerUtil.openHotUpdate = true;
        _f.Tinker.TinkerAppStatus = Tinker.AppStatus.APP_OFFLINE;
        _f.Tinker.StartCoroutine(_f.Tinker.TinkerGame());
        Assert.IsType<PrepareGameState>(_f.Tinker.CurrentState);
        _f.Net.Pump(() => _f.Tinker.CurrentState is CheckRemoteState, dt: 1f / 64); // a fresh folder: the first-run copy, then its fade
        Assert.Equal(HotUpdateFixture.PackageLevel, _f.Level);
        _f.Player.Step(12, 1f / 64); // 0.1875 s of the check's 0.2 s fade
        Assert.IsType<CheckRemoteState>(_f.Tinker.CurrentState);
        // Fourteen steps make 0.21875 s, which is past the 0.2 s of the fade.
        _f.Player.Step(2, 1f / 64);
        Assert.True(_f.Idle);
        Assert.Equal(2, play.Entered);
        // The offline status leads into the game without even asking for patch.json.
        Assert.Empty(_f.Server.Requests);
        GameStateManager.Instance.allGameStates.Remove(EGameState.PlayState);
    }

    [Fact]
    public void A_fade_switches_after_its_game_time_and_not_while_time_stands_still()
    {
        // The switch is still outstanding at 0.1875 s and done by 0.21875 s, so it is the second
        // argument, 0.2, that times it and not the 0.3.
        _f.Tinker.FadeToState<Recording>(0.3f, 0.2f);
        _f.Player.Step(12, 1f / 64); // 0.1875 s
        Assert.True(_f.Idle);
        _f.Player.Step(1, 1f / 64);
        _f.Player.Step(1, 1f / 64);
        Assert.IsType<Recording>(_f.Tinker.CurrentState);

        _f.Tinker.Finish();
        // With a time scale of 0 the 64 frames add no game time, so the fade makes no progress.
        // The scale is global and is set back at the end for the tests that follow.
        Time.timeScale = 0;
        _f.Tinker.FadeToState<Recording>(0.3f, 0.2f);
        _f.Player.Step(64, 1f / 64);
        Assert.True(_f.Idle);
        Time.timeScale = 1;
    }

    [Fact]
    public void The_disk_wait_tests_on_start_and_on_each_OK_and_exit_quits()
    {
        _f.FreeMegabytes = 120;
        bool done = false;
        // Wraps the wait so that its end can be seen: the flag is set once the inner coroutine has
        // run out.
        IEnumerator<object?> Wait(int mb) { yield return _f.Tinker.StartCoroutine(_f.Tinker.WaitDiskFreeEnough(mb)); done = true; }

        // Exactly as much as is free, which is enough; asking for 121 further down is not.
        _f.Tinker.StartCoroutine(Wait(120));
        _f.Player.Step();
        Assert.True(done);
        Assert.False(_f.DialogShown);

        done = false;
        _f.Tinker.StartCoroutine(Wait(121));
        _f.Player.Step(3, 1f / 60);
        Assert.True(_f.DialogShown);
        Assert.EndsWith("LAUNCH_NOT_ENOUGH_SPACE", _f.DialogContent);
        _f.Press("leftBtn");
        // The press repeats the test at once. With 120 MB still free the box is showing again
        // before the handler returns.
        Assert.True(_f.DialogShown);
        _f.FreeMegabytes = 121;
        _f.Press("leftBtn");
        _f.Player.Step(2, 1f / 60);
        Assert.True(done);

        _f.FreeMegabytes = 0;
        _f.Tinker.StartCoroutine(Wait(1));
        _f.Press("rightBtn");
        Assert.True(_f.Player.QuitRequested);
    }

    [Fact]
    public void The_free_space_of_the_data_volume_is_read_in_whole_megabytes_and_logged()
    {
        int free = NativeUtility.GetFreeDiskSpace();
        Assert.InRange(free, 1, int.MaxValue);
        Assert.Contains("----------size--------->" + free.ToString(System.Globalization.CultureInfo.InvariantCulture), _f.Net.Infos);
    }

    [Fact]
    public void The_data_version_reads_the_package_version_without_storing_and_a_write_is_flushed()
    {
        // Nothing is stored yet, so the value comes from the package's ver.txt; the next line
        // makes sure that reading it has not saved it.
        Assert.Equal(HotUpdateFixture.DataVersion, _f.Tinker.resSvnVersion);
        Assert.False(Prefs.HasKey(LocalPrefs.TINKER_GAME_RES_VER));
        _f.Tinker.resSvnVersion = "10205";
        // Reads the preferences file itself, so a value held in memory alone would not pass.
        var stored = File.ReadAllText(Directory.GetFiles(_f.Persistent, "prefs.json", SearchOption.AllDirectories).Single());
        Assert.Contains("10205", stored);
        // A second component has no state from the first. It answers 10205 and not 20003, so a
        // stored value goes before the package's.
        var fresh = new GameObject("Fresh").AddComponent<Tinker>();
        Assert.Equal("10205", fresh.resSvnVersion);
    }

    [Theory]
    [InlineData("https://h/publish/android/", "patch.json", "https://h/publish/android/" + HotUpdateFixture.PatchBase + "patch.json")]
    [InlineData("https://h/publish/android/", "patches/a.bin", "https://h/publish/android/" + HotUpdateFixture.PatchBase + "patches/a.bin")]
    public void Content_addresses_join_the_base_the_data_version_and_the_patch_folder(string cdn, string file, string expected)
    {
        ServerManager.Inst.cdnUrl = cdn;
        Assert.Equal(expected, _f.Tinker.GetPatchPlatformUrl(file));
        Assert.Equal(expected, _f.Tinker.GetBackupPatchPlatformUrl(file));
        // The remote address is the base and the file name alone, without the data version and the
        // patch folder. The base brings its own trailing slash.
        Assert.Equal(cdn + file, _f.Tinker.GetRemotePlatformUrl(file));
    }

    /// <summary>
    /// Fail is answered with 404, whereas Stall is not answered at all and runs into the timeout.
    /// </summary>
    public enum Outcome { Ok, Fail, Stall }

    /// <summary>
    /// The expected text is the reported result, a bar and the number of requests. The main address
    /// gets two tries, and the backup, if there is one, a third. A success ends the tries at once.
    /// A stall followed by a 404 is still reported as a timeout, while two 404 answers give a plain
    /// failure.
    /// </summary>
    public static TheoryData<Outcome[], bool, string> RetryCases => new()
    {
        { [Outcome.Stall, Outcome.Fail], false, "timeout|2" },
        { [Outcome.Fail, Outcome.Ok], false, "True:x|2" },
        { [Outcome.Fail, Outcome.Fail], false, "False:|2" },
        { [Outcome.Ok], false, "True:x|1" },
        { [Outcome.Stall, Outcome.Stall, Outcome.Ok], true, "True:x|3" },
        { [Outcome.Stall, Outcome.Stall, Outcome.Stall], true, "timeout|3" },
    };

    [Theory]
    [MemberData(nameof(RetryCases))]
    public void The_text_download_tries_twice_then_the_backup(Outcome[] plays, bool backup, string expected)
    {
        int call = 0;
        async Task Play(Microsoft.AspNetCore.Http.HttpContext c)
        {
            // One counter serves both addresses, so the outcomes follow the order of the requests:
            // with Stall, Stall, Ok the third belongs to the backup. Requests beyond the end of
            // the list repeat the last outcome.
            var outcome = plays[Math.Min(call++, plays.Length - 1)];
            // Holds the request open until the client gives up. The cancellation is caught because
            // it is the expected end of a stall, not a server error.
            if (outcome == Outcome.Stall) { try { await Task.Delay(Timeout.Infinite, c.RequestAborted); } catch (OperationCanceledException) { } return; }
            c.Response.StatusCode = outcome == Outcome.Ok ? 200 : 404;
            if (outcome == Outcome.Ok) await Microsoft.AspNetCore.Http.HttpResponseWritingExtensions.WriteAsync(c.Response, "x");
        }
        _f.Server.Map("main", Play);
        _f.Server.Map("backup", Play);
        string? result = null;
        // An empty backup address means that there is none. The last argument runs on a timeout in
        // place of the result callback, so the two kinds of failure stay apart.
        _f.Tinker.DownloadTextFileRoutine(_f.Server.Url("main"), backup ? _f.Server.Url("backup") : "",
            (ok, text) => result = ok + ":" + text, 1f, () => result = "timeout");
        _f.Net.Pump(() => result is not null, 20);
        Assert.Equal(expected, result + "|" + _f.Server.Requests.Count);
    }
}
