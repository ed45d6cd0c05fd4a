using System.IO.Compression;
using System.Text;

namespace Engine;

/// <summary>
/// A bundle file of our own: a zip archive with an index of named, typed assets (see <see cref="BundleIndex"/>).
/// The whole file is read into memory, so the same file may be open in several bundles at once.
/// Assets are decoded on first load and kept until the bundle is unloaded with its objects.
/// </summary>
public sealed class AssetBundle : Object
{
    static readonly List<AssetBundle> s_loaded = [];

    readonly BundleArchive _archive;
    readonly Dictionary<BundleIndexEntry, Object?> _decoded = new(ReferenceEqualityComparer.Instance);
    bool _unloaded;

    /// <summary>
    /// Reads a bundle file's bytes for the non-blocking load; off the main thread by default.
    /// Tests replace it to decide when each load finishes.
    /// </summary>
    public static Func<string, Task<byte[]>> FileReader { get; set; } = DefaultFileReader;

    public static Task<byte[]> DefaultFileReader(string path) => Task.Run(() => File.ReadAllBytes(path));

    static AssetBundle() => SceneData.AssetResolver ??= ResolveLoadedAsset;

    AssetBundle(BundleArchive archive, string path)
    {
        _archive = archive;
        this.path = path;
        name = Path.GetFileName(path);
        lock (s_loaded) s_loaded.Add(this);
    }

    /// <summary>The file the bundle was loaded from.</summary>
    public string path { get; }

