/// <summary>
/// The hook through which start-up and hot update report their loading steps. This build reports to no
/// analytics service: every operation accepts its report and drops it.
/// </summary>
public static partial class NativeBIManager
{
    public enum LoadTypeEnum
    {
        start_device = 1001,
        start_loading = 1002,
        obbdownload = 1003,
        initgame = 1004,
        appupdate = 1005,
        tinkerlog = 1006,
        enter_tutorial = 1007,
        pick_tutorial = 1008,
        end_letter = 1009,
        enter_game = 1010,
    }

    /// <summary>The step names by id; Lua may read and replace it.</summary>
    public static Dictionary<int, string> loadTypeDict = LoadTypeNames();

    internal static void Reset() => loadTypeDict = LoadTypeNames();

    static Dictionary<int, string> LoadTypeNames() => new()
    {
        [1001] = "start_device",
        [1002] = "start_loading",
        [1003] = "obbdownload",
        [1004] = "initgame",
        [1005] = "appupdate",
        [1006] = "tinkerlog",
        [1007] = "enter_tutorial",
        [1008] = "pick_tutorial",
        [1009] = "end_letter",
        [1010] = "enter_game",
    };

    public static void Init() { }

    public static void LogBI_Common(string eventName) { }

    public static void LogBI_SDK(LoadTypeEnum eventId, int status, int type = 0, string reason = "") { }

    public static void LogBI_IDFA(int select) { }

    /// <summary>The platform label analytics records would carry.</summary>
    static string GetBIOS() => "OTHERS";
}
