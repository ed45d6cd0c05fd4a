/// <summary>The first state: with the hot update off it goes straight into the game, otherwise on to the check.</summary>
public class PrepareGameState : TinkerState
{
    public PrepareGameState(Tinker tinker) : base(tinker) { }

    public override void EnterState(TinkerState? prevState) => ResetState();

    public override void ResetState()
    {
        if (!TinkerUtil.openHotUpdate) m_Tinker.ChangeState<EnterGameState>();
        else m_Tinker.FadeToState<CheckRemoteState>(0.2f, 0.3f);
    }

    public override void UpdateState() { }

    public override void LeaveState(TinkerState? nextState) { }
}
