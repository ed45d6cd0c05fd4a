// Stand-in for the audio manager and the sounding-object mark while they are built elsewhere; removed when they land.

/// <summary>The click sound's entry point.</summary>
public sealed class NativeAudioManager
{
    public static NativeAudioManager Instance { get; } = new();

    /// <summary>Set by tests to make the click sound fail.</summary>
    internal static Action? ClickHook;

    public void PlayClickAudio() => ClickHook?.Invoke();
}

/// <summary>Marks a clickable object as sounding: its clicks play the click sound.</summary>
public class AudioConfig : Behaviour
{
    public bool playAudio = true;
}
