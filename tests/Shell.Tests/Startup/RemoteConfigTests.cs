/*
 * Checks RemoteConfigInfo and FirebaseHelper against LocalAnalyticsPlatform, a local
 * implementation of the phone services. Services builds the fixture for a chosen platform, plugs
 * that implementation in and creates the main-thread queue. Service work finishes on pool threads,
 * so tests wait with StepUntil, which keeps stepping frames until a condition holds. A getter
 * answers first with its fallback, then with the installed defaults and finally with fetched
 * values. Tests that replace Settings.Current put it back in a finally block, since it is static.
 */
using Platform.Analytics;
using Veltrano;
using Veltrano.Network;

namespace Shell.Tests.Startup;

public class RemoteConfigTests
{
    /// <summary>
    /// Each getter with the value expected while remote configuration has no answer. Numbers carry
    /// the L suffix because the boxed results are compared as objects, where an int 1 does not
    /// equal a long 1.
    /// </summary>
    static readonly (string Getter, object Fallback)[] s_getters =
    [
        ("GetH5GameUrl", RemoteConfigSettings.H5GameUrl), ("GetDravikUrl", RemoteConfigSettings.DravikUrl),
        ("GetAppOpenADFlag", 1L), ("GetBannerADFlag", 1L), ("GetInterstitialAdFlag", 1L), ("GetRewardADFlag", 1L),
        ("GetInterstitialAdPer", 0L), ("GetRewardAdTimeDis", 60L), ("GetAdTimeDis", 60L), ("GetOpenADFlag", 0L),
        ("GetDelFiveStarNumFlag", 0L), ("GetDelOpenNumFlag", 0L), ("GetMoreGamesFlag", 0L),
    ];

    sealed class Services : IDisposable
    {
        public readonly StartupFixture Fixture;
        public readonly LocalAnalyticsPlatform Platform = new();

        public Services(RuntimePlatform platform)
        {
            Fixture = new StartupFixture(platform);
            FirebaseHelper.Services = Platform;
            // No GameStart runs in these tests, so the queue that it would set up is created here.
            GameStart.m_MainThreadTask = new GameObject("Queue").AddComponent<MainThreadTask>();
        }

        /// <summary>Steps frames while the service's thread-pool work completes; bounded by wall time.</summary>
        public bool StepUntil(Func<bool> condition)
        {
            // The limit is wall time, not a frame count, because the pool threads do not advance
            // with the stepped frames.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (DateTime.UtcNow < deadline)
            {
                if (condition()) return true;
                Fixture.Player.Step();
                Thread.Yield();
            }
            // One more check, in case the last step before the deadline met the condition.
            return condition();
        }

        public void Dispose()
        {
            Fixture.Dispose();
        }
    }

    /// <summary>
    /// Calls the getter by name on the shared instance. Passing null as the arguments works because
    /// the listed getters take no parameters.
    /// </summary>
    static object Read(string getter) => typeof(RemoteConfigInfo).GetMethod(getter)!.Invoke(RemoteConfigInfo.Instance, null)!;

    [Fact]
    public void Off_the_phones_every_getter_gives_its_fallback_and_no_service_call_is_made()
    {
        using var s = new Services(RuntimePlatform.LinuxPlayer);
        RemoteConfigInfo.Instance.CheckRemoteConfigData();
        foreach (var (getter, fallback) in s_getters) Assert.Equal(fallback, Read(getter));
        Assert.Equal(100L, RemoteConfigInfo.Instance.GetRemoteConfigLongValue("x"));
        Assert.Equal("", RemoteConfigInfo.Instance.GetRemoteConfigStrValue("x"));
        // The check requested above must stop before reaching the service when the platform is not
        // a phone.
        Assert.Equal(0, s.Platform.Remote.CallCount);
    }

