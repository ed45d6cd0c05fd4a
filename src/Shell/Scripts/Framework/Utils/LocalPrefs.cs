/// <summary>Names of the preference-store keys that native code uses.</summary>
public static class LocalPrefs
{
    public static readonly string ResUnZip = "ResUnZip";
    public static readonly string PackageMode = "PackageMode";
    public static readonly string TINKER_GAME_RES_VER = "TINKER_GAME_RES_VER";
    public static readonly string CountryCodeKey = "CountryCodeKey";
    public static readonly string AppUUIDKey = "APPLICATION_UNIQUE_ID";
    public static readonly string FirstStartApp = "FIRST_START_APP";
    public static readonly string MUSIC_BG_SET = "MUSIC_BG_SET";
    public static readonly string MUSIC_EFFECT_SET = "MUSIC_EFFECT_SET";
    public static readonly string MUSIC_VOLUME = "MUSIC_VOLUME";
    public static readonly string Language_Key = "Language_Key";

    /// <summary>The stored key for a preference key: the key itself.</summary>
    public static string GetUniqueKey(string key) => key;
}
