/*
 * Checks how Settings combines a JSON file with environment variables and converts the values it
 * hands out. Tests that need a file write it before calling Load, which gets the variables through
 * a lookup function, so each test supplies its own. Log entries are captured to check which
 * problems are reported and at what level.
 */
namespace Engine.Tests;

public class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no settings file or log entry carries
    /// over to the next.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("settings-tests-").FullName;
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, true);
    }

    void WriteFile(string json) => File.WriteAllText(Path.Combine(_dir, Settings.FileName), json);

    /// <summary>
    /// Dots and dashes become underscores, and a capital after a lower-case letter starts a new
    /// word, but a run of capitals stays whole: "appID2" gives APP_ID2, not APP_I_D2.
    /// </summary>
    [Theory]
    [InlineData("contentServerBase", "CARDSHELL_CONTENT_SERVER_BASE")]
    [InlineData("version", "CARDSHELL_VERSION")]
    [InlineData("API_KEY", "CARDSHELL_API_KEY")]
    [InlineData("cdn.base-url", "CARDSHELL_CDN_BASE_URL")]
    [InlineData("appID2", "CARDSHELL_APP_ID2")]
    public void Keys_map_to_upper_snake_case_environment_names(string key, string name) =>
        Assert.Equal(name, Settings.EnvironmentName(key));

    [Fact]
    public void The_environment_overrides_the_file_and_may_add_keys()
    {
        WriteFile("""{ "server": "http://file/", "port": 8080, "debug": true, "ratio": 0.5, "name": "x" }""");
        // SECRET_TOKEN has no key in the file, so its name must be turned back into camel case,
        // secretToken, to be found.
        var env = new Dictionary<string, string> { ["CARDSHELL_SERVER"] = "http://env/", ["CARDSHELL_SECRET_TOKEN"] = "t0k", ["CARDSHELL_NAME"] = "" };

        var s = Settings.Load(_dir, k => env.GetValueOrDefault(k));

        Assert.Equal("http://env/", s.Get("server"));
        Assert.Equal("t0k", s.Get("secretToken"));
        Assert.Equal("x", s.Get("name")); // an empty variable does not blank a setting
        // The defaults passed here differ from the file's values, so a getter that fell back to
        // its default would fail.
        Assert.Equal(8080, s.GetInt("port", 1));
        Assert.True(s.GetBool("debug", false));
        Assert.Equal(0.5f, s.GetFloat("ratio", 0f));
        Assert.Null(s.Get("missing"));
        Assert.Equal("d", s.Get("missing", "d"));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_broken_file_is_logged_and_only_the_environment_applies(string content)
    {
        WriteFile(content);

        var s = Settings.Load(_dir, k => k == "CARDSHELL_SERVER" ? "http://env/" : null);

        Assert.Equal("http://env/", s.Get("server"));
        // FileKeys stays empty although "server" has a value, because that value came from the
        // environment.
        Assert.Empty(s.FileKeys);
        Assert.Single(_log.Messages(LogLevel.Error), m => m.StartsWith("Settings file '") && m.Contains("could not be read"));
    }

    [Fact]
    public void Values_of_the_wrong_kind_give_the_default_with_a_warning_that_hides_the_value()
    {
        WriteFile("""{ "port": "eighty", "nested": { "a": 1 }, "debug": "maybe" }""");

        var s = Settings.Load(_dir, _ => null);

        Assert.Equal(80, s.GetInt("port", 80));
        Assert.False(s.GetBool("debug", false));
        Assert.Null(s.Get("nested"));
        // Read after the three getters, so warnings count whether Load or a getter logs them.
        var warnings = _log.Messages(LogLevel.Warning).ToArray();
        Assert.Equal(3, warnings.Length);
        Assert.DoesNotContain(warnings, w => w.Contains("eighty") || w.Contains("maybe"));
    }

    [Fact]
    public void A_missing_file_is_no_error() =>
        Assert.Null(Settings.Load(_dir, _ => null).Get("server"));
}