    /// <summary>Starts a non-blocking load; null when there is no path to load.</summary>
    public static AssetBundleCreateRequest? LoadFromFileAsync(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Task<BundleArchive?> task;
        try { task = ReadArchiveAsync(path); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"AssetBundle: cannot start loading '{path}': {e.Message}");
            return null;
        }
        return new AssetBundleCreateRequest(path, task);
    }

    /// <summary>Loads at once; null (with an error log) when the file is missing or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"AssetBundle: cannot read '{path}': {e.Message}");
            return null;
        }
        var archive = BundleArchive.TryOpen(bytes, path);
        return archive is null ? null : new AssetBundle(archive, path);
    }

    static async Task<BundleArchive?> ReadArchiveAsync(string path)
    {
        byte[] bytes;
        try { bytes = await FileReader(path).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"AssetBundle: cannot read '{path}': {e.Message}");
            return null;
        }
        return BundleArchive.TryOpen(bytes, path);
    }

    internal static AssetBundle FromArchive(BundleArchive archive, string path) => new(archive, path);

    /// <summary>The lookup names of every asset, in index order.</summary>
    public string[] GetAllAssetNames() => _archive.Index.Assets.Select(a => a.Name).ToArray();

    public bool Contains(string name) => Find(name, null) is not null;

    /// <summary>
    /// The first asset, in index order, whose lookup name matches and whose kind fits the type
    /// (null or <see cref="Object"/>: any; <c>Sprite[]</c>: a sprite array; <see cref="GameObject"/>: a prefab).
    /// A name matches with or without its extension on either side: "head" finds "head.png", "GrayUI.shader" finds "GrayUI.shader".
    /// </summary>
    public Object? LoadAsset(string? name, Type? type = null)
    {
        if (_unloaded || string.IsNullOrEmpty(name)) return null;
        var entry = Find(name, type);
        return entry is null ? null : Decode(entry);
    }

    public T? LoadAsset<T>(string name) where T : Object => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset is decoded at the request; the request is done from the start.</summary>
    public AssetBundleRequest LoadAssetAsync(string? name, Type? type = null) => new(LoadAsset(name, type), null);

    public Object[] LoadAllAssets()
    {
        if (_unloaded) return [];
        var all = new List<Object>(_archive.Index.Assets.Count);
        foreach (var e in _archive.Index.Assets)
            if (Decode(e) is { } o) all.Add(o);
        return all.ToArray();
    }

    public AssetBundleRequest LoadAllAssetsAsync() => new(null, LoadAllAssets());

    /// <summary>Frees the bundle; with <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        lock (s_loaded) s_loaded.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var o in _decoded.Values)
                if (o.IsAlive()) DestroyImmediate(o);
        _decoded.Clear();
        if (this.IsAlive()) DestroyImmediate(this);
    }

    internal override void DestroyNow()
    {
        if (!_unloaded)
        {
            _unloaded = true;
            lock (s_loaded) s_loaded.Remove(this);
        }
        base.DestroyNow();
    }

    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (s_loaded) return s_loaded.ToArray();
    }

    /// <summary>Scene data's "asset" references: the key's last path component, looked up in the loaded bundles, newest first.</summary>
    public static Object? ResolveLoadedAsset(string key, Type type)
    {
        var name = LastComponent(key);
        foreach (var b in GetAllLoadedAssetBundles().Reverse())
            if (b.LoadAsset(name, type) is { } o) return o;
        return null;
    }

    public static string LastComponent(string key)
    {
        var i = key.LastIndexOfAny(['/', '\\']);
        return i < 0 ? key : key[(i + 1)..];
    }

    BundleIndexEntry? Find(string name, Type? type)
    {
        BundleIndexEntry? loose = null;
        foreach (var e in _archive.Index.Assets)
        {
            if (!TypeFits(type, e.Type)) continue;
            if (string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)) return e;
            if (loose is null && (string.Equals(Stem(e.Name), name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(e.Name, Stem(name), StringComparison.OrdinalIgnoreCase)
                || string.Equals(Stem(e.Name), Stem(name), StringComparison.OrdinalIgnoreCase)))
                loose = e;
        }
        return loose;
    }

    static string Stem(string name) => Path.GetFileNameWithoutExtension(name);

    static bool TypeFits(Type? wanted, string kind)
    {
        if (wanted is null || wanted == typeof(Object)) return true;
        if (wanted == typeof(Sprite[])) return kind == BundleAssetKinds.SpriteArray;
        if (wanted == typeof(GameObject)) return kind == BundleAssetKinds.Prefab;
        var clr = BundleAssetKinds.ClrType(kind);
        return clr is not null && wanted.IsAssignableFrom(clr);
    }

    Object? Decode(BundleIndexEntry e)
    {
        if (_decoded.TryGetValue(e, out var cached)) return cached.IsAlive() ? cached : null;
        _decoded[e] = null; // a sprite array naming itself must not recurse
        Object? made = null;
        try { made = Create(e); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Debug.LogError($"AssetBundle '{name}': asset '{e.Name}' ({e.Type}) is broken: {ex.Message}");
        }
        _decoded[e] = made;
        return made;
    }

    Object? Create(BundleIndexEntry e)
    {
        var stem = Stem(e.Name);
        switch (e.Type)
        {
            case BundleAssetKinds.Texture2D:
            {
                var t = new Texture2D(1, 1) { name = stem };
                if (!t.LoadImage(Payload(e))) throw new InvalidDataException("the image does not decode");
                return t;
            }
            case BundleAssetKinds.Sprite:
            {
                var texEntry = _archive.Index.Assets.FirstOrDefault(a => a.Type == BundleAssetKinds.Texture2D && a.Name == e.Texture)
                    ?? throw new InvalidDataException($"no texture '{e.Texture}'");
                if (Decode(texEntry) is not Texture2D tex) throw new InvalidDataException($"texture '{e.Texture}' did not load");
                var r = Floats(e.Rect, 4, [0, 0, tex.width, tex.height]);
                var p = Floats(e.Pivot, 2, [0.5f, 0.5f]);
                var b = Floats(e.Border, 4, [0, 0, 0, 0]);
                var s = Sprite.Create(tex, new Rect(r[0], r[1], r[2], r[3]), new Vector2(p[0], p[1]), new Vector4(b[0], b[1], b[2], b[3]));
                s.name = e.Name;
                return s;
            }
            case BundleAssetKinds.SpriteArray:
            {
                var sprites = new List<Sprite>();
                foreach (var n in e.Sprites ?? [])
                {
                    var se = _archive.Index.Assets.FirstOrDefault(a => a.Type == BundleAssetKinds.Sprite && a.Name == n);
                    if (se is not null && Decode(se) is Sprite sp) sprites.Add(sp);
                }
                return new SpriteArray(e.Name, sprites.ToArray());
            }
            case BundleAssetKinds.TextAsset: return new TextAsset(stem, Payload(e));
            case BundleAssetKinds.AudioClip: return new AudioClip(stem, Payload(e));
            case BundleAssetKinds.Shader:
            {
                var src = Encoding.UTF8.GetString(Payload(e));
                var shader = new Shader(DeclaredShaderName(src) ?? stem, src);
                Shader.Register(shader);
                return shader;
            }
            case BundleAssetKinds.Prefab: return new Prefab(stem, SceneData.Parse(Encoding.UTF8.GetString(Payload(e))));
            case BundleAssetKinds.DataAsset: return new DataAsset(stem, Encoding.UTF8.GetString(Payload(e)));
            default: throw new InvalidDataException($"unknown asset type '{e.Type}'");
        }
    }

    /// <summary>The name in a leading <c>Shader "Name"</c> line, as shader sources declare it.</summary>
    internal static string? DeclaredShaderName(string source)
    {
        var t = source.TrimStart();
        if (!t.StartsWith("Shader", StringComparison.Ordinal)) return null;
        int q1 = t.IndexOf('"');
        int q2 = q1 < 0 ? -1 : t.IndexOf('"', q1 + 1);
        int eol = t.IndexOf('\n');
        if (q2 < 0 || (eol >= 0 && q2 > eol)) return null;
        var n = t[(q1 + 1)..q2];
        return n.Length == 0 ? null : n;
    }

    byte[] Payload(BundleIndexEntry e) =>
        e.File is not null && _archive.Files.TryGetValue(e.File, out var bytes) ? bytes : throw new InvalidDataException($"missing payload '{e.File}'");

    static float[] Floats(float[]? v, int n, float[] fallback) => v is not null && v.Length == n ? v : fallback;
}

