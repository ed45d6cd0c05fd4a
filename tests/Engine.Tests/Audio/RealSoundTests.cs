using BundlePacker;
using Engine.Desktop;

namespace Engine.Tests;

/// <summary>
/// Audio sources on the machine's sound output, heard through the sound server's monitor: frames run in
/// real time here, because the sound does.
/// </summary>
public sealed class RealSoundTests : IDisposable
{
    const float Hz = 440f;
    readonly EngineFixture _fx = new();
    readonly IAudioDevice _device;

    public RealSoundTests()
    {
        _device = RaylibAudioDevice.Open();
        AudioDevice.Install(_device);
    }

    public void Dispose()
    {
        _fx.Dispose();
        AudioDevice.Install(null);
        _device.Dispose();
    }

    /// <summary>Runs frames for the given wall time and notes its second half (the output lags) as a window to measure.</summary>
    void Hear(SoundServer.Recording rec, double seconds)
    {
        int from = rec.SampleCount;
        var until = DateTime.UtcNow.AddSeconds(seconds);
        int mid = -1;
        while (DateTime.UtcNow < until)
        {
            _fx.Step();
            Thread.Sleep(10);
            if (mid < 0 && DateTime.UtcNow > until.AddSeconds(-seconds / 2)) mid = rec.SampleCount;
        }
        _heard.Add((Math.Max(from, mid), rec.SampleCount));
    }

    readonly List<(int From, int To)> _heard = [];

    [SoundFact]
    public void A_source_is_heard_while_it_plays_at_its_volume_and_not_while_paused_stopped_or_muted()
    {
        Assert.True(_device.IsAudible, "the audio device should open on the sound server");
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = new AudioClip("tone", DemoSounds.Tone(Hz, 0.5f, 0.5f));
        source.loop = true; // a 0.5 s clip heard for longer: the stream loops
        using var rec = SoundServer.Shared.Record();

        source.Play();
        Hear(rec, 0.8);        // 0: full volume
        source.volume = 0.25f;
        Hear(rec, 0.6);        // 1: a quarter
        source.Pause();
        Hear(rec, 0.5);        // 2: paused
        source.UnPause();
        source.volume = 1f;
        Hear(rec, 0.5);        // 3: again
        source.volume = 0f;
        Hear(rec, 0.5);        // 4: muted
        source.volume = 1f;
        source.Stop();
        Hear(rec, 0.5);        // 5: stopped
        var samples = rec.Stop();

        var levels = _heard.Select(w => SoundServer.ToneLevel(samples.AsSpan(w.From, Math.Min(w.To, samples.Length) - w.From), Hz)).ToArray();
        var text = string.Join(", ", levels.Select(l => l.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(levels[0] > 0.2f, text);
        Assert.InRange(levels[1] / levels[0], 0.15f, 0.4f);
        Assert.True(levels[2] < 0.01f, text);
        Assert.True(levels[3] > 0.2f, text);
        Assert.True(levels[4] < 0.01f, text);
        Assert.True(levels[5] < 0.01f, text);
    }

    [SoundFact]
    public void A_short_clip_plays_once_to_its_end()
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = new AudioClip("blip", DemoSounds.Tone(Hz, 0.3f, 0.5f));
        using var rec = SoundServer.Shared.Record();
        source.Play();
        Assert.True(source.isPlaying);
        Hear(rec, 0.2);   // 0: playing
        Hear(rec, 0.8);   // 1: past its end
        var samples = rec.Stop();
        Assert.False(source.isPlaying);
        var levels = _heard.Select(w => SoundServer.ToneLevel(samples.AsSpan(w.From, Math.Min(w.To, samples.Length) - w.From), Hz)).ToArray();
        Assert.True(levels[0] > 0.2f && levels[1] < 0.01f, $"{levels[0]} then {levels[1]}");
    }
}
