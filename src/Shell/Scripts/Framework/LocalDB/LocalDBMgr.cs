using System.Globalization;
using LuaCore;
using Platform.ObjectStore;

namespace Veltrano.LocalDB;

/// <summary>
/// The Lua game's local database: one numbered database under a root folder, its declared tables, and a
/// queue of transactions committed strictly one at a time, in order, on the worker thread, each result
/// brought back to the main thread. A failed commit is retried until the failure count reaches the limit;
/// then the failure callback is told and the queue stops until Lua restarts it. Every commit answers, even
/// one that meets a closed database or a throwing row action, so the queue never stops without a word.
/// Lua calls everything on the main thread; the worker touches the store only under <see cref="m_StoreGate"/>,
/// which the main thread also takes to open, close or drop the database.
/// </summary>
public partial class LocalDBMgr
{
    public const string DBFolder = "/DB";
    const string NotOpenLog = "LocalDBMgr: DB not open";
    const string OverLimitLog = "LocalDBMgr: try ConsumeTransaction on m_ErrorOccurCnt more than maxRetryTransactionCnt:";
    const string ClosedLog = "LocalDBMgr: 数据库已关闭";
    const string RetCodeLog = "LocalDBMgr: LocalDB retCode:";
    const string ErrorMsgPart = "   errorMsg:";
    const string NoWorkerLog = "LocalDBMgr: no worker thread or main-thread queue; nothing is handed over.";
    const string RefusedFolderLog = "LocalDBMgr: refused a database folder outside the persistent-data folder: ";
    const string CreateFailedLog = "LocalDBMgr: cannot make database ";
    const string DeleteFailedLog = "LocalDBMgr: cannot delete the files of database ";
    const string CallbackFailedLog = "LocalDBMgr: a commit callback failed: ";

    readonly object m_StoreGate = new();
    DatabaseAccess? dbAccess;
    ObjectDatabase? db;
    readonly Queue<TransactionItem> m_ListTransaction = new();
    bool m_InConsumeTransaction;
    int m_ErrorOccurCnt;
    // Bumped by Clear: a result for an item queued before it belongs to no queue any more.
    int m_QueueGeneration;

    public int dbId = 1;
    public int m_ErrorOccurMaxCnt = 3;

    Action<int, int, string>? m_ExceptionCB;
    Action<int, int, string>? m_SuccessCB;
    string m_DBPath;

    public LocalDBMgr() => m_DBPath = Application.persistentDataPath + DBFolder;

    /// <summary>The folder <see cref="DeleteDB"/> deletes from; only a folder under the persistent-data folder is taken.</summary>
    public string dbPath
    {
        get => m_DBPath;
        set
        {
            if (UnderPersistentFolder(value, out var full)) m_DBPath = full;
        }
    }

    /// <summary>Told (handle id, code, message) when the failure count reaches the limit.</summary>
    [LuaWritable]
    public Action<int, int, string>? localDBExceptionCB
    {
        get => m_ExceptionCB;
        set => LuaCallbacks.Replace(ref m_ExceptionCB, value);
    }

    /// <summary>Told (handle id, 0, "") after every successful commit, before the transaction's own callback.</summary>
    [LuaWritable]
    public Action<int, int, string>? localDBSuccessCB
    {
        get => m_SuccessCB;
        set => LuaCallbacks.Replace(ref m_SuccessCB, value);
    }

    // ---- the database ----

    /// <summary>
    /// Makes database <paramref name="dbId"/> (not yet open) in the root set by <see cref="SetDBRoot"/>, or in
    /// <see cref="dbPath"/> when none is set, so that the two agree unless Lua changes one. A previous
    /// database object is closed first. Answers true.
    /// </summary>
    public bool CreateDB(int dbId)
    {
        this.dbId = dbId;
        var root = UnderPersistentFolder(ObjectDatabase.Root, out var full, log: false) ? full : m_DBPath;
        lock (m_StoreGate)
        {
            DropDatabase();
            try
            {
                var created = new ObjectDatabase(dbId, root);
                created.Config.MinimalMemory = true;
                created.Config.FileGrowthStep = 1;
                db = created;
            }
            catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or InvalidOperationException)
            {
                Debug.LogError(CreateFailedLog + dbId.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
            }
        }
        return true;
    }

