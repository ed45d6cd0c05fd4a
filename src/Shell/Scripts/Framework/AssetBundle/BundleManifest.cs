using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

public class BundleInfo
{
    public string path { get; set; } = "";
    public List<string> deps { get; set; } = new();
}

/// <summary>The manifest's shape for writing, made at build time.</summary>
[JsonSerializable(typeof(Dictionary<string, BundleInfo>))]
internal sealed partial class BundleManifestJsonContext : JsonSerializerContext;

/// <summary>"manifest.txt": asset key to its bundle file ("path") and the asset keys it needs loaded first ("deps").</summary>
public class BundleManifest
{
    public const string ManifestErrorPrefix = "BundleManifest: cannot use the manifest ";

    // Made when first written: the relaxed encoder's tables are not needed to read the manifest at start.
    static JsonSerializerOptions? s_writeOptions;

    static JsonSerializerOptions WriteOptions => s_writeOptions ??= new()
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
        try { manifest = Parse(Encoding.UTF8.GetBytes(text)); }
        catch (JsonException e)
        {
            Debug.LogError(ManifestErrorPrefix + manifestPath + ": " + e.Message);
            return false;
        }
        return true;
    }

    /// <summary>
    /// The manifest in its JSON: an object of entries, each an object with "path" and "deps" (other members are
    /// skipped; an entry that is null is left out, a missing or null path is "" and missing or null deps are
    /// none). Read with the reader itself, as the manifest is read at every start and the serializer's first use
    /// costs more than the whole of this.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON of that shape.</exception>
    internal static BundleManifest Parse(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        Next(ref reader);
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("not an object of entries");
        var manifest = new BundleManifest();
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.Null)
            {
                manifest.BundleMap.Remove(key); // the last entry of a key counts, as when read into a map
                continue;
            }
            manifest.BundleMap[key] = ReadInfo(ref reader, key);
        }
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) throw new JsonException("more than one object of entries");
        return manifest;
    }

    static BundleInfo ReadInfo(ref Utf8JsonReader reader, string key)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"the entry '{key}' is not an object");
        var info = new BundleInfo();
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("path"u8))
            {
                Next(ref reader);
                info.path = reader.TokenType switch
                {
                    JsonTokenType.String => reader.GetString()!,
                    JsonTokenType.Null => "",
                    _ => throw new JsonException($"the path of '{key}' is not a string"),
                };
            }
            else if (reader.ValueTextEquals("deps"u8))
            {
                Next(ref reader);
                info.deps = ReadDeps(ref reader, key);
            }
            else
            {
                Next(ref reader);
                reader.Skip();
            }
        }
        return info;
    }

    static List<string> ReadDeps(ref Utf8JsonReader reader, string key)
    {
        var deps = new List<string>();
        if (reader.TokenType == JsonTokenType.Null) return deps;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"the deps of '{key}' are not an array");
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException($"a dep of '{key}' is not a string");
            deps.Add(reader.GetString()!);
        }
        return deps;
    }

    static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("the manifest ends early");
        return reader.TokenType;
    }

    public static bool WriteMainfest(string path, BundleManifest manifest)
    {
        var text = JsonSerializer.Serialize(manifest.BundleMap, WriteOptions);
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
