/// <summary>
/// Every native class the Lua game may reach, and nothing else: each appears to Lua as
/// <c>CS.&lt;namespace&gt;.&lt;Class&gt;</c> (a class of the global namespace as <c>CS.&lt;Class&gt;</c>),
/// static members through the class, instance members through objects handed to Lua.
/// Add one line per class, in the section of its subsystem.
///
/// For the members of these classes: a member that throws reaches Lua as a Lua error, but the rule is to
/// validate, log and return nil or false. A Lua function given for a delegate parameter arrives as a
/// delegate that never throws (its errors are logged); a member that calls it once marks it with
/// <c>LuaEnv.Once</c> and releases it with <c>LuaEnv.Release</c> on every way its routine ends, and one that
/// keeps it releases it when it is replaced or its owner goes. Delegates of one Lua function compare equal
/// by method and target (<c>LuaEnv.SameFunction</c>). A delegate-typed field Lua may set is marked
/// <c>[LuaWritable]</c>. Byte arrays reach Lua as strings, through callbacks, results and <c>LuaEnv.RawSet</c>.
/// The Lua glue of these classes is generated from this list at build time; nothing else needs adding.
/// </summary>
public static class LuaRegistry
{
    [LuaCore.LuaPublishingList]
    public static readonly Type[] Classes =
    [
        // engine
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Rect),
        typeof(Color),
        typeof(Color32),
        typeof(Mathf),
        typeof(Object),
        typeof(GameObject),
        typeof(Transform),
        typeof(Component),
        typeof(Behaviour),
        typeof(Time),
        typeof(Prefs),
        typeof(Application),
        typeof(Screen),
        typeof(Debug),
        typeof(ObjectExtensions),
        typeof(Random),
        typeof(Quaternion),
        typeof(Prefab),

        // UI toolkit
        typeof(Engine.UI.Image),
        typeof(Engine.UI.RawImage),
        typeof(Engine.UI.Text),
        typeof(Engine.UI.Button),
        typeof(Engine.UI.Toggle),
        typeof(Engine.UI.ToggleGroup),
        typeof(Engine.UI.Slider),
        typeof(Engine.UI.Scrollbar),
        typeof(Engine.UI.ScrollRect),
        typeof(Engine.UI.Dropdown),
        typeof(Engine.UI.InputField),
        typeof(Engine.UI.Mask),
        typeof(Engine.UI.RectMask2D),
        typeof(Canvas),
        typeof(RectTransform),
        typeof(Engine.UI.EventSystem),

        // runtime foundation
        typeof(Utils),
        typeof(TimerManager),

        // resource loading
        typeof(ResourceManager),
        typeof(AssetOperation),
        typeof(BundleOperation),
        typeof(BundleAssetOperation),
        typeof(LoadState),
        typeof(LoadFileUtils),
        typeof(PathManager),
        typeof(SpriteManager),

        // start-up, game states and Lua host
        typeof(GlobalGameSet),
        typeof(GameConstConfig),
        typeof(UIPanel),
        typeof(Veltrano.Utils.LuaJsonUtil),

        // networking and server list
        typeof(Veltrano.Network.HTTPHelper),
        typeof(Veltrano.Login.ServerManager),
        typeof(Veltrano.Login.ServerConfig),
        typeof(Veltrano.Login.ServerItem),
        typeof(Veltrano.Login.CheckStatus),
        typeof(IPCountryServiceMgr),
        typeof(WebManager),

        // hot update and first-run preparation
        typeof(UIGameUpdater),

        // local data
        typeof(Veltrano.LocalDB.LocalDBMgr),
        typeof(Veltrano.LocalDB.LocalDBTransaction),
        typeof(Veltrano.LocalDB.TransactionItem),
        typeof(Veltrano.LocalDB.DBKDItem),
        typeof(Veltrano.LocalDB.DBErrorCode),
        typeof(Veltrano.Utils.TextureUtil),

        // user-interface components
        typeof(Veltrano.UI.GuideMask),
        typeof(UIEventTrigger),
        typeof(Engine.UI.EventTrigger),
        typeof(LocalizeText),
        typeof(LocalizeManager),
        typeof(SafeArea),
        typeof(SafeArea.SimDevice),
        typeof(Platform.UI.RecyclingScrollList),
        typeof(LuaListFeed),

        // user-interface components: depth, grey-out, particles, skeleton and timeline hooks
        typeof(UIDepth),
        typeof(UIExtend),
        typeof(ParMove),
        typeof(ParticleMask),
        typeof(ParticleSystem),
        typeof(SkeletonAnimManager),
        typeof(Platform.Skeleton.SkeletonGraphic),
        typeof(Platform.Skeleton.SkeletonAnimationState),
        typeof(Platform.Skeleton.TrackEntry),
        typeof(TimelinePanelListener),
        typeof(TimelineScriptObject),
        typeof(PlayableDirector),
        typeof(TimelineAsset),
        typeof(TrackAsset),

        // audio and platform services
        typeof(NativeAudioManager),
        typeof(AudioConfig),
        typeof(RemoteConfigInfo),
        typeof(NativeBIManager),
        typeof(GoogleInAppReview),
        typeof(BannerViewController),
        typeof(InterstitialAdController),
        typeof(RewardedAdController),

        // batch-run writers
        typeof(RunCardTools),
        typeof(PveRunHandle),
        typeof(PvpRunHandle),
        typeof(PvpRunHandle2),
    ];
}
