using LuaCore;
using Veltrano;

namespace Shell.Tests.RunCard;

/// <summary>
/// A player on a manual clock, a working directory of its own (the writers write below it; the old one is
/// restored), the real worker as <c>GameStart.m_AsyncThreadTask</c>, a Lua environment with the published
/// classes, and an object "Runner" with the three writers, already started.
/// </summary>
sealed class RunCardFixture : IDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    public static readonly DateTime Wall = new(2024, 5, 1, 13, 4, 5);

    public readonly string Root;
    public readonly string Cwd;
    public readonly Player Player;
    public readonly LogCapture Log;
    public readonly LuaEnv Lua;
    public readonly AsyncThreadTask Worker;
    public readonly GameObject Runner;
    readonly string _oldCwd;

    public RunCardFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "shell-runcard-" + Guid.NewGuid().ToString("N"));
        Cwd = Path.Combine(Root, "cwd");
        Directory.CreateDirectory(Cwd);
        Player = new Player(new PlayerOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Path.Combine(Root, "persistent"),
            PackagePath = Path.Combine(Root, "package"),
            WallClock = () => Wall,
        });
        Log = new LogCapture();
        _oldCwd = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(Cwd);
        Worker = new GameObject("Start").AddComponent<AsyncThreadTask>();
        GameStart.m_AsyncThreadTask = Worker;
        Runner = new GameObject("Runner");
        Runner.AddComponent<PveRunHandle>();
        Runner.AddComponent<PvpRunHandle>();
        Runner.AddComponent<PvpRunHandle2>();
        Player.Step();
        Lua = new LuaEnv(LuaRegistry.Classes);
        Lua.DoString("""
            runner = CS.Engine.GameObject.Find("Runner")
            pve = runner:GetComponent(typeof(CS.PveRunHandle))
            pvp = runner:GetComponent(typeof(CS.PvpRunHandle))
            pvp2 = runner:GetComponent(typeof(CS.PvpRunHandle2))
            tools = CS.RunCardTools
            """);
    }

    public string Output(params string[] parts) => Path.Combine([Cwd, "__Output", .. parts]);

    public static byte[] Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The file's bytes: the mark, then each line with the platform's line end.</summary>
    public static byte[] Expected(params string[] lines) =>
        [.. Bom, .. System.Text.Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + Environment.NewLine)))];

    public void Dispose()
    {
        try
        {
            Lua.Dispose();
            // Destroying the writers ends their runs; the worker then drains and ends.
            Player.Dispose();
        }
        finally
        {
            Directory.SetCurrentDirectory(_oldCwd);
            Log.Dispose();
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
