using Engine.UI;
using LuaCore;

/// <summary>Shows the text that Lua's <see cref="LocalizeFunc"/> gives for its key, at start and on every language switch.</summary>
public class LocalizeText : Behaviour
{
    static Func<string, string?>? s_LocalizeFunc;

    /// <summary>Maps a text key to its display text; set from Lua, shared by every localised text.</summary>
    [LuaWritable]
    public static Func<string, string?>? LocalizeFunc
    {
        get => s_LocalizeFunc;
        set => LuaCallbacks.Replace(ref s_LocalizeFunc, value);
    }

    [SerializeField] protected string LocalizeKey = "";
    bool m_Initialized;
    Text? m_BindText;
    LocalizeManager.LanguageSwitchHandler? m_Handler;

    protected override void Awake()
    {
        if (m_Initialized) return;
        m_Initialized = true;
        m_BindText = GetComponent<Text>();
    }

    protected override void Start()
    {
        ApplayLanguageSetting();
        m_Handler = LocalizeManager.RegLanguageSwitchHandler(ApplayLanguageSetting);
    }

    public void ApplayLanguageSetting()
    {
        if (!m_Initialized || !m_BindText.IsAlive() || string.IsNullOrEmpty(LocalizeKey)) return;
        var func = s_LocalizeFunc;
        if (func is null) return;
        m_BindText!.text = func(LocalizeKey) ?? "";
    }

    protected override void OnDestroy()
    {
        if (m_Handler is not null) LocalizeManager.RemoveLanguageSwitchHandler(m_Handler);
        m_Handler = null;
    }
}
