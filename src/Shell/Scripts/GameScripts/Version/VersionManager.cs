/*
 * Loads the build's mode and version id from the package into GlobalGameSet, then runs a
 * completion action. GetVersionInfo stores the action and starts ReadVersionFile as a routine, so
 * the settings are not ready when it returns, only when the action runs. ServerManager picks its
 * content folder and server by the mode read here, so its pull belongs after that point.
 */
using System.Collections;
using System.Text.Json;

/// <summary>The content of "versioninfo.txt".</summary>
public class VersionInfo
{
    public string? versionId { get; set; }
    public string? mode { get; set; }
}

/// <summary>Reads the build's version file from the package folder into the build settings.</summary>
public class VersionManager
{
    const string LogTag = "GameLaunchState";
    const string StartText = "versionMgr start";
    const string EmptyError = "[ERROR] versionInfo=null  path:";
    const string UnmappedError = "VersionManager: versioninfo does not map: ";
    const string NoHost = "VersionManager: GameStart.Instance is missing, the version file is not read.";

    static VersionManager? instance;

    internal static void Reset() => instance = null;

    public Action? versionCompletedFunc;

    public static VersionManager Instance => instance ??= new VersionManager();

    /// <summary>Reads the file on the start-up component; the completion runs once, also when the read fails or there is no host.</summary>
    public void GetVersionInfo(Action? completed = null)
    {
        // Kept in a public field that is read only at the end, so the value set last before then
        // is the one that runs.
        versionCompletedFunc = completed;
        RoutineHosts.Start(RoutineHosts.StartUp, ReadVersionFile(), NoHost, () => versionCompletedFunc?.Invoke());
    }

    IEnumerator ReadVersionFile()
    {
        GameStateManager.GamePlayStateLog(LogTag, StartText);
        var path = PathManager.fileListSrcPath + "/" + GlobalGameSet.versionFileName;
        using (var request = EngineWebRequest.Get(LoadFileUtils.AddressOf(path)))
        {
            yield return request.Send();
            var text = request.Text;
            if (string.IsNullOrEmpty(text))
            {
                Debug.LogError(EmptyError + Veltrano.Network.Extensions.LoggableURL(path));
            }
            else
            {
                try
                {
                    var info = JsonSerializer.Deserialize(text, StartupJsonContext.Default.VersionInfo);
                    if (info is null) Debug.LogError(UnmappedError + text);
                    else
                    {
                        // Settings change only when the file maps; after a failure they keep their
                        // earlier values. A file without "mode" assigns null, which
                        // ServerManager.ModeFolder turns into "dev/".
                        GlobalGameSet.defaultMode = info.mode!;
                        GlobalGameSet.versionId = info.versionId!;
                    }
                }
                catch (JsonException e) { Debug.LogError(UnmappedError + e.Message); }
            }
        }
        // Stands after the using block, so the request is already disposed when the completion
        // starts further work.
        versionCompletedFunc?.Invoke();
    }
}