/// <summary>A bundle file read into memory: its index and its payload entries.</summary>
sealed class BundleArchive
{
    BundleArchive(BundleIndex index, Dictionary<string, byte[]> files)
    {
        Index = index;
        Files = files;
    }

    public BundleIndex Index { get; }
    public Dictionary<string, byte[]> Files { get; }

    /// <summary>Null, with an error log naming the file, when the bytes are not a bundle.</summary>
    public static BundleArchive? TryOpen(byte[] bytes, string path)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                using var s = entry.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                files[entry.FullName] = ms.ToArray();
            }
            if (!files.TryGetValue(BundleIndex.EntryName, out var indexBytes)) throw new InvalidDataException("no " + BundleIndex.EntryName);
            var index = BundleIndex.FromJson(Encoding.UTF8.GetString(indexBytes)) ?? throw new InvalidDataException("empty index");
            if (index.Format != BundleIndex.CurrentFormat) throw new InvalidDataException($"format {index.Format} is not {BundleIndex.CurrentFormat}");
            return new BundleArchive(index, files);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.Text.Json.JsonException or NotSupportedException)
        {
            Debug.LogError($"AssetBundle: '{path}' is not a bundle: {e.Message}");
            return null;
        }
    }
}

/// <summary>A non-blocking bundle load: done when the file has been read; <see cref="assetBundle"/> is null if it failed.</summary>
public sealed class AssetBundleCreateRequest : CustomYieldInstruction
{
    readonly string _path;
    readonly Task<BundleArchive?> _task;
    AssetBundle? _bundle;
    bool _taken;

    internal AssetBundleCreateRequest(string path, Task<BundleArchive?> task)
    {
        _path = path;
        _task = task;
    }

    public bool isDone => _task.IsCompleted;
    public float progress => _task.IsCompleted ? 1f : 0f;
    public override bool keepWaiting => !isDone;

    /// <summary>Blocks until the file has been read; for callers that must have the bundle now.</summary>
    public void Wait()
    {
        try { _task.Wait(); }
        catch (AggregateException) { /* a failed read leaves assetBundle null */ }
    }

    /// <summary>The loaded bundle once done (made on first read, on the caller's thread), else null.</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            if (!_task.IsCompleted) return null;
            if (!_taken)
            {
                _taken = true;
                var archive = _task.Status == TaskStatus.RanToCompletion ? _task.Result : null;
                if (archive is not null) _bundle = AssetBundle.FromArchive(archive, _path);
            }
            return _bundle;
        }
    }
}

/// <summary>A load of one asset (or all) out of a bundle.</summary>
public sealed class AssetBundleRequest : CustomYieldInstruction
{
    internal AssetBundleRequest(Object? asset, Object[]? allAssets)
    {
        this.asset = asset;
        this.allAssets = allAssets ?? (asset is null ? [] : [asset]);
    }

    public bool isDone => true;
    public float progress => 1f;
    public override bool keepWaiting => false;
    public Object? asset { get; }
    public Object[] allAssets { get; }
}
