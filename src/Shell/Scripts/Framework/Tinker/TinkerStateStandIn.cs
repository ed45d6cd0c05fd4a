/*
 * Runs the update flow as one current state at a time. ChangeState builds the next state, lets the
 * old one leave and then enters the new one, while FadeToState does so after a progress call and a
 * wait. Entering EnterGameState calls Finish, which leaves that state and clears m_CurState,
 * ending the flow.
 */
using System.Collections;

// Minimal stand-ins for the hot-update state machine (its state base, switch, fade, disk wait and message
// box) and for the two states the first-run preparation hands over to. This file goes when the machine lands.

public abstract class TinkerState
{
    protected Tinker m_Tinker;

    protected TinkerState(Tinker tinker) => m_Tinker = tinker;

    public abstract void EnterState(TinkerState? prevState);
    public abstract void UpdateState();
    public abstract void ResetState();
    public abstract void LeaveState(TinkerState? nextState);
}

public class CheckRemoteState(Tinker tinker) : TinkerState(tinker)
{
    public override void EnterState(TinkerState? prevState) { }
    public override void UpdateState() { }
    public override void ResetState() { }
    public override void LeaveState(TinkerState? nextState) { }
}

public class EnterGameState(Tinker tinker) : TinkerState(tinker)
{
    public override void EnterState(TinkerState? prevState) => m_Tinker.Finish();
    public override void UpdateState() { }
    public override void ResetState() { }
    public override void LeaveState(TinkerState? nextState) { }
}

public partial class Tinker
{
    TinkerState? m_CurState;

    public void ChangeState<T>() where T : TinkerState
    {
        // Asking for the type that is already current resets that instance; it is neither left nor
        // entered again.
        if (m_CurState is not null && m_CurState.GetType() == typeof(T))
        {
            m_CurState.ResetState();
            return;
        }
        // Created by reflection, so T must be concrete with a public constructor taking the
        // Tinker; anything else fails only at run time.
        var next = (T)Activator.CreateInstance(typeof(T), [this])!;
        m_CurState?.LeaveState(next);
        var prev = m_CurState;
        // Set before EnterState, which may switch again or finish: EnterGameState clears the field
        // from inside its own entry, and a later assignment would bring the finished state back.
        m_CurState = next;
        next.EnterState(prev);
    }

    public void FadeToState<T>(float prgsFade, float fadeDuration) where T : TinkerState =>
        StartCoroutine(FadeToStateRoutine<T>(prgsFade, fadeDuration));

    IEnumerator FadeToStateRoutine<T>(float prgsFade, float fadeDuration) where T : TinkerState
    {
        SetTinkerLoadingPrgs(1, prgsFade);
        yield return new WaitForSeconds(fadeDuration);
        // The old state stays current through the wait, so the same-type test uses whatever is
        // current afterwards.
        ChangeState<T>();
    }

    public void Finish()
    {
        m_CurState?.LeaveState(null);
        m_CurState = null;
    }

    public IEnumerator WaitDiskFreeEnough(int requireSize)
    {
        while (NativeUtility.GetFreeDiskSpace() < requireSize) yield return null;
    }

    public void PopupQuickMsgBox(string titleKey, string contentKey, string okKey, string cancelkey, Action? okAction = null, Action? cancelAction = null) =>
        UIGameUpdaterPop.Instance!.ShowTwo(NativeLocalize.Localize(okKey), NativeLocalize.Localize(cancelkey),
            NativeLocalize.Localize(contentKey), NativeLocalize.Localize(titleKey), okAction, cancelAction);
}
