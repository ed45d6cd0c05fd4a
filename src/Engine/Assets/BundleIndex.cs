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

    public static BundleIndex? FromJson(string json) => JsonSerializer.Deserialize<BundleIndex>(json, JsonOptions);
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
