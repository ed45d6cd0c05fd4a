/*
 * Builds bundle files from a source folder, then writes the manifest that maps each key to its
 * bundle and its dependencies. The path overload of Pack reads the list and hands it to the other
 * overload, which sends each key through AddSource into one BundleWriter per bundle. Two
 * dictionaries filled in that loop, key to bundle path and key to direct dependencies, feed the
 * manifest step, so the loop has to finish before Flatten runs. Bad input stops the run with an
 * exception, and the manifest is written last.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace BundlePacker;

/// <summary>
/// Turns a folder of asset sources into bundle files and "manifest.txt".
/// The folder holds <see cref="BundleListName"/>, which lists the bundles, each with its file path, the asset keys
/// it holds and the keys it depends on; every key names a source below the folder:
/// the file itself ("Assets/ResourcesAb/Shader/GrayUI.shader"), or the key plus ".png" (with "&lt;key&gt;.sprites.json"
/// it is an atlas, laid out again with padded sprites), or the one file "&lt;key&gt;.*". A key's "deps" in the manifest are
/// flattened, nearest first.
/// </summary>
public static class Packer
{
    public const string BundleListName = "bundles.json";
    public const string ManifestFileName = "manifest.txt";
    const string SpritesSuffix = ".sprites.json";

    /// <summary>
    /// Shared by the bundle list and the sprite sheets, so both may carry comments, trailing commas
    /// and any letter case in property names.
    /// </summary>
    static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public sealed class BundleList
    {
        [JsonPropertyName("bundles")] public List<BundleSpec> Bundles { get; set; } = [];
    }

    public sealed class BundleSpec
    {
        [JsonPropertyName("path")] public string Path { get; set; } = "";
        [JsonPropertyName("assets")] public List<string> Assets { get; set; } = [];
        [JsonPropertyName("deps")] public List<string> Deps { get; set; } = [];
    }

    sealed class SpriteSheet
    {
        [JsonPropertyName("sprites")] public List<SpriteSpec> Sprites { get; set; } = [];
    }

    sealed class SpriteSpec
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("rect")] public float[] Rect { get; set; } = [];
        /// <summary>
        /// A missing pivot, or a missing number in it, becomes 0.5: [0.2] gives 0.2 and 0.5. Rect,
        /// in contrast, must hold exactly four numbers.
        /// </summary>
        [JsonPropertyName("pivot")] public float[]? Pivot { get; set; }
        [JsonPropertyName("border")] public float[]? Border { get; set; }
    }

    /// <summary>Packs every bundle of the list in <paramref name="sourceDir"/> into <paramref name="outDir"/>; returns the manifest's keys.</summary>
    public static IReadOnlyList<string> Pack(string sourceDir, string outDir)
    {
        var listPath = System.IO.Path.Combine(sourceDir, BundleListName);
        // Deserialize gives null only for the JSON literal null; empty or malformed text raises
        // JsonException instead.
        var list = JsonSerializer.Deserialize<BundleList>(File.ReadAllText(listPath), s_json)
            ?? throw new InvalidDataException($"{listPath} is empty");
        return Pack(sourceDir, list, outDir);
    }

    public static IReadOnlyList<string> Pack(string sourceDir, BundleList list, string outDir)
    {
        var ownDeps = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var bundleOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var b in list.Bundles)
        {
            CheckRelative(b.Path, "bundle path");
            var writer = new BundleWriter();
            foreach (var key in b.Assets)
            {
                CheckRelative(key, "asset key");
                // TryAdd fails on a repeat, also within the same bundle, since the manifest can
                // give a key one path only.
                if (!bundleOf.TryAdd(key, b.Path)) throw new InvalidDataException($"asset key '{key}' is in two bundles");
                // Keys of one bundle share its dependency list; they do not depend on one another
                // unless the list names them.
                ownDeps[key] = b.Deps;
                AddSource(writer, sourceDir, key);
            }
            writer.Write(System.IO.Path.Combine(outDir, b.Path));
        }

        var manifest = new JsonObject();
        foreach (var (key, path) in bundleOf)
        {
            var deps = new JsonArray();
            foreach (var d in Flatten(key, ownDeps))
            {
                // Checked after the loop over bundles, so a bundle may depend on a key that is
                // listed later.
                if (!bundleOf.ContainsKey(d)) throw new InvalidDataException($"'{key}' depends on '{d}', which no bundle holds");
                deps.Add(d);
            }
            manifest[key] = new JsonObject { ["path"] = path, ["deps"] = deps };
        }
        Directory.CreateDirectory(outDir);
        var manifestPath = System.IO.Path.Combine(outDir, ManifestFileName);
        // Written beside the target and then moved over it, so an interrupted write leaves an
        // earlier manifest intact.
        File.WriteAllText(manifestPath + ".tmp", manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        File.Move(manifestPath + ".tmp", manifestPath, overwrite: true);
        return bundleOf.Keys.ToList();
    }

    /// <summary>Every key reachable through the bundles' deps, depth-first in list order, each once, never the key itself.</summary>
    static List<string> Flatten(string key, Dictionary<string, List<string>> ownDeps)
    {
        var result = new List<string>();
        // Seeding with the key itself keeps it out of its own result and, with the Add test below,
        // ends cycles: if A needs B and B needs A, A gets [B].
        var seen = new HashSet<string>(StringComparer.Ordinal) { key };
        void Walk(string k)
        {
            if (!ownDeps.TryGetValue(k, out var deps)) return;
            foreach (var d in deps)
            {
                if (!seen.Add(d)) continue;
                result.Add(d);
                // Descends before the next sibling: A with deps B, C and B with dep D gives [B, D,
                // C].
                Walk(d);
            }
        }
        Walk(key);
        return result;
    }

    static void CheckRelative(string path, string what)
    {
        // Whole segments are compared, so 'a..b' passes while 'a/../b' fails; both slashes are
        // split on, whatever the platform.
        if (string.IsNullOrEmpty(path) || System.IO.Path.IsPathRooted(path) || path.Split('/', '\\').Any(s => s == ".."))
            throw new InvalidDataException($"{what} '{path}' must be a relative path without '..'");
    }

    /// <summary>
    /// Tries the exact file, then the key plus .png, then a single key.* file. The first match
    /// wins, so a .png next to a .txt of the same stem is not ambiguous.
    /// </summary>
    static void AddSource(BundleWriter writer, string sourceDir, string key)
    {
        var basePath = System.IO.Path.Combine(sourceDir, key);
        if (File.Exists(basePath))
        {
            AddFile(writer, basePath);
            return;
        }
        var png = basePath + ".png";
        if (File.Exists(png))
        {
            var stem = System.IO.Path.GetFileName(basePath);
            var sheetPath = basePath + SpritesSuffix;
            if (!File.Exists(sheetPath))
            {
                writer.AddTexture(stem + ".png", File.ReadAllBytes(png));
                return;
            }
            var sheet = JsonSerializer.Deserialize<SpriteSheet>(File.ReadAllText(sheetPath), s_json) ?? new SpriteSheet();
            // Select is lazy, so a bad rect throws when ToList runs in the call below, before the
            // atlas reaches the writer.
            var rects = sheet.Sprites.Select(s => s.Rect.Length == 4
                ? new SpriteRect(s.Name, s.Rect[0], s.Rect[1], s.Rect[2], s.Rect[3], s.Pivot?.ElementAtOrDefault(0) ?? 0.5f, s.Pivot?.ElementAtOrDefault(1) ?? 0.5f, s.Border)
                : throw new InvalidDataException($"{sheetPath}: sprite '{s.Name}' needs a rect of four numbers"));
            var (padded, placed) = AtlasPadding.Pad(File.ReadAllBytes(png), rects.ToList(), png);
            writer.AddAtlas(stem, stem + ".png", padded, placed);
            return;
        }
        var dir = System.IO.Path.GetDirectoryName(basePath)!;
        // The dot keeps key 'Foo' from matching 'Foobar.txt'.
        var prefix = System.IO.Path.GetFileName(basePath) + ".";
        var candidates = Directory.Exists(dir)
            ? Directory.GetFiles(dir).Where(f => System.IO.Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal) && !f.EndsWith(SpritesSuffix, StringComparison.Ordinal)).ToArray()
            : [];
        if (candidates.Length != 1)
            throw new FileNotFoundException($"asset key '{key}' has {(candidates.Length == 0 ? "no" : "more than one")} source in {sourceDir}");
        AddFile(writer, candidates[0]);
    }

    static void AddFile(BundleWriter writer, string file)
    {
        var name = System.IO.Path.GetFileName(file);
        var bytes = File.ReadAllBytes(file);
        // The extension alone picks the asset kind, in any letter case; an unlisted one is stored
        // as text.
        switch (System.IO.Path.GetExtension(file).ToLowerInvariant())
        {
            case ".png": case ".jpg": case ".jpeg": writer.AddTexture(name, bytes); break;
            case ".shader": writer.AddFile(name, Engine.BundleAssetKinds.Shader, bytes); break;
            case ".wav": case ".ogg": case ".mp3": writer.AddAudio(name, bytes); break;
            case ".prefab": writer.AddFile(name, Engine.BundleAssetKinds.Prefab, bytes); break;
            case ".asset": writer.AddFile(name, Engine.BundleAssetKinds.DataAsset, bytes); break;
            default: writer.AddFile(name, Engine.BundleAssetKinds.TextAsset, bytes); break;
        }
    }
}
