/*
 * Checks NativeAudioManager on simulated frames: background hand-overs and fades, the stored
 * switches and volume, sound effects, and the clip cache. PlayAudio takes an id, a clip path, a
 * channel, a loop mode and a sound class; loop mode 1 makes a background, which is recorded as
 * pending and started by a later tick. Tests get an initialised manager from Started, bring a
 * first background to full volume with Background, then step frames and read the sources by
 * channel. Volumes move by Step per tick at the default rates, so many expected values are exact
 * multiples of it.
 */
namespace Shell.Tests.Audio;

using static AudioFixture;

public class NativeAudioManagerTests
{
    const float Step = Dt; // volume per tick at the default rates of 1 per second

    /// <summary>
    /// InitAudioSet has to run before the requests, as it reads the stored settings and gets the
    /// tick going. The caller owns the fixture and disposes it.
    /// </summary>
    static AudioFixture Started(out NativeAudioManager audio)
    {
        var fx = new AudioFixture();
        audio = fx.Audio;
        audio.InitAudioSet();
        return fx;
    }

    /// <summary>Requests a background on the channel and steps until it plays and has faded in.</summary>
    static void Background(AudioFixture fx, int id, string key, int channel)
    {
        fx.Audio.PlayAudio(id, key, channel, 1, 0);
        // Both conditions are needed: the current channel changes at the hand-over, before the new
        // source exists or has risen. FramesUntil answers -1 when the condition was not met in
        // time.
        Assert.NotEqual(-1, fx.FramesUntil(() => fx.Audio.CurrentChannel == channel && fx.Volume(channel) >= fx.Audio.musicVolume));
    }

    [Fact]
    public void The_first_background_starts_at_a_hundredth_and_rises_one_step_per_tick_up_to_the_volume()
    {
        using var fx = Started(out var audio);
        audio.musicVolume = 0.5f;
        audio.PlayAudio(1, A, 1, 1, 0);
        Assert.Null(fx.Source(1)); // only recorded: the tick starts it
        Assert.NotEqual(-1, fx.FramesUntil(() => fx.Source(1)?.isPlaying == true));
        var s = fx.Source(1)!;
        Assert.True(s.loop);
        Assert.Equal(1, audio.CurrentChannel);
        var seen = new List<float> { s.volume };
        for (int i = 0; i < 40; i++)
        {
            fx.Step();
            seen.Add(s.volume);
        }
        // From 0.01 (or one step above it, when the load came before the tick's fade-in) by exact steps,
        // stopping at the first value at or above the volume.
        Assert.True(seen[0] == StartVolume || seen[0] == StartVolume + Step, $"started at {seen[0]}");
        // The expected top is the first step at or above 0.5. From 0.01 that is ceil(0.49 * 64) =
        // 32 steps, which ends at 0.51; a start one step higher needs 31 and ends at the same
        // value. The 40 frames above therefore also cover some in which the volume must stand
        // still.
        var top = seen[0] + Step * (int)Math.Ceiling((0.5f - seen[0]) / Step);
        for (int i = 1; i < seen.Count; i++) Assert.Equal(Math.Min(top, seen[i - 1] + Step), seen[i], 5);
        Assert.True(seen[^1] >= 0.5f && seen[^1] < 0.5f + Step);
    }

    const float StartVolume = NativeAudioManager.StartVolume;

    [Fact]
    public void A_volume_above_one_fades_in_only_up_to_one()
    {
        using var fx = Started(out var audio);
        audio.musicVolume = 3f;
        audio.PlayAudio(1, A, 1, 1, 0);
        Assert.NotEqual(-1, fx.FramesUntil(() => fx.Volume(1) >= 1f));
        fx.Step(5);
        // Plain steps from 0.01 would go from about 0.994 to 1.01, so exactly 1 shows that the
        // volume is capped and not merely stopped after the last step.
        Assert.Equal(1f, fx.Volume(1));
    }

    [Fact]
    public void A_hand_over_waits_for_the_window_lowers_the_old_source_twice_then_silences_and_forgets_it()
    {
        using var fx = Started(out var audio);
        Background(fx, 1, A, 1);
        var one = fx.Source(1)!;
        Assert.Equal(1f, one.volume);

        audio.PlayAudio(2, B, 2, 1, 0);
        var trace = new List<(float One, int Current)>();
        // The count limit ends the loop if the hand-over never comes; the assertion on 52 then
        // fails instead of the test hanging.
        while (audio.CurrentChannel != 2 && trace.Count < 200)
        {
            fx.Step();
            trace.Add((one.volume, audio.CurrentChannel));
        }
        // 1 - n/64 first reaches 0.2 or less at n = 52 (0.1875); the hand-over tick lowers it once more.
        Assert.Equal(52, trace.Count);
        // Tick 51 leaves 13/64, about 0.203, still above the window. Tick 52 lowers to 12/64 and,
        // on handing over, to 11/64, about 0.172.
        Assert.Equal(1f - 51 * Step, trace[^2].One, 6);
        Assert.Equal(1f - 53 * Step, trace[^1].One, 6);

        Assert.NotEqual(-1, fx.FramesUntil(() => fx.Source(2)?.isPlaying == true));
        Assert.True(fx.Volume(2) <= StartVolume + Step);
        // The old source outlives the hand-over: it goes on fading while the new one already
        // plays, and stops once silent.
        Assert.NotEqual(-1, fx.FramesUntil(() => !one.isPlaying));
        Assert.Equal(0f, one.volume);
        fx.Step(10); // forgotten: nothing lowers or restarts it
        Assert.Equal((0f, false), (one.volume, one.isPlaying));
        Assert.True(audio.CanChange);
    }

