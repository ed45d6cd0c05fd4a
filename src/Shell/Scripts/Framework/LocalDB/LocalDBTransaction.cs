using Platform.ObjectStore;

namespace Veltrano.LocalDB;

/// <summary>
/// Row actions the Lua game builds on the main thread and the manager commits on the worker. The actions
/// are applied anew at every commit, so a retried transaction writes its rows again into a fresh write
/// unit, with the row objects' contents at that moment (rows are held by reference).
/// </summary>
public class LocalDBTransaction
{
    const string RefusedAction = "LocalDBTransaction: {0} needs a table name and a row; the action is not added.";
    const string RefusedDelete = "LocalDBTransaction: Delete needs a table name; the action is not added.";
    const string CommitFailed = "LocalDBTransaction: commit failed: ";

    readonly List<Action<WriteUnit>> m_Actions = [];
    readonly int m_TransactionHandleID;
    static int TransactionHandleID;

    internal static void Reset() => Interlocked.Exchange(ref TransactionHandleID, 0);

    public LocalDBTransaction() => m_TransactionHandleID = transactionHandleID;

    /// <summary>Takes the next handle id: every read uses one up, as every construction does.</summary>
    public static int transactionHandleID => Interlocked.Increment(ref TransactionHandleID);

    public int TransactionID() => m_TransactionHandleID;

    /// <summary>Deletes every row of the table: Lua has no per-row delete, so a delete without a key clears the table.</summary>
    public bool Delete(string? table)
    {
        if (table is null)
        {
            Debug.LogError(RefusedDelete);
            return false;
        }
        m_Actions.Add(u => u.DeleteAll(table));
        return true;
    }

    /// <summary>Adds the row; a key already present makes the commit answer a duplicate.</summary>
    public bool Insert(string? table, DBKDItem? item, int fixedLength = 0) =>
        Add(nameof(Insert), table, item, (u, t, i) => u.Insert(t, i.key!, i.data, fixedLength));

    public bool Replace(string? table, DBKDItem? item) =>
        Add(nameof(Replace), table, item, (u, t, i) => u.Replace(t, i.key!, i.data));

    /// <summary>Changes a present row; an absent key changes nothing and is no failure.</summary>
    public bool Update(string? table, DBKDItem? item) =>
        Add(nameof(Update), table, item, (u, t, i) => u.Update(t, i.key!, i.data));

    /// <summary>
    /// Applies every action to the unit and commits it. An action that fails (an undeclared table, a row
    /// without a key) throws out of here; a failing commit answers its code and message.
    /// </summary>
    public int Commit(WriteUnit unit, out string errorMsg)
    {
        foreach (var action in m_Actions) action(unit);
        CommitResult result;
        try
        {
            result = unit.Commit(out errorMsg);
        }
        catch (Exception e)
        {
            errorMsg = e.Message;
            Debug.LogError(CommitFailed + e.Message);
            return (int)DBErrorCode.UNKNOW;
        }
        switch (result)
        {
            case CommitResult.Ok:
                errorMsg = "";
                return (int)DBErrorCode.OK;
            case CommitResult.Conflict:
                return (int)DBErrorCode.CONFLICT;
            case CommitResult.Duplicate:
                return (int)DBErrorCode.DUPLICATE;
            default:
                // The game treats an index constraint like any other failure.
                return (int)DBErrorCode.UNKNOW;
        }
    }

    bool Add(string name, string? table, DBKDItem? item, Action<WriteUnit, string, DBKDItem> apply)
    {
        if (table is null || item is null)
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, RefusedAction, name));
            return false;
        }
        m_Actions.Add(u => apply(u, table, item));
        return true;
    }
}
