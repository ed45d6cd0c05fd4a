/*
 * Runs the hot-update machine against the loopback content server and checks what ends up on disk,
 * in the patch level and in the dialog when patches arrive, fail to arrive or fail to apply. A
 * test sets the local level, publishes a signed list and its archives, and then starts the
 * machine, because the folder and the list are read while it runs. Most tests enter at the patch
 * state; the first goes through the whole driver. Pumping ends when the machine is idle or the
 * dialog shows. InitializeAsync builds a new fixture per test, so levels and request counts start
 * afresh.
 */
using System.Text;
using LuaCore;

namespace Shell.Tests.HotUpdate;

public sealed class PatchFlowTests : IAsyncLifetime
{
    const string FailedDownloadKey = "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED";
    HotUpdateFixture _f = null!;
    /// <summary>
    /// Both archives carry the same module path, so the text on disk tells which patch was applied
    /// last. Lua/new.lua exists in the second one alone and shows that a patch can also add a file.
    /// </summary>
    static readonly byte[] s_four = HotUpdateFixture.PatchArchive(("Lua/a/b/c.lua", "return 'four'"));
    static readonly byte[] s_five = HotUpdateFixture.PatchArchive(("Lua/a/b/c.lua", "return 'five'"), ("Lua/new.lua", "return 'new'"));

    public Task InitializeAsync()
    {
        _f = new HotUpdateFixture();
        // The stall tests wait this long in game time. The window test counts frames against it:
        // 64 steps of 1/64 s make exactly 1 s.
        _f.Tinker.downloadFileTimeout = 1f;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _f.DisposeAsync();
    }

    /// <summary>
    /// The list names version 5 before version 4, so a download order of 4 then 5 must come from
    /// the versions and not from the position in the list. Level 3 makes both patches due.
    /// </summary>
    void PublishFourAndFive(int level = 3)
    {
        _f.SetLevel(level);
        _f.PublishList(HotUpdateFixture.List(5, HotUpdateFixture.Entry(5, "p5.zip", s_five, 10205), HotUpdateFixture.Entry(4, "p4.zip", s_four, 10204)));
        _f.PublishPatch("p4.zip", s_four);
        _f.PublishPatch("p5.zip", s_five);
    }

    string PatchFile(string relative) => Path.Combine(TinkerUtil.TinkerPatchFullDir, relative);

    [Fact]
    public void Patches_are_fetched_applied_and_recorded_in_order_and_the_loader_then_takes_the_patched_module()
    {
        PublishFourAndFive();
        // The driver starts at the prepare step, which has to accept the folder first: the data
        // version is equal and level 3 is not below the package's level 1.
        _f.Tinker.StartCoroutine(_f.Tinker.TinkerGame());
        _f.Net.Pump(() => _f.Idle, 30);

        Assert.DoesNotContain(PrepareGameState.CopySuccess, _f.Net.Infos); // the prepared folder was kept
        var patchRequests = _f.Server.Requests.Where(r => r.Path.Contains("/patches/", StringComparison.Ordinal)).Select(r => r.Path).ToList();
        Assert.Equal(["/" + HotUpdateFixture.PatchBase + "patches/p4.zip", "/" + HotUpdateFixture.PatchBase + "patches/p5.zip"], patchRequests);
        Assert.All(_f.Server.Requests.Where(r => r.Path.Contains("/patches/", StringComparison.Ordinal)), r => Assert.Equal("", r.Query));
        Assert.Equal("5", _f.Level);
        // This is the svn_ver of the last applied entry, not the list version: entry 5 carries
        // 10205.
        Assert.Equal("10205", _f.Tinker.resSvnVersion);
        Assert.Equal("return 'five'", File.ReadAllText(PatchFile("Lua/a/b/c.lua")));
        Assert.Contains(_f.Net.Infos, m => m == "apply patch success!4");
        Assert.Empty(Directory.GetFiles(TinkerUtil.TinkerPatchTempFullDir)); // release mode: the downloads are gone
        // A core opened afresh on the folder reports what is on disk, independent of the one that
        // did the applying.
        Assert.Equal(0, new LuaCore.FilePack.FilePackCore(TinkerUtil.TinkerPatchFullDir).StagedPatchCount);

        Assert.Equal("five", Require("a.b.c"));
        Assert.Equal("new", Require("new"));
    }

