/// <summary>
/// Where resource files lie: in bundle mode the patch folder of the writable data folder first, then the
/// platform folder of the package data. Names given here are relative; rooted names and ".." segments are refused.
/// </summary>
public static class PathManager
{
    public const string ArgsError = "args is error!";
    public const string RefusedPathError = "PathManager: refused a path outside its folder: ";
    const string PlatformFolder = "android";

    public static string fileListSrcPath = Application.streamingAssetsPath;
    public const string luaDir = "Lua";

    static bool resSerachFinished;
    static readonly List<string> resSearchPathList = new(4);

    public static string GetLuaFilePath(string fileName)
    {
        fileName ??= "";
        if (IsRefused(fileName)) return "";
        var relative = luaDir + Path.DirectorySeparatorChar + fileName;
        if (!ResourceManager.useBundleMode) return Application.dataPath + Path.DirectorySeparatorChar + relative;
        if (!resSerachFinished) RegResSearchPath();
        return FindResPath(relative);
    }

    public static string GetBundlePath(string fileName)
    {
        fileName ??= "";
        if (!ResourceManager.useBundleMode) return GetBundleEditorPath(fileName);
        if (!resSerachFinished) RegResSearchPath();
        return FindResPath(fileName);
    }

    public static string GetBundleEditorPath(string fileName)
    {
        fileName ??= "";
        if (IsRefused(fileName)) return "";
        return fileListSrcPath + Path.DirectorySeparatorChar + PlatformFolder + Path.DirectorySeparatorChar + fileName;
    }

    public static string GetPlatformFileName() => PlatformFolder;

    static void RegResSearchPath()
    {
        resSearchPathList.Add(Application.persistentDataPath + "/patch/");
        resSearchPathList.Add(Application.streamingAssetsPath + Application.platform switch
        {
            RuntimePlatform.WindowsPlayer => "/pc/",
            RuntimePlatform.IPhonePlayer => "/ios/",
            _ => "/android/",
        });
        resSerachFinished = true;
    }

    /// <summary>The patch copy when it exists, else the package path without a test (package files may not be plain files).</summary>
    static string FindResPath(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || resSearchPathList.Count == 0) throw new ArgumentException(ArgsError);
        if (IsRefused(fileName)) return "";
        var patched = resSearchPathList[0] + fileName;
        if (File.Exists(patched)) return patched;
        return resSearchPathList[1] + fileName;
    }

    static bool IsRefused(string name)
    {
        if (name.Length == 0) return false;
        bool refused = Path.IsPathRooted(name) || name.Split('/', '\\').Any(s => s == "..");
        if (refused) Debug.LogError(RefusedPathError + name);
        return refused;
    }

    /// <summary>Starts over from the current folders.</summary>
    internal static void Reset()
    {
        fileListSrcPath = Application.streamingAssetsPath;
        resSearchPathList.Clear();
        resSerachFinished = false;
    }
}
