/*
 * Runs the network entry points while the GameStart host is destroyed or inactive, and checks that
 * each callback comes once and inside the call. InitializeAsync builds the fixture and a Lua
 * environment whose cb function appends its arguments, joined with '|', to a global table that
 * Answers reads. The tests compare the answers before any frame is stepped, then let PumpFor run
 * game time and send its probe. After that the number of answers must be unchanged and the
 * server's record empty.
 */
using LuaCore;
using Veltrano.Network;

namespace Shell.Tests.Network;

/// <summary>Every caller that runs a routine on a host hears back once, inside the call, when there is no host to run on.</summary>
public sealed class NoHostTests : IAsyncLifetime
{
    const string Secret = "s3cret";
    NetFixture _f = null!;
    LuaEnv _env = null!;

    /// <summary>
    /// The fixture comes first because the script needs its server address and data folder. The
    /// one-byte file is what the upload case names.
    /// </summary>
    public Task InitializeAsync()
    {
        _f = new NetFixture();
        _f.Server.MapText("ok", "ok");
        _env = new LuaEnv(LuaRegistry.Classes);
        var file = Path.Combine(_f.DataDir, "up.bin");
        Directory.CreateDirectory(_f.DataDir);
        File.WriteAllBytes(file, [1]);
        // In this raw string double braces insert C# values and single ones belong to Lua. The
        // query carries the secret so that a test can search the log for it. cb counts with
        // select('#'), so nil arguments are kept: cb(false, nil) is recorded as "false|nil".
        _env.DoString($$"""
            H = CS.Veltrano.Network.HTTPHelper
            SVM = CS.Veltrano.Login.ServerManager.Inst
            LF = CS.LoadFileUtils
            url = '{{_f.Server.Url("ok")}}?token={{Secret}}'
            file = '{{file}}'
            answers = {}
            function cb(...)
                local t = {}
                for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end
                answers[#answers + 1] = table.concat(t, '|')
            end
            """);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _env.Dispose();
        await _f.DisposeAsync();
    }

    /// <summary>
    /// Reads the Lua table afresh on each call, so a second call also sees answers that arrived in
    /// between.
    /// </summary>
    string[] Answers() => ((NLua.LuaTable)_env.DoString("return answers")[0]!).Values.Cast<string>().ToArray();

    /// <summary>{url} in an error stands for the address as logged: its query value left out.</summary>
    public static TheoryData<string, string[], string> LuaCallers => new()
    {
        { "H.SimpleHttpGet(url, cb)", ["false|"], "HTTPHelper: GameStart.Instance is missing, the request to {url} is not sent." },
        { "H.SimpleHttpGetNative(url, 0, cb)", ["false|nil"], "HTTPHelper: GameStart.Instance is missing, the request to {url} is not sent." },
        { "H.SimpleHttpPostLua(url, { k = 'v' }, cb)", ["false|"], "HTTPHelper: GameStart.Instance is missing, the request to {url} is not sent." },
        { "H.HttpPostUploadFileLua(url, { f = file }, nil, cb)", ["false|"], "HTTPHelper: GameStart.Instance is missing, the request to {url} is not sent." },
        { "H.DownloadFileFromURL(url, cb)", ["false|nil"], "HTTPHelper: GameStart.Instance is missing, the request to {url} is not sent." },
        { "H.WebTexture(url, cb)", ["nil"], "HTTPHelper: GameStart.Instance is missing, the request to {url} is not sent." },
        { "H.GameHttpHandler = cb H.GameHttpPostLuaString(url, 'sid', 'x', cb)",
            ["0|HTTPHelper: GameStart.Instance is missing, the request to {url} is not sent.|", "1|0|HTTPHelper: GameStart.Instance is missing, the request to {url} is not sent.|"],
            "HTTPHelper: GameStart.Instance is missing, the request to {url} is not sent." },
        // On the desktop no remote address is computed, so the missing fetch names none.
        { "SVM:Exec(cb)", ["false|APP_OFFLINE|nil"], "HTTPHelper: GameStart.Instance is missing, the request to  is not sent." },
        { "LF.LoadStreamingAssetsString(url, cb)", [""], "LoadFileUtils: cannot read {url}: LoadFileUtils: no RoutineHost in the scene" },
        { "LF.LoadStreamingAssetsBytes(url, cb)", ["nil"], "LoadFileUtils: cannot read {url}: LoadFileUtils: no RoutineHost in the scene" },
        { "LF.LoadPersistOrStreamingAssetsString(url, cb)", ["nil"], "LoadFileUtils: cannot read {url}: LoadFileUtils: no RoutineHost in the scene" },
    };

