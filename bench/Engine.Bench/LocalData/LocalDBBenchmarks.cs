/*
 * Times 100 single-row commits made two ways, against two database files under one temporary root.
 * Setup starts a player, hangs the async and main thread tasks on a game object, opens the game's
 * database and then opens a raw connection beside it. NewBytes changes the shared row data before
 * each iteration, and both benchmarks write that data under the same keys. The raw run finishes
 * inside its loop, while the manager's run queues everything first and then steps the player until
 * the answers are in.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Platform.ObjectStore;
using Veltrano;
using Veltrano.LocalDB;

namespace Engine.Bench.LocalData;

/// <summary>
/// Committed transactions through the game's local database (queued, committed on the worker, answered on
/// the main thread frame by frame) against the same rows committed straight through SQLite: the same
/// table shape, journal and sync settings, one transaction per row. Every run writes new bytes, since
/// SQLite commits a row rewritten with its own bytes without touching the file. Frames run back to back
/// on a manual clock.
/// </summary>
public class LocalDBBenchmarks
{
    const int Transactions = 100;
    const int RowBytes = 256;

    string _root = "";
    Player _player = null!;
    LocalDBMgr _mgr = null!;
    SqliteConnection _raw = null!;
    SqliteCommand _rawReplace = null!;
    readonly byte[] _data = new byte[RowBytes];
    /// <summary>
    /// Successful answers in the current run; reset at its start and compared with Transactions to
    /// end the stepping.
    /// </summary>
    int _answered;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-localdb-" + Guid.NewGuid().ToString("N"));
        // The fixed seed gives every process the same starting bytes.
        new System.Random(1).NextBytes(_data);
        _player = new Player(new PlayerOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Path.Combine(_root, "persistent"),
            PackagePath = Path.Combine(_root, "package"),
        });
        ObjectDatabase.Root = "";
        var start = new GameObject("Start");
        GameStart.m_AsyncThreadTask = start.AddComponent<AsyncThreadTask>();
        GameStart.m_MainThreadTask = start.AddComponent<MainThreadTask>();
        _mgr = new LocalDBMgr();
        _mgr.CreateDB(1);
        _mgr.EnsureTable("t");
        if (!_mgr.OpenDB()) throw new InvalidOperationException("the local database did not open");

        Directory.CreateDirectory(Path.Combine(_root, "raw"));
        // Without pooling, disposing the connection really closes the file, so Cleanup can delete
        // the folder.
        _raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_root, "raw", "db1.db"), Pooling = false }.ToString());
        _raw.Open();
        Exec("PRAGMA journal_mode=DELETE");
        Exec("PRAGMA synchronous=FULL");
        // A negative cache size is in KiB, so this is 256 KiB rather than 256 pages.
        Exec("PRAGMA cache_size=-256");
        Exec("CREATE TABLE IF NOT EXISTS \"t\" (key TEXT PRIMARY KEY, data BLOB)");
        // Created once and reused, so a run sets only the two parameter values.
        _rawReplace = _raw.CreateCommand();
        _rawReplace.CommandText = "INSERT OR REPLACE INTO \"t\" (key, data) VALUES ($key, $data)";
        _rawReplace.Parameters.Add("$key", SqliteType.Text);
        _rawReplace.Parameters.Add("$data", SqliteType.Blob);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _mgr.Clear();
        _rawReplace.Dispose();
        _raw.Dispose();
        _player.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// An iteration setup makes BenchmarkDotNet default to one invocation per iteration, so the
    /// change reaches every run. The byte wraps from 255 to 0, which still differs from the value
    /// before it.
    /// </summary>
    [IterationSetup]
    public void NewBytes() => _data[0]++;

    [Benchmark(Baseline = true, Description = "100 commits straight through SQLite")]
    public void RawSqlite()
    {
        for (int i = 0; i < Transactions; i++)
        {
            // Takes the write lock at once instead of at the first write.
            Exec("BEGIN IMMEDIATE");
            _rawReplace.Parameters["$key"].Value = Key(i);
            _rawReplace.Parameters["$data"].Value = _data;
            _rawReplace.ExecuteNonQuery();
            Exec("COMMIT");
        }
    }

    [Benchmark(Description = "100 commits through LocalDBMgr")]
    public void LocalDBMgrCommits()
    {
        _answered = 0;
        for (int i = 0; i < Transactions; i++)
        {
            var t = _mgr.CreatePureTransaction();
            t.Replace("t", new DBKDItem(Key(i), _data));
            // Only code 0 counts, so the loop below ends after 100 successful commits.
            _mgr.DoTransaction(t, (_, code, _) => { if (code == 0) _answered++; });
        }
        while (_answered < Transactions) _player.Step();
    }

    /// <summary>
    /// Gives row0 to row99 in every run, so later runs replace rows and the table stays at 100.
    /// </summary>
    static string Key(int i) => "row" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    void Exec(string sql)
    {
        using var cmd = _raw.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
