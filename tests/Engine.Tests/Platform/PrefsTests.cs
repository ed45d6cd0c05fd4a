/*
 * Exercises stored preferences when a value is refused or a write fails. Each test changes values
 * through the static Prefs, restarts the engine fixture and reads them back, so what it sees
 * afterwards has outlived the run.
 */
namespace Engine.Tests.Platform;

public sealed class PrefsTests : IDisposable
{
    readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    string StorePath => Path.Combine(_f.DataDir, Prefs.FileName);

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_that_is_not_finite_is_refused_and_the_other_preferences_of_the_run_are_saved(float bad)
    {
        Prefs.SetFloat("volume", 0.5f);
        Prefs.SetFloat("volume", bad);
        Prefs.SetFloat("fresh", bad);
        Prefs.SetInt("best", 120);
        Assert.Equal(0.5f, Prefs.GetFloat("volume"));
        Assert.False(Prefs.HasKey("fresh"));
        // One refusal over an existing key and one for a new key, so exactly two warnings.
        Assert.Equal(2, _f.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("not finite")));

        // No Save is called here; the accepted values must survive the restart without it.
        _f.Restart();
        Assert.Equal((0.5f, 120), (Prefs.GetFloat("volume"), Prefs.GetInt("best")));
        Assert.DoesNotContain(_f.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_failed_save_is_logged_leaves_no_temp_file_and_the_next_save_writes()
    {
        Prefs.SetInt("best", 7);
        Directory.CreateDirectory(StorePath); // the rename onto it fails
        Prefs.Save();
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be written"));
        Assert.False(File.Exists(StorePath + ".tmp"));

        Directory.Delete(StorePath);
        // The value is not set again, so the failed save must have kept it for this one.
        Prefs.Save();
        _f.Restart();
        Assert.Equal(7, Prefs.GetInt("best"));
    }
}
