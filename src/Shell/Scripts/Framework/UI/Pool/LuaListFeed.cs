using LuaCore;
using Platform.UI;

/// <summary>
/// Feeds a recycling list from Lua: its cells are pooled copies of a template, and a Lua function fills each cell
/// that scrolls into view with its row (counted from 1). The function is kept until the rows are set again or the
/// list goes.
/// </summary>
public class LuaListFeed : Behaviour, ICellDataSource
{
    public delegate void FillCell(GameObject cell, int row);

    public const string NoList = "LuaListFeed: no list to show rows in";
    public const string NoTemplate = "LuaListFeed: no cell template for ";

    FillCell? m_Fill;

    /// <summary>Shows <paramref name="count"/> rows on the list, each filled by <paramref name="fill"/>; answers false when it cannot.</summary>
    public static bool SetRows(RecyclingScrollList? list, GameObject? cellTemplate, int count, FillCell? fill)
    {
        if (!list.IsAlive()) return Refuse(NoList, fill);
        if (!cellTemplate.IsAlive()) return Refuse(NoTemplate + list!.name, fill);
        var feed = list!.GetComponent<LuaListFeed>() ?? list.gameObject.AddComponent<LuaListFeed>();
        LuaCallbacks.Replace(ref feed.m_Fill, fill);
        list.cellSource = new SG.PoolCellSource(cellTemplate, "LuaListFeed" + list.GetInstanceID(), 4);
        list.dataSource = feed;
        list.totalCount = count;
        list.RefillCells();
        return true;
    }

    static bool Refuse(string error, FillCell? fill)
    {
        Debug.LogError(error);
        LuaEnv.Release(fill);
        return false;
    }

    public void ProvideData(Transform cell, int index) => m_Fill?.Invoke(cell.gameObject, index + 1);

    protected override void OnDestroy() => LuaCallbacks.Replace(ref m_Fill, null);
}
