using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;

namespace Engine;

/// <summary>
/// A bundle file of our own: a zip archive with an index of named, typed assets (see <see cref="BundleIndex"/>).
/// The whole file is read into memory, so the same file may be open in several bundles at once; it stays packed there,
/// and an asset's entry is inflated only when that asset is loaded. Assets are decoded on first load and kept until the
/// bundle is unloaded with its objects.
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

    public static Task<byte[]> DefaultFileReader(string path) => Task.Run(() => ReadFile(path));

    static readonly Func<string, Task<byte[]>> s_defaultFileReader = DefaultFileReader;
    static readonly Func<string, Task<byte[]>> s_readHere = static path => Task.FromResult(ReadFile(path));

    static readonly Dictionary<string, (long Length, DateTime Written, WeakReference<byte[]> Bytes)> s_files = [];

    /// <summary>
    /// A bundle file's bytes. Bundles open at the same time from an unchanged file share one copy: the loader opens a
    /// file once for each asset key in it, and a bundle of many assets would otherwise be read that many times over.
    /// </summary>
    public static byte[] ReadFile(string path)
    {
        var full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        long length = info.Length; // throws for a missing file, as a read would
        var written = info.LastWriteTimeUtc;
        lock (s_files)
            if (s_files.TryGetValue(full, out var f) && f.Length == length && f.Written == written && f.Bytes.TryGetTarget(out var shared))
                return shared;
        var bytes = File.ReadAllBytes(full);
        lock (s_files)
        {
            if (s_files.Count >= 256)
                foreach (var (k, v) in s_files.ToArray())
                    if (!v.Bytes.TryGetTarget(out _)) s_files.Remove(k);
            s_files[full] = (length, written, new WeakReference<byte[]>(bytes));
        }
        return bytes;
    }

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
    public static AssetBundleCreateRequest? LoadFromFileAsync(string? path) => LoadFromFileAsync(path, null);

    /// <summary>
    /// Starts a non-blocking load that also decodes, off the main thread before the request is done, the images the
    /// named assets need (<see cref="AssetBundleCreateRequest.DecodeAhead"/> adds more while the file is read).
    /// </summary>
    public static AssetBundleCreateRequest? LoadFromFileAsync(string? path, IEnumerable<(string Name, Type? Type)>? decodeAhead)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var wanted = new ConcurrentQueue<(string Name, Type? Type)>(decodeAhead ?? []);
        Task<BundleArchive?> task;
        // With the default reader the whole load, the read included, is one task on the thread pool: a read of its own
        // that had already ended when it was awaited would go on opening and decoding on the caller's thread, the main thread.
        var reader = FileReader;
        try { task = reader == s_defaultFileReader ? Task.Run(() => ReadArchiveAsync(path, wanted, s_readHere)) : ReadArchiveAsync(path, wanted, reader); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"AssetBundle: cannot start loading '{path}': {e.Message}");
            return null;
        }
        return new AssetBundleCreateRequest(path, task, wanted);
    }

    static Task? s_warming;

    /// <summary>
    /// Opens a small bundle made in memory and decodes its image, once, on the thread pool: a start-up that will soon
    /// load its first bundles calls this early, and their loads then find the code they run ready (its types loaded,
    /// the compression library bound) instead of paying for it on the way to the first screen. Touches no file.
    /// </summary>
    public static void Warm() => WarmTask();

    internal static Task WarmTask()
    {
        lock (s_loaded)
            return s_warming ??= Task.Run(() =>
            {
                try
                {
                    using var archive = BundleArchive.TryOpen(WarmUpBundle(), "(warm-up)");
                    archive?.DecodeAhead(archive.Index.Assets[^1]); // the sprite array, as the icon atlases are asked for
                }
                catch (Exception e) when (e is IOException or InvalidDataException) { /* the first real load meets and reports it */ }
            });
    }

    // An atlas as the packer writes one: its image (every row filtered "up", at the smallest size), sprites and their array.
    internal static byte[] WarmUpBundle()
    {
        const int Side = 16;
        var rgba = new byte[Side * Side * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37);
        var png = PngWriter.Encode(rgba, Side, Side, CompressionLevel.SmallestSize);
        using var bytes = new MemoryStream();
        using (var zip = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleIndex.EntryName, CompressionLevel.Optimal, """
                {"format":1,"assets":[
                  {"name":"warm-up.png","type":"Texture2D","file":"assets/0/warm-up.png"},
                  {"name":"warm-up_1","type":"Sprite","texture":"warm-up.png","rect":[0,0,8,8],"pivot":[0.5,0.5],"border":[1,1,1,1]},
                  {"name":"warm-up_2","type":"Sprite","texture":"warm-up.png","rect":[8,8,8,8],"pivot":[0.5,0.5]},
                  {"name":"warm-up","type":"SpriteArray","sprites":["warm-up_1","warm-up_2"]}]}
                """u8);
            Add(zip, "assets/0/warm-up.png", CompressionLevel.NoCompression, png);
        }
        return bytes.ToArray();

        static void Add(ZipArchive zip, string name, CompressionLevel level, ReadOnlySpan<byte> content)
        {
            using var s = zip.CreateEntry(name, level).Open();
            s.Write(content);
        }
    }

    /// <summary>Loads at once; null (with an error log) when the file is missing or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        byte[] bytes;
        try { bytes = ReadFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"AssetBundle: cannot read '{path}': {e.Message}");
            return null;
        }
        var archive = BundleArchive.TryOpen(bytes, path);
        return archive is null ? null : new AssetBundle(archive, path);
    }

    static async Task<BundleArchive?> ReadArchiveAsync(string path, ConcurrentQueue<(string Name, Type? Type)> decodeAhead, Func<string, Task<byte[]>> reader)
    {
        byte[] bytes;
        try { bytes = await reader(path).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"AssetBundle: cannot read '{path}': {e.Message}");
            return null;
        }
        // Past the read this runs where the reader finished, on the thread pool for the default reader: decoding an
        // atlas, the longest part of its load, is done here rather than when the asset is taken.
        var archive = BundleArchive.TryOpen(bytes, path);
        if (archive is not null)
            while (decodeAhead.TryDequeue(out var w)) archive.DecodeAhead(Find(archive, w.Name, w.Type));
        return archive;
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
        _archive.Dispose();
        if (this.IsAlive()) DestroyImmediate(this);
    }

    internal override void DestroyNow()
    {
        if (!_unloaded)
        {
            _unloaded = true;
            lock (s_loaded) s_loaded.Remove(this);
            _archive.Dispose();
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

    BundleIndexEntry? Find(string name, Type? type) => Find(_archive, name, type);

    static BundleIndexEntry? Find(BundleArchive archive, string name, Type? type)
    {
        var assets = archive.Index.Assets;
        foreach (var i in archive.Named(name))
            if (TypeFits(type, assets[i].Type)) return assets[i];
        // A loose match: the earliest in index order of the three ways a name may drop its extension.
        var stem = Stem(name);
        int loose = Math.Min(FirstFitting(archive, archive.Stemmed(name), type), Math.Min(FirstFitting(archive, archive.Named(stem), type), FirstFitting(archive, archive.Stemmed(stem), type)));
        return loose == int.MaxValue ? null : assets[loose];
    }

    static int FirstFitting(BundleArchive archive, IReadOnlyList<int> positions, Type? type)
    {
        foreach (var i in positions)
            if (TypeFits(type, archive.Index.Assets[i].Type)) return i;
        return int.MaxValue;
    }

    BundleIndexEntry? Exact(string? name, string kind) => _archive.Exact(name, kind);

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
        catch (AssetRefusedException ex)
        {
            Debug.LogError($"AssetBundle '{name}': asset '{e.Name}' ({e.Type}) is refused: {ex.Message}");
        }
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
                if (_archive.TakeDecoded(e) is { } ahead)
                {
                    t.Adopt(ahead);
                    return t;
                }
                if (t.LoadImage(Payload(e), out var refusal)) return t;
                DestroyImmediate(t);
                throw refusal is null ? new InvalidDataException("the image does not decode") : new AssetRefusedException(refusal);
            }
            case BundleAssetKinds.Sprite:
            {
                var texEntry = Exact(e.Texture, BundleAssetKinds.Texture2D) ?? throw new InvalidDataException($"no texture '{e.Texture}'");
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
                    var se = Exact(n, BundleAssetKinds.Sprite);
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
            case BundleAssetKinds.Prefab: return new Prefab(stem, SceneData.Parse(Payload(e)));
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

    byte[] Payload(BundleIndexEntry e) => _archive.Inflate(e.File);

    static float[] Floats(float[]? v, int n, float[] fallback) => v is not null && v.Length == n ? v : fallback;
}

/// <summary>
/// A bundle file read into memory and left packed: its index is read and checked at open, each payload entry is
/// inflated when asked for, never to more than <see cref="AssetLimits.MaxEntryBytes"/>.
/// </summary>
sealed class BundleArchive : IDisposable
{
    static readonly IReadOnlyList<int> None = [];

    readonly ZipArchive _zip;
    readonly Dictionary<string, ZipArchiveEntry> _entries;
    // Positions in the index by lookup name and by name without extension, so a lookup does not walk the index.
    readonly Dictionary<string, List<int>> _byName = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, List<int>> _byStem = new(StringComparer.OrdinalIgnoreCase);

    BundleArchive(ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries, BundleIndex index)
    {
        _zip = zip;
        _entries = entries;
        Index = index;
        for (int i = 0; i < index.Assets.Count; i++)
        {
            var n = index.Assets[i].Name;
            Add(_byName, n, i);
            Add(_byStem, Path.GetFileNameWithoutExtension(n), i);
        }
    }

    public BundleIndex Index { get; }

    // Images decoded off the main thread while the bundle loaded, until their texture takes them.
    readonly ConcurrentDictionary<BundleIndexEntry, DecodedImage> _decodedAhead = new(ReferenceEqualityComparer.Instance);

    /// <summary>The first asset of the kind named exactly so (sprites name their texture, sprite arrays their sprites).</summary>
    public BundleIndexEntry? Exact(string? name, string kind)
    {
        if (name is null) return null;
        foreach (var i in Named(name))
        {
            var a = Index.Assets[i];
            if (a.Type == kind && a.Name == name) return a;
        }
        return null;
    }

    /// <summary>
    /// Decodes the images the asset needs (a texture; a sprite's texture; the textures of a sprite array's sprites).
    /// One that fails is left to fail again, with its error logged, when its texture is made.
    /// </summary>
    public void DecodeAhead(BundleIndexEntry? asset)
    {
        if (asset is null) return;
        switch (asset.Type)
        {
            case BundleAssetKinds.Texture2D: DecodeTexture(asset); break;
            case BundleAssetKinds.Sprite: DecodeTexture(Exact(asset.Texture, BundleAssetKinds.Texture2D)); break;
            case BundleAssetKinds.SpriteArray:
                foreach (var n in asset.Sprites ?? [])
                    DecodeTexture(Exact(Exact(n, BundleAssetKinds.Sprite)?.Texture, BundleAssetKinds.Texture2D));
                break;
        }
    }

    void DecodeTexture(BundleIndexEntry? texture)
    {
        if (texture is null || _decodedAhead.ContainsKey(texture)) return;
        try
        {
            if (Texture2D.DecodeImage(Inflate(texture.File), out _) is { } image) _decodedAhead.TryAdd(texture, image);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { /* made and reported on the main thread */ }
    }

    /// <summary>The texture's image if it was decoded ahead; it is handed over once.</summary>
    public DecodedImage? TakeDecoded(BundleIndexEntry texture) => _decodedAhead.TryRemove(texture, out var image) ? image : null;

    /// <summary>Index positions, in order, of the assets named so (any case).</summary>
    public IReadOnlyList<int> Named(string name) => _byName.TryGetValue(name, out var l) ? l : None;

    /// <summary>Index positions, in order, of the assets whose name without extension is so (any case).</summary>
    public IReadOnlyList<int> Stemmed(string stem) => _byStem.TryGetValue(stem, out var l) ? l : None;

    static void Add(Dictionary<string, List<int>> map, string key, int position)
    {
        if (!map.TryGetValue(key, out var l)) map[key] = l = [];
        l.Add(position);
    }

    /// <summary>Null, with an error log naming the file, when the bytes are not a bundle.</summary>
    public static BundleArchive? TryOpen(byte[] bytes, string path)
    {
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var entry in zip.Entries)
                if (!entry.FullName.EndsWith('/')) entries[entry.FullName] = entry;
            if (!entries.TryGetValue(BundleIndex.EntryName, out var indexEntry)) throw new InvalidDataException("no " + BundleIndex.EntryName);
            var index = BundleIndex.FromJson(Inflate(indexEntry)) ?? throw new InvalidDataException("empty index");
            if (index.Format != BundleIndex.CurrentFormat) throw new InvalidDataException($"format {index.Format} is not {BundleIndex.CurrentFormat}");
            Check(index);
            var archive = new BundleArchive(zip, entries, index);
            zip = null;
            return archive;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.Text.Json.JsonException or NotSupportedException)
        {
            Debug.LogError($"AssetBundle: '{path}' is not a bundle: {e.Message}");
            return null;
        }
        finally
        {
            zip?.Dispose();
        }
    }

    /// <summary>A hole in the asset list would fail every later lookup; it is refused once, here.</summary>
    static void Check(BundleIndex index)
    {
        if (index.Assets is null) throw new InvalidDataException("the index's \"assets\" is null");
        for (int i = 0; i < index.Assets.Count; i++)
        {
            var a = index.Assets[i];
            if (a is null) throw new InvalidDataException($"the index's \"assets\" entry {i} is null");
            if (a.Name is null || a.Type is null) throw new InvalidDataException($"the index's \"assets\" entry {i} has no \"name\" or no \"type\"");
        }
    }

    /// <summary>The payload entry's bytes, inflated now.</summary>
    public byte[] Inflate(string? file)
    {
        if (file is null || !_entries.TryGetValue(file, out var entry)) throw new InvalidDataException($"missing payload '{file}'");
        lock (_zip) return Inflate(entry); // entries share the archive's one stream
    }

    static byte[] Inflate(ZipArchiveEntry entry)
    {
        // The declared size is checked before anything is inflated; the reader never yields more than it declares.
        int cap = AssetLimits.MaxEntryBytes;
        if (entry.Length > cap)
            throw new AssetRefusedException($"entry '{entry.FullName}' inflates to {entry.Length} bytes, more than the {cap} allowed (setting {AssetLimits.MaxEntryBytesKey})");
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(bytes);
        return bytes;
    }

    public void Dispose()
    {
        _decodedAhead.Clear();
        lock (_zip) _zip.Dispose();
    }
}

