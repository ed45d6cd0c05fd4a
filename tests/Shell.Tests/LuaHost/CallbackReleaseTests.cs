/*
 * Calls the callback-taking services of the shell from Lua and checks two things: that a path's
 * calls leave no extra references in the Lua registry, and that a callback raising an error is
 * logged once without stopping the others. A CallbackStage builds one of two fixtures, then the
 * Lua environment, then the Lua globals the case texts are written against. Each test looks its
 * case up by name in a table, runs the case's Lua text on a stage and steps frames until counters
 * kept in Lua globals reach the expected numbers. Those counters must be set before the calls
 * start.
 */
using System.Diagnostics;
using LuaCore;
using NLua;
using Shell.Tests.Network;
using Shell.Tests.ResourceLoading;
using Shell.Tests.Startup;
using Veltrano.Network;

namespace Shell.Tests.LuaHost;

/// <summary>
/// Selects the world a stage builds. Net, Offline and Android share the network fixture and differ
/// only in platform and reachability; Loader takes the loader fixture, so the network globals are
/// not set there.
/// </summary>
internal enum Place { Net, Offline, Android, Loader }

/// <summary>
/// One world for a path: the network fixture (content server, start-up host, Tinker, a routine host) or the
/// loader fixture (packed bundles, icon atlases), with the Lua host of <see cref="LuaManager"/>, whose
/// environment is ticked every frame and logs callback failures.
/// </summary>
internal sealed class CallbackStage : IAsyncDisposable
{
    /// <summary>
    /// Shared by the atlas sources in BuildLoader and the Lua text of the icon case, which must
    /// name the same asset path to reach the head atlas.
    /// </summary>
    public const string Icons = "Assets/ResourcesAb/Icon/";

    /// <summary>
    /// Exactly one of the two fixtures is non-null, decided in the constructor and fixed from then
    /// on. The properties below rely on it: Player and Log fall through to the loader when there is
    /// no network fixture, while Net and Loader throw on the wrong kind of stage.
    /// </summary>
    readonly NetFixture? _net;
    readonly LoaderFixture? _loader;

    public CallbackStage(Place place)
    {
        if (place == Place.Loader) _loader = BuildLoader();
        else _net = BuildNet(place);
        // The environment comes after the fixture and before the first Run or SetGlobal, which
        // both go through it.
        Lua = LuaManager.Instance.CreateLuaEnv();
        // The callbacks made by Batch raise calls, and Calls reads it. TM is set on both kinds of
        // stage because the raising-callback test starts a timer on either.
        Run("calls = 0 TM = CS.TimerManager.Instance");
        if (_net is not null)
        {
            Lua.SetGlobal("host", _net.Host);
            // The delegate takes LuaFunction, so Download receives the raw function handles and
            // decides itself how long they stay referenced.
            Lua.SetGlobal("download", new Action<string, LuaFunction, LuaFunction?, double>(Download));
            // Case texts join names straight onto base, as in base .. 'ok', with no separator
            // between them. The file global names the plain.txt that BuildNet writes.
            Run($"""
                base = '{_net.Server.BaseUrl}'
                file = '{Path.Combine(_net.DataDir, "plain.txt")}'
                H = CS.Veltrano.Network.HTTPHelper
                SVM = CS.Veltrano.Login.ServerManager.Inst
                LF = CS.LoadFileUtils
                """);
        }
        else Run("RM = CS.ResourceManager.Instance SM = CS.SpriteManager.Instance key = 'K' T = typeof(CS.Engine.Object)");
    }

    public LuaEnv Lua { get; }
    public NetFixture Net => _net ?? throw new InvalidOperationException("not a network stage");
    public LoaderFixture Loader => _loader ?? throw new InvalidOperationException("not a loader stage");
    public Player Player => _net?.Player ?? _loader!.Player;
    public LogCapture Log => _net?.Log ?? _loader!.Log;

