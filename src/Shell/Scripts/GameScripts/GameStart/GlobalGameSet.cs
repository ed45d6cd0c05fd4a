/// <summary>Build settings: the package-mode names, the mode of this build and the version file names. Lua reads and writes all of it.</summary>
public static class GlobalGameSet
{
    public enum PackageType
    {
        DEBUG = 0,
        RELEASE = 1,
        RELEASE_PREVIEW = 2,
    }

    public static bool isDebugMode = false;
    public static string packageVersionKey = "Version";
    public static string debugMode = "Debug";
    public static string releaseMode = "Release";
    public static string releasePreviewMode = "Release_Preview";
    public static string defaultMode = "Release";
    public static string versionFileName = "versioninfo.txt";
    public static string resSvnIdFileName = "ver.txt";
    public static string resListFileName = "filelist.txt";
    public static string versionId = "1.0.0";

    public static void Init() => GetPackageMode();

    /// <summary>Preview builds count as debug builds; every mode loads from bundles.</summary>
    public static bool GetPackageMode()
    {
        isDebugMode = string.IsNullOrEmpty(defaultMode)
            || string.Equals(defaultMode, releasePreviewMode, StringComparison.Ordinal)
            || string.Equals(defaultMode, debugMode, StringComparison.Ordinal);
        ResourceManager.useBundleMode = true;
        return isDebugMode;
    }

    public static void SetPackageMode(string packageMode) => Prefs.SetString(LocalPrefs.PackageMode, packageMode);
}
