using Platform.Analytics;

namespace Platform.Tests.Analytics;

public class LocalRemoteConfigTests
{
    /// <summary>
    /// Limits each awaited call, so a task that never completes fails the test instead of hanging
    /// the run.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A fraction is not truncated: "1.5" gives 0, not 1, just like text that is no number at all.
    /// </summary>
    [Theory]
    [InlineData("60", 60L)]
    [InlineData("-3", -3L)]
    [InlineData("1.5", 0L)]
    [InlineData("yes", 0L)]
    [InlineData("", 0L)]
    public void Values_read_as_invariant_integers_or_zero(string text, long expected) =>
        Assert.Equal(expected, new ConfigValue(text).LongValue);

    [Fact]
    public async Task Defaults_are_replaced_whole_and_activation_lays_the_fetched_values_over_them()
    {
        var dir = Directory.CreateTempSubdirectory("remote-config-").FullName;
        try
        {
            var overrides = Path.Combine(dir, "overrides.json");
            File.WriteAllText(overrides, """{ "OpenAD": 1, "url": "https://example.com/" }""");
            var rc = new LocalRemoteConfig { OverridesPath = overrides };
            await rc.SetDefaultsAsync(new Dictionary<string, object> { ["old"] = 5 }).WaitAsync(Wait);
            // The second call replaces the first set instead of merging with it, so "old" must be
            // gone from the keys.
            await rc.SetDefaultsAsync(new Dictionary<string, object> { ["OpenAD"] = 0, ["RewardAdDis"] = 60 }).WaitAsync(Wait);
            Assert.Equal(["OpenAD", "RewardAdDis"], rc.AllValues.Keys.Order());
            Assert.Equal(0L, rc.GetValue("OpenAD").LongValue);

            await rc.FetchAsync(TimeSpan.Zero).WaitAsync(Wait);
            Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
            Assert.Equal(0L, rc.GetValue("OpenAD").LongValue); // fetched, not yet active
            Assert.True(await rc.ActivateAsync().WaitAsync(Wait));
            Assert.Equal(1L, rc.GetValue("OpenAD").LongValue);
            Assert.Equal("https://example.com/", rc.GetValue("url").StringValue);
            // This key is missing from the overrides file, so its default shows through after
            // activation.
            Assert.Equal(60L, rc.GetValue("RewardAdDis").LongValue);
            // Nothing has been fetched since the last activation, so there is nothing new to apply
            // and the answer is false.
            Assert.False(await rc.ActivateAsync().WaitAsync(Wait));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_broken_overrides_file_fails_the_fetch_with_an_error_and_keeps_the_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("remote-config-").FullName;
        try
        {
            var overrides = Path.Combine(dir, "overrides.json");
            File.WriteAllText(overrides, "{ not json");
            var rc = new LocalRemoteConfig { OverridesPath = overrides };
            await rc.SetDefaultsAsync(new Dictionary<string, object> { ["OpenAD"] = 0 }).WaitAsync(Wait);
            await Assert.ThrowsAnyAsync<Exception>(() => rc.FetchAsync(TimeSpan.Zero).WaitAsync(Wait));
            // The failure is reported twice, as an exception from the fetch and as a status that
            // stays readable afterwards.
            Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (rc.Info.LastFetchStatus, rc.Info.LastFetchFailureReason));
            Assert.Equal(0L, rc.GetValue("OpenAD").LongValue);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task The_dependency_check_answers_its_configured_status_and_the_switches_are_recorded()
    {
        var services = new LocalAnalyticsPlatform { Status = DependencyStatus.UnavailableUpdating };
        Assert.Equal(DependencyStatus.UnavailableUpdating, await services.CheckAndFixDependenciesAsync().WaitAsync(Wait));
        services.SetAnalyticsCollectionEnabled(true);
        Assert.True(services.AnalyticsCollectionEnabled);
        // The two collection switches are separate: turning analytics on leaves crash collection
        // off.
        Assert.False(services.CrashCollectionEnabled);
    }
}