    /// <summary>What the game's module loader gives for a module, with the package's copy answering "package".</summary>
    string Require(string module)
    {
        // The package copy of a.b.c is written on each call, so the answer "package" means that
        // the loader passed over the patch folder. No package copy is written for the module
        // "new", so its text has to come from a patch.
        ResourceManager.useBundleMode = true;
        var packageLua = Path.Combine(_f.Net.PackageDir, "android", "Lua");
        Directory.CreateDirectory(Path.Combine(packageLua, "a", "b"));
        File.WriteAllText(Path.Combine(packageLua, "a", "b", "c.lua"), "return 'package'");
        using var env = new LuaEnv(LuaRegistry.Classes);
        env.AddLoader(GamePlayState.CustomLoader);
        return (string)env.DoString($"return require('{module}')")[0]!;
    }

    // What a stop (a kill, a power cut) leaves on disk after each write of the apply: the level only ever
    // lags behind the pack and the record, and a lagging level just applies the same whole files again.
    [Theory]
    [InlineData("after the save", "package")]
    [InlineData("after the record", "four")]
    public void A_stop_before_the_level_is_written_leaves_the_old_level_and_the_next_run_completes(string when, string meanwhile)
    {
        _f.SetLevel(3);
        _f.PublishList(HotUpdateFixture.List(4, HotUpdateFixture.Entry(4, "p4.zip", s_four, 10204)));
        _f.PublishPatch("p4.zip", s_four);
        _f.StartAtPatchState();
        _f.Net.Pump(() => _f.Idle, 20);
        Assert.Equal("4", _f.Level);

        // The first run has finished, so setting the level back to 3 gives the disk as it is
        // between the record and the level. Deleting the record as well goes one write further
        // back: the saved file is still there, yet the loader answers "package".
        _f.SetLevel(3);
        if (when == "after the save") File.Delete(PatchRecord.FullPath);
        Assert.Equal(meanwhile, Require("a.b.c")); // saved but unrecorded files never run

        _f.StartAtPatchState();
        _f.Net.Pump(() => _f.Idle, 20);
        Assert.Equal("4", _f.Level);
        Assert.Equal("four", Require("a.b.c"));
    }

    [Fact]
    public void Too_little_disk_holds_the_flow_and_declining_mobile_data_goes_into_the_game_unpatched()
    {
        PublishFourAndFive();
        // One megabyte under what the flow accepts: 99 holds it, 100 below lets it go on.
        _f.FreeMegabytes = 99;
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        _f.StartAtPatchState();
        _f.Net.Pump(() => _f.DialogShown, 20);
        Assert.EndsWith("LAUNCH_NOT_ENOUGH_SPACE", _f.DialogContent);
        _f.FreeMegabytes = 100;
        // OK makes the wait read the free space again, so the new value must be set before the
        // press.
        _f.Press("leftBtn");
        _f.Player.Step(2, 1f / 60);
        Assert.EndsWith("LAUNCH_PATCH_NEED_DOWNLOAD_MB", _f.DialogContent);
        _f.Press("leftBtn"); // CANCEL sits on the left in this one box
        _f.Player.Step(2, 1f / 60);
        Assert.True(_f.Idle);
        Assert.Equal(0, _f.Server.Requests.Count(r => r.Path.Contains("/patches/", StringComparison.Ordinal)));
        Assert.Equal("3", _f.Level);
    }

    /// <summary>
    /// The number is how many patch requests are made before the dialog shows. A download that
    /// fails or does not match is tried three times; a fault that can be told from the list alone
    /// costs no request.
    /// </summary>
    public static TheoryData<string, int> DownloadFaults => new()
    {
        { "404", 3 },
        { "wrong size", 3 },
        { "wrong digest", 3 },
        { "hostile name", 0 },
        { "missing entry", 0 },
    };