    /// <summary>The process-wide root folder new databases are made in; only a folder under the persistent-data folder is taken.</summary>
    public void SetDBRoot(string? root)
    {
        if (UnderPersistentFolder(root, out var full)) ObjectDatabase.Root = full;
    }

    /// <summary>Opens the database; answers whether it is open.</summary>
    public bool OpenDB()
    {
        lock (m_StoreGate)
        {
            if (db is null)
            {
                Debug.LogWarning(NotOpenLog);
                return false;
            }
            dbAccess = db.Open();
            return dbAccess is not null;
        }
    }

    /// <summary>Closes and drops the database object; later commits and queries meet "not open".</summary>
    public void CloseDB()
    {
        lock (m_StoreGate) DropDatabase();
    }

    /// <summary>
    /// Drops both Lua callbacks and the queued transactions, and closes the database. The failure count is
    /// left as it is; a commit under way answers into the emptied queue and changes nothing.
    /// </summary>
    public void Clear()
    {
        localDBExceptionCB = null;
        localDBSuccessCB = null;
        while (m_ListTransaction.Count > 0) LuaEnv.Release(m_ListTransaction.Dequeue().commitCB);
        m_QueueGeneration++;
        lock (m_StoreGate) DropDatabase();
    }

    /// <summary>Declares a table of <see cref="DBKDItem"/> rows; the name must be a plain identifier.</summary>
    public bool EnsureTable(string? tableName)
    {
        var database = db;
        if (database is null)
        {
            Debug.LogWarning(NotOpenLog);
            return false;
        }
        return database.Config.DeclareTable(tableName);
    }