/// <summary>An entry or an image larger than its cap: refused before it is inflated or decoded.</summary>
sealed class AssetRefusedException(string message) : IOException(message);

/// <summary>A non-blocking bundle load: done when the file has been read; <see cref="assetBundle"/> is null if it failed.</summary>
public sealed class AssetBundleCreateRequest : CustomYieldInstruction
{
    readonly string _path;
    readonly Task<BundleArchive?> _task;
    readonly ConcurrentQueue<(string Name, Type? Type)> _decodeAhead;
    AssetBundle? _bundle;
    bool _taken;

    internal AssetBundleCreateRequest(string path, Task<BundleArchive?> task, ConcurrentQueue<(string Name, Type? Type)> decodeAhead)
    {
        _path = path;
        _task = task;
        _decodeAhead = decodeAhead;
    }

    /// <summary>
    /// Asks for the images of the asset found as <see cref="AssetBundle.LoadAsset(string?, Type?)"/> would find it to be
    /// decoded off the main thread before the load is done; too late once the file has been opened (the asset is then
    /// decoded when taken, as always).
    /// </summary>
    public void DecodeAhead(string name, Type? type)
    {
        if (!_task.IsCompleted && !string.IsNullOrEmpty(name)) _decodeAhead.Enqueue((name, type));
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
