/// <summary>The last state: ends the machine and lets the start-up go on into the game.</summary>
public class EnterGameState : TinkerState
{
    public EnterGameState(Tinker tinker) : base(tinker) { }

    public override void EnterState(TinkerState? prevState)
    {
        m_Tinker.Finish();
        GameStateManager.Instance.ChangeState(EGameState.PlayState);
    }

    public override void ResetState() { }

    public override void UpdateState() { }

    public override void LeaveState(TinkerState? nextState) { }
}
