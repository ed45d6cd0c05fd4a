using LuaCore;
using NLua;

namespace Veltrano.LocalDB;

/// <summary>The query whose answer is a Lua table.</summary>
public partial class LocalDBMgr
{
    const string NoLuaEnvLog = "LocalDBMgr: no Lua environment for the query's answer.";

    /// <summary>Every row of a declared table as a Lua table from key to bytes (a Lua string); any other name answers an empty table.</summary>
    public void LuaQuery(string? query, Action<LuaTable>? cb)
    {
        cb = LuaEnv.Once(cb);
        RunQuery(access => access.SelectAll(query), () => [], rows =>
        {
            var env = LuaManager.Instance.m_luaEnv;
            if (env is null)
            {
                Debug.LogError(NoLuaEnvLog);
                return;
            }
            using var table = env.NewTable();
            // A row written without data keeps its key, with empty bytes.
            foreach (var row in rows) env.RawSet(table, row.Key, row.Data ?? []);
            cb?.Invoke(table);
        }, cb);
    }
}
