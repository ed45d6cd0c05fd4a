/*
 * Checks that static state of the shell does not pass from one player to the next. DirtyEverything
 * runs under a first fixture, overwrites static members, touches lazily made singletons and
 * returns those instances in a Dirty. That fixture is disposed, a second one is made, and the test
 * then expects default values and new instances. Static state added to the shell needs a line in
 * both halves: a check alone would pass even without a reset, because nothing had changed the
 * value.
 */
using Platform.Analytics;
using Platform.Android;
using Tessaro.Event;
using Veltrano;
using Veltrano.LocalDB;
using Veltrano.Login;
using Veltrano.Network;

namespace Shell.Tests.Runtime;

public class ShellStateTests
{
    /// <summary>
    /// Typed as object because the old instances are only compared by identity with the new ones.
    /// </summary>
    sealed class Dirty
    {
        public object? Services, Audio, Sprites, Servers, Versions, Skeletons, Remote, Geo, Unzip, Http, Localize;
    }

    /// <summary>Leaves something behind in every corner of the shell's state that a run can reach.</summary>
    static Dirty DirtyEverything()
    {
        var go = new GameObject("Dirty");
        LuaManager.instance = LuaManager.Instance;
        LuaManager.m_customLoaderFunc = _ => { };
        GameStart.m_AsyncThreadTask = go.AddComponent<AsyncThreadTask>();
        GameStart.m_MainThreadTask = go.AddComponent<MainThreadTask>();
        GameStateManager.Instance.currentState = new GamePlayState();
        PathManager.fileListSrcPath = "/elsewhere";
        ResourceManager.useBundleMode = true;
        GlobalGameSet.isDebugMode = true;
        GlobalGameSet.defaultMode = GlobalGameSet.debugMode;
        GlobalGameSet.versionId = "9.9.9";
        GamePatchState.runHotUpdate = true;
        GameVersion.defaultApkId = 7;
        UserDataUtil.language = "FR";
        UserDataUtil.SystemLanguageSource = () => SystemLanguage.French;
        NativeLocalize.dictLocalize = [];
        Utils.isEditorMode = false;
        Log.openLog = false;
        AsyncThreadTask.QuitDrainCap = TimeSpan.FromMinutes(9);
        TinkerUtil.openHotUpdate = false;
        NetworkSettings.GeoSalt = "left-behind";
        // The read is the point. The next run expects its first read to give 1, which a counter
        // that moves on with use would miss if it survived.
        _ = HTTPHelper.luaHttpHandle;
        FirebaseHelper.bIsFirebaseReady = true;
        FirebaseHelper.FirebaseInstance = new object();
        InterstitialAdController.RandomRange = (_, _) => 42;
        // Changes one entry inside the table, so the reset has to restore the content; keeping the
        // same dictionary object would not be enough.
        NativeBIManager.loadTypeDict[1001] = "changed";
        // Takes away the handler behind the free disk space query. The later check that
        // GetFreeDiskSpace is above zero relies on a new player registering it again.
        JavaClassBridge.Unregister(JavaClassBridge.UtilityClass, JavaClassBridge.FreeDiskSpaceMethod);
        _ = LocalDBTransaction.transactionHandleID;
        EventManager.AddListener(1, () => { });
        // Uses up an id, so a job made in the next run gets id 1 only if the numbering starts
        // over.
        _ = Job.Make(null);
        RunCardTools.startFlag = true;
        UIEventTrigger.lastClickEventTriggerGo = go;
        // Its trace is looked for through eventTriggerSum, which must be 0 in the next run.
        _ = UIEventTrigger.GetComponent(go);
        LocalizeText.LocalizeFunc = k => k;
        LocalizeManager.RegLanguageSwitchHandler(() => { });
        SafeArea.Sim = SafeArea.SimDevice.iPhoneX;
        ServerManager.Inst.cdnUrl = "https://left.behind/";
        // Collected while the first player is still up, so these are the instances of the old run.
        // They must be read before the fixture is disposed, or they would not show what that run
        // left behind.
        return new Dirty
        {
            Services = FirebaseHelper.Services,
            Audio = NativeAudioManager.Instance,
            Sprites = SpriteManager.Instance,
            Servers = ServerManager.Inst,
            Versions = VersionManager.Instance,
            Skeletons = SkeletonAnimManager.Instance,
            Remote = RemoteConfigInfo.Instance,
            Geo = IPCountryServiceMgr.Instance,
            Unzip = ResourcesUnZip.Instance,
            Http = HTTPHelper.Inst,
            Localize = LocalizeManager.Instance,
        };
    }