    [Fact]
    public void A_request_right_after_a_hand_over_still_hands_over_and_stops_the_source_that_was_still_fading()
    {
        using var fx = Started(out var audio);
        Background(fx, 1, A, 1);
        var one = fx.Source(1)!;
        audio.PlayAudio(2, B, 2, 1, 0);
        Assert.NotEqual(-1, fx.FramesUntil(() => fx.Source(2)?.isPlaying == true));
        var two = fx.Source(2)!;
        Assert.True(one.isPlaying && one.volume > 0f); // still fading out
        Assert.True(two.volume < Step); // one lowering step takes it from above 0 to 0

        audio.PlayAudio(3, C, 3, 1, 0);
        // One frame is enough here: the second source has barely started, so its volume is already
        // under the 0.2 limit and the third request need not wait for a fade.
        fx.Step();
        Assert.Equal((3, 0f), (audio.CurrentChannel, two.volume));
        Assert.NotEqual(-1, fx.FramesUntil(() => fx.Source(3)?.isPlaying == true, max: 10));
        // The first source had not finished its own fade, so the second hand-over has to stop it;
        // otherwise it would play on beside the third.
        Assert.False(one.isPlaying);
        Assert.Equal(0f, one.volume);
        Assert.NotEqual(-1, fx.FramesUntil(() => !two.isPlaying, max: 10)); // lowered to 0 by the hand-over, then stopped
        Assert.NotEqual(-1, fx.FramesUntil(() => fx.Volume(3) >= 1f));
    }

    [Fact]
    public void A_muted_background_waits_and_hands_over_once_its_volume_is_raised()
    {
        using var fx = Started(out var audio);
        Background(fx, 1, A, 1);
        audio.SetAudioVolume(0f);
        audio.PlayAudio(2, B, 2, 1, 0);
        // From full volume a hand-over takes 52 ticks, so 100 frames show that it is really held
        // back. A volume of exactly 0 does not count as faded out.
        fx.Step(100);
        Assert.Equal((1, 0f), (audio.CurrentChannel, fx.Volume(1)));
        Assert.Null(fx.Source(2));

        audio.SetAudioVolume(0.5f);
        Assert.NotEqual(-1, fx.FramesUntil(() => fx.Source(2)?.isPlaying == true));
        Assert.Equal(2, audio.CurrentChannel);
    }

    [Fact]
    public void Asking_back_for_the_current_background_before_the_hand_over_keeps_it_and_brings_it_back_up()
    {
        using var fx = Started(out var audio);
        Background(fx, 1, A, 1);
        audio.PlayAudio(2, B, 2, 1, 0);
        // Ten steps lower the volume to 54/64, about 0.844, well before the hand-over at 0.2. The
        // way back is as long, so 20 frames suffice.
        fx.Step(10);
        var lowered = fx.Volume(1);
        Assert.True(lowered < 1f);
        audio.PlayAudio(1, A, 1, 1, 0);
        Assert.NotEqual(-1, fx.FramesUntil(() => fx.Volume(1) >= 1f, max: 20));
        Assert.True(fx.Source(1)!.isPlaying);
        // The replaced request leaves no trace: its channel never got a source.
        Assert.Null(fx.Source(2));
    }

    [Theory]
    [InlineData(NotAClip)]
    [InlineData("Assets/Audio/missing")]
    [InlineData("")]
    public void A_hand_over_to_a_clip_that_does_not_load_releases_the_guard_so_the_next_one_goes_through(string key)
    {
        using var fx = Started(out var audio);
        Background(fx, 1, A, 1);
        audio.PlayAudio(2, key, 2, 1, 0);
        // The channel becomes current at the hand-over although its clip never loads. The three
        // frames after it let the load fail, which has to set CanChange again, or later
        // backgrounds would be blocked.
        Assert.NotEqual(-1, fx.FramesUntil(() => audio.CurrentChannel == 2));
        fx.Step(3);
        Assert.True(audio.CanChange);
        Assert.False(audio.IsCached(2));
        Assert.Null(fx.Source(2));

        // Channel 2 never got a source, so the next request starts at once.
        audio.PlayAudio(3, C, 3, 1, 0);
        Assert.NotEqual(-1, fx.FramesUntil(() => fx.Source(3)?.isPlaying == true, max: 10));
        // The failed hand-over must not strand the old background either: it still fades out and
        // stops.
        Assert.NotEqual(-1, fx.FramesUntil(() => !fx.Source(1)!.isPlaying));
    }

