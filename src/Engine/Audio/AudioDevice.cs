namespace Engine;

/// <summary>
/// The sound output that audio sources play through. The desktop backend installs the machine's
/// device; without one (headless runs, a machine with no sound card) the silent device stands in.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False for the silent device.</summary>
    bool IsAudible { get; }

    /// <summary>A voice for one clip. Streamed voices decode while they play (music); the others decode once.</summary>
    IAudioVoice CreateVoice(AudioClip clip, bool streamed);

    /// <summary>Once per frame: streams refill their buffers, looping voices restart, finished ones stop.</summary>
    void Update(float unscaledDeltaTime);
}

/// <summary>One playing (or ready) clip. Every device keeps this state, audible or not.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>In [0, 1]; values outside are clamped.</summary>
    float Volume { get; set; }
    float Pitch { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>Seconds played since the last start.</summary>
    float Time { get; }
    /// <summary>Seconds; 0 when unknown.</summary>
    float Length { get; }
    /// <summary>Plays from the start, also when paused.</summary>
    void Play();
    void Stop();
    void Pause();
    void UnPause();
}

/// <summary>The device audio sources use; the silent one until a backend installs another.</summary>
public static class AudioDevice
{
    public static IAudioDevice Current { get; private set; } = new SilentAudioDevice();

    /// <summary>Installs a device; null puts the silent one back. The caller owns the device it passes.</summary>
    public static void Install(IAudioDevice? device) => Current = device ?? new SilentAudioDevice();
}

/// <summary>Plays nothing but keeps every voice's state, and runs clips of known length to their end.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    readonly List<SilentVoice> _voices = [];

    public bool IsAudible => false;

    public IAudioVoice CreateVoice(AudioClip clip, bool streamed)
    {
        var voice = new SilentVoice(this, clip.length);
        _voices.Add(voice);
        return voice;
    }

    public void Update(float unscaledDeltaTime)
    {
        for (int i = 0; i < _voices.Count; i++) _voices[i].Advance(unscaledDeltaTime);
    }

    public void Dispose() => _voices.Clear();

    internal void Remove(SilentVoice voice) => _voices.Remove(voice);
}

/// <summary>The state every voice keeps; audible voices add the sound.</summary>
public class VoiceState
{
    float _volume = 1f, _pitch = 1f;
    bool _loop;

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); OnSettingsChanged(); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = float.IsNaN(value) ? 1f : value; OnSettingsChanged(); }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; OnSettingsChanged(); }
    }

    /// <summary>Volume, pitch or loop changed; an audible voice passes them on.</summary>
    protected virtual void OnSettingsChanged() { }
    public bool IsPlaying { get; protected set; }
    public bool IsPaused { get; protected set; }
    public float Time { get; protected set; }
    public float Length { get; protected init; }

    public virtual void Play()
    {
        IsPlaying = true;
        IsPaused = false;
        Time = 0f;
    }

    public virtual void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
    }

    public virtual void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public virtual void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
    }

    /// <summary>Moves the play position on; a voice of known length loops or stops at its end.</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying) return;
        Time += seconds * Math.Max(0f, Pitch);
        if (Length <= 0f || Time < Length) return;
        if (Loop) Time %= Length;
        else
        {
            IsPlaying = false;
            Time = 0f;
        }
    }
}

sealed class SilentVoice : VoiceState, IAudioVoice
{
    readonly SilentAudioDevice _device;

    public SilentVoice(SilentAudioDevice device, float length)
    {
        _device = device;
        Length = Math.Max(0f, length);
    }

    public void Dispose()
    {
        Stop();
        _device.Remove(this);
    }
}
