namespace App.Tests;

/// <summary>The built program boots to the demo's table for every platform identity it accepts.</summary>
public class PlatformBootTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    // The phone platforms ask for the server list; with no content server given, the package's copy names the server.
    [Theory]
    [InlineData("LinuxPlayer", null)]
    [InlineData("WindowsPlayer", null)]
    [InlineData("Android", "Publish")]
    [InlineData("IPhonePlayer", "Publish")]
    public void Each_platform_reaches_the_table_and_only_the_phones_ask_for_the_server_list(string platform, string? server)
    {
        using var tmp = new TempDir();
        var data = tmp.Sub("data");
        using (var app = new RunningApp(["--headless", "--platform", platform, "--data-dir", data], tmp.Path,
                   new Dictionary<string, string?> { ["DISPLAY"] = null, ["CARDSHELL_CONTENT_SERVER_BASE"] = null }))
        {
            app.WaitFor("Demo: screen TableScreen", Timeout);
            if (server is not null) app.WaitFor("Demo: server " + server, Timeout);
            app.Interrupt();
            app.WaitForExit(Timeout);
            Assert.True(app.ExitCode == 0, app.ToString());
        }

        var log = File.ReadAllText(Path.Combine(data, "Player.log"));
        Assert.DoesNotContain("[ERROR]", log);
        Assert.DoesNotContain("[EXCEPTION]", log);
        if (server is null)
        {
            Assert.DoesNotContain("Demo: server", log);
            Assert.DoesNotContain("serverList start", log);
        }
    }
}