    static NetFixture BuildNet(Place place)
    {
        // Offline gives a Linux player without a network, Android an Android player with one, and
        // Net a Linux player with one. The ServerManager cases depend on this, since the local
        // list, the missing network and the Android fetch are separate paths.
        var net = new NetFixture(place == Place.Android ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer,
            place == Place.Offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork);
        // The case texts request these names. A status of 500 takes the failure branch with a body
        // present, and a hanging request stays open until a time-out or a destroyed host ends it.
        net.Server.MapText("ok", "ok");
        net.Server.MapText("fail", "e", 500);
        net.Server.MapHang("hang");
        net.Server.MapDrip("drip", 3);
        // A real encoded image, so that the texture cases have something they can decode.
        net.Server.MapBytes("tex.png", new Texture2D(2, 2).EncodeToPNG());
        Directory.CreateDirectory(net.DataDir);
        File.WriteAllText(Path.Combine(net.DataDir, "plain.txt"), "plain");
        // The local list for the ServerManager cases. The case without a local list deletes it in
        // Prepare, before the first call is made.
        File.WriteAllText(Path.Combine(net.PackageDir, "serverList.json"),
            """{"engineVersion":"1.2.3","checkStatus":2,"publishServerItem":{"serverID":1,"serverName":"publish"}}""");
        // The file-reading cases run with this host present or, after DestroyRoutineHost, without
        // it. That method dereferences RoutineHost.Instance, so the component has to be added
        // first.
        new GameObject("RoutineHost").AddComponent<RoutineHost>();
        return net;
    }

    static LoaderFixture BuildLoader()
    {
        var loader = new LoaderFixture(bundleMode: true);
        // Three atlases are packed, which is why one LoadSprites call is expected to report three
        // times. K serves the ordinary loads, and L the case whose file reads are held back by a
        // gate.
        loader.AtlasSource(Icons + "Card_Classic", "card").AtlasSource(Icons + "PropIcon", "prop").AtlasSource(Icons + "head", "head")
            .Source("K", "text of K").Source("L", "text of L");
        // A pack that fails stops the test here, rather than letting a later load fail with a
        // misleading message.
        Assert.True(loader.Pack("""
            { "bundles": [
              { "path": "card.bundle", "assets": ["Assets/ResourcesAb/Icon/Card_Classic"] },
              { "path": "prop.bundle", "assets": ["Assets/ResourcesAb/Icon/PropIcon"] },
              { "path": "head.bundle", "assets": ["Assets/ResourcesAb/Icon/head"] },
              { "path": "k.bundle", "assets": ["K"] },
              { "path": "l.bundle", "assets": ["L"] } ] }
            """));
        return loader;
    }

    // DownloadFileUtil is not published: native code hands it callbacks made from Lua functions, as here.
    void Download(string url, LuaFunction action, LuaFunction? onTimeout, double timeOut)
    {
        // Both handles are disposed as soon as the download is started, although the answer comes
        // frames later: the delegates from GetCallback carry the functions from here on. Without
        // the disposal, each call would leave its own handles behind and the reference count would
        // rise for a reason that is not the path's. A using on a null onTimeout does nothing.
        using (action)
        using (onTimeout)
        {
            // A missing time-out function stays null instead of becoming an empty delegate, which
            // keeps the two stalled-download cases on different paths.
            DownloadFileUtil.DownloadTextFromURL(url, Lua.GetCallback<Action<string?, bool, long, string?>>(action), null, (float)timeOut,
                onTimeout is null ? null : Lua.GetCallback<Action>(onTimeout));
        }
    }

    /// <summary>
    /// A null chunk is skipped, so the optional Setup and Interrupt texts can be passed without a
    /// check.
    /// </summary>
    public void Run(string? chunk)
    {
        if (chunk is not null) Lua.DoString(chunk);
    }

    /// <summary>
    /// Reads only the first returned value, which has to be a number; a flag is turned into one
    /// first, as in "after and 1 or 0".
    /// </summary>
    public long Long(string expression) => Convert.ToInt64(Lua.DoString("return " + expression)[0]);

    public long Calls => Long("calls");

    /// <summary>Runs the call once per index, each time with new callbacks <c>cb</c> and <c>cb2</c> that count their calls.</summary>
    public void Batch(string call, int first, int last) => Run($$"""
        for i = {{first}}, {{last}} do
            local cb = function() calls = calls + 1 end
            local cb2 = function() calls = calls + 1 end
            {{call}}
        end
        """);

