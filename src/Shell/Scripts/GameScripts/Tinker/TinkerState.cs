/// <summary>The result of the patch-list check.</summary>
public enum TinkerUpdateStatus
{
    OFFLINE = 0,
    FORCE_UPDATE_APP = 1,
    CUR_ONLINE_APP = 2,
    SANDBOX_APP = 3,
    NEED_HOT_UPDATE = 11,
    CUR_NEWEST_RES = 12,
    TIMEOUT = 21,
}

/// <summary>A state of the hot-update machine; every concrete state has a constructor taking the host alone.</summary>
public abstract class TinkerState
{
    protected Tinker m_Tinker;

    protected TinkerState(Tinker tinker) => m_Tinker = tinker;

    public abstract void EnterState(TinkerState? prevState);
    public abstract void UpdateState();
    public abstract void ResetState();
    public abstract void LeaveState(TinkerState? nextState);
}
