namespace Engine;

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    public const string DeviceIdFileName = "device_id";

    static readonly object s_lock = new();
    static string? s_override;
    static string? s_cachedPath;
    static string? s_cachedId;

    /// <summary>
    /// The desktop has no hardware id to report: a random id made on first use and kept in the
    /// persistent folder stands in, the same on every run. Setting it replaces it (platform stand-ins
    /// and tests); setting null goes back to the kept one.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            lock (s_lock)
            {
                if (s_override is not null) return s_override;
                var path = Path.Combine(Application.persistentDataPath, DeviceIdFileName);
                if (s_cachedId is not null && s_cachedPath == path) return s_cachedId;
                s_cachedId = LoadOrCreate(path);
                s_cachedPath = path;
                return s_cachedId;
            }
        }
        set
        {
            lock (s_lock) s_override = value;
        }
    }

    static string LoadOrCreate(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (kept.Length >= 20) return kept;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Device id could not be read from '{path}': {e.Message}");
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Device id could not be kept in '{path}': {e.Message}");
        }
        return id;
    }
}