    /// <summary>Steps frames until the condition holds; the network answers in real time, so the bound is real time.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the first step, so one that already holds costs no frame.
        // Waiting for an expected count of 0 therefore returns at once.
        while (!condition())
        {
            // A lost callback fails the test here with its name instead of leaving it to loop for
            // ever.
            Assert.True(watch.Elapsed.TotalSeconds < seconds, what + " never happened");
            Player.Step();
        }
    }

    /// <summary>The references the registry holds once the per-frame release has run.</summary>
    public int References(bool collectDropped)
    {
        // Left out unless the case asks for it, so that a path which lets go only through the
        // runtime's collection can show up as a rise and has to be declared with CollectDropped.
        if (collectDropped)
        {
            // A dropped delegate gives its Lua function back only once the runtime has collected it, and a
            // native object Lua held only once Lua has collected its handle first.
            Lua.FullCollect();
            GC.Collect();
            // Finalizers run on their own thread. Without this wait the count could be taken
            // before they have handed their references back.
            GC.WaitForPendingFinalizers();
        }
        // Clears what Lua itself no longer reaches. It runs after the finalizers and before Tick,
        // whose per-frame release has to come last, or the count would include references already
        // given up.
        Lua.FullCollect();
        Lua.Tick();
        return Lua.RegistryCount();
    }

    /// <summary>
    /// Needs a network stage, since Net throws on a loader stage. It serves both as Prepare, for
    /// calls that find no host, and as Cut, for calls already under way.
    /// </summary>
    public void DestroyStartHost() => Object.DestroyImmediate(Net.Host.gameObject);

    public void DestroyRoutineHost() => Object.DestroyImmediate(RoutineHost.Instance!.gameObject);

    public async ValueTask DisposeAsync()
    {
        // The environment is disposed before the fixture, so Lua is closed while the player it was
        // created under still exists.
        LuaManager.instance?.m_luaEnv?.Dispose();
        if (_net is not null) await _net.DisposeAsync();
        _loader?.Dispose();
    }
}

/// <summary>
/// Every member Lua reaches that takes a callback, called from Lua many times on each of its paths: no Lua
/// reference outlives its path, and a callback that raises is logged once while everything else goes on.
/// </summary>
public sealed class CallbackReleaseTests
{
    // A real round trip per call: the network paths make fewer calls, all in flight at once.
    const int Many = 1000;
    /// <summary>
    /// Expected is a multiple of this where one call counts more than once: a post whose own
    /// callback and handler both count gives 2 * 100 = 200.
    /// </summary>
    const int Net = 100;

    /// <param name="Call">Lua run once per call, with fresh callbacks <c>cb</c> and <c>cb2</c> and the index <c>i</c>.</param>
    /// <param name="Expected">How often the callbacks of the measured calls run in all; null where it depends on timing.</param>
    /// <param name="Interrupt">Lua run once the calls are under way (a stop, a replacement, a click).</param>
    /// <param name="Cut">What ends the calls from outside (a host destroyed).</param>
    /// <param name="Warm">The warm-up call where the measured one is slow (it makes the first uses of the types involved).</param>
    /// <param name="CollectDropped">Whether the path drops delegates, which only the runtime's collection gives back.</param>
    sealed record CallPath(
        Place Place, int Times, string Call, int? Expected,
        string? Setup = null, string? Interrupt = null, Action<CallbackStage>? Prepare = null, Action<CallbackStage>? Cut = null,
        string? Warm = null, bool WarmWaits = true, bool CollectDropped = false);

