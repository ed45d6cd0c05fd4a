/*
 * Checks the player's platform services: stored preferences, quitting, URL opening, random
 * numbers, the persistent folder, logging and PNG textures. xUnit builds a new instance for each
 * test, so each one gets its own player and folders from the fixture and disposes them at the end.
 * Preferences are tested across Restart, which ends one player and starts another on the same data
 * folder. The quit test uses two nested behaviours and a Recorder that write to one static
 * journal, and reads the order of events from it.
 */
namespace Engine.Tests.Core;

public sealed class PlatformTests : IDisposable
{
    readonly EngineFixture _f = new();

    /// <summary>
    /// The journal is static and outlives a test, so entries left by an earlier one have to go
    /// first.
    /// </summary>
    public PlatformTests() => Recorder.Journal.Clear();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Preferences_survive_a_restart_of_the_player()
    {
        Prefs.SetString("name", "ü ✓");
        Prefs.SetInt("count", 42);
        Prefs.SetFloat("volume", 0.25f);
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        _f.Restart(); // disposing the player flushes, as a quit does
        Assert.Equal(("ü ✓", 42, 0.25f), (Prefs.GetString("name"), Prefs.GetInt("count"), Prefs.GetFloat("volume")));
        Assert.False(Prefs.HasKey("gone"));
        Assert.Equal("", Prefs.GetString("missing"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));
        Assert.Equal(0, Prefs.GetInt("name")); // a key of another type reads as the default
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"k\": {\"t\": \"x\", \"v\": 1}}")]
    [InlineData("{\"k\": {\"t\": \"i\", \"v\": 1}, \"k\": {\"t\": \"i\", \"v\": 2}}")] // a duplicate key
    [InlineData("{\"k\": {\"t\": \"f\", \"v\": 1e300}}")] // beyond the float range
    public void A_corrupt_store_is_set_aside_and_replaced_by_an_empty_one(string content)
    {
        // No preference has been set yet, so this text must still be on disk when the second
        // player reads the store.
        File.WriteAllText(Path.Combine(_f.DataDir, Prefs.FileName), content);
        _f.Restart();
        Assert.False(Prefs.HasKey("k"));
        // The bad content is kept under a new name instead of being lost; exactly one such copy
        // may appear for one restart.
        Assert.Single(Directory.GetFiles(_f.DataDir, Prefs.FileName + ".corrupt-*"));
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("set aside"));
        // Writing and restarting once more proves that the replacement store works and is not
        // itself set aside.
        Prefs.SetInt("k", 1);
        Prefs.Save();
        _f.Restart();
        Assert.Equal(1, Prefs.GetInt("k"));
    }

    [QuitOrder(100)]
    public sealed class LastToQuit : Behaviour
    {
        protected override void OnApplicationQuit() => Recorder.Journal.Add("last.OnApplicationQuit");
    }

    [QuitOrder(-100)]
    public sealed class FirstToQuit : Behaviour
    {
        protected override void OnApplicationQuit()
        {
            Recorder.Journal.Add("first.OnApplicationQuit");
            // This value reaches the file only if preferences are written after the quit callbacks
            // have run.
            Prefs.SetString("written-at-quit", "yes");
        }
    }

    [Fact]
    public void Orderly_quit_runs_quit_callbacks_in_order_then_destroys_then_writes_preferences()
    {
        new GameObject("last").AddComponent<LastToQuit>();
        new GameObject("a").AddComponent<Recorder>();
        new GameObject("first").AddComponent<FirstToQuit>();
        _f.Step();
        Recorder.Journal.Clear();
        Application.Quit();
        Assert.False(_f.Player.HasQuit); // at the end of the frame
        _f.Step();
        Assert.True(_f.Player.HasQuit);
        // The Recorder has no QuitOrder and falls between -100 and 100, although "last" was
        // created first. The two nested behaviours log nothing but their quit, so the disable and
        // destroy entries come from "a" alone. The filter drops Update, FixedUpdate and LateUpdate
        // entries.
        Assert.Equal(["first.OnApplicationQuit", "a.OnApplicationQuit", "last.OnApplicationQuit", "a.OnDisable", "a.OnDestroy"],
            Recorder.Journal.Where(e => !e.EndsWith("Update")).ToArray());
        var stored = File.ReadAllText(Path.Combine(_f.DataDir, Prefs.FileName));
        Assert.Contains("written-at-quit", stored);
        _f.Step();
        // One step before the quit and the one that carried it out make 2; the third step must add
        // nothing.
        Assert.Equal(2, Time.frameCount); // no frames after the quit
    }

    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    [InlineData("not a url", false)]
    public void OpenURL_opens_only_http_and_https(string url, bool opened)
    {
        var seen = new List<string>();
        // The stub takes the place of the real opener, so no browser starts and refused addresses
        // can be seen never to reach it.
        Application.UrlOpener = u => { seen.Add(u); return true; };
        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    [Fact]
    public void Random_is_repeatable_with_a_seed_and_ranges_exclude_the_maximum()
    {
        Random.InitState(5);
        var first = Enumerable.Range(0, 20).Select(_ => Random.Range(0, 3)).ToArray();
        Random.InitState(5);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => Random.Range(0, 3)));
        Assert.All(first, v => Assert.InRange(v, 0, 2));
        // An empty range gives its minimum instead of throwing.
        Assert.Equal(4, Random.Range(4, 4));
    }

    [Fact]
    public void Persistent_folder_lives_under_the_data_home_never_the_home_itself()
    {
        var path = Application.DefaultPersistentPath("CardShell");
        Assert.EndsWith("CardShell", path);
        Assert.NotEqual(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path);
        // The fixture passes its own folder in the player options, and that takes precedence over
        // the default path.
        Assert.Equal(_f.DataDir, Application.persistentDataPath);
    }

    [Fact]
    public void Log_is_safe_from_many_threads()
    {
        Parallel.For(0, 2000, i => Debug.Log("line " + i));
        // An entry lost to a race between threads would make the count fall short of 2000.
        Assert.Equal(2000, _f.Log.Entries.Count(e => e.Message.StartsWith("line ")));
    }

    [Fact]
    public void Texture_pixels_round_trip_through_png_and_bad_bytes_do_not_decode()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.red);
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));
        var png = t.EncodeToPNG();
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)back.GetPixel(0, 0));
        // Alpha 0.5 is stored in eight bits: 0.5 * 255 = 127.5, which rounds to 128.
        Assert.Equal(new Color32(0, 0, 255, 128), (Color32)back.GetPixel(2, 1));
        Assert.False(back.LoadImage([1, 2, 3]));
        // A failed decode leaves the earlier 3 by 2 image in place.
        Assert.Equal(3, back.width);
    }
}
