/*
 * Plays two backgrounds through the real audio device, records the sound output and judges the
 * cross-fade by the level of each track's tone. The constructor installs the device and starts
 * recording; Run steps frames in real time and returns the range of samples recorded meanwhile.
 * Levels then turns such a range into one tone level per 50 ms window. The ranges are indexes into
 * the array that Stop returns, so they are cut to its length before use.
 */
using BundlePacker;
using Engine.Desktop;

namespace Shell.Tests.Audio;

using static AudioFixture;

/// <summary>The cross-fade and the switches as heard on the machine's sound output (frames in real time).</summary>
public sealed class CrossFadeSoundTests : IDisposable
{
    const float HzA = 440f, HzB = 660f;
    const int Window = SoundServer.Rate / 20; // 50 ms
    readonly AudioFixture _fx = new(clipOf: hz => DemoSounds.Tone(hz, 1f, 0.5f));
    readonly IAudioDevice _device;
    readonly SoundServer.Recording _rec;

    public CrossFadeSoundTests()
    {
        _device = RaylibAudioDevice.Open();
        AudioDevice.Install(_device);
        _rec = SoundServer.Shared.Record();
    }

    public void Dispose()
    {
        // The recording ends first, and the device is uninstalled before it is disposed, so no
        // frame can reach a closed device.
        _rec.Dispose();
        _fx.Dispose();
        AudioDevice.Install(null);
        _device.Dispose();
    }

    /// <summary>Runs frames for a wall time; the recorded sample range of that time.</summary>
    (int From, int To) Run(double seconds)
    {
        int from = _rec.SampleCount;
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            _fx.Step();
            Thread.Sleep(12);
        }
        return (from, _rec.SampleCount);
    }

    static float[] Levels(float[] samples, (int From, int To) range, float hz)
    {
        var list = new List<float>();
        // A rest shorter than a window is dropped: 0.5 s gives about ten levels, and under 50 ms
        // gives none, on which Average and Max throw.
        for (int i = range.From; i + Window <= Math.Min(range.To, samples.Length); i += Window)
            list.Add(SoundServer.ToneLevel(samples.AsSpan(i, Window), hz));
        return list.ToArray();
    }

    [SoundFact]
    public void The_old_track_fades_out_then_the_new_one_fades_in_and_the_switches_silence_them()
    {
        Assert.True(_device.IsAudible);
        var audio = _fx.Audio;
        audio.InitAudioSet();
        audio.bgMusicFadeInDuration = audio.bgMusicFadeOutDuration = 2f;
        audio.PlayAudio(1, A, 1, 1, 0);
        Run(1.0);
        var first = Run(0.5);
        audio.PlayAudio(2, B, 2, 1, 0);
        // Both fades must fit in these 1.5 s, because the next range is expected to hold the
        // second tone alone.
        var change = Run(1.5);
        var second = Run(0.5);
        audio.SetAudioVolume(0f);
        Run(0.3);
        var muted = Run(0.4);
        audio.SetAudioVolume(1f);
        audio.SetAudioBg(0);
        Run(0.3);
        var off = Run(0.4);
        var samples = _rec.Stop();

        float peakA = Levels(samples, first, HzA).Average(), peakB = Levels(samples, second, HzB).Average();
        Assert.True(peakA > 0.2f && Levels(samples, first, HzB).Max() < 0.02f, $"first track: {peakA}");
        Assert.True(peakB > 0.2f && Levels(samples, second, HzA).Max() < 0.02f, $"second track: {peakB}");

        // A fade, not a cut: each track is heard at in-between levels, the old one going before the new one comes.
        var a = Levels(samples, change, HzA);
        var b = Levels(samples, change, HzB);
        // In-between means 30 to 70 percent of the track's own peak, so 0.15 to 0.35 for a peak of
        // 0.5. FindIndex gives -1 when no window fits, which the assertion rejects for both
        // tracks.
        int aMid = Array.FindIndex(a, l => l > 0.3f * peakA && l < 0.7f * peakA);
        int bMid = Array.FindIndex(b, l => l > 0.3f * peakB && l < 0.7f * peakB);
        var trace = string.Join(" ", a.Zip(b, (x, y) => $"{x:F2}/{y:F2}"));
        Assert.True(aMid >= 0 && bMid > aMid, trace);

        foreach (var quiet in new[] { muted, off })
            Assert.True(Levels(samples, quiet, HzB).Max() < 0.01f && SoundServer.Rms(samples.AsSpan(quiet.From, Math.Min(quiet.To, samples.Length) - quiet.From)) < 0.01f);
    }
}
