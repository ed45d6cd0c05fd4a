using System.Globalization;
using System.Text;
using LuaCore;
using NLua;

namespace Veltrano.Network;

/// <summary>The forms only Lua calls: tables as forms, Lua strings as bodies, the game's answer handler.</summary>
public partial class HTTPHelper
{
    const string FileNotExist = "File not exist";
    const string FileNotRead = "File not readable";
    const string UploadReadError = "HttpPostUploadFileLua: an upload file could not be read, nothing is sent: ";
    const string UploadFileName = "text/json";

    static LuaFunction? s_gameHttpHandler;

    /// <summary>
    /// Receives every game-server answer as (handle, status, error, text); set by Lua. The handle it
    /// replaces is released: each write from Lua arrives as a handle of its own.
    /// </summary>
    public static LuaFunction? GameHttpHandler
    {
        get => s_gameHttpHandler;
        set
        {
            var old = s_gameHttpHandler;
            s_gameHttpHandler = value;
            if (!ReferenceEquals(old, value)) old?.Dispose();
        }
    }

    /// <summary>The table is read during the call and its handle released.</summary>
    public static void SimpleHttpPostLua(string url, LuaTable? postData, Action<bool, string>? f)
    {
        var callback = NoNullText(f);
        StartOnHost(SimpleHttpPostImpl(url, FormOf(postData), callback), url, f, () => callback?.Invoke(false, null));
    }

    /// <summary>Both tables are read during the call and their handles released.</summary>
    public static void HttpPostUploadFileLua(string url, LuaTable? filePath, LuaTable? postData, Action<bool, string>? f)
    {
        var form = FormOf(postData);
        bool fileMissing = false;
        try
        {
            if (filePath is not null)
            {
                foreach (var (key, value) in TakeEntries(filePath))
                {
                    var path = value as string;
                    if (fileMissing || string.IsNullOrEmpty(path) || !File.Exists(path))
                    {
                        fileMissing = true;
                        break;
                    }
                    form.AddBinaryData(LuaText(key), File.ReadAllBytes(path), UploadFileName);
                }
            }
        }
        catch (Exception e)
        {
            // Answered like a missing file: the caller hears back and nothing is sent.
            Debug.LogError(UploadReadError + e.Message);
            LuaEnv.Once(f)?.Invoke(false, FileNotRead);
            return;
        }
        if (fileMissing)
        {
            LuaEnv.Once(f)?.Invoke(false, FileNotExist);
            return;
        }
        var callback = NoNullText(f);
        StartOnHost(SimpleHttpPostImpl(url, form, callback), url, f, () => callback?.Invoke(false, null));
    }

    public static int GameHttpPostLuaString(string url, string? sessionID, string? rawData, Action<int, string?, string>? onFinishCallback)
        => GameHttpPostLuaBytes(url, sessionID, new UTF8Encoding(false).GetBytes(rawData ?? ""), onFinishCallback);

    /// <summary>Lua's result functions get "" for no text.</summary>
    static Action<bool, string?>? NoNullText(Action<bool, string>? f) =>
        f is null ? null : (success, text) => f(success, string.IsNullOrEmpty(text) ? "" : text);

    static EngineForm FormOf(LuaTable? table)
    {
        var form = new EngineForm();
        if (table is null) return form;
        foreach (var (key, value) in TakeEntries(table))
            form.AddField(key, LuaText(value));
        return form;
    }

    /// <summary>
    /// Entries with text keys, in the table's own iteration order. Each read of a table from Lua makes
    /// handles (the table's own, and one per nested table or function met); all are released here, a nested
    /// value keeping only its text.
    /// </summary>
    static List<(string Key, object? Value)> TakeEntries(LuaTable table)
    {
        var entries = new List<(string, object?)>();
        using (table)
        {
            var e = table.GetEnumerator();
            while (e.MoveNext())
            {
                var value = e.Value;
                if (value is IDisposable handle)
                {
                    value = new HandleText(value.ToString() ?? "");
                    handle.Dispose();
                }
                if (e.Key is string key) entries.Add((key, value));
                else (e.Key as IDisposable)?.Dispose();
            }
        }
        return entries;
    }

    /// <summary>A nested Lua value as a form field sees it: its text, never a path.</summary>
    sealed record HandleText(string Text)
    {
        public override string ToString() => Text;
    }

    /// <summary>Lua's own tostring form for numbers and booleans.</summary>
    internal static string LuaText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => LuaFloatText(d),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Lua's "%.14g" with ".0" on floats that look like integers.</summary>
    static string LuaFloatText(double d)
    {
        if (double.IsNaN(d)) return double.IsNegative(d) ? "-nan" : "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        var text = d.ToString("G14", CultureInfo.InvariantCulture).Replace('E', 'e');
        return text.AsSpan().IndexOfAnyExcept("-0123456789") < 0 ? text + ".0" : text;
    }
}
