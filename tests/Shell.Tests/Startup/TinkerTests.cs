/*
 * Exercises the Tinker component through its static Inst and its public fields: which of two hosts
 * ends up as Inst, and how parsed scene data replaces the defaults. Each test opens a
 * StartupFixture before it makes any object.
 */
namespace Shell.Tests.Startup;

public class TinkerTests
{
    [Fact]
    public void The_host_that_wakes_last_wins_and_the_earlier_one_is_named_in_one_error()
    {
        using var f = new StartupFixture();
        // One scene load wakes the hosts in the order they are built, so SecondHost takes Inst and
        // the error names FirstHost.
        f.LoadScene(() =>
        {
            new GameObject("FirstHost").AddComponent<Tinker>();
            new GameObject("SecondHost").AddComponent<Tinker>();
        });
        Assert.Equal("SecondHost", Tinker.Inst!.name);
        Assert.Equal(["Multiple Instance FirstHost type: Tinker found, Please Check"], f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Defaults_hold_until_scene_data_overrides_them_and_the_status_starts_online()
    {
        using var f = new StartupFixture();
        var plain = new GameObject("Plain").AddComponent<Tinker>();
        Assert.Equal(8f, plain.downloadFileTimeout);
        Assert.Equal(5UL, plain.minTimeoutDownloadBytes);
        Assert.Equal(Tinker.AppStatus.APP_ONLINE, plain.TinkerAppStatus);

        // 18446744073709551615 is 2^64 - 1; a parser that went through double would round it and
        // miss ulong.MaxValue.
        var data = SceneData.Parse("""
            { "name": "S", "objects": [ { "name": "Host", "components": [
              { "type": "Tinker", "fields": { "downloadFileTimeout": 3.5, "minTimeoutDownloadBytes": 18446744073709551615 } } ] } ] }
            """);
        SceneManager.LoadScene(data);
        Assert.Equal(3.5f, Tinker.Inst!.downloadFileTimeout);
        Assert.Equal(ulong.MaxValue, Tinker.Inst.minTimeoutDownloadBytes);
    }
}
