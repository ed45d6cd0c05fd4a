/*
 * Brings up resources and then Lua, and decides which copy of a script runs. OnEnter starts
 * preparing the Lua environment, initialises the resource manager and loads the sprites; CallBack
 * continues from there, creates the environment and passes on AddLoader, which registers
 * CustomLoader. CustomLoader then serves script requests, taking a patched file only if
 * PatchRecord accepts its bytes. The set of reported paths is shared static state and is used
 * under its own lock.
 */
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

    const string UnverifiedFormat = "The patch folder's '{0}' is not what a verified patch wrote; the package's copy runs.";

    /// <summary>
    /// Relative paths already warned about, so a script requested repeatedly logs one warning until
    /// Reset.
    /// </summary>
    static readonly HashSet<string> s_reportedUnverified = new(StringComparer.Ordinal);

    static LuaManager.AddCustomLoader? s_addCustomLoader;

    internal static void Reset()
    {
        lock (s_reportedUnverified) s_reportedUnverified.Clear();
    }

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
        LuaManager.PrepareLuaEnv(); // made meanwhile off the main thread if start-up has not begun it; taken once the icon atlases are in
        ResourceManager.Instance?.Initialize(ResourceManager.manifestFileName, null);
        BootPhases.Mark("bundle manifest");
        // The rest of the start-up sits in CallBack, not below this call, because the Lua
        // environment must wait for the icon atlases.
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
        // The loader is registered by now, so a missing host costs just the progress display.
        if (!tinker.IsAlive())
        {
            Tinker.LogMissingHost(nameof(GamePlayState));
            return;
        }
        tinker!.SetTinkerLoadingInfo(EnteringGameKey, 1.0f, 0.5f);
    }

    /// <summary>"a.b.c" reads "Lua/a/b/c.lua", the patch folder's copy first when a verified patch wrote it; the chunk is named after the rewritten path.</summary>
    public static byte[]? CustomLoader(ref string filepath)
    {
        // "ui.main" becomes "ui/main.lua", and through the ref the caller sees the new name. Every
        // dot is replaced, so a name passed with its suffix, "main.lua", would become
        // "main/lua.lua".
        filepath = filepath.Replace(".", "/") + LuaSuffix;
        var path = PathManager.GetLuaFilePath(filepath);
        if (string.IsNullOrEmpty(path))
            throw new FileNotFoundException(NotFoundPrefix + filepath);
        var patchRoot = Application.persistentDataPath + PatchFolder;
        // Paths outside the patch folder load directly, with no check against the patch record.
        if (!path.StartsWith(patchRoot, StringComparison.Ordinal)) return LoadFileUtils.LoadProtoOrLuaByte(path);

        // Read once: the bytes that were checked are the bytes that run.
        var relative = path[patchRoot.Length..];
        var bytes = LoadFileUtils.LoadProtoOrLuaByte(path);
        // Unreadable (null) bytes and bytes that do not match the record both fall through to the
        // package's copy.
        if (bytes is not null && PatchRecord.Matches(relative, bytes)) return bytes;
        bool first;
        // Add returns true just the first time a path is entered; the logging itself stays outside
        // the lock.
        lock (s_reportedUnverified) first = s_reportedUnverified.Add(relative);
        if (first) Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, UnverifiedFormat, relative));
        // The patch root ends in a slash, so the relative part has none in front:
        // "<persistent>/patch/Lua/a.lua" gives "Lua/a.lua", read here from
        // "<streaming>/android/Lua/a.lua" on Android.
        return LoadFileUtils.LoadProtoOrLuaByte(Application.streamingAssetsPath + "/" + PlatformFolder() + "/" + relative);
    }

    static string PlatformFolder() => Application.platform switch
    {
        RuntimePlatform.WindowsPlayer => "pc",
        RuntimePlatform.IPhonePlayer => "ios",
        _ => "android",
    };
}
