using Microsoft.Data.Sqlite;

namespace Platform.ObjectStore;

/// <summary>
/// The open side of a database: selects and write units. Used from the single worker thread only. Every
/// statement is fixed text; table names are declared identifiers, quoted, and keys and data travel as
/// bound parameters.
/// </summary>
public sealed class DatabaseAccess
{
    readonly ObjectDatabase _database;
    SqliteConnection? _connection;
    readonly Dictionary<(Statement, string), SqliteCommand> _commands = [];
    // Tables known to exist in the file; added to only after the statement that made them has committed.
    readonly HashSet<string> _existing = new(StringComparer.OrdinalIgnoreCase);

    internal enum Statement { Create, Insert, Replace, Update, Delete, DeleteAll, SelectAll, SelectKey, Exists }

    internal DatabaseAccess(ObjectDatabase database, SqliteConnection connection)
    {
        _database = database;
        _connection = connection;
    }

    public ObjectDatabase Database => _database;
    public DatabaseConfig Config => _database.Config;

    /// <summary>True once its database has been closed; a reopened database gives a new access object.</summary>
    public bool IsClosed => _connection is null;

    public WriteUnit CreateWriteUnit() => new(this);

    /// <summary>Every row of a declared table. Any other name is logged and answered with no rows.</summary>
    public IReadOnlyList<StoreRow> SelectAll(string? table)
    {
        if (!Readable(table, nameof(SelectAll))) return [];
        var rows = new List<StoreRow>();
        using var reader = Command(Statement.SelectAll, table).ExecuteReader();
        while (reader.Read()) rows.Add(ReadRow(reader));
        return rows;
    }

    /// <summary>The row of a declared table under <paramref name="key"/>, or null. Any other name is logged and answered with null.</summary>
    public StoreRow? SelectKey(string? table, string? key)
    {
        if (key is null || !Readable(table, nameof(SelectKey))) return null;
        var command = Command(Statement.SelectKey, table);
        command.Parameters["$key"].Value = key;
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadRow(reader) : null;
    }

    internal SqliteConnection Connection =>
        _connection ?? throw new InvalidOperationException("ObjectStore: database " + _database.DataPath + " is closed.");

    internal bool Exists(string table) => _existing.Contains(table);

    internal void MarkExisting(IEnumerable<string> tables) => _existing.UnionWith(tables);

    /// <summary>The prepared command of one statement on one declared table, made once per connection.</summary>
    internal SqliteCommand Command(Statement statement, string table)
    {
        var connection = Connection;
        if (_commands.TryGetValue((statement, table), out var cached)) return cached;
        var name = DatabaseConfig.QuoteIdentifier(table);
        var command = connection.CreateCommand();
        command.CommandText = statement switch
        {
            Statement.Create => $"CREATE TABLE IF NOT EXISTS {name} ({DatabaseConfig.KeyColumn} TEXT PRIMARY KEY, data BLOB)",
            Statement.Insert => $"INSERT INTO {name} (key, data) VALUES ($key, $data)",
            Statement.Replace => $"INSERT OR REPLACE INTO {name} (key, data) VALUES ($key, $data)",
            Statement.Update => $"UPDATE {name} SET data = $data WHERE key = $key",
            Statement.Delete => $"DELETE FROM {name} WHERE key = $key",
            Statement.DeleteAll => $"DELETE FROM {name}",
            Statement.SelectAll => $"SELECT key, data FROM {name}",
            Statement.SelectKey => $"SELECT key, data FROM {name} WHERE key = $key",
            Statement.Exists => "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $name COLLATE NOCASE",
            _ => throw new ArgumentOutOfRangeException(nameof(statement)),
        };
        if (command.CommandText.Contains("$key", StringComparison.Ordinal)) command.Parameters.Add("$key", SqliteType.Text);
        if (command.CommandText.Contains("$data", StringComparison.Ordinal)) command.Parameters.Add("$data", SqliteType.Blob);
        if (statement == Statement.Exists) command.Parameters.Add("$name", SqliteType.Text).Value = table;
        _commands[(statement, table)] = command;
        return command;
    }

    /// <summary>Closes this access object for good; its database has closed the connection.</summary>
    internal void Release()
    {
        foreach (var command in _commands.Values) command.Dispose();
        _commands.Clear();
        _existing.Clear();
        _connection = null;
    }

    bool Readable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? table, string operation)
    {
        _ = Connection;
        if (!Config.IsDeclared(table))
        {
            Debug.LogError("ObjectStore: " + operation + " on a table that is not declared: " + DatabaseConfig.Describe(table));
            return false;
        }
        if (Exists(table)) return true;
        // A declared table that no commit has written yet reads as empty; a select never creates it,
        // so reading takes no write lock.
        if (Command(Statement.Exists, table).ExecuteScalar() is null) return false;
        MarkExisting([table]);
        return true;
    }

    static StoreRow ReadRow(SqliteDataReader reader) =>
        new(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetFieldValue<byte[]>(1));
}
