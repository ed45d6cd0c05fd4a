namespace Shell.Tests.LuaHost;

/// <summary>A player on a manual clock in temp folders, and a clean Lua host.</summary>
public abstract class HostFixture : IDisposable
{
    protected readonly string Root;
    protected readonly Player Player;
    protected readonly LogCapture Log = new();

    protected HostFixture() : this("luahost-") { }

    /// <summary>The folders under a root whose name starts with the given text (non-ASCII names, for one).</summary>
    protected HostFixture(string rootPrefix)
    {
        Root = Path.Combine(Path.GetTempPath(), rootPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        Directory.CreateDirectory(Path.Combine(Root, "package"));
        Player = new Player(new PlayerOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Path.Combine(Root, "data"),
            PackagePath = Path.Combine(Root, "package"),
        });
    }

    protected LuaManager HostWithEnv()
    {
        var host = LuaManager.Instance;
        host.CreateLuaEnv();
        return host;
    }

    public virtual void Dispose()
    {
        LuaManager.instance?.m_luaEnv?.Dispose();
        Player.Dispose();
        Log.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