    [Fact]
    public void A_zero_frame_time_at_start_still_gives_a_running_tick()
    {
        using var fx = new AudioFixture();
        // The manager is initialised while the frame time is 0, so a tick interval taken from that
        // frame would be useless. The scale goes back to 1 before Background, because the fades
        // need time to pass.
        Time.timeScale = 0f;
        fx.Step();
        Assert.Equal(0f, Time.deltaTime);
        fx.Audio.InitAudioSet();
        Time.timeScale = 1f;
        Background(fx, 1, A, 1);
        Assert.Equal(1f, fx.Volume(1));
    }

    /// <summary>
    /// Null leaves the key out of the store, which gives the defaults: both switches on and volume
    /// 1. A stored 0 turns a switch off, while 1, 2 and 5 all count as on.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true, true, 1f)]
    [InlineData(0, null, null, false, true, 1f)]
    [InlineData(2, null, null, true, true, 1f)]
    [InlineData(null, 0, null, true, false, 1f)]
    [InlineData(1, 5, 0.3f, true, true, 0.3f)]
    public void InitAudioSet_reads_the_stored_switches_and_volume(int? bg, int? fx, float? volume, bool bgOn, bool fxOn, float expectedVolume)
    {
        using var f = new AudioFixture();
        if (bg is { } b) Prefs.SetInt("MUSIC_BG_SET", b);
        if (fx is { } e) Prefs.SetInt("MUSIC_EFFECT_SET", e);
        if (volume is { } v) Prefs.SetFloat("MUSIC_VOLUME", v);
        f.Audio.InitAudioSet();
        Assert.Equal((bgOn, fxOn, expectedVolume), (f.Audio.musicBgSet, f.Audio.musicEffectSet, f.Audio.musicVolume));
    }

    [Fact]
    public void The_settings_are_stored_as_given_and_the_volume_reaches_every_source()
    {
        using var fx = Started(out var audio);
        Background(fx, 1, A, 1);
        audio.PlayAudio(7, B, 4, 0, 1);
        fx.Step(2);
        audio.SetAudioVolume(0.5f);
        // No frame is stepped after SetAudioVolume, so it has to write to the sources itself, to
        // the looping one on channel 1 and the effect on channel 4 alike.
        Assert.Equal((0.5f, 0.5f), (fx.Volume(1), fx.Volume(4)));
        audio.SetAudioEffect(2);
        audio.SetAudioBg(2);
        // The switches keep the number they were given, 2 and not 1, although the manager itself
        // treats them as on or off.
        Assert.Equal((0.5f, 2, 2), (Prefs.GetFloat("MUSIC_VOLUME"), Prefs.GetInt("MUSIC_EFFECT_SET"), Prefs.GetInt("MUSIC_BG_SET")));
        audio.SetAudioEffect(0);
        Assert.False(audio.musicEffectSet);

        // A fresh manager reads them back from the store.
        NativeAudioManager.Reset();
        // The local variable still refers to the manager from before the reset, so the check has
        // to go through Instance.
        NativeAudioManager.Instance.InitAudioSet();
        Assert.Equal((false, 0.5f), (NativeAudioManager.Instance.musicEffectSet, NativeAudioManager.Instance.musicVolume));
    }

    [Fact]
    public void Effects_off_drop_sound_effects_even_looping_ones_but_not_class_zero_sounds()
    {
        using var fx = Started(out var audio);
        audio.SetAudioEffect(0);
        // The last argument is the sound class. Class 5 with loop mode 1 would otherwise be a
        // background, but with effects off it is dropped before it is recorded, so the pending
        // channel stays 0.
        audio.PlayAudio(1, A, 1, 1, 5);
        audio.PlayAudio(2, B, 2, 0, 1);
        fx.Step(5);
        Assert.Equal((0, 0), (audio.PendingChannel, audio.CurrentChannel));
        Assert.Null(fx.Source(2));

        audio.PlayAudio(3, C, 3, 0, 0);
        Assert.NotEqual(-1, fx.FramesUntil(() => fx.Source(3)?.isPlaying == true, max: 5));
    }

