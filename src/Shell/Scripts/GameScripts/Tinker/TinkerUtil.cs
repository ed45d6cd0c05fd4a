/// <summary>
/// Names and paths of the hot-update data. On the desktop the base is the persistent-data folder, the
/// folder whose "patch" subfolder the resource search path reads first, so an applied patch is what the
/// game loads; only the Windows desktop player keeps its data beside the package, in "LocalData".
/// </summary>
public static partial class TinkerUtil
{
    public static bool openHotUpdate = true;

    public const string patchDir = "patch";
    public const string patchVerFileName = "patch_ver.txt";
    public const string verFileName = "ver.txt";

    const string WindowsPlayerDataFolder = "LocalData";
    const string TempFolderName = "Temp";

    public static string BasePersistentDataPath =>
        Application.platform == RuntimePlatform.WindowsPlayer
            ? Path.Combine(Application.streamingAssetsPath, WindowsPlayerDataFolder)
            : Application.persistentDataPath;

    public static string TinkerPatchFullDir => Path.Combine(BasePersistentDataPath, patchDir);

    public static string PatchVerFileFullPath => Path.Combine(TinkerPatchFullDir, patchVerFileName);

    public static string GameVerFileFullPath => Path.Combine(BasePersistentDataPath, verFileName);

    public static string TinkerTmpFullDir => Path.Combine(BasePersistentDataPath, TempFolderName);

    public static string TinkerPatchTempFullDir => Path.Combine(TinkerTmpFullDir, patchDir);
}
