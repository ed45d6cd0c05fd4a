using Veltrano;

namespace Shell.Tests.LocalData;

/// <summary>
/// A game that does nothing but commit: from Lua, through the manager, one transaction after another into
/// database 1 of the persistent folder given, two rows each. Every commit callback writes "ok &lt;key&gt;" to
/// standard output, flushed before the next frame, so a parent that kills this process knows which
/// transactions the game was told had landed. Ends by itself after a minute in case the parent is gone.
/// </summary>
static class CommitChild
{
    public const string Role = "commit-child";
    public const string Acknowledged = "ok ";
    public const string Failed = "fail ";

    sealed class AckSink : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Info && (entry.Message.StartsWith(Acknowledged, StringComparison.Ordinal) || entry.Message.StartsWith(Failed, StringComparison.Ordinal)))
                Console.Out.WriteLine(entry.Message);
            else if (entry.Level >= LogLevel.Error)
                Console.Error.WriteLine(entry.Message);
        }
    }

    public static int Run(string persistent, string run)
    {
        Console.Out.Flush();
        using var player = new Player(new PlayerOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = persistent,
            PackagePath = Path.Combine(persistent, "package"),
        });
        Debug.AddSink(new AckSink());
        var start = new GameObject("Start");
        GameStart.m_AsyncThreadTask = start.AddComponent<AsyncThreadTask>();
        GameStart.m_MainThreadTask = start.AddComponent<MainThreadTask>();
        using var lua = LuaManager.Instance.CreateLuaEnv();
        lua.DoString($$"""
            local DB = CS.Veltrano.LocalDB
            mgr = DB.LocalDBMgr()
            mgr:CreateDB(1)
            mgr:EnsureTable('t')
            mgr:OpenDB()
            mgr.localDBExceptionCB = function(id, code, msg) CS.Engine.Debug.Log('{{Failed}}' .. id .. ' ' .. code .. ' ' .. msg) end
            pending, n = 0, 0
            -- Rows large enough that a commit takes a while, so kills land inside commits too.
            local filler = string.rep('\0\255', 2048)
            function commitMore()
              while pending < 3 do
                n = n + 1
                local key = '{{run}}-' .. n
                local t = mgr:CreatePureTransaction()
                t:Insert('t', DB.DBKDItem(key, key .. filler))
                t:Replace('t', DB.DBKDItem(key .. '/second', filler .. key))
                pending = pending + 1
                mgr:DoTransaction(t, function(id, code, msg)
                  pending = pending - 1
                  CS.Engine.Debug.Log('{{Acknowledged}}' .. key)
                end)
              end
            end
            """);
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (DateTime.UtcNow < deadline)
        {
            lua.DoString("commitMore()");
            player.Step();
            Console.Out.Flush();
            Thread.Sleep(1);
        }
        return 0;
    }
}
