/*
 * Drives the database manager through Lua chunks and checks what comes back to Lua, what is
 * refused and which files exist on disk. Each test builds its own LocalDBFixture, so files, Lua
 * globals and log start fresh. Callbacks do not run inside the chunk that asks for them: a test
 * calls fx.Round, which lets the worker finish and steps one frame, and only then reads the
 * globals the callbacks set.
 */
namespace Shell.Tests.LocalData;

/// <summary>The manager's database and queries as the Lua game uses them, on real SQLite files.</summary>
public class LocalDBTests
{
    const string NotOpen = "LocalDBMgr: DB not open";

    [Fact]
    public void Bytes_0x00_and_0xFF_come_back_to_Lua_exactly_through_every_query()
    {
        using var fx = new LocalDBFixture();
        // The escapes are Lua's, so bin holds the five bytes 0, 255, 0, 65, 255. A zero would cut
        // a C string short and 255 is never valid in UTF-8, so any detour through text would show.
        // The second row goes in through properties and Replace, to cover that path as well.
        fx.Do("""
            bin = "\0\255\0A\255"
            put('t', 'bin', bin)
            local it = DB.DBKDItem()
            it.key = 'field'
            it.data = "\255\0"
            local t = mgr:CreatePureTransaction()
            t:Replace('t', it)
            mgr:DoTransaction(t)
            mgr:EnsureTable('empty')
            """);
        // Two transactions need two rounds: the frame of the first hands over the second commit.
        fx.Round();
        fx.Round();
        // Wrapping the result in a table tells a callback that was given nil from one that never
        // came.
        fx.Do("""
            mgr:LuaQuery('t', function(tb) all = tb end)
            mgr:LuaQuery('empty', function(tb) none = tb end)
            mgr:QueryKey('t', 'bin', function(it) keyed = it end)
            mgr:QueryKey('t', 'absent', function(it) missing = { it } end)
            mgr:Query('t', function(list) listed = list.Count end)
            """);
        fx.Round();
        var r = fx.Do("""
            local function bytes(s) return type(s) .. ':' .. table.concat({ string.byte(s, 1, -1) }, ',') end
            return bytes(all.bin), bytes(all.field), next(none) == nil, bytes(keyed.data), keyed.key, missing ~= nil and missing[1] == nil, listed
            """);
        // Lua numbers may arrive as doubles; turning them into long lets the count compare equal
        // to 2L.
        Assert.Equal(["string:0,255,0,65,255", "string:255,0", true, "string:0,255,0,65,255", "bin", true, 2L],
            r.Select(v => v is double d ? (long)d : v).ToArray());
    }