    [Theory]
    [MemberData(nameof(DownloadFaults))]
    public void A_patch_that_fails_to_arrive_or_to_match_is_never_applied(string fault, int requests)
    {
        _f.SetLevel(3);
        var entry = fault switch
        {
            "wrong size" => HotUpdateFixture.Entry(4, "p4.zip", s_four, 10204, size: s_four.Length + 1),
            "wrong digest" => HotUpdateFixture.Entry(4, "p4.zip", s_four, 10204, sha: HotUpdateFixture.Sha(s_five)),
            "hostile name" => HotUpdateFixture.Entry(4, "../../escape.zip", s_four, 10204),
            _ => HotUpdateFixture.Entry(4, "p4.zip", s_four, 10204),
        };
        // For the missing entry the list claims version 5 but describes just version 4, so no file
        // can be found for 5 and p4.zip is not requested either.
        _f.PublishList(HotUpdateFixture.List(fault == "missing entry" ? 5 : 4, entry));
        if (fault != "404") _f.PublishPatch("p4.zip", s_four);
        _f.StartAtPatchState();
        _f.Net.Pump(() => _f.DialogShown, 20);

        Assert.EndsWith(FailedDownloadKey, _f.DialogContent);
        Assert.Equal(requests, _f.Server.Requests.Count(r => r.Path.Contains("/patches/", StringComparison.Ordinal)));
        Assert.Equal("3", _f.Level);
        Assert.False(File.Exists(PatchFile("Lua/a/b/c.lua")));
        // Seen from Temp/patch, two steps up lead to the data folder itself. The next line covers
        // the folder one step up.
        Assert.False(File.Exists(Path.Combine(_f.Persistent, "escape.zip")));
        Assert.False(File.Exists(Path.Combine(_f.Persistent, "Temp", "escape.zip")));
        if (fault == "missing entry") Assert.Contains("cannot find path ver:5", _f.Net.Log.Messages(LogLevel.Error));

        int lists = _f.RequestsTo("patch.json");
        _f.Press("leftBtn");
        _f.Net.Pump(() => _f.DialogShown, 20);
        // OK resumes where the fault arose. After a failed download it makes three more tries, six
        // in all; after a fault in the list it fetches patch.json once more.
        if (requests > 0) Assert.Equal(2 * requests, _f.Server.Requests.Count(r => r.Path.Contains("/patches/", StringComparison.Ordinal)));
        else Assert.Equal(lists + 1, _f.RequestsTo("patch.json")); // the check runs again
        _f.Press("rightBtn");
        _f.Player.Step();
        Assert.True(_f.Player.QuitRequested);
    }

    [Fact]
    public void A_stalled_download_is_not_retried_and_the_network_box_offers_the_check_again()
    {
        _f.SetLevel(3);
        _f.PublishList(HotUpdateFixture.List(4, HotUpdateFixture.Entry(4, "p4.zip", s_four, 10204)));
        // Three bytes are below the minimum gain of a window, so this counts as a stall. Unlike a
        // 404, which gets three requests, it ends after one.
        _f.Server.MapDrip(HotUpdateFixture.PatchBase + "patches/p4.zip", 3);
        _f.StartAtPatchState();
        _f.Net.Pump(() => _f.DialogShown, 20);
        Assert.EndsWith("TINKER_NETWORK_BAD", _f.DialogContent);
        Assert.Equal(1, _f.RequestsTo("patches/p4.zip"));
        // The good archive has the same file name, so the test waits until the aborted one is gone
        // before it offers the new one.
        _f.Net.Pump(() => !File.Exists(Path.Combine(TinkerUtil.TinkerPatchTempFullDir, "p4.zip"))); // the aborted file goes

        _f.PublishPatch("p4.zip", s_four);
        _f.Press("leftBtn");
        _f.Net.Pump(() => _f.Idle, 20);
        Assert.Equal("4", _f.Level);
    }

