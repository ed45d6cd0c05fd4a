using LuaCore;
using NLua;

namespace Veltrano.Utils;

/// <summary>JSON text, or a dictionary parsed natively, as nested tables of the host's Lua environment.</summary>
public static class LuaJsonUtil
{
    const int WarnTextLength = 100;
    // Native values may hold themselves; a cycle must fail as a conversion error, not overflow the stack.
    const int MaxNesting = 512;

    /// <summary>
    /// Nil for empty text; an empty table when the text is not a JSON object (the start of the text is then
    /// logged as a warning); otherwise the converted members.
    /// </summary>
    public static LuaTable? ParserJson(string json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        var env = LuaManager.Instance.m_luaEnv;
        if (env is null)
        {
            Debug.LogError("ParserJson: no Lua environment");
            return null;
        }
        var ret = env.NewTable();
        if (JsonObjectReader.Parse(json) is not Dictionary<string, object?> dict)
        {
            Debug.LogWarning("ParserJson: cannot parse json: " + (json.Length > WarnTextLength ? json[..WarnTextLength] : json));
            return ret;
        }
        // Lua called us: a failure is logged here and the table as filled so far returned.
        try
        {
            foreach (var kv in dict) Store(env, ret, kv.Key, kv.Value, 0);
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
        }
        return ret;
    }

    public static LuaTable? ParserJsonFromDict(Dictionary<string, object> dict)
    {
        var env = LuaManager.Instance.m_luaEnv;
        if (env is null)
        {
            Debug.LogError("ParserJsonFromDict: no Lua environment");
            return null;
        }
        var ret = env.NewTable();
        if (dict is null) return ret;
        try
        {
            foreach (var kv in dict) Store(env, ret, kv.Key, kv.Value, 0);
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
        }
        return ret;
    }

    public static void InnerParserJson<TKey>(LuaTable ret, TKey key, object value) where TKey : notnull
    {
        var env = LuaManager.Instance.m_luaEnv ?? throw new InvalidOperationException("no Lua environment");
        Store(env, ret, key, value, 0);
    }

    static void Store(LuaEnv env, LuaTable ret, object key, object? value, int depth)
    {
        if (depth > MaxNesting) throw new InvalidOperationException("nesting deeper than " + MaxNesting);
        object luaKey = key is int i ? (long)i : key;
        switch (value)
        {
            case null:
                return;
            case string s:
                env.RawSet(ret, luaKey, s);
                return;
            case int n:
                env.RawSet(ret, luaKey, (long)n);
                return;
            case float f:
                env.RawSet(ret, luaKey, (double)f);
                return;
            case bool b:
                env.RawSet(ret, luaKey, b);
                return;
            case Array array:
            {
                using var sub = env.NewTable();
                for (int k = 0; k < array.Length; k++) Store(env, sub, k + 1, array.GetValue(k), depth + 1);
                env.RawSet(ret, luaKey, sub);
                return;
            }
            case List<object> list:
            {
                using var sub = env.NewTable();
                for (int k = 0; k < list.Count; k++) Store(env, sub, k + 1, list[k], depth + 1);
                env.RawSet(ret, luaKey, sub);
                return;
            }
            case Dictionary<string, object> dict:
            {
                using var sub = env.NewTable();
                foreach (var kv in dict) Store(env, sub, kv.Key, kv.Value, depth + 1);
                env.RawSet(ret, luaKey, sub);
                return;
            }
            default:
                env.RawSet(ret, luaKey, value);
                return;
        }
    }
}
