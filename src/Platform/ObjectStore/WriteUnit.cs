using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Platform.ObjectStore;

/// <summary>
/// A set of row actions committed together. The actions are only recorded here and all run inside
/// <see cref="Commit"/>, in one immediate transaction, so that a duplicate key or a lock held elsewhere
/// comes back as the commit's result, with nothing of the unit applied, rather than as an exception at
/// the action. A table that is not declared, or a row without a key, is refused at the action.
/// </summary>
public sealed class WriteUnit : IDisposable
{
    readonly DatabaseAccess _access;
    readonly List<(DatabaseAccess.Statement Statement, string Table, string? Key, byte[]? Data)> _actions = [];
    bool _committed;

    internal WriteUnit(DatabaseAccess access) => _access = access;

    public int ActionCount => _actions.Count;

    /// <summary>Adds a row; a key already present makes the commit answer <see cref="CommitResult.Duplicate"/>.</summary>
    /// <param name="fixedLength">Taken for callers that pass a record length; rows here are of any length.</param>
    public void Insert(string table, string key, byte[]? data, int fixedLength = 0) => Add(DatabaseAccess.Statement.Insert, table, RequireKey(key), data);

    /// <summary>Writes a row whether or not its key is present.</summary>
    public void Replace(string table, string key, byte[]? data) => Add(DatabaseAccess.Statement.Replace, table, RequireKey(key), data);

    /// <summary>Changes the data of a present row; an absent key changes nothing and is no failure.</summary>
    public void Update(string table, string key, byte[]? data) => Add(DatabaseAccess.Statement.Update, table, RequireKey(key), data);

    /// <summary>Removes the row under <paramref name="key"/>, when there is one.</summary>
    public void Delete(string table, string key) => Add(DatabaseAccess.Statement.Delete, table, RequireKey(key), null);

    /// <summary>Removes every row of the table.</summary>
    public void DeleteAll(string table) => Add(DatabaseAccess.Statement.DeleteAll, table, null, null);

    /// <summary>
    /// Runs every recorded action inside BEGIN IMMEDIATE … COMMIT and answers how it went, with SQLite's
    /// message when it failed; a failed commit is rolled back whole. A unit commits once. A closed
    /// database throws.
    /// </summary>
    public CommitResult Commit(out string message)
    {
        if (_committed) throw new InvalidOperationException("ObjectStore: a write unit commits once.");
        _committed = true;
        var connection = _access.Connection;
        var created = new List<string>();
        try
        {
            Execute(connection, "BEGIN IMMEDIATE");
            foreach (var (statement, table, key, data) in _actions)
            {
                if (!_access.Exists(table) && !created.Contains(table, StringComparer.OrdinalIgnoreCase))
                {
                    _access.Command(DatabaseAccess.Statement.Create, table).ExecuteNonQuery();
                    created.Add(table);
                }
                var command = _access.Command(statement, table);
                if (command.Parameters.Contains("$key")) command.Parameters["$key"].Value = key;
                if (command.Parameters.Contains("$data")) command.Parameters["$data"].Value = (object?)data ?? DBNull.Value;
                command.ExecuteNonQuery();
            }
            Execute(connection, "COMMIT");
            _access.MarkExisting(created);
            message = "";
            return CommitResult.Ok;
        }
        catch (SqliteException e)
        {
            RollBack(connection);
            message = e.Message;
            return Map(e);
        }
        catch
        {
            RollBack(connection);
            throw;
        }
    }

    public void Dispose() => _actions.Clear();

    void Add(DatabaseAccess.Statement statement, string table, string? key, byte[]? data)
    {
        if (_committed) throw new InvalidOperationException("ObjectStore: the write unit has already been committed.");
        if (!_access.Config.IsDeclared(table))
            throw new ArgumentException("ObjectStore: table not declared: " + DatabaseConfig.Describe(table), nameof(table));
        _actions.Add((statement, table, key, data));
    }

    static string RequireKey(string? key) =>
        key ?? throw new ArgumentNullException(nameof(key), "ObjectStore: a row needs a key.");

    static CommitResult Map(SqliteException e) => e.SqliteErrorCode switch
    {
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => CommitResult.Conflict,
        raw.SQLITE_CONSTRAINT => e.SqliteExtendedErrorCode is raw.SQLITE_CONSTRAINT_PRIMARYKEY or raw.SQLITE_CONSTRAINT_UNIQUE
            ? CommitResult.Duplicate
            : CommitResult.IndexConstraint,
        _ => CommitResult.Other,
    };

    /// <summary>Ends a transaction the failure left open; SQLite has already rolled back after some errors.</summary>
    static void RollBack(SqliteConnection connection)
    {
        if (connection.State != System.Data.ConnectionState.Open) return;
        try
        {
            if (raw.sqlite3_get_autocommit(connection.Handle) == 0) Execute(connection, "ROLLBACK");
        }
        catch (SqliteException e)
        {
            Debug.LogError("ObjectStore: rollback failed: " + e.Message);
        }
    }

    static void Execute(SqliteConnection connection, string text)
    {
        using var command = connection.CreateCommand();
        command.CommandText = text;
        command.ExecuteNonQuery();
    }
}
