using LuaCore;

namespace Veltrano.LocalDB;

/// <summary>A queued transaction and the callback told of its success.</summary>
public struct TransactionItem
{
    public LocalDBTransaction dbTransaction;
    [LuaWritable] public Action<int, int, string>? commitCB;

    public TransactionItem(LocalDBTransaction dbTransaction, Action<int, int, string>? commitCB)
    {
        this.dbTransaction = dbTransaction;
        this.commitCB = commitCB;
    }
}
