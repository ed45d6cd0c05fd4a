namespace Shell.Tests.LuaHost;

/// <summary>A player on a manual clock in temp folders, and a clean Lua host.</summary>
public abstract class HostFixture : IDisposable
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "luahost-" + Guid.NewGuid().ToString("N"));
    protected readonly Player Player;
    protected readonly LogCapture Log = new();

    protected HostFixture()
    {
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        Directory.CreateDirectory(Path.Combine(Root, "package"));
        Player = new Player(new PlayerOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Path.Combine(Root, "data"),
            PackagePath = Path.Combine(Root, "package"),
        });
        LuaManager.instance = null;
        LuaManager.m_customLoaderFunc = null;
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
        LuaManager.instance = null;
        try { Directory.Delete(Root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
