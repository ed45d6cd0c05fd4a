/// <summary>
/// Reports launch progress when a Tinker host is alive, then hands over to the patch state from
/// inside its own entry, host or not.
/// </summary>
public class GameLaunchState : GameBaseState
{
    internal const string CheckingUpdateKey = "LAUNCH_PATCH_CHECKING_UPDATE";

    public override void OnEnter()
    {
        var tinker = Tinker.Inst;
        if (!tinker.IsAlive())
        {
            Tinker.LogMissingHost(nameof(GameLaunchState));
        }
        else
        {
            tinker!.SetTinkerLoadingInfo(CheckingUpdateKey, 0.8f, 1.5f);
            tinker.SetTinkerLoadingInfo(CheckingUpdateKey, 1.0f, 0.5f);
        }
        GetServerList();
    }

    void GetServerList()
    {
        // Must precede the change of state, which enters the patch state at once, where
        // GlobalGameSet may be read.
        GlobalGameSet.Init();
        GameStateManager.Instance.ChangeState(EGameState.PatchState);
    }
}
