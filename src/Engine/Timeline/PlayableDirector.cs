namespace Engine;

/// <summary>What a timeline player does at the end of its timeline: hold the last frame, start over, or stop.</summary>
public enum DirectorWrapMode { Hold = 0, Loop = 1, None = 2 }

public enum PlayState { Stopped, Playing, Paused }

/// <summary>
/// Plays a <see cref="TimelineAsset"/>: the time runs on the game clock in the frame update and every track is
/// applied to the object bound to it. <see cref="played"/>, <see cref="paused"/> and <see cref="stopped"/> are
/// raised only when the state changes, each handler under its own guard.
/// </summary>
public sealed class PlayableDirector : Behaviour
{
    [SerializeField] TimelineAsset? m_PlayableAsset;
    readonly Dictionary<Object, Object?> _bindings = new(ReferenceEqualityComparer.Instance);

    public DirectorWrapMode extrapolationMode = DirectorWrapMode.Hold;
    /// <summary>The timeline time in seconds.</summary>
    public double time;

    public event Action<PlayableDirector>? played;
    public event Action<PlayableDirector>? paused;
    public event Action<PlayableDirector>? stopped;

    public TimelineAsset? playableAsset { get => m_PlayableAsset; set => m_PlayableAsset = value; }
    public double duration => m_PlayableAsset.IsAlive() ? m_PlayableAsset!.duration : 0;
    public PlayState state { get; private set; }

    /// <summary>Starts from the beginning when stopped, goes on when paused; nothing without a timeline.</summary>
    public void Play()
    {
        if (!m_PlayableAsset.IsAlive() || state == PlayState.Playing) return;
        if (state == PlayState.Stopped) time = 0;
        state = PlayState.Playing;
        Evaluate();
        Raise(played);
    }

    public void Play(TimelineAsset? asset)
    {
        m_PlayableAsset = asset;
        Play();
    }

    public void Pause()
    {
        if (state != PlayState.Playing) return;
        state = PlayState.Paused;
        Raise(paused);
    }

    public void Resume()
    {
        if (state != PlayState.Paused) return;
        state = PlayState.Playing;
        Raise(played);
    }

    /// <summary>Stops where the time is; what was applied stays applied.</summary>
    public void Stop()
    {
        if (state == PlayState.Stopped) return;
        state = PlayState.Stopped;
        Raise(stopped);
    }

    /// <summary>Applies the timeline at the current time to the bound objects.</summary>
    public void Evaluate()
    {
        if (!m_PlayableAsset.IsAlive()) return;
        foreach (var track in m_PlayableAsset!.tracks)
        {
            if (!track.IsAlive() || !_bindings.TryGetValue(track, out var bound)) continue;
            var animator = bound switch
            {
                Engine.UI.Animator a => a,
                GameObject go when go.IsAlive() => go.GetComponent<Engine.UI.Animator>(),
                _ => null,
            };
            if (animator.IsAlive() && animator!.isActiveAndEnabled) animator.Apply(track.clip, (float)time);
        }
    }

    public void SetGenericBinding(Object key, Object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _bindings[key] = value;
    }

    public Object? GetGenericBinding(Object key) => _bindings.TryGetValue(key, out var v) && v.IsAlive() ? v : null;

    public void ClearGenericBinding(Object key)
    {
        if (key is not null) _bindings.Remove(key);
    }

    protected override void Update()
    {
        if (state != PlayState.Playing) return;
        time += Time.deltaTime;
        double d = duration;
        if (time >= d)
        {
            switch (extrapolationMode)
            {
                case DirectorWrapMode.Loop:
                    time = d > 0 ? time % d : 0;
                    break;
                case DirectorWrapMode.Hold:
                    time = d;
                    break;
                default:
                    time = d;
                    Evaluate();
                    Stop();
                    return;
            }
        }
        Evaluate();
    }

    void Raise(Action<PlayableDirector>? handlers)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<PlayableDirector>)h)(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
