using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The key-value preference store (strings, integers, floats). Kept in a JSON file in the
/// persistent folder, written atomically (temp file flushed to disk, then rename) on <see cref="Save"/> and at
/// quit; a save that fails is logged and the next one tries again. A store file that cannot be read is set
/// aside and replaced by an empty store.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    enum Kind { String, Int, Float }

    static readonly object s_lock = new();
    static readonly Dictionary<string, (Kind Kind, object Value)> s_values = new(StringComparer.Ordinal);
    static string? s_path;
    static bool s_dirty;

    internal static void Open(string path)
    {
        lock (s_lock)
        {
            s_values.Clear();
            s_path = path;
            s_dirty = false;
            if (!File.Exists(path)) return;
            try
            {
                var root = JsonNode.Parse(File.ReadAllText(path))?.AsObject() ?? throw new JsonException("not an object");
                foreach (var (key, node) in root) // a duplicate key throws here
                {
                    var entry = node!.AsObject();
                    var type = (string?)entry["t"];
                    s_values[key] = type switch
                    {
                        "s" => (Kind.String, (object)((string?)entry["v"] ?? "")),
                        "i" => (Kind.Int, (int)entry["v"]!),
                        "f" => (Kind.Float, Finite((float)entry["v"]!, key)),
                        _ => throw new JsonException($"unknown type '{type}' for key '{key}'"),
                    };
                }
            }
            catch (Exception e)
            {
                // Whatever made the file unreadable, the start goes on with an empty store and the file is kept.
                s_values.Clear();
                SetAside(path, e.Message);
            }
        }
    }

    // A number beyond the float range reads as infinity, which no later save could write.
    static float Finite(float value, string key) =>
        float.IsFinite(value) ? value : throw new JsonException($"the float of key '{key}' is out of range");

    static void SetAside(string path, string reason)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            Debug.LogError($"Preference store '{path}' could not be read ({reason}); it was set aside as '{aside}' and the store starts empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preference store '{path}' could not be read ({reason}) nor set aside ({e.Message}); the store starts empty.");
        }
    }

    public static bool HasKey(string key)
    {
        lock (s_lock) return s_values.ContainsKey(key);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock) return s_values.TryGetValue(key, out var v) && v.Kind == Kind.String ? (string)v.Value : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock) return s_values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock) return s_values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Value : defaultValue;
    }

    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? "");
    public static void SetInt(string key, int value) => Set(key, Kind.Int, value);

    /// <summary>A value that is not finite is refused (JSON cannot hold it, and it would fail every later save).</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Debug.LogWarning($"Prefs.SetFloat(\"{key}\", {value.ToString(CultureInfo.InvariantCulture)}) refused: the value is not finite; the stored value is kept.");
            return;
        }
        Set(key, Kind.Float, value);
    }

    static void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            s_values[key] = (kind, value);
            s_dirty = true;
        }
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock) s_dirty |= s_values.Remove(key);
    }

    public static void DeleteAll()
    {
        lock (s_lock) { s_values.Clear(); s_dirty = true; }
    }

    /// <summary>Writes the store if anything changed since the last write.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            if (!s_dirty || s_path is null) return;
            var root = new JsonObject();
            foreach (var (key, (kind, value)) in s_values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                root[key] = kind switch
                {
                    Kind.String => new JsonObject { ["t"] = "s", ["v"] = (string)value },
                    Kind.Int => new JsonObject { ["t"] = "i", ["v"] = (int)value },
                    _ => new JsonObject { ["t"] = "f", ["v"] = (float)value },
                };
            }
            var tmp = s_path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(s_path)!);
                using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
                    // On disk before the rename, or a power loss could leave the new name on an empty file.
                    stream.Flush(flushToDisk: true);
                }
                File.Move(tmp, s_path, overwrite: true);
                s_dirty = false;
            }
            catch (Exception e)
            {
                // Still dirty: the next save tries again.
                try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
                Debug.LogError($"Preference store could not be written to '{s_path}': {e.Message}");
            }
        }
    }
}
