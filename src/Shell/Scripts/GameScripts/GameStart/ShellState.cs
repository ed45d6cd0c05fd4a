using System.Runtime.CompilerServices;
using Platform.Analytics;
using Platform.Android;
using SG;
using Tessaro.Event;
using Veltrano;
using Veltrano.LocalDB;
using Veltrano.Login;
using Veltrano.Network;

/// <summary>
/// The shell's process-wide state, put back to its start in one place whenever a player is made. The App makes
/// one player, before any of it is used; tests make one per case, so no case sees what the last one left behind.
/// Whatever a caller sets on purpose (a fake service, a test's disk-space source) it sets after the player.
/// </summary>
public static class ShellState
{
    // The shell's first use comes before the next player: that player, and every later one, resets it.
#pragma warning disable CA2255 // the reset must be in place whoever makes the player
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Subscribe()
    {
        Player.Created -= Reset;
        Player.Created += Reset;
    }

    public static void Reset()
    {
        // Lua host, loaders and the folders they read.
        LuaManager.instance = null;
        LuaManager.DropPrepared();
        LuaManager.m_customLoaderFunc = null;
        GamePlayState.Reset();
        CoreLib.Reset();
        PathManager.Reset();
        BundleManager.Reset();
        ResourceManager.useBundleMode = false;
        SpriteManager.Reset();
        ResourcesUnZip.Reset();
        PatchRecord.Reset();

        // Start-up, settings and versions.
        GameStart.Reset();
        GameStateManager.Instance.Reset();
        GlobalGameSet.Reset();
        GamePatchState.runHotUpdate = false;
        GameVersion.defaultApkId = 1;
        GameVersion.defaultSub = 0;
        GameVersion.defaultSvnId = 0;
        VersionManager.Reset();
        UserDataUtil.Reset();
        NativeLocalize.dictLocalize = null;
        Utils.isEditorMode = true;
        Utils.isIOS = false;
        Log.openLog = true;
        AsyncThreadTask.Reset();

        // Hot update.
        Tinker.Reset();
        TinkerUtil.openHotUpdate = true;
        PatchGameState.Reset();

        // Network and services.
        NetworkSettings.Reset();
        HTTPHelper.Reset();
        ServerManager.Reset();
        IPCountryServiceMgr.Reset();
        FirebaseHelper.FirebaseInstance = null;
        FirebaseHelper.bIsFirebaseReady = false;
        FirebaseHelper.Services = new LocalAnalyticsPlatform();
        RemoteConfigInfo.Reset();
        InterstitialAdController.Reset();
        WebManager.Reset();
        NativeBIManager.Reset();
        JavaClassBridge.Reset();

        // Game-side helpers.
        LocalDBTransaction.Reset();
        EventManager.Reset();
        Job.Reset();
        RunCardTools.Reset();
        NativeAudioManager.Reset();
        SkeletonAnimManager.Reset();

        // UI.
        UIEventTrigger.Reset();
        LocalizeText.LocalizeFunc = null;
        LocalizeManager.Reset();
        SafeArea.Reset();
        UIExtend.Reset();
        EasyObjectPoolResourceManager.Reset();
    }
}
