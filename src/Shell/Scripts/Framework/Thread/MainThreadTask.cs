namespace Veltrano;

/// <summary>Actions from any thread, run on the main thread once per frame as one batch.</summary>
public class MainThreadTask : Behaviour
{
    readonly List<Action> m_ActionList = [];
    readonly List<Action> m_CurActionList = [];

    public void RunOnMainThread(Action action)
    {
        lock (m_ActionList) m_ActionList.Add(action);
    }

    protected override void Update()
    {
        lock (m_ActionList)
        {
            m_CurActionList.Clear();
            m_CurActionList.AddRange(m_ActionList);
            m_ActionList.Clear();
        }
        foreach (var action in m_CurActionList) action();
        m_CurActionList.Clear();
    }
}