    /// <summary>
    /// Keyed by the name that the failure messages quote. Expected adds up cb and cb2 over the
    /// measured calls only: a timer with two updates and an end gives 3 * 1000 = 3000, and a
    /// request cut off by its host's destruction gives 0. WarmWaits is false where the warm-up
    /// callback does not run by itself, because waiting for it would run into the time limit. The
    /// initializer assigns by key, so a repeated name would silently replace the earlier case.
    /// </summary>
    static readonly Dictionary<string, CallPath> Paths = new()
    {
        ["HTTPHelper.SimpleHttpGet, answered"] = new(Place.Net, Net, "H.SimpleHttpGet(base .. 'ok', cb)", Net),
        ["HTTPHelper.SimpleHttpGet, status 500"] = new(Place.Net, Net, "H.SimpleHttpGet(base .. 'fail', cb)", Net),
        ["HTTPHelper.SimpleHttpGet, timed out"] = new(Place.Net, Net, "H.SimpleHttpGet(base .. 'hang', cb, 1)", Net,
            Warm: "H.SimpleHttpGet(base .. 'ok', cb, 1)"),
        ["HTTPHelper.SimpleHttpGet, host destroyed"] = new(Place.Net, Net, "H.SimpleHttpGet(base .. 'hang', cb)", 0,
            Cut: s => s.DestroyStartHost(), WarmWaits: false),
        ["HTTPHelper.SimpleHttpGet, no host"] = new(Place.Net, Many, "H.SimpleHttpGet(base .. 'ok', cb)", Many,
            Prepare: s => s.DestroyStartHost()),
        ["HTTPHelper.SimpleHttpGet, host inactive"] = new(Place.Net, Net, "H.SimpleHttpGet(base .. 'ok', cb)", Net,
            Prepare: s => s.Net.Host.gameObject.SetActive(false)),
        ["HTTPHelper.GameHttpPostLuaString, no host, with a handler"] = new(Place.Net, Many, "H.GameHttpPostLuaString(base .. 'ok', 'sid', 'x', cb)", 2 * Many,
            Setup: "H.GameHttpHandler = function() calls = calls + 1 end", Prepare: s => s.DestroyStartHost()),
        ["HTTPHelper.HttpPostUploadFileLua, file unreadable"] = new(Place.Net, Many, "H.HttpPostUploadFileLua(base .. 'ok', { f = huge }, nil, cb)", Many,
            Prepare: s => s.Run($"huge = '{NetFixture.UnreadableFile(s.Net.DataDir)}'")),
        ["HTTPHelper.SimpleHttpGetNative, answered"] = new(Place.Net, Net, "H.SimpleHttpGetNative(base .. 'ok', 0, cb)", Net),
        ["HTTPHelper.SimpleHttpPost, status 500"] = new(Place.Net, Net, "H.SimpleHttpPost(base .. 'fail', nil, cb)", Net),
        ["HTTPHelper.SimpleHttpPostLua, answered"] = new(Place.Net, Net, "H.SimpleHttpPostLua(base .. 'ok', { k = 'v' .. i }, cb)", Net),
        ["HTTPHelper.HttpPostUploadFileLua, answered"] = new(Place.Net, Net, "H.HttpPostUploadFileLua(base .. 'ok', { f = file }, { k = 'v' }, cb)", Net),
        ["HTTPHelper.HttpPostUploadFileLua, file missing"] = new(Place.Net, Many, "H.HttpPostUploadFileLua(base .. 'ok', { f = '/no/such/file' }, nil, cb)", Many),
        ["HTTPHelper.HttpPostUploadFileImpl, run by Lua"] = new(Place.Net, Net,
            "host:StartCoroutine(H.HttpPostUploadFileImpl(base .. 'ok', nil, 'x', 'application/json', cb))", Net),
        ["HTTPHelper.HttpPostUploadFileImpl, host destroyed"] = new(Place.Net, Net,
            "host:StartCoroutine(H.HttpPostUploadFileImpl(base .. 'hang', nil, 'x', 'application/json', cb))", 0,
            Cut: s => s.DestroyStartHost(), WarmWaits: false),
        ["HTTPHelper.DownloadFileFromURL, answered"] = new(Place.Net, Net, "H.DownloadFileFromURL(base .. 'ok', cb)", Net),
        ["HTTPHelper.DownloadFileFromURL, status 500"] = new(Place.Net, Net, "H.DownloadFileFromURL(base .. 'fail', cb)", Net),
        ["HTTPHelper.DownloadFileFromURL, host destroyed"] = new(Place.Net, Net, "H.DownloadFileFromURL(base .. 'hang', cb)", 0,
            Cut: s => s.DestroyStartHost(), WarmWaits: false),
        ["HTTPHelper.WebTexture, answered"] = new(Place.Net, Net, "H.WebTexture(base .. 'tex.png', cb)", Net),
        ["HTTPHelper.WebTexture, status 500"] = new(Place.Net, Net, "H.WebTexture(base .. 'fail', cb)", Net),
        ["HTTPHelper.LoadTextureFromURL, run by Lua"] = new(Place.Net, Net, "host:StartCoroutine(H.LoadTextureFromURL(base .. 'tex.png', cb, true))", Net),
        ["HTTPHelper.LoadTextureFromURL, never run"] = new(Place.Net, Many, "H.LoadTextureFromURL(base .. 'tex.png', cb)", 0,
            WarmWaits: false, CollectDropped: true),
        ["HTTPHelper.LoadTextureFromURL, host destroyed"] = new(Place.Net, Net, "host:StartCoroutine(H.LoadTextureFromURL(base .. 'hang', cb))", 0,
            Cut: s => s.DestroyStartHost(), WarmWaits: false),
        ["HTTPHelper.GameHttpPostLuaString, answered, with a handler"] = new(Place.Net, Net, "H.GameHttpPostLuaString(base .. 'ok', 'sid', 'x' .. i, cb)", 2 * Net,
            Setup: "H.GameHttpHandler = function() calls = calls + 1 end"),
        ["HTTPHelper.GameHttpPostLuaBytes, status 500"] = new(Place.Net, Net, "H.GameHttpPostLuaBytes(base .. 'fail', nil, '\\0\\255', cb)", Net),
        ["HTTPHelper.GameHttpPostLuaBytes, host destroyed"] = new(Place.Net, Net, "H.GameHttpPostLuaBytes(base .. 'hang', nil, 'x', cb)", 0,
            Cut: s => s.DestroyStartHost(), WarmWaits: false),
        ["HTTPHelper.GameHttpHandler, replaced"] = new(Place.Net, Many, "H.GameHttpHandler = cb", 0, WarmWaits: false),
        ["ServerManager.Exec, local list"] = new(Place.Net, Net, "SVM:Exec(cb)", Net),
        ["ServerManager.pullServerListFormCDN, no local list"] = new(Place.Net, Net, "SVM:pullServerListFormCDN(cb)", Net,
            Prepare: s => File.Delete(Path.Combine(s.Net.PackageDir, "serverList.json"))),
        ["ServerManager.Exec, network unreachable"] = new(Place.Offline, Net, "SVM:Exec(cb)", Net),
        ["ServerManager.Exec, host destroyed during the fetch"] = new(Place.Android, Net, "SVM:Exec(cb)", 0,
            Prepare: s => s.Net.Server.MapHang("publish/android/serverList.json"), Cut: s => s.DestroyStartHost(), WarmWaits: false),
        ["ServerManager.Exec, no host"] = new(Place.Net, Many, "SVM:Exec(cb)", Many, Prepare: s => s.DestroyStartHost()),
        ["LoadFileUtils.LoadPersistOrStreamingAssetsString, plain file"] = new(Place.Net, Many, "LF.LoadPersistOrStreamingAssetsString(file, cb)", Many),
        ["LoadFileUtils.LoadPersistOrStreamingAssetsBytes, read by a routine"] = new(Place.Net, Net, "LF.LoadPersistOrStreamingAssetsBytes(base .. 'ok', cb)", Net),
        ["LoadFileUtils.LoadPersistOrStreamingAssetsString, no routine host"] = new(Place.Net, Many, "LF.LoadPersistOrStreamingAssetsString(base .. 'ok', cb)", Many,
            Prepare: s => s.DestroyRoutineHost()),
        ["LoadFileUtils.LoadStreamingAssetsBytes, routine host destroyed"] = new(Place.Net, Net, "LF.LoadStreamingAssetsBytes(base .. 'hang', cb)", 0,
            Cut: s => s.DestroyRoutineHost(), WarmWaits: false),
        ["LoadFileUtils.LoadStreamingAssetsString, no routine host"] = new(Place.Net, Many, "LF.LoadStreamingAssetsString(file, cb)", Many,
            Prepare: s => s.DestroyRoutineHost()),
        ["LoadFileUtils.LoadStreamingAssetsStringImpl, run by Lua"] = new(Place.Net, Net, "host:StartCoroutine(LF.LoadStreamingAssetsStringImpl(base .. 'ok', cb))", Net),
        ["DownloadFileUtil.DownloadTextFromURL, answered"] = new(Place.Net, Net, "download(base .. 'ok', cb, nil, -1)", Net),
        ["DownloadFileUtil.DownloadTextFromURL, status 500"] = new(Place.Net, Net, "download(base .. 'fail', cb, cb2, -1)", Net),
        ["DownloadFileUtil.DownloadTextFromURL, stalled, time-out callback"] = new(Place.Net, Net, "download(base .. 'drip', cb, cb2, 1)", Net),
        ["DownloadFileUtil.DownloadTextFromURL, stalled, no time-out callback"] = new(Place.Net, Net, "download(base .. 'drip', cb, nil, 1)", Net),
        ["DownloadFileUtil.DownloadTextFromURL, no host"] = new(Place.Net, Many, "download(base .. 'ok', cb, cb2, 1)", Many,
            Prepare: s => s.DestroyStartHost()),
        ["DownloadFileUtil.DownloadTextFromURL, host destroyed"] = new(Place.Net, Net, "download(base .. 'hang', cb, cb2, 1)", 0,
            Cut: s => s.DestroyStartHost(), WarmWaits: false),
        ["TimerManager.StartTimer, run out"] = new(Place.Net, Many, "TM:StartTimer(0.05, cb)", Many),
        ["TimerManager.StartTimer with updates, run out"] = new(Place.Net, Many, "TM:StartTimer(0, 0.02, 2, cb, cb2)", 3 * Many),
        ["TimerManager.StartLoopableTimer, stopped"] = new(Place.Net, Many, "ids[#ids + 1] = TM:StartLoopableTimer(0.02, cb)", null,
            Setup: "ids = {}", Interrupt: "for _, id in ipairs(ids) do TM:StopTimer(id) end"),
        ["TimerManager.StartLoopableTimer, manager destroyed"] = new(Place.Net, Many, "TM:StartLoopableTimer(0, 0.02, cb)", null,
            Cut: s => Object.DestroyImmediate(TimerManager.Instance!.gameObject)),
        ["TimerManager.StartTimer, forgotten by Init"] = new(Place.Net, Many, "TM:StartTimer(100, cb)", 0, Interrupt: "TM:Init(8)", WarmWaits: false),
        ["TimerManager.IsPaused and SetPaused, looked up by callback"] = new(Place.Net, Many, "TM:IsPaused(cb) TM:SetPaused(cb2, true)", 0, WarmWaits: false),
        ["UIGameUpdaterPop.ShowTwo, replaced, then clicked"] = new(Place.Net, Many, "pop:ShowTwo('l', 'r', 'c', 't', cb, cb2)", 1,
            Prepare: ShowDialog, Interrupt: "pop:OnClickLeft()", WarmWaits: false),
        ["UIGameUpdaterPop.ShowOne, dialog destroyed"] = new(Place.Net, Many, "pop:ShowOne('m', 'c', 't', cb)", 0,
            Prepare: ShowDialog, Cut: s => Object.DestroyImmediate(GameObject.Find("UIGameUpdaterPop")), WarmWaits: false),
        ["ResourceManager.Initialize"] = new(Place.Loader, Many, "RM:Initialize('manifest.txt', cb)", Many),
        ["ResourceManager.LoadAssetAsync, loaded"] = new(Place.Loader, Many, "RM:LoadAssetAsync(key, T, cb)", Many),
        // The binding also converts the callback while it tries the three-parameter form, and drops that conversion.
        ["ResourceManager.LoadAssetAsync, blocking"] = new(Place.Loader, Many, "RM:LoadAssetAsync(key, T, cb, true)", Many,
            CollectDropped: true),
        ["ResourceManager.LoadAssetAsync, unknown key"] = new(Place.Loader, Many, "RM:LoadAssetAsync('no/such/key', T, cb)", Many),
        ["ResourceManager.LoadAssetAsync, no key"] = new(Place.Loader, Many, "RM:LoadAssetAsync('', T, cb)", Many),
        ["ResourceManager.LoadAssetAsync, loader destroyed"] = new(Place.Loader, Many, "RM:LoadAssetAsync('L', T, cb)", 0,
            Prepare: s => s.Loader.GateFileReads(), Cut: s => Object.DestroyImmediate(ResourceManager.Instance!.gameObject), WarmWaits: false),
        ["AssetOperation.completed, set by Lua"] = new(Place.Loader, Many, "RM:LoadAssetAsync('no/key/' .. i, T, nil).completed = cb", Many),
        ["AssetOperation.completed, replaced before it ran"] = new(Place.Loader, Many, "RM:LoadAssetAsync(key, T, nil).completed = cb", 1,
            CollectDropped: true),
        // Every atlas completion after the first load calls the one callback kept.
        ["SpriteManager.LoadSprites, replaced"] = new(Place.Loader, Many, "SM:LoadSprites(cb)", 3 * Many),
    };

