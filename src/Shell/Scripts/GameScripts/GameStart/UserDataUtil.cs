/// <summary>The language code of this run: the stored preference, or one derived from the system language.</summary>
public static class UserDataUtil
{
    /// <summary>
    /// Empty means not chosen yet; the Language getter then fills it.
    /// </summary>
    public static string language = "";

    // The device's language; replaceable so the choice can be exercised for any language.
    internal static Func<SystemLanguage> SystemLanguageSource = DeviceLanguage;

    /// <summary>
    /// Forgets the choice in memory only; a preference already stored is read again at the next
    /// use.
    /// </summary>
    internal static void Reset()
    {
        language = "";
        SystemLanguageSource = DeviceLanguage;
    }

    static SystemLanguage DeviceLanguage() => Application.systemLanguage;

    public static string Language
    {
        get
        {
            if (!string.IsNullOrEmpty(language)) return language;
            LoadDefaultLanguage();
            return language;
        }
        set
        {
            // Setting the current value again skips the write to the preferences.
            if (string.Equals(value, language, StringComparison.Ordinal)) return;
            Prefs.SetString(LocalPrefs.Language_Key, value);
            language = value;
        }
    }

    public static void LoadDefaultLanguage()
    {
        // A stored code wins; a missing or empty one falls back to the system language.
        var code = Prefs.HasKey(LocalPrefs.Language_Key) ? Prefs.GetString(LocalPrefs.Language_Key) : "";
        if (string.IsNullOrEmpty(code)) code = CodeOf(SystemLanguageSource());
        // Goes through the setter, so a code derived from the system is stored too and from then
        // on counts as the preference, even if the device language changes.
        Language = code;
    }

    /// <summary>
    /// Unlisted languages become "EN", the same code NativeLocalize falls back to.
    /// </summary>
    static string CodeOf(SystemLanguage lang) => lang switch
    {
        SystemLanguage.Dutch => "NL",
        SystemLanguage.French => "FR",
        SystemLanguage.German => "DE",
        SystemLanguage.Italian => "IT",
        SystemLanguage.Japanese => "JP",
        SystemLanguage.Portuguese => "PT_BR",
        SystemLanguage.Russian => "RU",
        SystemLanguage.Spanish => "ES",
        _ => "EN",
    };
}
