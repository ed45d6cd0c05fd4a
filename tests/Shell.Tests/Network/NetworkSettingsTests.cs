/*
 * Checks which values NetworkSettings hands out: the content bases it accepts, the entries it
 * takes from a settings dictionary or the environment, and assignments in code, which win over
 * both. Each test calls Reset and then installs its own Settings before the first read, so the
 * values come from that test's dictionary alone.
 */
using Veltrano.Network;

namespace Shell.Tests.Network;

public sealed class NetworkSettingsTests : IDisposable
{
    readonly Settings _saved = Settings.Current;
    readonly LogCapture _log = new();

    /// <summary>
    /// Settings.Current is static, so the instance saved at construction goes back here; otherwise
    /// a test's dictionary would reach later tests.
    /// </summary>
    public void Dispose()
    {
        Settings.Current = _saved;
        _log.Dispose();
    }

    [Theory]
    [InlineData("https://cdn.example.test/", "https://cdn.example.test/")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/")]
    [InlineData("http://cdn.example.test/", "")]
    [InlineData("https://cdn.example.test", "")]
    [InlineData("file:///tmp/", "")]
    public void The_content_base_is_https_or_loopback_http_ending_in_a_slash(string value, string expected)
    {
        NetworkSettings.Reset();
        Settings.Current = new Settings(new Dictionary<string, string> { [NetworkSettings.ContentBaseKey] = value });
        Assert.Equal(expected, NetworkSettings.ContentBase);
        // Refusal shows twice: the value reads as empty and an error is logged. An accepted value
        // must log none.
        Assert.Equal(expected == "", _log.Entries.Any(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void The_environment_supplies_the_salt_and_values_set_in_code_win()
    {
        NetworkSettings.Reset();
        Settings.Current = new Settings(new Dictionary<string, string> { [NetworkSettings.GeoBaseKey] = "https://geo.example.test" },
            name => name == "CARDSHELL_GEO_TOKEN_SALT" ? "from-env" : null);
        Assert.Equal(("https://geo.example.test", "from-env"), (NetworkSettings.GeoBase, NetworkSettings.GeoSalt));
        NetworkSettings.GeoSalt = "in-code";
        Assert.Equal("in-code", NetworkSettings.GeoSalt);
        Assert.False(NetworkSettings.WebViewOpensBrowser);
    }
}
