/*
 * Plays audio clips through Raylib. Open gives either this device or, when no sound output is
 * ready, a silent one. CreateVoice turns a clip into a voice that is decoded whole or streamed
 * from memory, and hands clips that fail to load to an inner silent device. Update has to run
 * regularly, since it refills streams, restarts looping sounds and notices when playback ends.
 * Each Raylib voice stays in the device's list until it is disposed, and the device disposes those
 * left before it closes the audio output.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The machine's sound output through Raylib's audio device.</summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    public const string NoDeviceWarning = "No audio device could be opened; sound is silent (every source keeps its state).";

    readonly List<RaylibVoice> _voices = [];
    readonly SilentAudioDevice _silent = new(); // stands in for clips that do not decode
    bool _disposed;

    RaylibAudioDevice() { }

    public bool IsAudible => true;

    /// <summary>Opens the audio device; when the machine has none, logs one warning and gives the silent device.</summary>
    public static IAudioDevice Open()
    {
        // Raylib reports the failure through its own log at warning level; ours says it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaQuiet.During(Raylib.InitAudioDevice);
        // Restored before the readiness check, so both outcomes leave Raylib at the application's
        // log level.
        Raylib.SetTraceLogLevel(DesktopHost.RaylibLogLevel);
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Debug.LogWarning(NoDeviceWarning);
        return new SilentAudioDevice();
    }

    public IAudioVoice CreateVoice(AudioClip clip, bool streamed)
    {
        // Raylib picks the decoder by file extension with its dot: format "ogg" becomes ".ogg".
        var type = "." + clip.format;
        var data = clip.data.ToArray();
        // An empty format skips decoding and takes the same silent path as a failed load.
        RaylibVoice? voice = clip.format.Length == 0 ? null : streamed ? MusicVoice.Load(type, data) : SoundVoice.Load(type, data);
        if (voice is null)
        {
            Debug.LogError($"Audio clip '{clip.name}' ({data.Length} bytes) could not be decoded; it plays silent.");
            return _silent.CreateVoice(clip, streamed);
        }
        // Set only on a loaded voice; its Dispose uses this link to leave the list.
        voice.Device = this;
        _voices.Add(voice);
        return voice;
    }

    public void Update(float unscaledDeltaTime)
    {
        for (int i = 0; i < _voices.Count; i++) _voices[i].Update(unscaledDeltaTime);
        _silent.Update(unscaledDeltaTime);
    }

    internal void Remove(RaylibVoice voice) => _voices.Remove(voice);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Loops over a copy because each Dispose removes its voice from _voices, which would break
        // a direct enumeration. Voices must unload while the audio device is still open.
        foreach (var v in _voices.ToArray()) v.Dispose();
        _silent.Dispose();
        Raylib.CloseAudioDevice();
    }

    internal abstract class RaylibVoice : VoiceState, IAudioVoice
    {
        bool _unloaded;
        public RaylibAudioDevice? Device { get; set; }

        protected override void OnSettingsChanged() => Apply();
        protected abstract void Apply();
        protected abstract void Unload();
        public abstract void Update(float dt);

        public void Dispose()
        {
            // A second call must do nothing, as Unload releases native resources. Stop comes
            // before Unload because it still uses the handle.
            if (_unloaded) return;
            _unloaded = true;
            Stop();
            Unload();
            Device?.Remove(this);
        }
    }

    sealed class SoundVoice : RaylibVoice
    {
        readonly Sound _sound;

        SoundVoice(Sound sound, float length)
        {
            _sound = sound;
            Length = length;
        }

        public static SoundVoice? Load(string type, byte[] data)
        {
            var wave = Raylib.LoadWaveFromMemory(type, data);
            if (!Raylib.IsWaveValid(wave)) return null;
            // 88200 samples at a rate of 44100 give 2 seconds; a rate of zero gives length 0
            // instead of a division by zero.
            var length = wave.SampleRate > 0 ? (float)wave.SampleCount / wave.SampleRate : 0f;
            var sound = Raylib.LoadSoundFromWave(wave);
            // The sound holds its own copy of the samples, so the wave can go at once, whether or
            // not the sound is valid.
            Raylib.UnloadWave(wave);
            return Raylib.IsSoundValid(sound) ? new SoundVoice(sound, length) : null;
        }

        protected override void Apply()
        {
            Raylib.SetSoundVolume(_sound, Volume);
            // Zero and negative pitches are raised to 0.01, so a pitch of -1 plays very slowly
            // forwards.
            Raylib.SetSoundPitch(_sound, Math.Max(0.01f, Pitch));
        }

        public override void Play() { base.Play(); Apply(); Raylib.PlaySound(_sound); }
        public override void Stop() { base.Stop(); Raylib.StopSound(_sound); }
        public override void Pause() { if (IsPlaying) { base.Pause(); Raylib.PauseSound(_sound); } }
        public override void UnPause() { if (IsPaused) { base.UnPause(); Raylib.ResumeSound(_sound); } }

        public override void Update(float dt)
        {
            if (!IsPlaying) return;
            Advance(dt);
            // Raylib decides when the sound has ended, not the position moved on by Advance. From
            // here on it has ended: a loop starts again, otherwise only the voice's state needs
            // stopping.
            if (Raylib.IsSoundPlaying(_sound)) return;
            // Raylib sounds do not loop on their own.
            if (Loop) { base.Play(); Raylib.PlaySound(_sound); }
            else base.Stop();
        }

        protected override void Unload() => Raylib.UnloadSound(_sound);
    }

    sealed unsafe class MusicVoice : RaylibVoice
    {
        /// <summary>
        /// A struct passed by value to Raylib, so Looping set here takes effect with the next call
        /// that receives it.
        /// </summary>
        Music _music;
        readonly byte* _data; // the stream decodes from this memory while it plays

        MusicVoice(Music music, byte* data)
        {
            _music = music;
            _data = data;
            Length = Raylib.GetMusicTimeLength(music);
        }

        public static MusicVoice? Load(string type, byte[] data)
        {
            // Native memory, because Raylib keeps reading it after this method returns and a
            // managed array could be moved or collected. At least one byte is allocated, even for
            // empty data.
            var copy = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, data.Length));
            data.CopyTo(new Span<byte>(copy, data.Length));
            // Raylib expects a C string, hence the closing NUL.
            var typeBytes = System.Text.Encoding.ASCII.GetBytes(type + "\0");
            Music music;
            fixed (byte* t = typeBytes) music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, copy, data.Length);
            // From here the voice owns the copy and frees it in Unload; on failure it is freed
            // below.
            if (Raylib.IsMusicValid(music)) return new MusicVoice(music, copy);
            NativeMemory.Free(copy);
            return null;
        }

        protected override void Apply()
        {
            _music.Looping = Loop;
            Raylib.SetMusicVolume(_music, Volume);
            Raylib.SetMusicPitch(_music, Math.Max(0.01f, Pitch));
        }

        /// <summary>
        /// Stopping first rewinds the stream, so Play starts from the beginning.
        /// </summary>
        public override void Play() { base.Play(); Apply(); Raylib.StopMusicStream(_music); Raylib.PlayMusicStream(_music); }
        public override void Stop() { base.Stop(); Raylib.StopMusicStream(_music); }
        public override void Pause() { if (IsPlaying) { base.Pause(); Raylib.PauseMusicStream(_music); } }
        public override void UnPause() { if (IsPaused) { base.UnPause(); Raylib.ResumeMusicStream(_music); } }

        public override void Update(float dt)
        {
            if (!IsPlaying) return;
            _music.Looping = Loop;
            // Decodes the next part into the stream's buffers; without regular calls the music
            // runs dry.
            Raylib.UpdateMusicStream(_music);
            Advance(dt);
            if (!Loop && !Raylib.IsMusicStreamPlaying(_music)) base.Stop();
        }

        protected override void Unload()
        {
            // The stream goes first, since it reads from _data until it is unloaded.
            Raylib.UnloadMusicStream(_music);
            NativeMemory.Free(_data);
        }
    }
}