    [Fact]
    public void On_a_phone_defaults_then_fetched_values_answer_and_unknown_keys_give_the_callers_default()
    {
        using var s = new Services(RuntimePlatform.Android);
        var overrides = Path.Combine(s.Fixture.Root, "remote.json");
        File.WriteAllText(overrides, """{ "OpenAD": 1 }""");
        s.Platform.Remote.OverridesPath = overrides;
        // Holds the fetch back until the test opens the gate, so the time when only defaults are
        // installed can be observed.
        var gate = new TaskCompletionSource();
        s.Platform.Remote.FetchGate = gate.Task;

        // Nothing has been initialised yet, so the getters must answer from their fallbacks on a
        // phone too.
        foreach (var (getter, fallback) in s_getters) Assert.Equal(fallback, Read(getter));
        bool called = false;
        FirebaseHelper.InitFirebase(() => called = true);
        Assert.False(called); // the dependency check never completes inline
        // All 14 defaults are in place at this point, while the fetch is still waiting at the
        // gate.
        Assert.True(s.StepUntil(() => s.Platform.Remote.AllValues.Count == 14));
        Assert.True(called && FirebaseHelper.bIsFirebaseReady);
        Assert.True(s.Platform.CrashCollectionEnabled && s.Platform.AnalyticsCollectionEnabled);
        Assert.Equal(["CheckAndFixDependenciesAsync", "SetCrashCollectionEnabled", "SetAnalyticsCollectionEnabled"], s.Platform.Calls);
        // The override file says 1, but it counts as a fetched value, so the default 0 still
        // answers.
        Assert.Equal(0L, RemoteConfigInfo.Instance.GetOpenADFlag());
        Assert.Equal(1L, RemoteConfigInfo.Instance.GetInterstitialAdFlag());

        // Lets the fetch finish, after which the flag changes from 0 to 1.
        gate.SetResult();
        Assert.True(s.StepUntil(() => RemoteConfigInfo.Instance.GetOpenADFlag() == 1));
        Assert.True(s.StepUntil(() => s.Fixture.Log.Messages(LogLevel.Info).Any(m => m.StartsWith("Remote data loaded and ready (last fetch time ", StringComparison.Ordinal) && m.EndsWith(").", StringComparison.Ordinal))));
        // A key with neither a default nor a fetched value returns what the caller passed in.
        Assert.Equal(7L, RemoteConfigInfo.Instance.GetRemoteConfigLongValue("NoSuchKey", 7));
        Assert.Equal("d", RemoteConfigInfo.Instance.GetRemoteConfigStrValue("NoSuchKey", "d"));
        // The override file does not name this key, so its default survives the fetch.
        Assert.Equal(RemoteConfigSettings.H5GameUrl, RemoteConfigInfo.Instance.GetH5GameUrl());
    }

    /// <summary>
    /// Rows hold the status, the failure reason and the expected log line. Null means that this
    /// outcome logs nothing.
    /// </summary>
    public static TheoryData<LastFetchStatus, FetchFailureReason, string?> FetchOutcomes => new()
    {
        { LastFetchStatus.Failure, FetchFailureReason.Throttled, "Fetch throttled until " + new DateTime(2030, 1, 2, 3, 4, 5).ToString(System.Globalization.CultureInfo.InvariantCulture) },
        { LastFetchStatus.Failure, FetchFailureReason.Error, "Fetch failed for unknown reason" },
        { LastFetchStatus.Failure, FetchFailureReason.Invalid, null },
        { LastFetchStatus.Pending, FetchFailureReason.Invalid, "Latest Fetch call still pending." },
    };

    [Theory]
    [MemberData(nameof(FetchOutcomes))]
    public void Each_fetch_outcome_logs_its_line_at_information_level_and_keeps_the_defaults(LastFetchStatus status, FetchFailureReason reason, string? line)
    {
        using var s = new Services(RuntimePlatform.IPhonePlayer);
        s.Platform.Remote.Outcome = new FetchOutcome(status, reason, new DateTime(2030, 1, 2, 3, 4, 5));
        RemoteConfigInfo.Instance.CheckRemoteConfigData();
        Assert.True(s.StepUntil(() => s.Platform.Remote.CallCount >= 4)); // two installs, the fetch, the info read
        // A few extra frames let work already handed to the main thread write its line before the
        // log is read.
        s.Fixture.Player.Step(5, 1f / 60f);
        // Keeps the lines that begin like a fetch report, so unrelated information lines do not
        // disturb the comparison. Comparing the whole array also catches a second line or one
        // where none is expected.
        var infos = s.Fixture.Log.Messages(LogLevel.Info).Where(m => m.StartsWith("Fetch", StringComparison.Ordinal) || m.StartsWith("Latest", StringComparison.Ordinal) || m.StartsWith("Remote", StringComparison.Ordinal)).ToArray();
        Assert.Equal(line is null ? [] : [line], infos);
        Assert.Empty(s.Fixture.Errors);
        Assert.Equal(60L, RemoteConfigInfo.Instance.GetAdTimeDis());
    }

    [Fact]
    public void Unavailable_services_call_back_first_then_log_the_status_and_set_nothing_up()
    {
        using var s = new Services(RuntimePlatform.Android);
        s.Platform.Status = DependencyStatus.UnavailableMissing;
        var order = new List<string>();
        // The sink writes into the same list as the callback, which makes the order of the two
        // events visible.
        using var sink = new OrderSink(order);
        FirebaseHelper.InitFirebase(() => order.Add("callback"));
        Assert.True(s.StepUntil(() => order.Count == 2));
        Assert.Equal(["callback", "Could not resolve all Firebase dependencies: UnavailableMissing"], order);
        Assert.False(FirebaseHelper.bIsFirebaseReady);
        // With the services unavailable, the set-up of remote configuration must not even begin.
        Assert.Equal(0, s.Platform.Remote.CallCount);
    }

    /// <summary>
    /// Records error messages in the shared list. It adds itself to Debug on construction and must
    /// be disposed, or it would go on receiving entries from later tests.
    /// </summary>
    sealed class OrderSink : ILogSink, IDisposable
    {
        readonly List<string> _order;
        public OrderSink(List<string> order) { _order = order; Debug.AddSink(this); }
        public void Write(in LogEntry entry) { if (entry.Level == LogLevel.Error) _order.Add(entry.Message); }
        public void Dispose() => Debug.RemoveSink(this);
    }

