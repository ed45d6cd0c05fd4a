using System.Collections;
using LuaCore;

/// <summary>
/// Plays a panel's show and hide animations on the panel's timeline player and calls the caller back once the
/// animation has run to its end. A callback runs once: it is taken before it is called. Starting another
/// animation first finishes the pending one, whose callback then runs at once.
/// </summary>
public class TimelinePanelListener : Behaviour
{
    Action? m_OnPlayEnd;
    Coroutine? m_Routine;
    PlayableDirector? m_Director;
    public TimelineScriptObject? uiOnShow;
    public TimelineScriptObject? uiOnHide;

    public PlayableDirector? director => m_Director;

    protected override void Awake()
    {
        if (!Application.isPlaying) return;
        m_Director = GetComponent<PlayableDirector>() ?? gameObject.AddComponent<PlayableDirector>();
        m_Director.played += OnPlayed;
        m_Director.stopped += OnStopped;
        m_Director.paused += OnPaused;
    }

    public void OpenPanel(Action? cb) => Restore(uiOnShow, cb);

    public void ClosePanel(Action? cb) => Restore(uiOnHide, cb);

    void Restore(TimelineScriptObject? asset, Action? cb)
    {
        if (!asset.IsAlive())
        {
            LuaEnv.Release(cb);
            return;
        }
        Clear();
        asset!.Restore(gameObject);
        LuaCallbacks.Replace(ref m_OnPlayEnd, cb);
        if (!m_Director.IsAlive()) return;
        m_Director!.Play(asset.timelineAsset);
        var host = RoutineHost.Instance;
        if (!host.IsAlive())
        {
            Debug.LogError("TimelinePanelListener: no RoutineHost to watch the end of " + name);
            return;
        }
        if (m_Routine is not null) host!.StopCoroutine(m_Routine);
        m_Routine = host!.StartCoroutine(WatchEnd(m_Director));
    }

    /// <summary>Stops the player; the callback still pending runs now.</summary>
    public void Clear()
    {
        if (m_Director.IsAlive()) m_Director!.Stop();
        // The player raises its stop only when it was running; a callback left by Stop() is due here as well.
        RunPlayEnd();
    }

    /// <summary>Jumps to the last frame without the callback, which waits for the next animation or <see cref="Clear"/>.</summary>
    public void Stop()
    {
        if (m_Director.IsAlive())
        {
            m_Director!.stopped -= OnStopped;
            m_Director.time = m_Director.duration;
            m_Director.Evaluate();
            m_Director.Stop();
            m_Director.stopped += OnStopped;
        }
        StopWatch();
    }

    /// <summary>Removes the player and the end watch; runs when the panel goes.</summary>
    public void TearDown()
    {
        if (!Application.isPlaying) return;
        if (m_Director.IsAlive()) Destroy(m_Director);
        StopWatch();
    }

    protected override void OnDestroy()
    {
        TearDown();
        LuaCallbacks.Replace(ref m_OnPlayEnd, null);
    }

    void StopWatch()
    {
        var host = RoutineHost.Instance;
        if (m_Routine is not null && host.IsAlive()) host!.StopCoroutine(m_Routine);
        m_Routine = null;
    }

    IEnumerator WatchEnd(PlayableDirector player)
    {
        double end = player.duration + Time.timeAsDouble;
        while (end >= Time.timeAsDouble) yield return null;
        m_Routine = null;
        if (!player.IsAlive()) yield break;
        if (player.extrapolationMode == DirectorWrapMode.None)
        {
            player.time = player.duration;
            player.Evaluate();
            player.Stop();
        }
        else
        {
            RunPlayEnd();
        }
    }

    void OnPlayed(PlayableDirector d) { }

    void OnPaused(PlayableDirector d) { }

    void OnStopped(PlayableDirector d) => RunPlayEnd();

    void RunPlayEnd()
    {
        var cb = m_OnPlayEnd;
        m_OnPlayEnd = null;
        if (cb is null) return;
        try { cb(); }
        catch (Exception e) { Debug.LogException(e); }
        finally { LuaEnv.Release(cb); }
    }
}