    /// <summary>
    /// Hands out names only. The records hold delegates, which do not serialize as test data, so
    /// the test looks the record up again.
    /// </summary>
    public static TheoryData<string> PathNames => new(Paths.Keys);

    /// <summary>
    /// Used as Prepare, because the dialog needs the stage's player and pop must exist before the
    /// first Lua call on it.
    /// </summary>
    static void ShowDialog(CallbackStage s) => s.Lua.SetGlobal("pop", UpdaterDialogTests.NewDialog(s.Player));

    /// <summary>
    /// Compares the registry count before and after a batch of calls. One warm-up call comes first,
    /// so that references made on first use belong to the baseline. A path that keeps one reference
    /// per call then shows a rise of 100 or 1000, but a rise of one is enough to fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(PathNames))]
    public async Task No_Lua_reference_outlives_a_path(string name)
    {
        var path = Paths[name];
        await using var s = new CallbackStage(path.Place);
        // Prepare and Setup both run before the baseline, so what they leave referenced, such as a
        // GameHttpHandler, is in the first count already and is not taken for a leak.
        path.Prepare?.Invoke(s);
        s.Run(path.Setup);
        s.Batch(path.Warm ?? path.Call, 0, 0);
        if (path.WarmWaits) s.Until(() => s.Calls >= 1, name + ": the warm-up call");
        s.Player.Step();
        s.Run("calls = 0");
        // The warm-up call may still be under way here. In the cases with a hanging request and a
        // destroyed host, its references are counted now and the later cut ends it too, so the
        // second count may come out lower. That is why the check at the end is for no more
        // references, not for equally many.
        int before = s.References(path.CollectDropped);

        s.Batch(path.Call, 1, path.Times);
        // Three frames make 0.05 seconds: enough for a timer of 0.02 seconds to fire, but not for
        // one of 100. Interrupt and Cut therefore meet calls that have begun and not ended.
        s.Player.Step(3, 1f / 60f);
        // Interrupt acts from Lua and may also reach the warm-up call: the ids table of the
        // stopped timers holds the warm-up timer's id as well.
        s.Run(path.Interrupt);
        path.Cut?.Invoke(s);
        // A null Expected skips the wait, because how often a loopable timer fires before it is
        // stopped is not fixed.
        if (path.Expected is int expected) s.Until(() => s.Calls >= expected, $"{name}: {expected} calls");
        // Frames beyond the expected count give a surplus call the chance to show. The comparison
        // below is exact, so a callback run twice fails just like one that never ran.
        s.Player.Step(3, 1f / 60f);

        int after = s.References(path.CollectDropped);
        if (path.Expected is int n) Assert.Equal(n, s.Calls);
        Assert.True(after <= before, $"{name}: {after - before} more Lua references after {path.Times} calls ({before} -> {after})");
    }

