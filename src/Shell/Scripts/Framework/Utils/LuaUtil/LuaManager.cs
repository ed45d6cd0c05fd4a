using System.Globalization;
using LuaCore;

/// <summary>
/// Owns the one Lua environment: creates it, lets the start-up installer add the module loader, runs the
/// entry module, ticks the environment each frame, collects fully every 100th frame and forwards the
/// application's quit, pause, resume and focus events to the Lua game.
/// </summary>
public class LuaManager : Behaviour
{
    public delegate void AddCustomLoader(LuaEnv luaEnv);

    public const string m_luaScript = "GameMain";
    public const string ObjectName = "LuaManager";
    public const string ChunkName = "chunk";
    public const string LoadScriptFormat = "require('{0}')";
    public const string LuaExceptionFormat = "Lua exception : {0}\n {1}";
    public const string InitLuaEnvNull = "InitLuaEnv null!!!";
    public const string QuitChunk = "GameMain:OnApplicationQuit()";
    public const string PauseChunk = "GameMain:OnApplicationPause()";
    public const string ResumeChunk = "GameMain:OnApplicationResume()";
    public const string FocusInChunk = "GameMain:OnApplicationFocusIn()";
    public const string FocusOutChunk = "GameMain:OnApplicationFocusOut()";
    const int FullCollectionEvery = 100;

    [NonSerializedField]
    public LuaEnv? m_luaEnv;

    public static AddCustomLoader? m_customLoaderFunc;
    public static LuaManager? instance;

    public static LuaManager Instance
    {
        get
        {
            if (instance.IsAlive()) return instance!;
            var go = GameObject.Find(ObjectName);
            LuaManager manager;
            if (go is null) manager = new GameObject(ObjectName).AddComponent<LuaManager>();
            else manager = go.GetComponent<LuaManager>() ?? go.AddComponent<LuaManager>();
            instance = manager;
            DontDestroyOnLoad(manager.gameObject);
            return manager;
        }
    }

    static Func<Type[]> s_listPublished = static () => [];
    static Type[]? s_published;

    /// <summary>The classes Lua may reach; the game's start-up binds its list (<see cref="ListPublished"/>) as the shell's module loads.</summary>
    internal static Type[] PublishedClasses => s_published ??= s_listPublished();

    /// <summary>Where the classes come from, listed when first needed (by the environment made off the main thread): naming them loads each.</summary>
    internal static void ListPublished(Func<Type[]> list)
    {
        s_listPublished = list;
        s_published = null;
    }

    // The environment being made on the thread pool since start-up asked for it; the first CreateLuaEnv takes it.
    static Task<LuaEnv>? s_making;

    /// <summary>
    /// Starts making the environment early, off the main thread: making it runs none of the game's Lua, only the
    /// binding's own set-up, so start-up goes on meanwhile. Asking again while one is being made does nothing.
    /// </summary>
    public static void PrepareLuaEnv()
    {
        if (s_making is not null || instance.IsAlive() && instance!.m_luaEnv is not null) return;
        s_making = Task.Run(() => MakeLuaEnv(PublishedClasses));
        _ = Task.Run(() => LuaCore.Glue.LuaGlue.WarmInstanceGlue(PublishedClasses)); // beside it: what objects pushed to Lua answer to
    }

    /// <summary>The environment: the one made early if start-up asked for it (waiting for it if need be), else made now.</summary>
    public LuaEnv CreateLuaEnv() => m_luaEnv ??= TakePrepared() ?? MakeLuaEnv(PublishedClasses);

    static LuaEnv MakeLuaEnv(Type[] classes) => LuaModules.Install(new LuaEnv(classes) { CallbackFailed = LogLuaException });

    static LuaEnv? TakePrepared()
    {
        var making = s_making;
        s_making = null;
        if (making is null) return null;
        // A failure to make it is thrown here, as making it here would have thrown it.
        var env = making.GetAwaiter().GetResult();
        env.ServeCallingThread();
        return env;
    }

    /// <summary>Forgets an environment made early that nobody took; it is closed once made.</summary>
    internal static void DropPrepared()
    {
        var making = s_making;
        s_making = null;
        making?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void Init(AddCustomLoader addCustomLoader)
    {
        m_customLoaderFunc = addCustomLoader;
        InitLuaEnv();
    }

    void InitLuaEnv()
    {
        if (m_luaEnv is null)
        {
            Debug.LogError(InitLuaEnvNull);
            return;
        }
        m_customLoaderFunc?.Invoke(m_luaEnv);
        LoadScript(m_luaScript);
        BootPhases.End(m_luaScript);
    }

    public void LoadScript(string scriptName) =>
        SafeDoString(string.Format(CultureInfo.InvariantCulture, LoadScriptFormat, scriptName));

    public void SafeDoString(string scriptContent)
    {
        if (m_luaEnv is null) return;
        try
        {
            m_luaEnv.DoString(scriptContent, ChunkName);
        }
        catch (Exception e)
        {
            LogLuaException(e);
        }
    }

    /// <summary>The one shape of a Lua failure in the log: chunks run here and every Lua callback native code holds.</summary>
    public static void LogLuaException(Exception e) =>
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, LuaExceptionFormat, e.Message, e.StackTrace));

    protected override void Update()
    {
        if (m_luaEnv is null) return;
        m_luaEnv.Tick();
        if (Time.frameCount % FullCollectionEvery == 0) m_luaEnv.FullCollect();
    }

    protected override void OnApplicationQuit()
    {
        if (m_luaEnv is not null) SafeDoString(QuitChunk);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (m_luaEnv is not null) SafeDoString(pauseStatus ? PauseChunk : ResumeChunk);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (m_luaEnv is not null) SafeDoString(hasFocus ? FocusInChunk : FocusOutChunk);
    }

    protected override void OnDestroy()
    {
        // The environment is dropped, not closed: Lua-held handles elsewhere stay valid until the process ends.
        if (m_luaEnv is null) return;
        m_customLoaderFunc = null;
        m_luaEnv = null;
    }
}
