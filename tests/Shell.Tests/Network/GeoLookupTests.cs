/*
 * Runs the country lookup of IPCountryServiceMgr against a scripted local server and checks the
 * request it sends, the country code it keeps, its waiting limit and the case without a salt. A
 * test maps the answer first, then starts LoadIPInfo through Run and pumps frames until the
 * coroutine is done. The manager is reached through its static Instance, so two lookups within a
 * test share its state.
 */
using System.Web;
using Veltrano.Network;

namespace Shell.Tests.Network;

public sealed class GeoLookupTests : IAsyncLifetime
{
    const string TestSalt = "test-salt-of-thirty-characters";
    NetFixture _f = null!;

    public Task InitializeAsync()
    {
        _f = new NetFixture();
        NetworkSettings.GeoSalt = TestSalt;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Starts the lookup on the fixture's host and hands back the coroutine. StartCoroutine runs
    /// the routine up to its first wait, so a lookup that refuses to run is already done on return.
    /// </summary>
    Coroutine Run(IPCountryServiceMgr mgr)
    {
        return _f.Host.StartCoroutine(mgr.LoadIPInfo());
    }

    [Fact]
    public void Nothing_runs_a_lookup_at_start()
    {
        var mgr = IPCountryServiceMgr.Instance;
        mgr.StartLoadIPInfo();
        // A request would reach the server only some time after the call, so frames are pumped
        // before the empty list proves anything.
        _f.PumpFor(0.2);
        Assert.Equal("", mgr.GetCountryCode());
        Assert.Empty(_f.Server.Requests);
        Assert.Same(mgr, IPCountryServiceMgr.Instance);
    }

    [Fact]
    public void The_address_carries_the_unix_time_its_salted_digest_and_a_time_stamp()
    {
        _f.Server.MapText("v1/ipinfo", "{\"status\":200,\"data\":[\"DE\",1]}");
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long ticksBefore = DateTime.Now.Ticks;
        var run = Run(IPCountryServiceMgr.Instance);
        // Read before any pumping: the timestamp must therefore be taken inside the start call, in
        // local time ticks.
        long ticksAfter = DateTime.Now.Ticks;
        _f.Pump(() => run.IsDone);
        var request = _f.Server.Requests.Single();
        Assert.Equal("/v1/ipinfo", request.Path);
        var query = HttpUtility.ParseQueryString(request.Query);
        Assert.Equal(["t", "token", "timestamp"], query.AllKeys.Select(k => k ?? ""));
        Assert.InRange(long.Parse(query["timestamp"]!, System.Globalization.CultureInfo.InvariantCulture), ticksBefore, ticksAfter);
        Assert.Equal("DE", IPCountryServiceMgr.Instance.GetCountryCode());
        long t = long.Parse(query["t"]!);
        Assert.InRange(t, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // The digest covers the text of t exactly as sent, followed by the salt, so the server can
        // recompute it from the query.
        Assert.Equal(Utils.GetStringMD5(query["t"] + TestSalt), query["token"]);
        Assert.Matches("^[0-9a-f]{32}$", query["token"]);
        Assert.DoesNotContain(_f.Log.Entries, e => e.Message.Contains(TestSalt, StringComparison.Ordinal));
    }

    /// <summary>
    /// The HTTP status and the status inside the body are checked separately. A list of the wrong
    /// shape, such as [5,"DE"], leaves the code empty without an error, while a bad status,
    /// unreadable JSON or absent data sets lastError.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"status\":200,\"data\":[\"DE\",1]}", "DE", null)]
    [InlineData(200, "{\"status\":200,\"data\":[\"DE\"]}", "", null)]
    [InlineData(200, "{\"status\":200,\"data\":[\"DE\",1,2]}", "", null)]
    [InlineData(200, "{\"status\":200,\"data\":[5,\"DE\"]}", "", null)]
    [InlineData(200, "{\"status\":500,\"data\":[\"DE\",1]}", "", "Unknow error! status 500")]
    [InlineData(200, "not json", "", "Parser Json Exception: not json #")]
    [InlineData(200, "{\"status\":200}", "", "Setup country code exception: ")]
    [InlineData(404, "", "", "www failed! code:404 error:HTTP/1.1 404 Not Found")]
    public void Only_a_two_element_list_with_a_code_first_sets_the_country(int http, string body, string code, string? error)
    {
        _f.Server.MapText("v1/ipinfo", body, http);
        var mgr = IPCountryServiceMgr.Instance;
        var run = Run(mgr);
        _f.Pump(() => run.IsDone);
        Assert.Equal(code, mgr.GetCountryCode());
        Assert.Equal(code, Prefs.GetString(LocalPrefs.CountryCodeKey));
        if (error is null) Assert.Null(mgr.lastError);
        else Assert.StartsWith(error, mgr.lastError);
    }

    [Fact]
    public void The_waiting_time_adds_up_over_lookups_and_a_pending_request_is_cancelled()
    {
        _f.Server.MapHang("v1/ipinfo");
        var mgr = IPCountryServiceMgr.Instance;
        _f.Player.Step(1f); // the first frame of a player has a length of its own
        // Raises the cap on frame length, so that a step of 1 s counts in full.
        Time.maximumDeltaTime = 1f;
        var first = Run(mgr);
        // Waits in real time without stepping, so no game time is counted before the server holds
        // the request.
        Assert.True(SpinWait.SpinUntil(() => _f.Server.Requests.Count == 1, TimeSpan.FromSeconds(10)));
        int frames = 0;
        while (!first.IsDone && frames < 50) { _f.Player.Step(1f); frames++; }
        // After nine steps the sum is about 9.017 s and the lookup still waits; the tenth brings
        // it to about 10.017 s and ends it.
        Assert.Equal(10, frames); // the start step added the first frame's 1/60 s, so ten whole seconds pass the limit
        Assert.True(mgr.complete);
        Assert.Equal("", mgr.GetCountryCode());
        _f.Pump(() => _f.Server.AbortedCount == 1, dt: 0f);

        // The time already waited is kept, so this lookup ends inside the start call.
        var second = Run(mgr);
        Assert.True(second.IsDone);
    }

    [Fact]
    public void Without_a_salt_no_lookup_runs_and_that_is_said_once()
    {
        NetworkSettings.GeoSalt = "";
        _f.Server.MapText("v1/ipinfo", "{}");
        Run(IPCountryServiceMgr.Instance);
        Run(IPCountryServiceMgr.Instance);
        _f.PumpFor(0.2);
        Assert.Empty(_f.Server.Requests);
        Assert.Single(_f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no geo salt", StringComparison.Ordinal));
    }
}
