using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Platform.ObjectStore;

/// <summary>
/// One numbered database in a root folder: the data file "db&lt;N&gt;.db" and its swap file, SQLite's
/// rollback journal beside it. Created closed; <see cref="Open"/> gives the access object that selects
/// rows and makes write units. One connection per open database, never pooled: a pooled handle would
/// outlive <see cref="Close"/> and keep reading and writing a file that has since been deleted.
/// </summary>
public sealed class ObjectDatabase : IDisposable
{
    public const string DataFilePrefix = "db";
    public const string DataExtension = ".db";
    /// <summary>SQLite names the rollback journal after the data file with this suffix.</summary>
    public const string SwapSuffix = "-journal";

    /// <summary>The process-wide root folder new databases are made in when no root is given.</summary>
    public static string Root { get; set; } = "";

    SqliteConnection? _connection;
    DatabaseAccess? _access;
    bool _disposed;

    /// <summary>Database <paramref name="number"/> in <paramref name="root"/>, or in <see cref="Root"/> when none is given.</summary>
    public ObjectDatabase(int number, string? root = null)
    {
        var folder = string.IsNullOrEmpty(root) ? Root : root;
        if (string.IsNullOrEmpty(folder)) throw new InvalidOperationException("ObjectStore: no root folder is set for database files.");
        Number = number;
        Folder = Path.GetFullPath(folder);
        DataPath = DataPathIn(Folder, number);
        SwapPath = SwapPathIn(Folder, number);
    }

    public int Number { get; }
    public string Folder { get; }
    public string DataPath { get; }
    public string SwapPath { get; }
    public DatabaseConfig Config { get; } = new();

    /// <summary>True until opened, and again after <see cref="Close"/>.</summary>
    public bool IsClosed => _access is null;

    public static string DataFileName(int number) => DataFilePrefix + number.ToString(CultureInfo.InvariantCulture) + DataExtension;
    public static string DataPathIn(string folder, int number) => Path.Combine(folder, DataFileName(number));
    public static string SwapPathIn(string folder, int number) => DataPathIn(folder, number) + SwapSuffix;

    /// <summary>Deletes the data file and then the swap file of database <paramref name="number"/> in <paramref name="folder"/>; absent files are no error.</summary>
    public static void DeleteFiles(string folder, int number)
    {
        File.Delete(DataPathIn(folder, number));
        File.Delete(SwapPathIn(folder, number));
    }

    /// <summary>
    /// Opens the data file, creating it and its folder when absent, and answers the access object; an
    /// open database answers the one it has. A file that cannot be opened is logged and answered with null.
    /// </summary>
    public DatabaseAccess? Open()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_access is not null) return _access;
        SqliteConnection? connection = null;
        try
        {
            Directory.CreateDirectory(Folder);
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = DataPath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = Config.BusyTimeoutSeconds,
            }.ToString());
            connection.Open();
            // The rollback journal in DELETE mode keeps the file set to the data file and its one swap file;
            // FULL sync makes a commit that has answered survive a killed process. A file that is not a
            // database fails here, at its first read.
            Pragma(connection, "PRAGMA journal_mode=DELETE");
            Pragma(connection, "PRAGMA synchronous=FULL");
            if (Config.MinimalMemory) Pragma(connection, "PRAGMA cache_size=-256");
            _connection = connection;
            _access = new DatabaseAccess(this, connection);
            return _access;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
            Debug.LogError("ObjectStore: cannot open " + DataPath + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Closes the connection, releasing the files; the access object given out is closed with it. Closing a closed database does nothing.</summary>
    public void Close()
    {
        var access = _access;
        var connection = _connection;
        _access = null;
        _connection = null;
        access?.Release();
        connection?.Dispose();
    }

    public void Dispose()
    {
        Close();
        _disposed = true;
    }

    static Task? s_warming;

    /// <summary>
    /// Loads the SQLite library and runs its set-up once, on the thread pool, by opening and closing a database in
    /// memory: a start-up that will open its store soon calls this early, and that first open then costs what
    /// any later one does. Touches no file; a failure is left for the real open to meet and report.
    /// </summary>
    public static void Warm()
    {
        if (s_warming is not null) return;
        s_warming = Task.Run(() =>
        {
            try
            {
                using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
                connection.Open();
                Pragma(connection, "PRAGMA journal_mode=DELETE");
            }
            catch (Exception e) when (e is SqliteException or DllNotFoundException or TypeInitializationException or InvalidOperationException) { }
        });
    }

    static void Pragma(SqliteConnection connection, string text)
    {
        using var command = connection.CreateCommand();
        command.CommandText = text;
        command.ExecuteNonQuery();
    }
}
