/// <summary>Checks for patches only while the application is online; otherwise fades into the game.</summary>
public class CheckRemoteState : TinkerState
{
    public CheckRemoteState(Tinker tinker) : base(tinker) { }

    public override void EnterState(TinkerState? prevState) => ResetState();

    public override void ResetState() => CheckRoutine();

    public override void UpdateState() { }

    public override void LeaveState(TinkerState? nextState) { }

    /// <summary>
    /// The status is read from Tinker.Inst, while the state change goes through m_Tinker; with no
    /// live Tinker.Inst the status counts as APP_OFFLINE, so the patch check is skipped.
    /// </summary>
    void CheckRoutine() => OnCheckHotUpdate(Tinker.Inst.IsAlive() ? Tinker.Inst!.appStatus : Tinker.AppStatus.APP_OFFLINE);

    void OnCheckHotUpdate(Tinker.AppStatus status)
    {
        // Any status but APP_ONLINE takes the fade.
        if (status == Tinker.AppStatus.APP_ONLINE) m_Tinker.ChangeState<PatchGameState>();
        else SmoothTo<EnterGameState>();
    }

    void SmoothTo<T>() where T : TinkerState => m_Tinker.FadeToState<T>(0.3f, 0.2f);
}
