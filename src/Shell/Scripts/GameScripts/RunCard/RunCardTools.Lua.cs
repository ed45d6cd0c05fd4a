using NLua;
using Veltrano.Network;

/// <summary>The queue as Lua fills it: lines from a table.</summary>
public static partial class RunCardTools
{
    const string NotATableLog = "RunCardTools.AddContext: no table given; nothing is queued.";
    const string SkippedValueFormat = "RunCardTools.AddContext: the value under key {0} is a {1}, not text, a number or a boolean; it is skipped.";

    /// <summary>Queues the values under integer keys, in the table's traversal order; other keys are skipped.</summary>
    public static void AddContext(LuaTable? table)
    {
        if (table is null)
        {
            Debug.LogError(NotATableLog);
            return;
        }
        foreach (var line in TakeLines(table))
        {
            lock (contextList)
            {
                contextList.Add(line);
                Monitor.PulseAll(contextList);
            }
        }
    }

    // Read whole on the main thread, releasing every handle the read made; only text goes on.
    static List<string> TakeLines(LuaTable table)
    {
        var lines = new List<string>();
        using (table)
        {
            var e = table.GetEnumerator();
            while (e.MoveNext())
            {
                object? key = e.Key, value = e.Value;
                if (key is long)
                {
                    if (value is string or long or double or bool) lines.Add(HTTPHelper.LuaText(value));
                    else Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, SkippedValueFormat, key, LuaKind(value)));
                }
                (key as IDisposable)?.Dispose();
                (value as IDisposable)?.Dispose();
            }
        }
        return lines;
    }

    static string LuaKind(object? value) => value switch
    {
        LuaTable => "table",
        LuaFunction => "function",
        _ => "native value",
    };
}
