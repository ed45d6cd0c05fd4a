using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The index of a bundle file: a zip archive whose entry <see cref="EntryName"/> lists the assets, each
/// naming its payload entry (if it has one) and its own settings. The packer writes it; <see cref="AssetBundle"/> reads it.
/// </summary>
public sealed class BundleIndex
{
    public const string EntryName = "index.json";
    public const int CurrentFormat = 1;

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    [JsonPropertyName("assets")] public List<BundleIndexEntry> Assets { get; set; } = [];

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        TypeInfoResolver = BundleIndexJsonContext.Default, // every bundle opened reads its index: no reflection for it
    };

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    public static BundleIndex? FromJson(string json) => FromJson(System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// The index in its JSON; null for JSON null. Read with the reader itself: every bundle opened reads its index,
    /// often several at once at start, and the serializer's first use costs more than reading all of them.
    /// Members it does not know are skipped; a null where a name or a type belongs is left for the caller to refuse.
    /// </summary>
    /// <exception cref="JsonException">The JSON is malformed or a member has a value of the wrong kind.</exception>
    public static BundleIndex? FromJson(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        Next(ref reader);
        if (reader.TokenType == JsonTokenType.Null) return End(ref reader, null);
        Expect(ref reader, JsonTokenType.StartObject, "the index");
        var index = new BundleIndex();
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("format"u8))
            {
                Next(ref reader);
                Expect(ref reader, JsonTokenType.Number, "\"format\"");
                index.Format = reader.GetInt32();
            }
            else if (reader.ValueTextEquals("assets"u8))
            {
                Next(ref reader);
                if (reader.TokenType == JsonTokenType.Null) { index.Assets = null!; continue; }
                Expect(ref reader, JsonTokenType.StartArray, "\"assets\"");
                var assets = new List<BundleIndexEntry>();
                while (Next(ref reader) != JsonTokenType.EndArray) assets.Add(ReadEntry(ref reader)!);
                index.Assets = assets;
            }
            else Skip(ref reader);
        }
        return End(ref reader, index);
    }

    static BundleIndexEntry? ReadEntry(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        Expect(ref reader, JsonTokenType.StartObject, "an asset");
        var e = new BundleIndexEntry();
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("name"u8)) e.Name = Text(ref reader)!;
            else if (reader.ValueTextEquals("type"u8)) e.Type = Text(ref reader)!;
            else if (reader.ValueTextEquals("file"u8)) e.File = Text(ref reader);
            else if (reader.ValueTextEquals("texture"u8)) e.Texture = Text(ref reader);
            else if (reader.ValueTextEquals("rect"u8)) e.Rect = Numbers(ref reader);
            else if (reader.ValueTextEquals("pivot"u8)) e.Pivot = Numbers(ref reader);
            else if (reader.ValueTextEquals("border"u8)) e.Border = Numbers(ref reader);
            else if (reader.ValueTextEquals("sprites"u8)) e.Sprites = Texts(ref reader);
            else Skip(ref reader);
        }
        return e;
    }

    static string? Text(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        if (reader.TokenType == JsonTokenType.Null) return null;
        Expect(ref reader, JsonTokenType.String, "a text member");
        return reader.GetString();
    }

    static float[]? Numbers(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        if (reader.TokenType == JsonTokenType.Null) return null;
        Expect(ref reader, JsonTokenType.StartArray, "a list of numbers");
        var values = new List<float>();
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            Expect(ref reader, JsonTokenType.Number, "a list of numbers");
            values.Add(reader.GetSingle());
        }
        return values.ToArray();
    }

    static List<string>? Texts(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        if (reader.TokenType == JsonTokenType.Null) return null;
        Expect(ref reader, JsonTokenType.StartArray, "\"sprites\"");
        var values = new List<string>();
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            Expect(ref reader, JsonTokenType.String, "\"sprites\"");
            values.Add(reader.GetString()!);
        }
        return values;
    }

    static void Skip(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        reader.Skip();
    }

    static BundleIndex? End(ref Utf8JsonReader reader, BundleIndex? index)
    {
        if (reader.Read()) throw new JsonException("more than one value in the index");
        return index;
    }

    static void Expect(ref Utf8JsonReader reader, JsonTokenType token, string what)
    {
        if (reader.TokenType != token) throw new JsonException($"{what} must be {token}, not {reader.TokenType}");
    }

    static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("the index ends early");
        return reader.TokenType;
    }
}

[JsonSerializable(typeof(BundleIndex))]
internal sealed partial class BundleIndexJsonContext : JsonSerializerContext;

/// <summary>One asset of a bundle.</summary>
public sealed class BundleIndexEntry
{
    /// <summary>The name it is looked up by, usually its source file name ("GrayUI.shader", "head.png") or a sprite name.</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>One of <see cref="BundleAssetKinds"/>.</summary>
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    /// <summary>The archive entry holding the payload (textures, text, audio, shaders, prefabs, data).</summary>
    [JsonPropertyName("file")] public string? File { get; set; }
    /// <summary>Sprites: the lookup name of their texture; rect x, y, width, height in pixels from the bottom-left.</summary>
    [JsonPropertyName("texture")] public string? Texture { get; set; }
    [JsonPropertyName("rect")] public float[]? Rect { get; set; }
    [JsonPropertyName("pivot")] public float[]? Pivot { get; set; }
    [JsonPropertyName("border")] public float[]? Border { get; set; }
    /// <summary>Sprite arrays: the lookup names of their sprites, in order.</summary>
    [JsonPropertyName("sprites")] public List<string>? Sprites { get; set; }
}

public static class BundleAssetKinds
{
    public const string Texture2D = "Texture2D";
    public const string Sprite = "Sprite";
    public const string SpriteArray = "SpriteArray";
    public const string TextAsset = "TextAsset";
    public const string AudioClip = "AudioClip";
    public const string Shader = "Shader";
    public const string Prefab = "Prefab";
    public const string DataAsset = "DataAsset";

    internal static System.Type? ClrType(string kind) => kind switch
    {
        Texture2D => typeof(Engine.Texture2D),
        Sprite => typeof(Engine.Sprite),
        SpriteArray => typeof(Engine.SpriteArray),
        TextAsset => typeof(Engine.TextAsset),
        AudioClip => typeof(Engine.AudioClip),
        Shader => typeof(Engine.Shader),
        Prefab => typeof(Engine.Prefab),
        DataAsset => typeof(Engine.DataAsset),
        _ => null,
    };
}