    /// <summary>Closes the database, then deletes its data file and its swap file from <see cref="dbPath"/>.</summary>
    public void DeleteDB()
    {
        CloseDB();
        try
        {
            ObjectDatabase.DeleteFiles(m_DBPath, dbId);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(DeleteFailedLog + dbId.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
        }
    }

    // ---- transactions ----

    public LocalDBTransaction CreatePureTransaction() => new();

    /// <summary>Queues the transaction and answers its handle id at once; <paramref name="commitCB"/> is told of its success.</summary>
    public int DoTransaction(LocalDBTransaction? transaction, Action<int, int, string>? commitCB = null)
    {
        if (transaction is null)
        {
            Debug.LogError("LocalDBMgr: DoTransaction needs a transaction.");
            LuaEnv.Release(commitCB);
            return 0;
        }
        m_ListTransaction.Enqueue(new TransactionItem(transaction, LuaEnv.Once(commitCB)));
        ConsumeTransaction();
        return transaction.TransactionID();
    }

    /// <summary>
    /// Clears the failure count and starts the head transaction. While a commit is under way only the count
    /// is cleared: that commit's result starts the next one, and handing the head over again would commit it twice.
    /// </summary>
    public void RestartConsumeTransaction()
    {
        m_ErrorOccurCnt = 0;
        ConsumeTransaction();
    }

    void ConsumeTransaction()
    {
        if (m_InConsumeTransaction) return;
        if (m_ErrorOccurCnt >= m_ErrorOccurMaxCnt)
        {
            Debug.LogError(OverLimitLog + m_ErrorOccurMaxCnt.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (m_ListTransaction.Count == 0) return;
        if (!Hosts(out var worker, out var main)) return;
        m_InConsumeTransaction = true;
        var item = m_ListTransaction.Peek();
        int generation = m_QueueGeneration;
        worker.AsyncRun(() =>
        {
            var (code, message) = CommitOnWorker(item.dbTransaction);
            main.RunOnMainThread(() => OnCommitResult(item, generation, code, message));
        });
    }

    (int Code, string Message) CommitOnWorker(LocalDBTransaction transaction)
    {
        try
        {
            lock (m_StoreGate)
            {
                var access = dbAccess;
                if (db is null || access is null || access.IsClosed)
                {
                    Debug.LogError(ClosedLog);
                    return ((int)DBErrorCode.UNKNOW, ClosedLog);
                }
                using var unit = access.CreateWriteUnit();
                int code = transaction.Commit(unit, out var message);
                return (code, message);
            }
        }
        catch (Exception e)
        {
            // A row action that throws is a failed commit like any other: counted, retried, reported.
            Debug.LogException(e);
            return ((int)DBErrorCode.UNKNOW, e.Message);
        }
    }

    /// <summary>The queue is brought up to date before any callback runs, so a callback cannot leave it stuck.</summary>
    void OnCommitResult(TransactionItem item, int generation, int code, string message)
    {
        m_InConsumeTransaction = false;
        if (generation != m_QueueGeneration)
        {
            ConsumeTransaction();
            return;
        }
        int id = item.dbTransaction.TransactionID();
        if (code != (int)DBErrorCode.OK)
        {
            m_ErrorOccurCnt++;
            Debug.LogError(RetCodeLog + code.ToString(CultureInfo.InvariantCulture) + ErrorMsgPart + message);
            if (m_ErrorOccurCnt >= m_ErrorOccurMaxCnt)
            {
                Guarded(m_ExceptionCB, id, code, message);
                return;
            }
            ConsumeTransaction();
            return;
        }
        m_ListTransaction.Dequeue();
        Guarded(m_SuccessCB, id, 0, "");
        Guarded(item.commitCB, id, 0, "");
        LuaEnv.Release(item.commitCB);
        ConsumeTransaction();
    }

    static void Guarded(Action<int, int, string>? callback, int id, int code, string message)
    {
        try { callback?.Invoke(id, code, message); }
        catch (Exception e) { Debug.LogError(CallbackFailedLog + e.Message); }
    }

    // ---- queries ----

    /// <summary>Every row of a declared table, to <paramref name="cb"/> on the main thread; any other name answers an empty list.</summary>
    public void Query(string? tableName, Action<List<DBKDItem>>? cb)
    {
        cb = LuaEnv.Once(cb);
        RunQuery(access => access.SelectAll(tableName), () => [], rows => cb?.Invoke([.. rows.Select(ToItem)]), cb);
    }

    /// <summary>The row of a declared table under <paramref name="key"/>, or nil, to <paramref name="cb"/> on the main thread.</summary>
    public void QueryKey(string? table, string? key, Action<DBKDItem?>? cb)
    {
        cb = LuaEnv.Once(cb);
        RunQuery(access => access.SelectKey(table, key), () => null, row => cb?.Invoke(row is null ? null : ToItem(row)), cb);
    }

    /// <summary>
    /// Selects on the worker and answers on the main thread; a query that cannot run (no database, a
    /// failing select, no worker) answers the empty result. The callback is released after its answer.
    /// </summary>
    void RunQuery<T>(Func<DatabaseAccess, T> select, Func<T> empty, Action<T> answer, Delegate? cb)
    {
        void Answer(T result)
        {
            try { answer(result); }
            catch (Exception e) { Debug.LogException(e); }
            finally { LuaEnv.Release(cb); }
        }

        if (!Hosts(out var worker, out var main))
        {
            Answer(empty());
            return;
        }
        worker.AsyncRun(() =>
        {
            T result;
            try
            {
                lock (m_StoreGate)
                {
                    var access = dbAccess;
                    if (access is null || access.IsClosed)
                    {
                        Debug.LogWarning(NotOpenLog);
                        result = empty();
                    }
                    else
                    {
                        result = select(access);
                    }
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                result = empty();
            }
            main.RunOnMainThread(() => Answer(result));
        });
    }

    // ---- helpers ----

    static DBKDItem ToItem(StoreRow row) => new(row.Key, row.Data);

    // Caller holds m_StoreGate.
    void DropDatabase()
    {
        var database = db;
        db = null;
        dbAccess = null;
        database?.Dispose();
    }

    static bool Hosts(out AsyncThreadTask worker, out MainThreadTask main)
    {
        var (w, m) = RoutineHosts.Threads;
        worker = w!;
        main = m!;
        if (worker.IsAlive() && main.IsAlive()) return true;
        Debug.LogError(NoWorkerLog);
        return false;
    }

    /// <summary>Whether <paramref name="path"/> is the persistent-data folder or lies below it; answers the full path.</summary>
    static bool UnderPersistentFolder(string? path, out string full, bool log = true)
    {
        if (PersistentFolder.Contains(path, out full)) return true;
        if (log) Debug.LogError(RefusedFolderLog + (path ?? "(none)"));
        return false;
    }
}