    [Fact]
    public void A_non_looping_clip_plays_at_once_at_the_volume_and_loop_two_is_not_a_background()
    {
        using var fx = Started(out var audio);
        audio.SetAudioVolume(0.7f);
        audio.PlayAudio(1, A, 5, 2, 0);
        // Loop mode 2 bypasses the pending channel, so there is no hand-over and no fade: the
        // source starts at the full 0.7 with its loop flag off.
        Assert.Equal(0, audio.PendingChannel);
        Assert.NotEqual(-1, fx.FramesUntil(() => fx.Source(5)?.isPlaying == true, max: 5));
        var s = fx.Source(5)!;
        Assert.Equal((0.7f, false, 1f, false), (s.volume, s.loop, s.pitch, s.playOnAwake));
    }

    [Fact]
    public void With_the_background_off_a_new_background_is_set_up_stopped_and_the_switch_restarts_and_fades_it_in()
    {
        using var fx = Started(out var audio);
        audio.SetAudioBg(0);
        audio.PlayAudio(1, A, 1, 1, 0);
        Assert.NotEqual(-1, fx.FramesUntil(() => fx.Source(1) is not null));
        var s = fx.Source(1)!;
        // A switched-off background is still loaded and marked as looping, just not played, so
        // that switching on later needs no new request.
        Assert.Equal((true, false), (s.loop, s.isPlaying));

        audio.SetAudioBg(1);
        Assert.NotEqual(-1, fx.FramesUntil(() => s.isPlaying, max: 5));
        // The restart begins a new fade-in rather than jumping to the volume: at most 0.01 + 2/64,
        // about 0.041, when it is first seen playing.
        Assert.True(s.volume <= StartVolume + 2 * Step);
        Assert.NotEqual(-1, fx.FramesUntil(() => s.volume >= 1f));
    }

    [Fact]
    public void Stop_and_play_background_pause_and_resume_looping_sources_only()
    {
        using var fx = Started(out var audio);
        Background(fx, 1, A, 1);
        audio.PlayAudio(2, B, 6, 0, 0);
        fx.Step(2);
        var bg = fx.Source(1)!;
        var fxSource = fx.Source(6)!;
        audio.StopBgAudio();
        // A paused source reports isPlaying as false, so isPaused is what tells it from a stopped
        // one.
        Assert.Equal((true, false), (bg.isPaused, bg.isPlaying));
        Assert.True(fxSource.isPlaying);
        audio.PlayBgAudio();
        Assert.Equal((false, true), (bg.isPaused, bg.isPlaying));
    }

    [Fact]
    public void The_cache_answers_within_the_call_by_id_and_an_uncached_clip_answers_on_a_later_frame()
    {
        using var fx = Started(out var audio);
        AssetOperation? got = null;
        audio.GetAudioClipById(1, A, op => got = op);
        Assert.Null(got);
        Assert.NotEqual(-1, fx.FramesUntil(() => got is not null, max: 3));
        Assert.False(audio.IsCached(1)); // only playing fills the cache

        audio.PlayAudio(1, A, 1, 0, 0);
        Assert.NotEqual(-1, fx.FramesUntil(() => audio.IsCached(1), max: 3));
        // Cleared so that a filled value after the next call proves that the callback ran inside
        // it, with no frame stepped.
        got = null;
        audio.GetAudioClipById(1, B, op => got = op); // by id: the path is not looked at
        Assert.Equal("a", got?.asset?.name);

        // Cached: the same id on another path starts the cached clip within the call.
        audio.PlayAudio(1, B, 2, 0, 0);
        // The name is that of the clip at path A although B was asked for. An id therefore has to
        // stand for one clip as long as it is cached.
        Assert.Equal("a", fx.Source(2)?.clip?.name);
        Assert.True(fx.Source(2)!.isPlaying);
    }

    [Fact]
    public void Without_a_main_camera_nothing_plays_nothing_throws_and_the_guard_is_free()
    {
        using var fx = new AudioFixture(withCamera: false);
        var audio = fx.Audio;
        audio.InitAudioSet();
        audio.PlayAudio(1, A, 1, 1, 0);
        audio.PlayAudio(2, B, 2, 0, 0);
        fx.Step(10);
        // The request still becomes current without a camera to play on, and CanChange must be
        // true again so that later requests are not locked out.
        Assert.Equal((1, true), (audio.CurrentChannel, audio.CanChange));
        Assert.Null(fx.Source(1));
        Assert.Empty(fx.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void A_looping_request_on_channel_zero_is_recorded_but_never_started_by_the_tick()
    {
        using var fx = Started(out var audio);
        audio.PlayAudio(1, A, 0, 1, 0);
        fx.Step(10);
        // PendingChannel is also 0 when nothing is waiting, so a background needs a channel other
        // than 0 to be started.
        Assert.Equal((0, 0), (audio.PendingChannel, audio.CurrentChannel));
        Assert.Null(fx.Source(0));
    }
}
