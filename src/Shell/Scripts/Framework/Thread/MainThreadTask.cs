namespace Veltrano;

/// <summary>Collects actions from any thread and runs them on the main thread, once per frame.</summary>
public class MainThreadTask : Behaviour
{
    readonly List<Action> m_ActionList = [];
    readonly List<Action> m_CurActionList = [];

    public void RunOnMainThread(Action action)
    {
        if (action is null) return;
        lock (m_ActionList) m_ActionList.Add(action);
    }

    /// <summary>Entry for platform plug-ins.</summary>
    public void RunOnMainThreadFromMobile(Action? action) => RunOnMainThread(() => action?.Invoke());

    protected override void Update()
    {
        lock (m_ActionList)
        {
            m_CurActionList.Clear();
            m_CurActionList.AddRange(m_ActionList);
            m_ActionList.Clear();
        }
        // Each action on its own guard: the batch carries other callers' results (database callbacks).
        foreach (var action in m_CurActionList)
        {
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        m_CurActionList.Clear();
    }
}
