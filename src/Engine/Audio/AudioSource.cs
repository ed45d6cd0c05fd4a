namespace Engine;

/// <summary>
/// Plays one clip at a time through the installed audio device. The source keeps its settings itself, so
/// they hold before the first play and across a change of device; its voice is made on play, streamed for
/// looping or long clips (the device services streams once per frame).
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>Clips longer than this stream while they play instead of decoding whole.</summary>
    public const float StreamAboveSeconds = 10f;

    float _volume = 1f, _pitch = 1f;
    bool _loop;
    AudioClip? _clip;
    IAudioVoice? _voice;
    IAudioDevice? _voiceDevice;
    AudioClip? _voiceClip;
    bool _voiceStreamed;

    public bool playOnAwake = true;

    /// <summary>Changing the clip stops what the source was playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            LiveVoice?.Stop();
            _clip = value;
        }
    }

    /// <summary>In [0, 1]: a value outside is clamped, so lowering past 0 leaves 0.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (LiveVoice is { } v) v.Volume = _volume;
        }
    }

    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : value;
            if (LiveVoice is { } v) v.Pitch = _pitch;
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (LiveVoice is { } v) v.Loop = value;
        }
    }

    public bool isPlaying => LiveVoice?.IsPlaying ?? false;
    public bool isPaused => LiveVoice?.IsPaused ?? false;
    /// <summary>Seconds played since the last start.</summary>
    public float time => LiveVoice?.Time ?? 0f;

    /// <summary>Whether the sound goes to a real output (false on the silent device).</summary>
    public bool isAudible => LiveVoice is not null && AudioDevice.Current.IsAudible;

    // A voice of a device that has since been replaced is gone with that device and is never touched again.
    IAudioVoice? LiveVoice => _voice is not null && ReferenceEquals(_voiceDevice, AudioDevice.Current) ? _voice : null;

    protected override void Start()
    {
        if (playOnAwake && _clip is not null) Play();
    }

    /// <summary>Plays the clip from its start; also un-pauses. Without a clip nothing plays.</summary>
    public void Play()
    {
        if (_clip is null) return;
        var voice = VoiceFor(_clip);
        voice.Volume = _volume;
        voice.Pitch = _pitch;
        voice.Loop = _loop;
        voice.Play();
    }

    public void Stop() => LiveVoice?.Stop();

    public void Pause() => LiveVoice?.Pause();

    public void UnPause() => LiveVoice?.UnPause();

    IAudioVoice VoiceFor(AudioClip clip)
    {
        var device = AudioDevice.Current;
        bool streamed = _loop || clip.length <= 0f || clip.length > StreamAboveSeconds;
        if (LiveVoice is { } v && ReferenceEquals(_voiceClip, clip) && _voiceStreamed == streamed) return v;
        DropVoice();
        _voice = device.CreateVoice(clip, streamed);
        _voiceDevice = device;
        _voiceClip = clip;
        _voiceStreamed = streamed;
        return _voice;
    }

    void DropVoice()
    {
        LiveVoice?.Dispose();
        _voice = null;
        _voiceDevice = null;
        _voiceClip = null;
    }

    protected override void OnDestroy() => DropVoice();
}
