using Tessaro.Event;
using Veltrano.Login;
using Veltrano.Network;

public class GamePatchState : GameBaseState
{
    const string NoHostLog = "GamePatchState: no Tinker host, the hot update does not run.";
    const string DesktopPlatformFolder = "android/";

    /// <summary>
    /// A developer run: the hot-update flow runs here against the content server, and its last state goes
    /// on to the game. Off as shipped, where nothing starts the flow.
    /// </summary>
    public static bool runHotUpdate;

    public override void OnEnter()
    {
        EventManager.Dispatcher(GlobalEventID.GameUpdater_OnProgress, 0.2f);
        if (!runHotUpdate)
        {
            GameStateManager.Instance.ChangeState(EGameState.PlayState);
            return;
        }
        var tinker = Tinker.Inst;
        if (!tinker.IsAlive())
        {
            Debug.LogError(NoHostLog);
            GameStateManager.Instance.ChangeState(EGameState.PlayState);
            return;
        }
        // The flow needs the package's data version and the status of the server list first.
        ServerManager.Inst.Exec((_, _, _) =>
        {
            var servers = ServerManager.Inst;
            if (servers.cdnUrl.Length == 0)
            {
                // Desktop platforms fetch no list, so they get neither a content address nor a status from it.
                servers.cdnUrl = NetworkSettings.ContentBase + ServerManager.ModeFolder(GlobalGameSet.defaultMode) + DesktopPlatformFolder;
                tinker!.TinkerAppStatus = Tinker.AppStatus.APP_ONLINE;
            }
            tinker!.StartCoroutine(tinker.TinkerGame());
        });
    }
}
