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

    /// <summary>The classes Lua may reach; the game's start-up binds its list here as the shell's module loads.</summary>
    internal static Type[] PublishedClasses { get; set; } = [];

    /// <summary>Starts the environment's reflection over the published classes early, off the main thread.</summary>
    public static void PrepareLuaEnv() => LuaEnv.PrepareFor(PublishedClasses);

    public LuaEnv CreateLuaEnv() => m_luaEnv ??= LuaModules.Install(new LuaEnv(PublishedClasses) { CallbackFailed = LogLuaException });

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