    /// <param name="Call">Lua that hands out <c>raise</c> (counts, then raises) and <c>plain</c> (counts).</param>
    sealed record FailingCallback(Place Place, string Call, int Raises, int Plains, string? Setup = null, Action<CallbackStage>? Prepare = null);

    /// <summary>
    /// Raises is both how often raise must run and how many errors must be logged. In the case of
    /// the game-server handler, two posts, one of them answered with status 500, give two raises
    /// from the handler and two plains from the posts' own callbacks. As in Paths, a repeated name
    /// would replace the earlier case.
    /// </summary>
    static readonly Dictionary<string, FailingCallback> Failures = new()
    {
        ["a request's answer"] = new(Place.Net, "H.SimpleHttpGet(base .. 'ok', raise) H.SimpleHttpGet(base .. 'ok', plain)", 1, 1),
        ["a game-server answer, the handler still called"] = new(Place.Net, "H.GameHttpPostLuaString(base .. 'ok', '', 'x', raise)", 1, 1,
            Setup: "H.GameHttpHandler = plain"),
        ["the game-server handler"] = new(Place.Net, "H.GameHttpPostLuaString(base .. 'ok', '', 'x', plain) H.GameHttpPostLuaBytes(base .. 'fail', '', 'y', plain)", 2, 2,
            Setup: "H.GameHttpHandler = raise"),
        ["a server list answer"] = new(Place.Net, "SVM:Exec(raise) SVM:Exec(plain)", 1, 1),
        ["a file read, inside the call"] = new(Place.Net, "LF.LoadPersistOrStreamingAssetsString(file, raise) LF.LoadPersistOrStreamingAssetsBytes(base .. 'ok', plain)", 1, 1),
        ["a text download"] = new(Place.Net, "download(base .. 'ok', raise, nil, -1) download(base .. 'ok', plain, nil, -1)", 1, 1),
        ["a stalled download's time-out callback"] = new(Place.Net, "download(base .. 'drip', plain, raise, 1) download(base .. 'ok', plain, nil, -1)", 1, 1),
        ["a timer's end"] = new(Place.Net, "TM:StartTimer(0.02, raise) TM:StartTimer(0.02, plain)", 1, 1),
        ["a timer's updates"] = new(Place.Net, "TM:StartTimer(0, 0.02, 2, plain, raise)", 2, 1),
        ["a dialog button"] = new(Place.Net, "pop:ShowTwo('l', 'r', 'c', 't', raise, plain) pop:OnClickLeft() pop:OnClickRight()", 1, 1,
            Prepare: ShowDialog),
        ["the loader's start, inside the call"] = new(Place.Loader, "RM:Initialize('manifest.txt', raise) RM:Initialize('manifest.txt', plain)", 1, 1),
        ["an asset's completion"] = new(Place.Loader, "RM:LoadAssetAsync(key, T, raise) RM:LoadAssetAsync(key, T, plain)", 1, 1),
        ["a completion set by Lua"] = new(Place.Loader, "RM:LoadAssetAsync('no/such/key', T, nil).completed = raise RM:LoadAssetAsync('no/such/key', T, plain)", 1, 1),
        ["the icons' finish"] = new(Place.Loader, $"SM:LoadSprites(raise) RM:LoadAssetAsync('{CallbackStage.Icons}head', T, plain)", 1, 1),
    };