    [Fact]
    public void The_address_defaults_come_from_the_settings()
    {
        using var s = new Services(RuntimePlatform.Android);
        // Kept for the finally block, because the settings are static and would otherwise leak
        // into other tests.
        var saved = Settings.Current;
        try
        {
            Settings.Current = new Settings(new Dictionary<string, string>
            {
                [NetworkSettings.StoreHostKey] = "store.test",
                [NetworkSettings.WebPageKey] = "https://web.test/index.html",
                [NetworkSettings.DravikUrlKey] = "https://other.test/",
            });
            var opened = new List<string>();
            // Captures the address instead of opening a browser, and returns true to report
            // success.
            Application.UrlOpener = u => { opened.Add(u); return true; };
            // Read before any service call, so these values come from the settings alone.
            Assert.Equal(("https://web.test/index.html", "https://other.test/"), (RemoteConfigInfo.Instance.GetH5GameUrl(), RemoteConfigInfo.Instance.GetDravikUrl()));
            RemoteConfigInfo.Instance.CheckRemoteConfigData();
            Assert.True(s.StepUntil(() => s.Platform.Remote.AllValues.Count == 14));
            // The same setting is also installed as the service's default, so both routes give one
            // address.
            Assert.Equal("https://web.test/index.html", s.Platform.Remote.AllValues["H5Url"].StringValue);
            RemoteConfigInfo.Instance.OpenAppWeb();
            // The setting holds only the host; the path and the application's identifier are added
            // to it.
            Assert.Equal(["https://store.test/store/apps/details?id=" + Application.identifier], opened);
            Assert.Empty(s.Fixture.Log.Messages(LogLevel.Warning));
        }
        finally
        {
            Settings.Current = saved;
        }
    }

    /// <summary>
    /// Null leaves the setting out. The other row gives a host with a path and query attached,
    /// which is refused with one error and then treated as not set, so both rows end with the same
    /// empty defaults and the same warnings.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("store.test/x?id=evil", 1)]
    public void Without_their_settings_the_address_defaults_are_empty_and_noted_once(string? storeHost, int refused)
    {
        using var s = new Services(RuntimePlatform.Android);
        var saved = Settings.Current;
        try
        {
            Settings.Current = new Settings(storeHost is null ? null : new Dictionary<string, string> { [NetworkSettings.StoreHostKey] = storeHost });
            RemoteConfigInfo.Instance.CheckRemoteConfigData();
            Assert.True(s.StepUntil(() => s.Platform.Remote.AllValues.Count == 14));
            var defaults = new[] { "url", "H5Url", "DravikUrl" }.Select(k => s.Platform.Remote.AllValues[k].StringValue);
            Assert.Equal(["", "", ""], defaults);
            // Asks for two of the addresses again after the defaults are installed, which must not
            // add further warnings.
            Assert.Equal(("", ""), (RemoteConfigInfo.Instance.GetH5GameUrl(), RemoteConfigInfo.Instance.GetDravikUrl()));
            // The full list is compared, so a repeated warning fails the test just as a missing
            // one does.
            Assert.Equal(
                ["Setting 'storeHost' is not set: the remote-configuration default of \"url\" is empty.",
                 "Setting 'webPageUrl' is not set: the remote-configuration default of \"H5Url\" is empty.",
                 "Setting 'dravikUrl' is not set: the remote-configuration default of \"DravikUrl\" is empty."],
                s.Fixture.Log.Messages(LogLevel.Warning));
            Assert.Equal(refused, s.Fixture.Log.Messages(LogLevel.Error).Count(m => m.StartsWith("Setting 'storeHost'", StringComparison.Ordinal)));
        }
        finally
        {
            Settings.Current = saved;
        }
    }

    /// <summary>
    /// The address comes from fetched configuration, so its scheme is checked before it is opened:
    /// https passes, while file and javascript do not.
    /// </summary>
    [Theory]
    [InlineData("https://store.example.com/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void The_store_address_opens_only_when_it_is_http_or_https(string url, bool opened)
    {
        using var s = new Services(RuntimePlatform.Android);
        var overrides = Path.Combine(s.Fixture.Root, "remote.json");
        File.WriteAllText(overrides, "{ \"url\": \"" + url + "\" }");
        s.Platform.Remote.OverridesPath = overrides;
        var seen = new List<string>();
        Application.UrlOpener = u => { seen.Add(u); return true; };
        RemoteConfigInfo.Instance.CheckRemoteConfigData();
        // Waits for the fetched address to replace the default; otherwise OpenAppWeb could act on
        // the default and the count would say nothing about this row.
        Assert.True(s.StepUntil(() => s.Platform.Remote.AllValues.TryGetValue("url", out var v) && v.StringValue == url));
        RemoteConfigInfo.Instance.OpenAppWeb();
        // A refused address does not reach the opener at all, so the list stays empty.
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }
}
