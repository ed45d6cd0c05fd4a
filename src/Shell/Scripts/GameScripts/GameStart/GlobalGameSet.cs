/// <summary>Build settings: the package-mode names, the mode of this build and the version file names. Lua reads and writes all of it.</summary>
public static class GlobalGameSet
{
    /// <summary>
    /// GetPackageMode compares the name strings below, not these numbers.
    /// </summary>
    public enum PackageType
    {
        DEBUG = 0,
        RELEASE = 1,
        RELEASE_PREVIEW = 2,
    }

    public static bool isDebugMode;
    public static string packageVersionKey;
    public static string debugMode;
    public static string releaseMode;
    public static string releasePreviewMode;
    public static string defaultMode;
    public static string versionFileName;
    public static string resSvnIdFileName;
    public static string resListFileName;
    public static string versionId;

    /// <summary>
    /// Fills the fields before their first use, so they start with the same values that Reset
    /// restores.
    /// </summary>
    static GlobalGameSet() => Reset();

    /// <summary>
    /// Tells the compiler that Reset fills these, which lets the static constructor leave them to
    /// it; a new non-nullable string belongs both here and in the body.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(packageVersionKey), nameof(debugMode), nameof(releaseMode), nameof(releasePreviewMode),
        nameof(defaultMode), nameof(versionFileName), nameof(resSvnIdFileName), nameof(resListFileName), nameof(versionId))]
    internal static void Reset()
    {
        isDebugMode = false;
        packageVersionKey = "Version";
        debugMode = "Debug";
        releaseMode = "Release";
        releasePreviewMode = "Release_Preview";
        defaultMode = "Release";
        versionFileName = "versioninfo.txt";
        resSvnIdFileName = "ver.txt";
        resListFileName = "filelist.txt";
        versionId = "1.0.0";
    }

    /// <summary>
    /// Called for its effect on isDebugMode and the bundle flag; the result is dropped.
    /// </summary>
    public static void Init() => GetPackageMode();

    /// <summary>Preview builds count as debug builds; every mode loads from bundles.</summary>
    public static bool GetPackageMode()
    {
        // Release gives false; Debug, Release_Preview or an empty mode gives true. The match is
        // ordinal, so debug in lower case gives false.
        isDebugMode = string.IsNullOrEmpty(defaultMode)
            || string.Equals(defaultMode, releasePreviewMode, StringComparison.Ordinal)
            || string.Equals(defaultMode, debugMode, StringComparison.Ordinal);
        ResourceManager.useBundleMode = true;
        return isDebugMode;
    }

    /// <summary>
    /// Only the preference changes; defaultMode and isDebugMode keep their values.
    /// </summary>
    public static void SetPackageMode(string packageMode) => Prefs.SetString(LocalPrefs.PackageMode, packageMode);
}