    [Theory]
    [MemberData(nameof(LuaCallers))]
    public void With_no_host_a_lua_caller_hears_its_failure_once_inside_the_call_and_nothing_is_sent(string call, string[] answers, string error)
    {
        // Takes effect at once, so the host is already gone when the Lua call below runs in the
        // same frame.
        Object.DestroyImmediate(_f.Host.gameObject);
        // The address as the log must show it: the query key stays and its value is cut. It
        // replaces {url} in the expected answers as well as in the expected error.
        var logged = _f.Server.Url("ok") + "?token=";
        _env.DoString(call);
        // No frame has been stepped since the call, so a match here proves that the callback ran
        // inside it.
        Assert.Equal(answers.Select(a => a.Replace("{url}", logged, StringComparison.Ordinal)), Answers());
        _f.PumpFor(0.2);
        // A late second answer from the stepped frames would raise this count.
        Assert.Equal(answers.Length, Answers().Length);
        Assert.Empty(_f.Server.Requests);
        Assert.Contains(error.Replace("{url}", logged, StringComparison.Ordinal), _f.Log.Messages(LogLevel.Error));
        Assert.DoesNotContain(_f.Log.Entries, e => e.Message.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void An_inactive_host_refuses_the_routine_and_the_caller_still_hears_back()
    {
        // The object still exists, so this takes another path than a missing host: the coroutine
        // start itself is refused. That gives one engine error for each of the two calls, and both
        // callbacks must still run.
        _f.Host.gameObject.SetActive(false);
        _env.DoString("H.SimpleHttpGet(url, cb) SVM:Exec(cb)");
        Assert.Equal(["false|", "false|APP_OFFLINE|nil"], Answers());
        _f.PumpFor(0.2);
        Assert.Equal(2, Answers().Length);
        Assert.Empty(_f.Server.Requests);
        Assert.Equal(2, _f.Log.Messages(LogLevel.Error).Count(m => m == "Coroutine couldn't be started because the game object 'GameStart' is inactive!"));
    }

    [Fact]
    public void With_no_host_the_text_download_and_the_version_read_answer_once()
    {
        Object.DestroyImmediate(_f.Host.gameObject);
        var texts = new List<(string?, bool, long, string?)>();
        int timeouts = 0, versions = 0;
        // The time limit of one second has its own callback, which must stay silent: the failure
        // is reported through the completion callback only, with null text, false, code 0 and the
        // reason.
        DownloadFileUtil.DownloadTextFromURL(_f.Server.Url("ok"), (t, ok, s, e) => texts.Add((t, ok, s, e)), null, 1f, () => timeouts++);
        VersionManager.Instance.GetVersionInfo(() => versions++);
        var noHost = "DownloadTextFromURL: no routine host (GameStart.Instance is missing), " + _f.Server.Url("ok") + " is not downloaded.";
        Assert.Equal([(null, false, 0L, noHost)], texts);
        Assert.Equal((0, 1), (timeouts, versions));
        _f.PumpFor(0.2);
        Assert.Equal((1, 0, 1), (texts.Count, timeouts, versions));
        Assert.Empty(_f.Server.Requests);
        // Compares the whole error list in call order, so an additional or repeated error fails
        // too.
        Assert.Equal([noHost, "VersionManager: GameStart.Instance is missing, the version file is not read."], _f.Log.Messages(LogLevel.Error));
    }
}
