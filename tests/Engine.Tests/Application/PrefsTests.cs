using System.Runtime.InteropServices;

namespace Engine.Tests;

public sealed class PrefsTests : IDisposable
{
    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    static extern int HardLink(string existing, string linked);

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
        Assert.Equal(2, _f.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("not finite")));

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
        Prefs.Save();
        _f.Restart();
        Assert.Equal(7, Prefs.GetInt("best"));
    }

    [Fact]
    public void Every_save_replaces_the_store_whole_and_later_changes_and_a_lone_delete_survive_a_restart()
    {
        Prefs.SetInt("best", 1);
        Prefs.SetString("name", "ann");
        Prefs.Save();
        // A second name for the first store's file: a save that renames a new file over the store leaves it as it
        // was, a save that writes into the store file in place would change it too (and a crash would tear it).
        var firstStore = StorePath + ".first";
        Assert.True(HardLink(StorePath, firstStore) == 0, "could not link the store: " + Marshal.GetLastPInvokeError());
        var first = File.ReadAllText(firstStore);

        Prefs.SetInt("best", 2);
        Prefs.Save();
        Prefs.SetFloat("volume", 0.25f);
        Prefs.Save();
        Assert.Equal(first, File.ReadAllText(firstStore));
        Assert.DoesNotContain(_f.Log.Entries, e => e.Level >= LogLevel.Error);

        _f.Restart();
        Assert.Equal((2, "ann", 0.25f), (Prefs.GetInt("best"), Prefs.GetString("name"), Prefs.GetFloat("volume")));

        // A delete as the only change of a run is written too.
        Prefs.DeleteKey("name");
        _f.Restart();
        Assert.False(Prefs.HasKey("name"));
        Assert.Equal(2, Prefs.GetInt("best"));
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.DoesNotContain(_f.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
