namespace Engine;

/// <summary>
/// How large a bundle entry or an image may be once unpacked, checked before anything is inflated or
/// decoded, since a small file can claim gigabytes. Read from the settings at each check.
/// </summary>
public static class AssetLimits
{
    public const string MaxEntryBytesKey = "maxBundleEntryBytes";
    public const string MaxImagePixelsKey = "maxImagePixels";
    public const int DefaultMaxEntryBytes = 256 * 1024 * 1024;
    public const int DefaultMaxImagePixels = 8192 * 8192;

    /// <summary>The most bytes one bundle entry may inflate to.</summary>
    public static int MaxEntryBytes => Read(MaxEntryBytesKey, DefaultMaxEntryBytes);

    /// <summary>The most pixels (width times height) an image's header may declare.</summary>
    public static int MaxImagePixels => Read(MaxImagePixelsKey, DefaultMaxImagePixels);

    static int Read(string key, int defaultValue)
    {
        var v = Settings.Current.GetInt(key, defaultValue);
        if (v > 0) return v;
        Debug.LogWarning($"Setting '{key}' must be above 0; the default {defaultValue} is used.");
        return defaultValue;
    }
}
