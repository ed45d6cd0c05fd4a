namespace Platform.Skeleton;

/// <summary>A named animation of a skeleton and its length in seconds.</summary>
[Serializable]
public sealed class SkeletonAnimationClip
{
    public string name = "";
    public float duration;
}

/// <summary>
/// Stands in for a skeleton-animated UI widget: it knows its animations by name and length and plays them on
/// numbered tracks through its <see cref="AnimationState"/>, on the game clock. It draws nothing.
/// </summary>
public sealed class SkeletonGraphic : Behaviour
{
    public List<SkeletonAnimationClip> animations = [];

    public SkeletonGraphic() => AnimationState = new SkeletonAnimationState(this);

    public SkeletonAnimationState AnimationState { get; }

    public SkeletonAnimationClip? FindAnimation(string name) => animations.Find(a => a.name == name);

    protected override void Update() => AnimationState.Update(Time.deltaTime);
}

/// <summary>The entries playing on the tracks of one skeleton widget.</summary>
public sealed class SkeletonAnimationState
{
    readonly SkeletonGraphic _owner;
    readonly Dictionary<int, TrackEntry> _tracks = [];

    internal SkeletonAnimationState(SkeletonGraphic owner) => _owner = owner;

    /// <summary>Plays the named animation on the track from its start, replacing what played there; null for an unknown name.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var clip = _owner.FindAnimation(animationName);
        if (clip is null)
        {
            Debug.LogError($"Animation not found: {animationName}");
            return null;
        }
        var entry = new TrackEntry(trackIndex, clip.name, clip.duration, loop);
        _tracks[trackIndex] = entry;
        return entry;
    }

    public TrackEntry? GetCurrent(int trackIndex) => _tracks.TryGetValue(trackIndex, out var e) ? e : null;

    public void ClearTrack(int trackIndex) => _tracks.Remove(trackIndex);

    public void ClearTracks() => _tracks.Clear();

    /// <summary>Moves every track on by the step; an entry completes at the end of each of its loops.</summary>
    public void Update(float delta)
    {
        foreach (var e in _tracks.Values.ToArray()) e.Advance(delta);
    }
}

/// <summary>One animation playing on one track; <see cref="Complete"/> is raised each time it reaches its end.</summary>
public sealed class TrackEntry
{
    int _completions;

    internal TrackEntry(int trackIndex, string animation, float duration, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Duration = duration;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public string Animation { get; }
    public float Duration { get; }
    public bool Loop { get; }
    public float TrackTime { get; private set; }
    public bool IsComplete => _completions > 0;

    /// <summary>Raised with this entry at the end of the animation, and at the end of every loop; each handler runs under its own guard.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>The completion handlers in the order they were added.</summary>
    public Delegate[] CompleteHandlers => Complete?.GetInvocationList() ?? [];

    internal void Advance(float delta)
    {
        TrackTime += delta;
        if (!Loop)
        {
            if (_completions == 0 && TrackTime >= Duration) Completed();
            return;
        }
        if (Duration <= 0)
        {
            Completed();
            return;
        }
        while (TrackTime >= Duration * (_completions + 1)) Completed();
    }

    void Completed()
    {
        _completions++;
        var handlers = Complete;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<TrackEntry>)h)(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
