/*
 * Checks both directions between the Lua game and NativeAudioManager: Lua chunks set its fields
 * and call its methods, and its PlayClickAudio calls back into a global Lua table named
 * AudioManager. AudioFixture supplies the player, the clips and the frame steps, while each test
 * gets its own Lua environment. That environment is created after the fixture and disposed before
 * it.
 */
using LuaCore;

namespace Shell.Tests.Audio;

using static AudioFixture;

/// <summary>The audio manager as the Lua game sees it, and the click sound that asks the Lua audio table.</summary>
public sealed class AudioLuaTests : IDisposable
{
    readonly AudioFixture _fx = new();
    readonly LuaEnv _env;

    public AudioLuaTests()
    {
        _env = LuaManager.Instance.CreateLuaEnv();
    }

    public void Dispose()
    {
        _env.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void Lua_plays_a_background_sets_the_fields_and_gets_a_clip_through_its_own_callback()
    {
        // The doubled dollar sign makes only double braces insert C# values, so single braces stay
        // plain Lua tables. The variable loaded is a Lua global because the later chunk reads it.
        _env.DoString($$"""
            local audio = CS.NativeAudioManager.Instance
            audio.bgMusicFadeInDuration = 4
            audio.musicVolume = 0.5
            audio:InitAudioSet()
            audio:PlayAudio(1, "{{A}}", 1, 1, 0)
            loaded = nil
            audio:GetAudioClipById(9, "{{B}}", function(op) loaded = op.asset.name end)
            """);
        // A frame lasts 1/64 s, so 4 per second adds 0.0625 a tick and reaches 0.5 in 8. The limit
        // of 20 leaves some frames for loading the clip.
        Assert.NotEqual(-1, _fx.FramesUntil(() => _fx.Volume(1) >= 0.5f, max: 20)); // 4 per second: under 10 ticks
        var r = _env.DoString("local a = CS.NativeAudioManager.Instance return a.musicVolume, a.bgMusicFadeInDuration, a.musicBgSet, a.musicEffectSet, loaded");
        Assert.Equal([0.5, 4.0, true, true, "b"], r);
    }

    [Fact]
    public void The_click_sound_calls_the_Lua_table_as_a_method()
    {
        _env.DoString($$"""
            AudioManager = {}
            function AudioManager:PlayClickAudio()
                self.clicks = (self.clicks or 0) + 1
                CS.NativeAudioManager.Instance:PlayAudio(5, "{{C}}", 9, 0, 1)
            end
            """);
        NativeAudioManager.Instance.PlayClickAudio();
        NativeAudioManager.Instance.PlayClickAudio();
        // The count lives on self, so it reaches 2 only if the table itself is passed as the first
        // argument on both calls.
        Assert.Equal(2L, _env.DoString("return AudioManager.clicks")[0]);
        Assert.NotEqual(-1, _fx.FramesUntil(() => _fx.Source(9)?.isPlaying == true, max: 3));
    }

    [Theory]
    [InlineData("AudioManager = nil")]
    [InlineData("AudioManager = 42")]
    public void Without_a_Lua_audio_table_the_click_plays_nothing_and_raises_nothing(string chunk)
    {
        _env.DoString(chunk);
        NativeAudioManager.Instance.PlayClickAudio();
        LuaManager.instance!.m_luaEnv = null; // no environment at all
        NativeAudioManager.Instance.PlayClickAudio();
        // Puts the environment back, so the manager no longer holds the null when the test is torn
        // down.
        LuaManager.instance.m_luaEnv = _env;
        Assert.Empty(_fx.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Unlike a missing table, a table whose function is absent or raises an error is not passed
    /// over: the exception comes out of PlayClickAudio and carries the Lua message.
    /// </summary>
    [Theory]
    [InlineData("AudioManager = {}", "no such function PlayClickAudio")]
    [InlineData("AudioManager = { PlayClickAudio = function(self) error('no click sound') end }", "no click sound")]
    public void A_missing_or_failing_click_function_reaches_the_caller(string chunk, string message)
    {
        _env.DoString(chunk);
        var e = Assert.ThrowsAny<Exception>(() => NativeAudioManager.Instance.PlayClickAudio());
        Assert.Contains(message, e.Message);
    }
}
