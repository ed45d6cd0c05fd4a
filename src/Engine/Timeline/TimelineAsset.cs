namespace Engine;

/// <summary>A timeline: its length in seconds and the tracks that the player binds to objects and applies.</summary>
public sealed class TimelineAsset : Object
{
    public TimelineAsset(string name = "Timeline") => this.name = name;

    public double duration;
    public List<TrackAsset> tracks = [];
}

/// <summary>
/// One track of a timeline, the key its binding is set by. Its clip is applied, at the timeline's time, through
/// the <see cref="Engine.UI.Animator"/> of the bound object (curve paths start there).
/// </summary>
public sealed class TrackAsset : Object
{
    public TrackAsset(string name = "Track") => this.name = name;

    public Engine.UI.AnimationClip clip = new();
}
