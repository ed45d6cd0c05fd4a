/*
 * Drives ServerManager.pullServerListFormCDN with a local serverList.json in the package folder
 * and a remote one on the loopback server, and checks the status, chosen server, version, callback
 * and log lines that result. A test calls Start to build the fixture and write the local list,
 * maps the remote list if it wants one, and then calls Fetch, which pumps frames until the
 * callback has been recorded in _calls. Start has to come before a change of the package mode,
 * because the fixture's constructor sets the mode to release.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Veltrano.Login;

namespace Shell.Tests.Network;

public sealed class ServerManagerTests : IAsyncLifetime
{
    NetFixture _f = null!;
    readonly List<(bool Ok, string Text, ServerItem? Item)> _calls = [];

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Tests change the static package mode, so it is put back for later ones. The field is still
    /// null when a test failed before Start.
    /// </summary>
    public async Task DisposeAsync()
    {
        GlobalGameSet.defaultMode = GlobalGameSet.releaseMode;
        if (_f is not null) await _f.DisposeAsync();
    }

    /// <summary>
    /// Builds a list in which the server's name tells which entry was chosen: publish, check,
    /// preview, or t7 and t8 from the test list. The "unknown" member makes each parse meet a field
    /// with no special meaning here.
    /// </summary>
    static string List(int checkStatus, string version = "1.2.35", string tests = "[{\"serverID\":7,\"serverName\":\"t7\"},{\"serverID\":8,\"serverName\":\"t8\"}]") =>
        $$"""
        {"comment":"c","engineVersion":"{{version}}","checkStatus":{{checkStatus}},
         "publishServerItem":{"metaHost":"m","authHost":"a","serverID":1,"serverName":"publish"},
         "checkServerItem":{"serverID":2,"serverName":"check"},
         "previewServerItem":{"serverID":3,"serverName":"preview"},
         "testServerList":{{tests}},"unknown":true}
        """;

    /// <summary>
    /// A null local writes no file, which is how a test gets a package without a list.
    /// </summary>
    NetFixture Start(RuntimePlatform platform, string? local, NetworkReachability reach = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        _f = new NetFixture(platform, reach);
        if (local is not null) File.WriteAllText(Path.Combine(_f.PackageDir, "serverList.json"), local);
        return _f;
    }

    /// <summary>
    /// Needs _calls to be empty: with an old entry the pump would end at once and the single-call
    /// check would fail. The steps after the first answer give a wrong second callback time to show
    /// up.
    /// </summary>
    void Fetch()
    {
        ServerManager.Inst.pullServerListFormCDN((ok, text, item) => _calls.Add((ok, text, item)));
        _f.Pump(() => _calls.Count > 0);
        _f.Player.Step(3, 1f / 60f);
        Assert.Single(_calls);
    }

    /// <summary>
    /// Cuts each log line down to its message: 14 is the length of "ServerManager " with its space,
    /// and the end is the last " time:". So "x - ServerManager abc time:1" becomes "abc".
    /// </summary>
    IEnumerable<string> ServerLines => _f.Infos.Where(m => m.Contains(" - ServerManager ", StringComparison.Ordinal))
        .Select(m => m[(m.IndexOf("ServerManager ", StringComparison.Ordinal) + 14)..m.LastIndexOf(" time:", StringComparison.Ordinal)]);

    [Theory]
    [InlineData("1.2.35", 20035)]
    [InlineData("1.0.5", 5)]
    [InlineData("2.3.4.9", 30004)]
    [InlineData("1.2", -1)]
    [InlineData("1..3", -1)]
    public void The_data_version_comes_from_the_local_list(string version, int svnId)
    {
        Start(RuntimePlatform.LinuxPlayer, List(2, version));
        // Before a fetch there is no list to take a version from, so the answer is -1.
        Assert.Equal(-1, ServerManager.Inst.GetSvnId());
        Fetch();
        Assert.Equal(svnId, ServerManager.Inst.GetSvnId());
        Assert.Equal(version, ServerManager.Inst.GetVersionStr());
    }

    [Fact]
    public void On_the_desktop_nothing_is_fetched_and_the_status_stays_offline()
    {
        // The local list says 2, which gives APP_ONLINE on Android, yet the desktop stays offline.
        // The request step still runs with an empty address and fails with code 0, and the
        // callback reports success with the publish server.
        Start(RuntimePlatform.LinuxPlayer, List(2).ReplaceLineEndings("\r\n"));
        Fetch();
        Assert.Equal(Tinker.AppStatus.APP_OFFLINE, _f.Tinker.TinkerAppStatus);
        Assert.Equal("", ServerManager.Inst.cdnUrl);
        Assert.Empty(_f.Server.Requests);
        Assert.Contains("拉取local serverList success end:1.2.35", ServerLines);
        Assert.Contains("SimpleHttpGet error, code: 0, url: ", _f.Infos);
        Assert.Equal((true, "publish"), (_calls[0].Ok, _calls[0].Item?.serverName));
    }

    /// <summary>
    /// A remote list that can be read overrides the local one: 2 means online, 1 sandbox and 3
    /// offline. The rows 404 and -1 are markers for a missing and an unparsable remote file; there
    /// the local 2 decides, hence APP_ONLINE.
    /// </summary>
    [Theory]
    [InlineData(2, 1, Tinker.AppStatus.APP_ONLINE, "cnd serverList 拉取成功")]
    [InlineData(1, 2, Tinker.AppStatus.APP_SANDBOX, "cnd serverList 拉取成功")]
    [InlineData(3, 2, Tinker.AppStatus.APP_OFFLINE, "cnd serverList 拉取成功")]
    [InlineData(404, 2, Tinker.AppStatus.APP_ONLINE, "cnd serverList 拉取失败")]
    [InlineData(-1, 2, Tinker.AppStatus.APP_ONLINE, "cnd serverList 拉取失败")]
    public void The_remote_check_status_sets_the_application_status(int remote, int local, Tinker.AppStatus status, string line)
    {
        Start(RuntimePlatform.Android, List(local));
        var path = "publish/android/serverList.json";
        // Leaves the path unmapped, so the server has no list to give.
        if (remote == 404) { }
        else if (remote == -1) _f.Server.MapText(path, "{ not json");
        else _f.Server.MapText(path, List(remote, "1.3.0"));
        Fetch();
        Assert.Equal(status, _f.Tinker.TinkerAppStatus);
        Assert.Equal(_f.Server.BaseUrl + "publish/android/", ServerManager.Inst.cdnUrl);
        Assert.Equal("", _f.Server.Requests.Single().Query);
        Assert.Contains(line, ServerLines);
        Assert.Contains(remote is 404 or -1 ? "拉取cdn serverList fail end" : "拉取cdn serverList success end: 1.3.0", ServerLines);
        Assert.Equal(status.ToString(), _calls[0].Text);
        Assert.True(_calls[0].Ok);
    }

    /// <summary>
    /// Unlike the desktop case, the local status 2 does take effect here and gives APP_ONLINE. The
    /// exact list of lines also fixes their order, and shows that the remote failure line is logged
    /// although no fetch was started.
    /// </summary>
    [Fact]
    public void Unreachable_network_reads_only_the_local_list()
    {
        Start(RuntimePlatform.Android, List(2), NetworkReachability.NotReachable);
        Fetch();
        Assert.Empty(_f.Server.Requests);
        Assert.DoesNotContain("拉取cdn serverList start", ServerLines);
        Assert.Equal("", ServerManager.Inst.cdnUrl);
        Assert.Equal(Tinker.AppStatus.APP_ONLINE, _f.Tinker.TinkerAppStatus);
        Assert.Equal(
            ["拉取local serverList success end:1.2.35", "设置 serverList start", "cnd serverList 拉取失败", "设置 serverList end:  publish"],
            ServerLines);
    }

    /// <summary>
    /// The mode picks folder and server separately: an unknown mode such as "Other" asks the dev
    /// folder but still ends at the publish server. No remote list is mapped, so the server comes
    /// from the local list, while the request is recorded all the same.
    /// </summary>
    [Theory]
    [InlineData("Debug", RuntimePlatform.Android, "/dev/android/serverList.json", "t7")]
    [InlineData("Release_Preview", RuntimePlatform.Android, "/preview/android/serverList.json", "preview")]
    [InlineData("Release", RuntimePlatform.IPhonePlayer, "/publish/ios/serverList.json", "publish")]
    [InlineData("Other", RuntimePlatform.Android, "/dev/android/serverList.json", "publish")]
    public void The_package_mode_picks_the_folder_and_the_server(string mode, RuntimePlatform platform, string path, string server)
    {
        Start(platform, List(2));
        GlobalGameSet.defaultMode = mode;
        Fetch();
        Assert.Equal(path, _f.Server.Requests.Single().Path);
        Assert.Equal(server, ServerManager.Inst.GetDecideServer()?.serverName);
        Assert.Equal(mode == "Debug", ServerLines.Contains("Dev 玩家 + GetLastLoginTestServer"));
    }

    /// <summary>
    /// A stored 0 stands for nothing stored, as the test then skips the write, and 99 matches no
    /// entry. Both fall back to t7, the first in the list.
    /// </summary>
    [Theory]
    [InlineData(8, "t8")]
    [InlineData(7, "t7")]
    [InlineData(99, "t7")]
    [InlineData(0, "t7")]
    public void Debug_mode_decides_the_stored_test_server_and_else_the_first(int stored, string server)
    {
        Start(RuntimePlatform.Android, List(2));
        GlobalGameSet.defaultMode = GlobalGameSet.debugMode;
        if (stored != 0) Prefs.SetInt("lastLoginTestServer", stored);
        Fetch();
        Assert.Equal(server, _calls[0].Item?.serverName);
        Assert.Contains("设置 serverList end:  " + server, ServerLines);
    }

    /// <summary>
    /// With no remote list mapped, the local check status 1 picks checkServerItem, even though the
    /// mode is release.
    /// </summary>
    [Fact]
    public void A_list_being_checked_decides_the_check_server()
    {
        Start(RuntimePlatform.Android, List(1));
        Fetch();
        Assert.Equal("check", _calls[0].Item?.serverName);
    }

    /// <summary>
    /// The three rows are no file, broken JSON, and valid JSON that parses to null. The remote list
    /// is absent as well, so there is nothing to fall back on: one callback with false and no
    /// server.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ broken")]
    [InlineData("null")]
    public void A_missing_or_broken_local_list_still_answers_once_with_false(string? local)
    {
        Start(RuntimePlatform.Android, local);
        Fetch();
        Assert.False(_calls[0].Ok);
        Assert.Null(_calls[0].Item);
        Assert.Equal(Tinker.AppStatus.APP_OFFLINE, _f.Tinker.TinkerAppStatus);
        Assert.Equal(-1, ServerManager.Inst.GetSvnId());
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("ServerManager", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two lists differ on purpose: the local one holds a single t8 with id 5, the remote one
    /// two servers with t8 as 8. A count of 2 and a stored 8 therefore prove that the remote list
    /// is used.
    /// </summary>
    [Theory]
    [InlineData("t8", 8)]
    [InlineData("nobody", 0)]
    public void Choosing_a_test_server_stores_its_id_and_quits(string name, int id)
    {
        Start(RuntimePlatform.Android, List(2, tests: "[{\"serverID\":5,\"serverName\":\"t8\"}]"));
        _f.Server.MapText("publish/android/serverList.json", List(2));
        Fetch();
        Assert.Equal(2, ServerManager.Inst.GetALLTestServer()!.Count);
        ServerManager.Inst.SetLastTestServer(name);
        // The default of -5 tells a stored 0, which an unknown name must produce, from a key that
        // was not written.
        Assert.Equal(id, Prefs.GetInt("lastLoginTestServer", -5));
        Assert.True(_f.Player.QuitRequested);
        // Holds for both rows, so storing 8 does not make this return t8 here.
        Assert.Null(ServerManager.Inst.GetLastLoginTestServer());
    }

    [Fact]
    public void A_remote_list_slower_than_five_seconds_leaves_the_local_list_to_decide()
    {
        Start(RuntimePlatform.Android, List(1));
        // The remote list never comes: only the five-second limit can end the fetch, and not before it is up.
        _f.Server.MapHang("publish/android/serverList.json");
        var watch = Stopwatch.StartNew();
        Fetch();
        // The small slack below five seconds allows for timer inaccuracy; a fetch that failed at
        // once would still be caught.
        Assert.True(watch.Elapsed.TotalSeconds >= 4.9, $"the fetch gave up after {watch.Elapsed.TotalSeconds:0.0} s");
        // Giving up must also end the hanging request, which the server sees as an abort.
        _f.Pump(() => _f.Server.AbortedCount == 1);
        Assert.Equal(Tinker.AppStatus.APP_SANDBOX, _f.Tinker.TinkerAppStatus);
        Assert.Contains("拉取cdn serverList fail end", ServerLines);
    }

    /// <summary>
    /// Start gets null so that the file is written here with its encoding spelled out: UTF-8
    /// without a byte order mark.
    /// </summary>
    [Fact]
    public void A_local_list_with_windows_line_ends_and_non_ascii_names_is_read()
    {
        var local = List(2, "1.2.35", "[{\"serverID\":9,\"serverName\":\"测试服 Ж\"}]").ReplaceLineEndings("\r\n");
        Start(RuntimePlatform.Android, null);
        File.WriteAllText(Path.Combine(_f.PackageDir, "serverList.json"), local, new System.Text.UTF8Encoding(false));
        Fetch();
        Assert.Contains("拉取local serverList success end:1.2.35", ServerLines);
        Assert.Equal(("1.2.35", 20035), (ServerManager.Inst.GetVersionStr(), ServerManager.Inst.GetSvnId()));
        Assert.Equal("测试服 Ж", ServerManager.Inst.GetALLTestServer()!.Single().serverName);
        Assert.Equal(Tinker.AppStatus.APP_ONLINE, _f.Tinker.TinkerAppStatus);
    }

    /// <summary>
    /// The local status is 2 and the first remote one 1, so a return to the local list would show
    /// as APP_ONLINE. The sandbox status and a second success line after the 404 show that the
    /// earlier remote list is still in use.
    /// </summary>
    [Fact]
    public void A_remote_list_from_an_earlier_fetch_outlives_a_failed_one()
    {
        Start(RuntimePlatform.Android, List(2));
        _f.Server.MapText("publish/android/serverList.json", List(1));
        Fetch();
        Assert.Equal(Tinker.AppStatus.APP_SANDBOX, _f.Tinker.TinkerAppStatus);
        _f.Server.MapText("publish/android/serverList.json", "", 404);
        // Without this, Fetch would stop waiting at the first call's entry.
        _calls.Clear();
        Fetch();
        Assert.Equal(Tinker.AppStatus.APP_SANDBOX, _f.Tinker.TinkerAppStatus);
        Assert.Equal(2, ServerLines.Count(l => l == "cnd serverList 拉取成功"));
    }
}
