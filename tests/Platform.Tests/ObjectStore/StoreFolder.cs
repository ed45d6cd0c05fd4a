using Microsoft.Data.Sqlite;
using Platform.ObjectStore;

namespace Platform.Tests.ObjectStore;

/// <summary>A temporary root folder for database files, removed after the test.</summary>
public abstract class StoreFolder : IDisposable
{
    protected readonly string Root = Directory.CreateTempSubdirectory("object-store-").FullName;
    readonly List<IDisposable> _owned = [];

    /// <summary>Database 1 with the given tables declared, opened.</summary>
    protected DatabaseAccess OpenWith(params string[] tables) => OpenWith(new ObjectDatabase(1, Root), tables);

    protected DatabaseAccess OpenWith(ObjectDatabase db, params string[] tables)
    {
        _owned.Add(db);
        db.Config.BusyTimeoutSeconds = 1;
        foreach (var t in tables) Assert.True(db.Config.DeclareTable(t));
        return db.Open() ?? throw new InvalidOperationException("database did not open");
    }

    /// <summary>A second, independent connection to a data file, as another process would have.</summary>
    protected SqliteConnection Other(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 1 }.ToString());
        c.Open();
        _owned.Add(c);
        return c;
    }

    protected static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    protected static CommitResult Commit(DatabaseAccess access, Action<WriteUnit> actions) => Commit(access, actions, out _);

    protected static CommitResult Commit(DatabaseAccess access, Action<WriteUnit> actions, out string message)
    {
        using var unit = access.CreateWriteUnit();
        actions(unit);
        return unit.Commit(out message);
    }

    /// <summary>The rows of a table as "key=hex" in key order; null data shows as "key=null".</summary>
    protected static string[] Rows(DatabaseAccess access, string table) =>
        access.SelectAll(table).Select(r => r.Key + "=" + (r.Data is null ? "null" : Convert.ToHexString(r.Data))).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