    // Window of 1 s, minimum gain 5 bytes; the clock stands still until the dripped bytes are in.
    [Theory]
    [InlineData(5, 65)]
    [InlineData(6, 130)] // the first window passes at frame 65, the next one starts there
    public void A_window_that_gains_no_more_than_the_minimum_aborts_once_more_than_the_window_has_passed(int dripped, int abortFrame)
    {
        _f.SetLevel(3);
        _f.PublishList(HotUpdateFixture.List(4, HotUpdateFixture.Entry(4, "p4.zip", s_four, 10204)));
        _f.Server.MapDrip(HotUpdateFixture.PatchBase + "patches/p4.zip", dripped);
        _f.StartAtPatchState();
        // A step length of zero lets real network time pass while game time stands still. No part
        // of the window is used up before the bytes have arrived, which makes the frame counts
        // below exact.
        _f.Net.Pump(() => _f.RequestsTo("patches/p4.zip") == 1 && _f.Tinker.debugDownloadByteSize == (ulong)dripped, 20, dt: 0f);
        var state = Assert.IsType<PatchGameState>(_f.Tinker.CurrentState);
        // 1/64 is exact in binary, so the steps add up without rounding. After 64 frames exactly 1
        // s has passed, which is not more than the window; frame 65 goes beyond it. With 6 bytes
        // that frame opens a second window without any gain, which ends 65 frames later, at 130.
        for (int frame = 1; frame < abortFrame; frame++)
        {
            _f.Player.Step(1f / 64);
            Assert.True(state.DownloadPatchFailedMsg == "", "aborted at frame " + frame);
        }
        _f.Player.Step(1f / 64);
        Assert.Equal("Timeout", state.DownloadPatchFailedMsg);
        // The message is set one step before the box appears, so the dialog is checked after a
        // further step.
        _f.Player.Step(1f / 64);
        Assert.True(_f.DialogShown);
        Assert.EndsWith("TINKER_NETWORK_BAD", _f.DialogContent);
    }

    [Theory]
    [InlineData("not an archive")]
    [InlineData("record unwritable")]
    [InlineData("zip-slip entry")]
    public void A_failed_apply_keeps_the_level_stages_nothing_and_OK_prepares_again(string fault)
    {
        _f.SetLevel(3);
        // The good entry comes first in the zip-slip archive, so the test also shows that files
        // ahead of the refused one do not stay behind.
        var file = fault switch
        {
            "not an archive" => Encoding.UTF8.GetBytes("<html>portal</html>"),
            "zip-slip entry" => HotUpdateFixture.PatchArchive(("Lua/ok.lua", "return 1"), ("../evil.lua", "return 2")),
            _ => s_four,
        };
        _f.PublishList(HotUpdateFixture.List(4, HotUpdateFixture.Entry(4, "p4.zip", file, 10204)));
        _f.PublishPatch("p4.zip", file);
        // A folder at the record's path makes writing the record file fail, while the archive
        // itself is sound.
        if (fault == "record unwritable") Directory.CreateDirectory(PatchRecord.FullPath);
        _f.StartAtPatchState();
        _f.Net.Pump(() => _f.DialogShown, 20);

        Assert.EndsWith("LAUNCH_PATCH_APPLYING_PATCH_FAILED", _f.DialogContent);
        Assert.Equal("3", _f.Level);
        Assert.Contains(_f.Net.Log.Messages(LogLevel.Error), m => m.StartsWith("Apply patch failed!", StringComparison.Ordinal));
        // Nothing was stored for the failed patch, so the property still answers the package's
        // data version and not 10204.
        Assert.Equal(HotUpdateFixture.DataVersion, _f.Tinker.resSvnVersion);
        Assert.False(File.Exists(Path.Combine(_f.Persistent, "evil.lua")));
        Assert.False(File.Exists(PatchFile("Lua/ok.lua")));
        _f.Press("leftBtn");
        // The switch happens inside the click handler, so no step is needed before this check.
        Assert.IsType<PrepareGameState>(_f.Tinker.CurrentState);
        Assert.Empty(Directory.GetDirectories(_f.Persistent, "patch.staging.*"));
    }
}
