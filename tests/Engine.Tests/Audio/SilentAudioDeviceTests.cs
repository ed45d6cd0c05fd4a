/*
 * Checks the state a silent audio device's voice keeps although nothing is heard. The first two
 * tests drive a voice directly and move its clock only through device.Update, so no real time
 * passes and positions can be compared exactly. The last one swaps the static current device and
 * puts a silent one back.
 */
namespace Engine.Tests;

public class SilentAudioDeviceTests
{
    [Fact]
    public void A_silent_voice_keeps_its_state_through_play_pause_and_stop()
    {
        using var device = new SilentAudioDevice();
        var v = device.CreateVoice(new AudioClip("music", "OggS-not-really"u8.ToArray()), streamed: true);

        // Volume is clamped to 0..1: 1.5 reads back as 1, and -1 as 0.
        v.Volume = 1.5f;
        Assert.Equal(1f, v.Volume);
        v.Volume = -1f;
        Assert.Equal(0f, v.Volume);
        v.Pitch = 2f;
        v.Loop = true;
        Assert.Equal((2f, true), (v.Pitch, v.Loop));

        v.Pause();
        Assert.False(v.IsPaused); // nothing to pause
        v.Play();
        // Time moves by the update times the pitch: 0.25 s at pitch 2 gives 0.5. The 1 s update
        // made while paused adds nothing.
        device.Update(0.25f);
        Assert.Equal((true, false, 0.5f), (v.IsPlaying, v.IsPaused, v.Time));
        v.Pause();
        device.Update(1f);
        Assert.Equal((false, true, 0.5f), (v.IsPlaying, v.IsPaused, v.Time));
        v.UnPause();
        Assert.True(v.IsPlaying);
        v.Play(); // from the start
        Assert.Equal(0f, v.Time);
        v.Pause();
        v.Play(); // also un-pauses
        Assert.Equal((true, false), (v.IsPlaying, v.IsPaused));
        v.Stop();
        Assert.Equal((false, false, 0f), (v.IsPlaying, v.IsPaused, v.Time));
    }

    /// <summary>
    /// The clip has 8000 samples at 8000 Hz, so it lasts 1 s. After 1.5 s a looping voice stands at
    /// 0.5, while a single play has stopped and reads 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1.5f, false, 0f)]
    [InlineData(true, 1.5f, true, 0.5f)]
    [InlineData(false, 0.5f, true, 0.5f)]
    public void A_voice_of_known_length_stops_or_loops_at_its_end(bool loop, float played, bool playing, float time)
    {
        using var device = new SilentAudioDevice();
        var v = device.CreateVoice(new AudioClip("beep", Assets.AssetTypeTests.Wav(rate: 8000, channels: 1, samples: 8000)), streamed: false);
        v.Loop = loop;
        v.Play();

        device.Update(played);

        Assert.Equal((playing, time), (v.IsPlaying, v.Time));
    }

    [Fact]
    public void The_silent_device_is_current_until_a_backend_installs_one()
    {
        Assert.False(AudioDevice.Current.IsAudible);
        using var mine = new SilentAudioDevice();
        AudioDevice.Install(mine);
        Assert.Same(mine, AudioDevice.Current);
        // The slot is static: without this call it would still hold this test's device after the
        // using disposes it.
        AudioDevice.Install(null);
        Assert.NotSame(mine, AudioDevice.Current);
        Assert.IsType<SilentAudioDevice>(AudioDevice.Current);
    }
}