    public static TheoryData<string> FailureNames => new(Failures.Keys);

    /// <summary>
    /// A failure must stay inside the callback that caused it: the calling chunk finishes, the
    /// other callbacks run, timers go on, and the log gets one error for each raise.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureNames))]
    public async Task A_raising_callback_is_logged_once_with_its_traceback_and_the_rest_goes_on(string name)
    {
        var f = Failures[name];
        await using var s = new CallbackStage(f.Place);
        f.Prepare?.Invoke(s);
        // The raise function counts before it fails, so a failing call is still seen. The loopable
        // timer is a heartbeat whose count shows that frames still do their work after a failure.
        // These globals have to exist before Setup, which may assign raise or plain as the
        // handler.
        s.Run("""
            raises, plains, ticks = 0, 0, 0
            function raise() raises = raises + 1 error('boom') end
            function plain() plains = plains + 1 end
            TM:StartLoopableTimer(0.02, function() ticks = ticks + 1 end)
            """);
        s.Run(f.Setup);
        // The flag is set at the end of the same chunk, so it becomes true only if the call
        // returned normally, even where the callback raises inside the call.
        s.Run(f.Call + " after = true");
        Assert.Equal(1L, s.Long("after and 1 or 0"));
        s.Until(() => s.Long("raises") >= f.Raises && s.Long("plains") >= f.Plains, name);
        // A repeated callback or a late second log entry would still arrive in these frames and be
        // caught by the exact counts below.
        s.Player.Step(2, 1f / 60f);
        var ticks = s.Long("ticks");
        // These 0.05 seconds span two periods of the 0.02 second timer, so an unchanged tick count
        // would mean that timers had stopped.
        s.Player.Step(3, 1f / 60f);

        Assert.True(s.Long("ticks") > ticks, "later frames run");
        Assert.Equal((f.Raises, f.Plains), ((int)s.Long("raises"), (int)s.Long("plains")));
        var logged = s.Log.Messages(LogLevel.Error).Where(m => m.StartsWith("Lua exception : ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(f.Raises, logged.Length);
        Assert.All(logged, m =>
        {
            // Lua's error puts the chunk position in front of a string message, so the text reads
            // as position, colon, boom; the line break shows that more follows the message.
            Assert.Contains(": boom\n", m);
            Assert.Contains("stack traceback:", m);
        });
        // The host reports the failure at Error level, and it must not surface a second time as an
        // exception entry.
        Assert.DoesNotContain(s.Log.Entries, e => e.Level == LogLevel.Exception);
    }
}
