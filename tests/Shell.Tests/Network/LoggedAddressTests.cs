/*
 * Compares what is logged with what is really sent or stored. LoggableURL is checked alone on a
 * table of addresses, then through requests, a file read and the web page, whose log lines must
 * carry query names only. The salt test replays start-up: it puts the salt into the environment,
 * swaps Settings.Current, resets the two classes that use it and touches
 * IPCountryServiceMgr.Instance. Afterwards the variable is removed and the previous settings are
 * put back, since this state is shared by the whole process.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using LuaCore;
using Veltrano.Network;

namespace Shell.Tests.Network;

/// <summary>Secrets stay out of the log: addresses lose their query values, and the geo salt leaves the environment.</summary>
public sealed class LoggedAddressTests : IAsyncLifetime
{
    /// <summary>
    /// A text found nowhere else in the test's input, so searching the whole log for it shows any
    /// leak.
    /// </summary>
    const string Secret = "s3cret";
    NetFixture _f = null!;

    public Task InitializeAsync()
    {
        _f = new NetFixture();
        _f.Server.MapText("nf", "nf", 404);
        _f.Server.MapBytes("tex.png", new Texture2D(2, 2).EncodeToPNG());
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// User name, password and fragment are dropped, while port and empty pairs stay:
    /// "a=1&amp;&amp;b=" becomes "a=&amp;&amp;b=". A part without "=" counts as a name and is kept
    /// whole. Text that is no absolute web address comes back unchanged, so a file path with # or ?
    /// is not cut.
    /// </summary>
    [Theory]
    [InlineData("https://h.test/p?token=abc&t=1", "https://h.test/p?token=&t=")]
    [InlineData("https://user:pw@h.test:8443/p/q?a=1&&b=#frag=x", "https://h.test:8443/p/q?a=&&b=")]
    [InlineData("http://h.test?k=v", "http://h.test?k=")]
    [InlineData("https://h.test/p?flag", "https://h.test/p?flag")]
    [InlineData("https://h.test/p#access_token=abc", "https://h.test/p")]
    [InlineData("https://h.test/p", "https://h.test/p")]
    [InlineData("/data/c#/a?b.txt", "/data/c#/a?b.txt")]
    [InlineData("not an address?x=1", "not an address?x=1")]
    [InlineData("", "")]
    public void An_address_is_logged_with_its_query_names_and_without_their_values(string url, string logged)
        => Assert.Equal(logged, Extensions.LoggableURL(url));

    [Fact]
    public void Failed_requests_textures_downloads_file_reads_and_the_web_page_log_no_query_value()
    {
        // Q builds the address that is called, Logged the form of it that may appear in the log.
        string Q(string path) => _f.Server.Url(path) + "?token=" + Secret;
        string Logged(string path) => _f.Server.Url(path) + "?token=";
        int answers = 0;
        HTTPHelper.SimpleHttpGet(Q("nf"), (_, _) => answers++);
        HTTPHelper.SimpleHttpPost(Q("nf"), new Dictionary<string, string> { ["k"] = "v" }, (_, _) => answers++);
        HTTPHelper.DownloadFileFromURL(Q("nf"), (_, _) => answers++);
        // The one request here that succeeds; it covers the line written for a load that works.
        HTTPHelper.WebTexture(Q("tex.png"), _ => answers++);
        DownloadFileUtil.DownloadTextFromURL(Q("nf"), (_, _, _, _) => answers++);
        // An http address given to the file reader fails at once with an empty text and logs an
        // error that names the address.
        Assert.Equal("", LoadFileUtils.LoadPersistOrStreamingAssetsFile(Q("nf")));
        NetworkSettings.WebPageUrl = "https://games.test/page?sid=" + Secret;
        WebManager.Instance.LoadUrl();
        // Five of the calls take a callback; the file read and the web page do not, so they are
        // not counted.
        _f.Pump(() => answers == 5);

        string[] lines =
            [
                "SimpleHttpGet error, code: 404, url: " + Logged("nf"),
                "SimpleHttpPostImpl error, code: 404, url: " + Logged("nf"),
                "DownloadFileFromURL error, code: 404, url: " + Logged("nf") + ",error: HTTP/1.1 404 Not Found",
                "LoadTextureFromURL:" + Logged("tex.png"),
                "Start Download Text from url:" + Logged("nf"),
                "Downloaded Text from url:" + Logged("nf") + " isSuccessful:False",
                "WebView load: https://games.test/page?sid=",
            ];
        // Except leaves the expected lines that were not logged, so an empty result means that all
        // were found; further log lines are allowed.
        Assert.Empty(lines.Except(_f.Infos));
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m.StartsWith(LoadFileUtils.ReadErrorPrefix + Logged("nf") + ": ", StringComparison.Ordinal));
        Assert.DoesNotContain(_f.Log.Entries, e => e.Message.Contains(Secret, StringComparison.Ordinal));
        Assert.All(_f.Server.Requests, r => Assert.Contains("token=" + Secret, r.Query)); // the requests themselves keep their query
    }

    /// <summary>
    /// On Unix, .NET works on its own copy of the environment, so
    /// Environment.SetEnvironmentVariable does not reach the one that C code reads. This call
    /// changes that one, and a non-zero overwrite replaces an existing value.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [Fact]
    public void The_geo_salt_read_at_start_is_gone_from_the_environment_for_Lua_and_for_processes_started_later()
    {
        if (!OperatingSystem.IsLinux()) return; // the C library's environment is reached through libc here
        var name = Settings.EnvironmentName(NetworkSettings.GeoSaltKey);
        var saved = Settings.Current;
        // Both copies, as a salt given to the process at launch is in both.
        Environment.SetEnvironmentVariable(name, "salt-from-the-environment");
        SetEnv(name, "salt-from-the-environment", 1);
        try
        {
            Settings.Current = new Settings(null, Environment.GetEnvironmentVariable);
            NetworkSettings.Reset();
            IPCountryServiceMgr.Reset();
            // Must follow both resets: only an instance created now reads the salt through the new
            // settings.
            _ = IPCountryServiceMgr.Instance; // what the start-up component does when it wakes

            Assert.Equal("salt-from-the-environment", NetworkSettings.GeoSalt);
            // .NET's copy is checked here, the C library's through Lua's os.getenv, and the one
            // passed on to new processes through the child.
            Assert.Null(Environment.GetEnvironmentVariable(name));
            using var env = new LuaEnv(LuaRegistry.Classes);
            Assert.Equal([true], env.DoString($"return os.getenv('{name}') == nil"));
            using var child = Process.Start(new ProcessStartInfo("printenv", name) { RedirectStandardOutput = true })!;
            // Reads to the end before waiting, so a full output pipe cannot block the child.
            // printenv prints nothing and exits with 1 when the variable is not set.
            var seen = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            Assert.Equal(("", 1), (seen, child.ExitCode));
        }
        finally
        {
            // Clears both copies even when an assertion failed before the salt was removed, so
            // later tests do not see it.
            Environment.SetEnvironmentVariable(name, null);
            UnsetEnv(name);
            Settings.Current = saved;
        }
    }
}
