using Veltrano;

/// <summary>
/// The first component the engine runs: prepares the runtime services when it wakes, sets the start-up
/// state machine going when it starts, and stays for the whole run as the default host of routines
/// started by static code.
/// </summary>
public class GameStart : Behaviour
{
    const string AndroidFolder = "/Android/";
    const string IOSFolder = "/iOS/";
    const int TargetFrameRate = 60;
    const int TimerPoolSize = 8;

    public static AsyncThreadTask? m_AsyncThreadTask;
    public static MainThreadTask? m_MainThreadTask;

    public static GameStart? Instance { get; private set; }

    internal static void Reset()
    {
        Instance = null;
        m_AsyncThreadTask = null;
        m_MainThreadTask = null;
    }

    protected override void Awake()
    {
        Instance = this;
        // Off the main thread while start-up goes on: the Lua environment (no game code runs in it yet), the
        // local store's library, both needed once the game's Lua starts, and the code that opens bundles, which the
        // icon atlases need first.
        LuaManager.PrepareLuaEnv();
        Platform.ObjectStore.ObjectDatabase.Warm();
        AssetBundle.Warm();
        var persistent = Application.persistentDataPath;
        FileTools.DeleteExistDirectory(persistent + AndroidFolder);
        FileTools.DeleteExistDirectory(persistent + IOSFolder);
        m_AsyncThreadTask = gameObject.AddComponent<AsyncThreadTask>();
        m_MainThreadTask = gameObject.AddComponent<MainThreadTask>();
        FirebaseHelper.InitFirebase(null);
        UIGameUpdater.Instance?.OnShow();
        NativeLocalize.LoadLocalizeData();
        _ = IPCountryServiceMgr.Instance;
        InitGame();
    }

    void InitGame()
    {
        Utils.isEditorMode = false;
        Application.targetFrameRate = TargetFrameRate;
        Input.multiTouchEnabled = false;
        DontDestroyOnLoad(gameObject);
        TimerManager.Instance?.Init(TimerPoolSize);
        GameStateManager.Instance.Init();
    }

    protected override void Start() => GameStateManager.Instance.Start();

    protected override void Update() => GameStateManager.Instance.currentState?.OnUpdate(Time.deltaTime);

    protected override void OnApplicationFocus(bool hasFocus) { }

    protected override void OnApplicationQuit()
    {
        CoreLib.core_Destroy();
        GameStateManager.Instance.currentState?.OnExit();
    }
}
