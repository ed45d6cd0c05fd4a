using LuaCore;
using NLua;

namespace Veltrano.UI;

/// <summary>The target list as Lua gives it: two sequences in tables.</summary>
public partial class GuideMask
{
    /// <summary>Takes a sequence of scene objects and a sequence of margins (one per object) from Lua.</summary>
    public void SetGuideTargetList(LuaTable? tbl, LuaTable? offsetTbl) =>
        SetGuideTargetList(Sequence(tbl).OfType<GameObject>(), Sequence(offsetTbl).OfType<Vector2>());

    // The values at 1, 2, ... up to the first nil, read at once; the table is released afterwards.
    static List<object> Sequence(LuaTable? table)
    {
        var values = new List<object>();
        if (table is null) return values;
        using (table)
        {
            for (long i = 1; ; i++)
            {
                var v = LuaEnv.RawGetOf(table, i);
                if (v is null) break;
                values.Add(v);
            }
        }
        return values;
    }
}
