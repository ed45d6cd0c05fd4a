namespace Engine.Tests;

public class SystemInfoTests
{
    [Fact]
    public void Device_id_is_kept_across_runs_and_can_be_replaced()
    {
        using var fx = new EngineFixture();
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        fx.Restart();
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);

        SystemInfo.deviceUniqueIdentifier = "stand-in";
        try { Assert.Equal("stand-in", SystemInfo.deviceUniqueIdentifier); }
        finally { SystemInfo.deviceUniqueIdentifier = null!; }
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
    }

    [Fact]
    public void An_unreadable_or_too_short_kept_id_is_replaced()
    {
        using var fx = new EngineFixture();
        File.WriteAllText(Path.Combine(Application.persistentDataPath, SystemInfo.DeviceIdFileName), "short");
        fx.Restart();
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Equal(32, id.Length);
        Assert.Equal(id, File.ReadAllText(Path.Combine(Application.persistentDataPath, SystemInfo.DeviceIdFileName)));
    }
}
