/*
 * Decides which server the game talks to and whether the application counts as offline, sandbox or
 * online. A pull sets the status to offline, fetches the remote list if the network is reachable,
 * reads the package's copy, and ends in SetServerList, which sets the status, picks the server and
 * calls back. The steps share the two config fields and the decided server, so the getters have
 * answers only after a pull has got that far. The choice also depends on
 * GlobalGameSet.defaultMode, which must be set before the pull starts.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using LuaCore;
using Veltrano.Network;

namespace Veltrano.Login;

/// <summary>
/// Fetches the server list from the content server and reads the package's copy; the list's check
/// status sets the application status, and the package copy answers the resource-version questions.
/// </summary>
public class ServerManager
{
    const string LogTag = "GameLaunchState";
    const string LogPrefix = "ServerManager ";
    const string FileName = "serverList.json";
    const string LastLoginTestServerKey = "lastLoginTestServer";
    const int RemoteTimeoutSeconds = 5;

    const string CdnStart = "拉取cdn serverList start";
    const string CdnStartUrl = "拉取cdn serverList start: ";
    const string CdnSuccess = "拉取cdn serverList success end: ";
    const string CdnFail = "拉取cdn serverList fail end";
    const string LocalSuccess = "拉取local serverList success end:";
    const string SettingStart = "设置 serverList start";
    const string ListFetchFailed = "cnd serverList 拉取失败";
    const string ListFetchSucceeded = "cnd serverList 拉取成功";
    const string DevPlayer = "Dev 玩家 + GetLastLoginTestServer";
    const string SettingEnd = "设置 serverList end:  ";
    const string RemoteUnmapped = "ServerManager remote serverList does not map: ";
    const string LocalUnreadable = "ServerManager local serverList unreadable: ";
    const string NoList = "ServerManager neither a remote nor a local serverList; the status stays offline.";
    const string NoTinker = "ServerManager: Tinker.Inst is missing, the application status is not set.";
    const string NoHost = "ServerManager: GameStart.Instance is missing, the local serverList is not read.";

    // Made at first use: the shell resets this class whenever a player is made, and a field initialiser would make it then.
    static JsonSerializerOptions? s_json;
    /// <summary>
    /// Names must match in case as well: a "checkstatus" in the file would be ignored and leave
    /// checkStatus at 0, which ends as offline.
    /// </summary>
    static JsonSerializerOptions Json => s_json ??= new() { PropertyNameCaseInsensitive = false, TypeInfoResolver = StartupJsonContext.Default };
    static ServerManager? instance;

    readonly Uri localFilePath;
    string cdnURLServerList = "";
    public string cdnUrl = "";
    /// <summary>
    /// Not proof of a successful fetch: on Android and iPhone SetServerList puts the local list
    /// here when the field is null, and a failed fetch leaves an earlier value in place.
    /// </summary>
    ServerConfig? remoteServerConfig;
    ServerConfig? localServerConfig;
    ServerItem? decidedServerItem;

    public ServerManager()
    {
        // Made absolute first, because the Uri constructor throws on a relative path; ReadLocal
        // later takes the escaped address from AbsoluteUri.
        localFilePath = new Uri(Path.GetFullPath(Path.Combine(Application.streamingAssetsPath, FileName)));
    }

    public static ServerManager Inst => instance ??= new ServerManager();

    /// <summary>
    /// The next Inst starts without lists or a decided server, so a new pull is needed before the
    /// getters can answer.
    /// </summary>
    internal static void Reset() => instance = null;

    public void Exec(Action<bool, string, ServerItem?>? callBack) => pullServerListFormCDN(callBack);

    /// <summary>
    /// Fetches the remote list (when the network is reachable), then reads the local one and calls back once,
    /// all in one routine on the start-up component; a Lua callback is released with that routine.
    /// </summary>
    public void pullServerListFormCDN(Action<bool, string, ServerItem?>? callBack)
    {
        LuaEnv.Once(callBack);
        // Offline comes first because SetServerList sets a status only on Android and iPhone and
        // only with a list; in the other cases this value is the one that stays.
        SetStatus(Tinker.AppStatus.APP_OFFLINE);
        bool remote = Application.internetReachability != NetworkReachability.NotReachable;
        if (remote)
        {
            ServerLog(CdnStart);
            // Must run before the log line and the fetch below, as both read the address it fills
            // in.
            ComputeContentAddress();
            ServerLog(CdnStartUrl + Extensions.LoggableURL(cdnURLServerList));
        }
        var fetch = remote ? HTTPHelper.SimpleHttpGetImpl(cdnURLServerList, RemoteTimeoutSeconds, TakeRemote) : null;
        // If the routine has no host, the caller is still answered: false, the current status and
        // no server. The message passed along belongs to the step that would have run first, the
        // fetch or the local read.
        RoutineHosts.Start(RoutineHosts.StartUp, Pull(fetch, callBack), remote ? HTTPHelper.NoHost(cdnURLServerList) : NoHost,
            () => callBack?.Invoke(false, CurrentStatus().ToString(), null), callBack);
    }

    IEnumerator Pull(IEnumerator? fetch, Action<bool, string, ServerItem?>? callBack)
    {
        // The fetch has to finish first: TakeRemote stores its list, and ReadLocal ends in
        // SetServerList, which prefers that list over the local one.
        if (fetch is not null) yield return fetch;
        yield return ReadLocal(callBack);
    }

    void TakeRemote(bool success, string? text)
    {
        ServerConfig? remote = null;
        if (success)
        {
            try { remote = JsonSerializer.Deserialize<ServerConfig>(text ?? "", Json); }
            catch (JsonException e) { Debug.LogError(RemoteUnmapped + e.Message); }
        }
        // Null covers a failed request, text that does not map, and the JSON literal null, which
        // deserialises without an exception.
        if (remote is not null)
        {
            remoteServerConfig = remote;
            ServerLog(CdnSuccess + remote.engineVersion);
        }
        else
        {
            ServerLog(CdnFail);
        }
    }

    void ComputeContentAddress()
    {
        // On Android in release mode the result is ContentBase + "publish/" + "android/" +
        // "serverList.json". No separator is added, so ContentBase has to bring its own trailing
        // slash. On other platforms the method returns early and both addresses keep their values.
        string platformFolder;
        if (Application.platform == RuntimePlatform.Android) platformFolder = "android/";
        else if (Application.platform == RuntimePlatform.IPhonePlayer) platformFolder = "ios/";
        else return;
        cdnUrl = NetworkSettings.ContentBase + ModeFolder(GlobalGameSet.defaultMode) + platformFolder;
        cdnURLServerList = cdnUrl + FileName;
    }

    /// <summary>
    /// Compares exactly, case included; a null or unknown mode falls through to "dev/".
    /// </summary>
    internal static string ModeFolder(string? mode)
    {
        if (string.Equals(mode, GlobalGameSet.debugMode, StringComparison.Ordinal)) return "dev/";
        if (string.Equals(mode, GlobalGameSet.releasePreviewMode, StringComparison.Ordinal)) return "preview/";
        if (string.Equals(mode, GlobalGameSet.releaseMode, StringComparison.Ordinal)) return "publish/";
        return "dev/";
    }

    IEnumerator ReadLocal(Action<bool, string, ServerItem?>? callBack)
    {
        ServerConfig? local = null;
        using (var request = EngineWebRequest.Get(localFilePath.AbsoluteUri))
        {
            yield return request.Send();
            var text = request.Text;
            if (text is null)
            {
                Debug.LogError(LocalUnreadable + request.Error);
            }
            else
            {
                try { local = JsonSerializer.Deserialize<ServerConfig>(text.Replace("\r\n", "\n"), Json); }
                catch (JsonException e) { Debug.LogError(LocalUnreadable + e.Message); }
            }
        }
        // Assigned even when the read failed, so a failed read clears an earlier local list,
        // whereas a failed fetch keeps the earlier remote one.
        localServerConfig = local;
        if (local is not null) ServerLog(LocalSuccess + local.engineVersion);
        // Runs after a failed read too, since the remote list may still supply a server and the
        // caller waits for its answer.
        SetServerList(callBack, local is not null);
    }

    void SetServerList(Action<bool, string, ServerItem?>? callBack, bool localRead)
    {
        ServerLog(SettingStart);
        if (Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
        {
            if (remoteServerConfig is null)
            {
                ServerLog(ListFetchFailed);
                // From here on the package copy stands in for the remote list, so the status below
                // and GetALLTestServer work from it.
                remoteServerConfig = localServerConfig;
            }
            else
            {
                ServerLog(ListFetchSucceeded);
            }
            if (string.Equals(GlobalGameSet.defaultMode, GlobalGameSet.debugMode, StringComparison.Ordinal)) ServerLog(DevPlayer);
            if (remoteServerConfig is null) Debug.LogError(NoList);
            else
            {
                // 1 gives sandbox and 2 gives online; anything else, including the 0 left when the
                // file has no checkStatus, gives offline.
                SetStatus(remoteServerConfig.checkStatus switch
                {
                    (int)CheckStatus.checking => Tinker.AppStatus.APP_SANDBOX,
                    (int)CheckStatus.checkSuccess => Tinker.AppStatus.APP_ONLINE,
                    _ => Tinker.AppStatus.APP_OFFLINE,
                });
                GameVersion.GetVersion(remoteServerConfig.engineVersion);
                GameVersion.GetVersion(localServerConfig?.engineVersion);
            }
        }

        // The fallback matters on platforms other than Android and iPhone, where the branch above
        // did not copy the local list.
        decidedServerItem = DecideServer(remoteServerConfig ?? localServerConfig);
        ServerLog(SettingEnd + decidedServerItem?.serverName);
        // True needs both a readable local list and a decided server. With a good remote list but
        // an unreadable package copy, the caller gets false together with a non-null server.
        callBack?.Invoke(localRead && decidedServerItem is not null, CurrentStatus().ToString(), decidedServerItem);
    }

    /// <summary>
    /// A missing Tinker reads as offline here, while SetStatus only logs it.
    /// </summary>
    static Tinker.AppStatus CurrentStatus() => Tinker.Inst.IsAlive() ? Tinker.Inst!.appStatus : Tinker.AppStatus.APP_OFFLINE;

    /// <summary>The sandbox server while the build is being checked, else the server of the package mode.</summary>
    ServerItem? DecideServer(ServerConfig? list)
    {
        if (list is null) return null;
        // Checked before the mode, so with status 1 and a checkServerItem even a debug build gets
        // that server. Without the item, the mode decides as usual.
        if (list.checkStatus == (int)CheckStatus.checking && list.checkServerItem is not null) return list.checkServerItem;
        var mode = GlobalGameSet.defaultMode;
        if (string.Equals(mode, GlobalGameSet.releasePreviewMode, StringComparison.Ordinal) && list.previewServerItem is not null)
            return list.previewServerItem;
        // Debug order: the remembered test server, then the first of the test list, then the
        // publish server. A preview build without a preview server also ends at the publish
        // server, which may itself be null.
        if (string.Equals(mode, GlobalGameSet.debugMode, StringComparison.Ordinal))
            return LastLoginTestServer(list) ?? list.testServerList?.FirstOrDefault() ?? list.publishServerItem;
        return list.publishServerItem;
    }

    static void SetStatus(Tinker.AppStatus status)
    {
        var tinker = Tinker.Inst;
        if (tinker.IsAlive()) tinker!.appStatus = status;
        else Debug.LogError(NoTinker);
    }

    /// <summary>
    /// Comes from the package copy alone; a newer remote list does not change it.
    /// </summary>
    public string? GetVersionStr() => localServerConfig?.engineVersion;

    /// <summary>Second part × 10000 + third part of the local version; -1 without a list, with fewer than three parts or a part that is not a number.</summary>
    public int GetSvnId()
    {
        var parts = localServerConfig?.engineVersion?.Split('.');
        if (parts is null || parts.Length < 3) return -1;
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var sub)
            || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var little)) return -1;
        // "1.2.345" gives 2 × 10000 + 345 = 20345. The first part is not checked and parts after
        // the third are ignored; a product too large for an int wraps around instead of throwing.
        return unchecked(sub * 10000 + little);
    }

    public ServerItem? GetLastLoginTestServer() => null;

    /// <summary>The test server last chosen with <see cref="SetLastTestServer"/>; nothing when none is stored or it left the list.</summary>
    static ServerItem? LastLoginTestServer(ServerConfig? list)
    {
        // 0 means no choice: it is the default for a missing key and also what SetLastTestServer
        // stores for a name it cannot find.
        int id = Prefs.GetInt(LastLoginTestServerKey, 0);
        if (id == 0) return null;
        return list?.testServerList?.FirstOrDefault(s => s is not null && s.serverID == id);
    }

    public ServerItem? GetDecideServer() => decidedServerItem;

    public List<ServerItem>? GetALLTestServer() => (remoteServerConfig ?? localServerConfig)?.testServerList;

    public void SetLastTestServer(string serverName)
    {
        var match = GetALLTestServer()?.FirstOrDefault(s => string.Equals(s.serverName, serverName, StringComparison.Ordinal));
        // The id is stored, not the name, so the choice survives a renamed server; an unknown name
        // clears the earlier choice.
        Prefs.SetInt(LastLoginTestServerKey, match?.serverID ?? 0);
        // Quits whether or not the name matched; the stored id is read when DecideServer next runs
        // in debug mode.
        Application.Quit();
    }

    static void ServerLog(string text) => GameStateManager.GamePlayStateLog(LogTag, LogPrefix + text);
}
