using Tessaro.Event;

public class GamePatchState : GameBaseState
{
    public override void OnEnter()
    {
        EventManager.Dispatcher(GlobalEventID.GameUpdater_OnProgress, 0.2f);
        GameStateManager.Instance.ChangeState(EGameState.PlayState);
    }
}