    [Fact]
    public void A_new_player_starts_the_shell_with_nothing_of_the_last_run()
    {
        Dirty old;
        // The using statement ends with this line, so the first player is disposed before the
        // second is made. Two players at once would not show a clean handover.
        using (new RuntimeFixture()) old = DirtyEverything();
        using var fx = new RuntimeFixture();

        Assert.Null(LuaManager.instance);
        Assert.Null(LuaManager.m_customLoaderFunc);
        Assert.Null(GameStart.m_AsyncThreadTask);
        Assert.Null(GameStart.m_MainThreadTask);
        Assert.Null(GameStateManager.Instance.currentState);
        Assert.Equal(Application.streamingAssetsPath, PathManager.fileListSrcPath);
        Assert.False(ResourceManager.useBundleMode);
        Assert.Equal((false, "Release", "1.0.0"), (GlobalGameSet.isDebugMode, GlobalGameSet.defaultMode, GlobalGameSet.versionId));
        Assert.False(GamePatchState.runHotUpdate);
        Assert.Equal(1, GameVersion.defaultApkId);
        Assert.Equal("", UserDataUtil.language);
        // The source is a delegate, so it is judged by what it returns, compared with the language
        // the platform reports.
        Assert.Equal(Application.systemLanguage, UserDataUtil.SystemLanguageSource());
        Assert.Null(NativeLocalize.dictLocalize);
        Assert.True(Utils.isEditorMode);
        Assert.True(Log.openLog);
        // The cap limits how long quitting waits for queued work; the nine minutes set earlier
        // would otherwise carry over to the next run.
        Assert.Equal(TimeSpan.FromSeconds(2), AsyncThreadTask.QuitDrainCap);
        Assert.True(TinkerUtil.openHotUpdate);
        Assert.Null(Tinker.Inst);
        Assert.NotEqual("left-behind", NetworkSettings.GeoSalt);
        Assert.Equal(1, HTTPHelper.luaHttpHandle);
        Assert.Null(HTTPHelper.GameHttpHandler);
        Assert.False(FirebaseHelper.bIsFirebaseReady);
        Assert.Null(FirebaseHelper.FirebaseInstance);
        Assert.NotSame(old.Services, FirebaseHelper.Services);
        Assert.IsType<LocalAnalyticsPlatform>(FirebaseHelper.Services);
        Assert.NotEqual(42, InterstitialAdController.RandomRange(0, 100));
        // This is the entry that was overwritten with "changed".
        Assert.Equal("start_device", NativeBIManager.loadTypeDict[1001]);
        Assert.True(NativeUtility.GetFreeDiskSpace() > 0);
        Assert.Equal(1, LocalDBTransaction.transactionHandleID);
        Assert.Equal(1u, Job.Make(null).id);
        Assert.False(RunCardTools.startFlag);
        Assert.Equal(0, RunCardTools.QueuedCount);
        Assert.Null(UIEventTrigger.lastClickEventTriggerGo);
        Assert.Equal(0, UIEventTrigger.eventTriggerSum);
        Assert.Null(LocalizeText.LocalizeFunc);
        Assert.Null(LocalizeManager.OnLanguageSwitchHandler);
        Assert.Equal(SafeArea.SimDevice.None, SafeArea.Sim);
        // The address was set on the old instance, so this also catches a new instance that copies
        // its values.
        Assert.NotEqual("https://left.behind/", ServerManager.Inst.cdnUrl);
        // Reading the Instance members here makes the new run's objects, which are paired with the
        // old ones. The cast to object in the first pair gives the array an element type that the
        // other pairs convert to; without it the compiler finds no common type.
        Assert.All(new[]
        {
            (old.Audio, (object)NativeAudioManager.Instance), (old.Sprites, SpriteManager.Instance), (old.Servers, ServerManager.Inst),
            (old.Versions, VersionManager.Instance), (old.Skeletons, SkeletonAnimManager.Instance), (old.Remote, RemoteConfigInfo.Instance),
            (old.Geo, IPCountryServiceMgr.Instance), (old.Unzip, ResourcesUnZip.Instance), (old.Http, HTTPHelper.Inst),
            (old.Localize, LocalizeManager.Instance),
        }, pair => Assert.NotSame(pair.Item1, pair.Item2));
    }
}
