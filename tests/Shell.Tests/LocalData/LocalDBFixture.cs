using LuaCore;
using Microsoft.Data.Sqlite;
using Platform.ObjectStore;
using Veltrano;

namespace Shell.Tests.LocalData;

/// <summary>
/// A player on a manual clock in a temp folder, the real worker and main-thread queue as GameStart's, the Lua
/// host's environment, and a manager made from Lua as <c>mgr</c> with database 1 open and table "t" declared.
/// </summary>
sealed class LocalDBFixture : IDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    public readonly string Root;
    public readonly Player Player;
    public readonly LogCapture Log = new();
    public readonly AsyncThreadTask Worker;
    public readonly LuaEnv Lua;

    public LocalDBFixture(bool open = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "shell-localdb-" + Guid.NewGuid().ToString("N"));
        Player = new Player(new PlayerOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Path.Combine(Root, "persistent"),
            PackagePath = Path.Combine(Root, "package"),
        });
        ObjectDatabase.Root = "";
        var start = new GameObject("Start");
        Worker = GameStart.m_AsyncThreadTask = start.AddComponent<AsyncThreadTask>();
        GameStart.m_MainThreadTask = start.AddComponent<MainThreadTask>();
        Lua = LuaManager.Instance.CreateLuaEnv();
        Lua.DoString("""
            DB = CS.Veltrano.LocalDB
            mgr = DB.LocalDBMgr()
            log = {}
            function frame() return CS.Engine.Time.frameCount end
            function ok(id, code, msg) log[#log + 1] = string.format("ok %d %d [%s] f%d", id, code, msg, frame()) end
            function fail(id, code, msg) log[#log + 1] = string.format("fail %d %d [%s]", id, code, msg) end
            function named(name) return function(id, code, msg) log[#log + 1] = string.format("%s %d %d [%s] f%d", name, id, code, msg, frame()) end end
            function put(tbl, k, v, cb)
              local t = mgr:CreatePureTransaction()
              t:Insert(tbl, DB.DBKDItem(k, v))
              return mgr:DoTransaction(t, cb)
            end
            """);
        if (open) Lua.DoString("mgr:CreateDB(1) mgr:EnsureTable('t') mgr:OpenDB() mgr.localDBSuccessCB = ok mgr.localDBExceptionCB = fail");
    }

    public string DBFolder => Path.Combine(Root, "persistent", "DB");
    public string DataFile => Path.Combine(DBFolder, "db1.db");

    public object?[] Do(string chunk) => Lua.DoString(chunk);

    public string[] LuaLog() => ((string)Do("return table.concat(log, '\\n')")[0]!).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public string[] Errors(string prefix) => [.. Log.Entries.Where(e => e.Level == LogLevel.Error && e.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Message)];

    /// <summary>Blocks until the worker has run everything handed to it so far.</summary>
    public void WaitIdle()
    {
        using var done = new ManualResetEventSlim();
        Worker.AsyncRun(done.Set);
        Assert.True(done.Wait(Bound), "the worker did not come back");
    }

    /// <summary>Lets the worker finish, then one frame: the results it queued run, and the next commit is handed over.</summary>
    public void Round()
    {
        WaitIdle();
        Player.Step();
    }

    /// <summary>
    /// One frame whose result step hands the next commit over behind a gate, so <paramref name="between"/> runs
    /// before that commit does.
    /// </summary>
    public void RoundThen(Action between)
    {
        WaitIdle();
        using var gate = new ManualResetEventSlim();
        Worker.AsyncRun(() => gate.Wait(Bound));
        Player.Step();
        between();
        gate.Set();
        WaitIdle();
    }

    /// <summary>A second, unpooled connection to database 1, as another process would have.</summary>
    public SqliteConnection Outside()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DataFile, Pooling = false }.ToString());
        c.Open();
        Exec(c, "CREATE TABLE IF NOT EXISTS \"t\" (key TEXT PRIMARY KEY, data BLOB)");
        return c;
    }

    /// <summary>Puts row <paramref name="key"/> of "t" in place or takes it away, from outside the manager.</summary>
    public void SetPresent(string key, bool present)
    {
        using var c = Outside();
        Exec(c, present ? "INSERT OR IGNORE INTO \"t\" VALUES ($k, x'00')" : "DELETE FROM \"t\" WHERE key = $k", key);
    }

    public string[] Keys()
    {
        using var c = Outside();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key FROM \"t\" ORDER BY key";
        using var r = cmd.ExecuteReader();
        var keys = new List<string>();
        while (r.Read()) keys.Add(r.GetString(0));
        return [.. keys];
    }

    public static void Exec(SqliteConnection c, string sql, string? key = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        if (key is not null) cmd.Parameters.AddWithValue("$k", key);
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        try
        {
            Do("mgr:Clear()");
            Lua.Dispose();
            Player.Dispose();
        }
        finally
        {
            ObjectDatabase.Root = "";
            Log.Dispose();
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
