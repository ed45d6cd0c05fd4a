using System.IO.Compression;
using System.Text;
using Engine;

namespace BundlePacker;

/// <summary>Builds one bundle file: payload entries plus the index the engine reads.</summary>
public sealed class BundleWriter
{
    readonly BundleIndex _index = new();
    readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public IReadOnlyList<BundleIndexEntry> Entries => _index.Assets;

    public BundleWriter AddFile(string name, string kind, byte[] payload)
    {
        var file = $"assets/{_files.Count}/{name}";
        _files[file] = payload;
        _index.Assets.Add(new BundleIndexEntry { Name = name, Type = kind, File = file });
        return this;
    }

    public BundleWriter AddText(string name, string text) => AddFile(name, BundleAssetKinds.TextAsset, Encoding.UTF8.GetBytes(text));
    public BundleWriter AddShader(string name, string source) => AddFile(name, BundleAssetKinds.Shader, Encoding.UTF8.GetBytes(source));
    public BundleWriter AddAudio(string name, byte[] data) => AddFile(name, BundleAssetKinds.AudioClip, data);
    public BundleWriter AddPrefab(string name, string sceneJson) => AddFile(name, BundleAssetKinds.Prefab, Encoding.UTF8.GetBytes(sceneJson));
    public BundleWriter AddData(string name, string json) => AddFile(name, BundleAssetKinds.DataAsset, Encoding.UTF8.GetBytes(json));
    public BundleWriter AddTexture(string name, byte[] png) => AddFile(name, BundleAssetKinds.Texture2D, png);

    /// <summary>
    /// An atlas: its texture (looked up as <paramref name="textureName"/>), one sprite per rect, and the
    /// sprite array <paramref name="arrayName"/> holding them in order.
    /// </summary>
    public BundleWriter AddAtlas(string arrayName, string textureName, byte[] png, IEnumerable<SpriteRect> sprites)
    {
        AddTexture(textureName, png);
        var names = new List<string>();
        foreach (var s in sprites)
        {
            _index.Assets.Add(new BundleIndexEntry
            {
                Name = s.Name,
                Type = BundleAssetKinds.Sprite,
                Texture = textureName,
                Rect = [s.X, s.Y, s.Width, s.Height],
                Pivot = [s.PivotX, s.PivotY],
                Border = s.Border,
            });
            names.Add(s.Name);
        }
        _index.Assets.Add(new BundleIndexEntry { Name = arrayName, Type = BundleAssetKinds.SpriteArray, Sprites = names });
        return this;
    }

    /// <summary>Writes the bundle; the file is replaced whole so a reader never sees half of it.</summary>
    public void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        using (var fs = File.Create(tmp))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            // A fixed time stamp keeps the output the same for the same sources.
            var stamp = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
            var indexEntry = zip.CreateEntry(BundleIndex.EntryName, CompressionLevel.Optimal);
            indexEntry.LastWriteTime = stamp;
            using (var s = indexEntry.Open()) s.Write(Encoding.UTF8.GetBytes(_index.ToJson()));
            foreach (var (name, bytes) in _files)
            {
                var e = zip.CreateEntry(name, name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                e.LastWriteTime = stamp;
                using var s = e.Open();
                s.Write(bytes);
            }
        }
        File.Move(tmp, path, overwrite: true);
    }
}

/// <summary>A sprite's rectangle in its atlas, in pixels from the bottom-left; pivot normalised.</summary>
public sealed record SpriteRect(string Name, float X, float Y, float Width, float Height, float PivotX = 0.5f, float PivotY = 0.5f, float[]? Border = null);
