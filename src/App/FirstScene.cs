namespace App;

/// <summary>The scene the program starts with: the one seam that decides what runs first.</summary>
public static class FirstScene
{
    public static void Load(AppSettings settings)
    {
        // A placeholder until the game's own start-up scene exists: one object that reports it started.
        var root = new GameObject("Main");
        root.AddComponent<Heartbeat>();
    }
}

/// <summary>Logs once that the frame loop runs the scene.</summary>
public sealed class Heartbeat : Behaviour
{
    public const string StartedMessage = "Scene started.";

    protected override void Start() => Debug.Log(StartedMessage);
}
