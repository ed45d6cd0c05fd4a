using LuaCore;

public class GamePlayState : GameBaseState
{
    internal const string EnteringGameKey = "LAUNCH_PATCH_ERTERING_GAME";
    const string LogTag = "GamePlayState";
    const string InitStart = "ResourceManager init start";
    const string InitEnd = "ResourceManager init end";
    const string NotFoundPrefix = "not found luascript! filename=";
    const string LuaSuffix = ".lua";
    const string PatchFolder = "/patch/";

    /// <summary>
    /// Setting that lets Lua modules run from the downloaded patch folder. Off as shipped: the hot-update
    /// flow does not run and patch content carries no signature, so only the package's own code runs.
    /// </summary>
    public const string LuaFromPatchFolderKey = "luaFromPatchFolder";

    static LuaManager.AddCustomLoader? s_addCustomLoader;

    public override void OnEnter()
    {
        var tinker = Tinker.Inst;
        if (!tinker.IsAlive())
        {
            Tinker.LogMissingHost(nameof(GamePlayState));
        }
        else
        {
            tinker!.SetTinkerLoadingPrgs(0, 0);
            tinker.SetTinkerLoadingInfo(EnteringGameKey, 0.8f, 2.0f);
        }
        GameStateManager.GamePlayStateLog(LogTag, InitStart);
        LuaManager.PrepareLuaEnv(); // the environment is made once the icon atlases are in
        ResourceManager.Instance?.Initialize(ResourceManager.manifestFileName, null);
        BootPhases.Mark("bundle manifest");
        SpriteManager.Instance.LoadSprites(CallBack);
    }

    void CallBack()
    {
        GameStateManager.GamePlayStateLog(LogTag, InitEnd);
        BootPhases.Mark("icon atlases");
        LuaManager.Instance.CreateLuaEnv();
        BootPhases.Mark("Lua environment");
        LuaManager.Instance.Init(s_addCustomLoader ??= AddLoader);
    }

    static void AddLoader(LuaEnv luaEnv)
    {
        luaEnv.AddLoader(CustomLoader);
        var tinker = Tinker.Inst;
        if (!tinker.IsAlive())
        {
            Tinker.LogMissingHost(nameof(GamePlayState));
            return;
        }
        tinker!.SetTinkerLoadingInfo(EnteringGameKey, 1.0f, 0.5f);
    }

    /// <summary>"a.b.c" reads "Lua/a/b/c.lua", the patch folder's copy first; the chunk is named after the rewritten path.</summary>
    public static byte[]? CustomLoader(ref string filepath)
    {
        filepath = filepath.Replace(".", "/") + LuaSuffix;
        var path = PathManager.GetLuaFilePath(filepath);
        if (string.IsNullOrEmpty(path))
            throw new FileNotFoundException(NotFoundPrefix + filepath);
        return LoadFileUtils.LoadProtoOrLuaByte(WithoutUncheckedPatch(path));
    }

    /// <summary>A path into the writable patch folder becomes the package's copy unless the setting allows patches.</summary>
    internal static string WithoutUncheckedPatch(string path)
    {
        var patchRoot = Application.persistentDataPath + PatchFolder;
        if (!path.StartsWith(patchRoot, StringComparison.Ordinal)) return path;
        if (Settings.Current.GetBool(LuaFromPatchFolderKey, false)) return path;
        return Application.streamingAssetsPath + "/" + PlatformFolder() + "/" + path[patchRoot.Length..];
    }

    static string PlatformFolder() => Application.platform switch
    {
        RuntimePlatform.WindowsPlayer => "pc",
        RuntimePlatform.IPhonePlayer => "ios",
        _ => "android",
    };
}
