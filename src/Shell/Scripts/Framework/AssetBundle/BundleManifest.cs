using System.Text.Json;
using System.Text.Json.Serialization;

public class BundleInfo
{
    public string path { get; set; } = "";
    public List<string> deps { get; set; } = new();
}

/// <summary>The manifest's shapes, made at build time: it is read at every start.</summary>
[JsonSerializable(typeof(Dictionary<string, BundleInfo?>))]
[JsonSerializable(typeof(Dictionary<string, BundleInfo>))]
internal sealed partial class BundleManifestJsonContext : JsonSerializerContext;

/// <summary>"manifest.txt": asset key to its bundle file ("path") and the asset keys it needs loaded first ("deps").</summary>
public class BundleManifest
{
    public const string ManifestErrorPrefix = "BundleManifest: cannot use the manifest ";

    static readonly JsonSerializerOptions s_readOptions = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        TypeInfoResolver = BundleManifestJsonContext.Default,
    };
    static readonly JsonSerializerOptions s_writeOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = BundleManifestJsonContext.Default,
    };

    public Dictionary<string, BundleInfo> BundleMap;
    [JsonIgnore] public int Version;

    public BundleManifest() => BundleMap = new Dictionary<string, BundleInfo>();
    public BundleManifest(int capacity) => BundleMap = new Dictionary<string, BundleInfo>(capacity);

    /// <summary>The manifest at the path; an empty one (with an error logged) when it is missing, empty or malformed.</summary>
    public static BundleManifest ReadMainfest(string manifestPath)
    {
        TryReadMainfest(manifestPath, out var manifest);
        return manifest;
    }

    internal static bool TryReadMainfest(string manifestPath, out BundleManifest manifest)
    {
        manifest = new BundleManifest();
        var text = LoadFileUtils.LoadPersistOrStreamingAssetsFile(manifestPath);
        if (string.IsNullOrWhiteSpace(text))
        {
            Debug.LogError(ManifestErrorPrefix + manifestPath + ": missing or empty");
            return false;
        }
        Dictionary<string, BundleInfo?>? map;
        try { map = JsonSerializer.Deserialize<Dictionary<string, BundleInfo?>>(text, s_readOptions); }
        catch (JsonException e)
        {
            Debug.LogError(ManifestErrorPrefix + manifestPath + ": " + e.Message);
            return false;
        }
        if (map is null)
        {
            Debug.LogError(ManifestErrorPrefix + manifestPath + ": not an object of entries");
            return false;
        }
        manifest = new BundleManifest(map.Count);
        foreach (var (key, info) in map)
        {
            if (info is null) continue;
            info.path ??= "";
            info.deps ??= new List<string>();
            manifest.BundleMap[key] = info;
        }
        return true;
    }

    public static bool WriteMainfest(string path, BundleManifest manifest)
    {
        var text = JsonSerializer.Serialize(manifest.BundleMap, s_writeOptions);
        if (File.Exists(path)) File.Delete(path);
        File.WriteAllText(path, text);
        return true;
    }

    public BundleInfo? Get(string path) => BundleMap.TryGetValue(path, out var info) ? info : null;

    public bool TryGetDeps(string path, out List<string>? deps)
    {
        if (BundleMap.TryGetValue(path, out var info))
        {
            deps = info.deps;
            return true;
        }
        deps = null;
        return false;
    }
}