    [Fact]
    public void Names_that_are_not_declared_tables_are_answered_empty_and_nothing_of_them_reaches_SQL()
    {
        using var fx = new LocalDBFixture();
        fx.Do("put('t', 'k', 'v')");
        fx.Round();
        // The second name carries a double quote, which would end a quoted SQL identifier.
        var refused = fx.Do("return mgr:EnsureTable('t; drop table t'), mgr:EnsureTable('t\" --')");
        Assert.Equal([false, false], refused);
        // sqlite_master exists in every SQLite database but was not declared, so it too must
        // answer empty. The last query names a declared table, and its key must be taken as a
        // plain value that matches no row.
        fx.Do("""
            mgr:LuaQuery('t; drop table t', function(tb) injected = tb end)
            mgr:LuaQuery('sqlite_master', function(tb) master = tb end)
            mgr:Query('t where 1=1', function(list) listed = list.Count end)
            mgr:QueryKey('t', "x' OR '1'='1", function(it) keyed = { it } end)
            """);
        fx.Round();
        // Asked in a round of its own, after the attempts, to show that the table and its row
        // outlived them.
        fx.Do("mgr:LuaQuery('t', function(tb) after = tb end)");
        fx.Round();
        var r = fx.Do("return next(injected) == nil, next(master) == nil, listed, keyed[1] == nil, after.k");
        Assert.Equal([true, true, 0L, true, "v"], r.Select(v => v is double d ? (long)d : v).ToArray());
        Assert.Contains(fx.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"t; drop table t\"", StringComparison.Ordinal));
        Assert.Equal(["k"], fx.Keys());
    }

    [Fact]
    public void DeleteDB_removes_both_files_and_a_recreated_database_has_none_of_the_old_rows()
    {
        using var fx = new LocalDBFixture();
        fx.Do("put('t', 'old', 'v')");
        fx.Round();
        Assert.True(File.Exists(fx.DataFile));
        // The journal is created by hand, so there is one to remove whether or not SQLite left its
        // own.
        File.WriteAllBytes(fx.DataFile + "-journal", []);
        fx.Do("mgr:DeleteDB()");
        // Checked without a round in between: the files must be gone when DeleteDB returns.
        Assert.False(File.Exists(fx.DataFile));
        Assert.False(File.Exists(fx.DataFile + "-journal"));

        fx.Do("mgr:CreateDB(1) mgr:EnsureTable('t') mgr:OpenDB() put('t', 'new', 'v')");
        fx.Round();
        fx.Do("mgr:LuaQuery('t', function(tb) rows = {} for k in pairs(tb) do rows[#rows + 1] = k end end)");
        fx.Round();
        Assert.Equal("new", fx.Do("return table.concat(rows, ',')")[0]);
        Assert.Equal(["new"], fx.Keys());
    }

    [Fact]
    public void Folders_outside_the_persistent_data_folder_are_refused()
    {
        using var fx = new LocalDBFixture();
        var outside = Path.Combine(fx.Root, "elsewhere");
        var inside = Path.Combine(fx.Root, "persistent", "Other");
        // Three attempts, one through the method and two through the property, the last with a
        // ".." in it. Each must log its own refusal and leave the folder as it was.
        fx.Do($"mgr:SetDBRoot('{outside}') mgr.dbPath = '{outside}' mgr.dbPath = '/tmp/../etc'");
        Assert.Equal(fx.DBFolder, fx.Do("return mgr.dbPath")[0]);
        Assert.Equal(3, fx.Errors("LocalDBMgr: refused a database folder outside the persistent-data folder: ").Length);

        // A folder inside the persistent one is accepted, and the database number shows in the
        // file name.
        fx.Do($"mgr:SetDBRoot('{inside}') mgr:CreateDB(2) mgr:EnsureTable('t') mgr:OpenDB() put('t', 'k', 'v')");
        fx.Round();
        Assert.True(File.Exists(Path.Combine(inside, "db2.db")));
        Assert.False(Directory.Exists(outside));
    }

    [Fact]
    public void Without_a_database_every_call_logs_and_answers_and_queries_still_call_back()
    {
        // The manager exists, but CreateDB has not been called and no default callbacks are set.
        using var fx = new LocalDBFixture(open: false);
        var r = fx.Do("""
            local opened = mgr:OpenDB()
            local ensured = mgr:EnsureTable('t')
            mgr:CloseDB()
            mgr:Clear()
            mgr:LuaQuery('t', function(tb) got = tb end)
            mgr:Query('t', function(list) listed = list.Count end)
            mgr:QueryKey('t', 'k', function(it) keyed = { it } end)
            return opened, ensured
            """);
        Assert.Equal([false, false], r);
        fx.Round();
        // next(got) raises an error on nil, so this also proves that the callback came.
        var answered = fx.Do("return next(got) == nil, listed, keyed[1] == nil");
        Assert.Equal([true, 0L, true], answered.Select(v => v is double d ? (long)d : v).ToArray());
        // Seven calls were made above; at least five must have logged exactly this warning.
        Assert.True(fx.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == NotOpen) >= 5);

        // A second CreateDB replaces the first object; the new one opens and commits.
        fx.Do("mgr:CreateDB(1) mgr:CreateDB(1) mgr:EnsureTable('t') mgr.localDBSuccessCB = ok r = mgr:OpenDB() put('t', 'k', 'v')");
        fx.Round();
        Assert.Equal(true, fx.Do("return r")[0]);
        // One put gives exactly one success callback, so the replaced database object did not
        // answer as well.
        Assert.Single(fx.LuaLog());
    }
}
