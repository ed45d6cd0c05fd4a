using System.Text;
using BundlePacker;

namespace Shell.Tests.ResourceLoading;

/// <summary>
/// A fresh player on a manual clock over temp persistent and package folders, the loader's statics reset,
/// and bundles packed by the real packer into the package's "android" folder.
/// </summary>
public sealed class LoaderFixture : IDisposable
{
    readonly Dictionary<string, TaskCompletionSource<byte[]>> _gates = new(StringComparer.Ordinal);

    public LoaderFixture(bool bundleMode = true, RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        Root = Path.Combine(Path.GetTempPath(), "loader-fx-" + Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Root, "persistent");
        Package = Path.Combine(Root, "package");
        Sources = Path.Combine(Root, "sources");
        Directory.CreateDirectory(Sources);
        Directory.CreateDirectory(Path.Combine(Package, "android"));
        Player = new Player(new PlayerOptions { Clock = new ManualClock(), PersistentDataPath = Persistent, PackagePath = Package, Platform = platform });
        // Bundle reads finish inside the load call, so every test is frame-exact; gated tests pick the moment.
        AssetReadsFreely();
        ResourceManager.useBundleMode = bundleMode;
        Log = new LogCapture();
    }

    public string Root { get; }
    public string Persistent { get; }
    public string Package { get; }
    public string Sources { get; }
    public string PackageAndroid => Path.Combine(Package, "android");
    public Player Player { get; }
    public LogCapture Log { get; }
    public ResourceManager Loader => ResourceManager.Instance!;

    public LoaderFixture Source(string relative, string text)
    {
        var p = Path.Combine(Sources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text, new UTF8Encoding(false));
        return this;
    }

    /// <summary>An atlas source with one 4x4 sprite per name, side by side.</summary>
    public LoaderFixture AtlasSource(string key, params string[] spriteNames)
    {
        var tex = new Texture2D(Math.Max(1, 4 * spriteNames.Length), 4);
        var p = Path.Combine(Sources, key + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, tex.EncodeToPNG());
        var rects = string.Join(",", spriteNames.Select((n, i) => $"{{\"name\":\"{n}\",\"rect\":[{4 * i},0,4,4]}}"));
        return Source(key + ".sprites.json", "{\"sprites\":[" + rects + "]}");
    }

    /// <summary>Packs the bundle list into the package's platform folder and reads the manifest.</summary>
    public bool Pack(string bundlesJson, bool init = true)
    {
        Source(Packer.BundleListName, bundlesJson);
        Packer.Pack(Sources, PackageAndroid);
        if (!init) return true;
        bool result = false;
        Loader.Initialize(ResourceManager.manifestFileName, ok => result = ok);
        return result;
    }

    /// <summary>Text sources, one bundle each ("&lt;key&gt;.bundle"), with the given deps.</summary>
    public bool PackTexts(params (string Key, string[] Deps)[] bundles)
    {
        foreach (var b in bundles) Source(b.Key, "text of " + b.Key);
        var list = string.Join(",", bundles.Select(b =>
            $"{{\"path\":\"{b.Key}.bundle\",\"assets\":[\"{b.Key}\"],\"deps\":[{string.Join(",", b.Deps.Select(d => $"\"{d}\""))}]}}"));
        return Pack("{\"bundles\":[" + list + "]}");
    }

    /// <summary>Bundle reads finish inside the load call again.</summary>
    public void AssetReadsFreely() => AssetBundle.FileReader = path => Task.FromResult(File.ReadAllBytes(path));

    /// <summary>From now on every bundle file read (or those of the named files) waits until it is released or ended.</summary>
    public void GateFileReads(params string[] onlyFiles)
    {
        AssetBundle.FileReader = path =>
        {
            var key = Path.GetFileName(path);
            if (onlyFiles.Length > 0 && !onlyFiles.Contains(key)) return Task.FromResult(File.ReadAllBytes(path));
            return Gate(key).Task;
        };
    }

    /// <summary>From now on bundle file reads end inside the load call; those of the named files fail.</summary>
    public void FileReadsEndAtOnce(params string[] failingFiles) =>
        AssetBundle.FileReader = path => failingFiles.Contains(Path.GetFileName(path))
            ? Task.FromException<byte[]>(new IOException("read failed: " + path))
            : Task.FromResult(File.ReadAllBytes(path));

    TaskCompletionSource<byte[]> Gate(string bundleFileName)
    {
        lock (_gates)
        {
            if (!_gates.TryGetValue(bundleFileName, out var tcs)) _gates[bundleFileName] = tcs = new TaskCompletionSource<byte[]>();
            return tcs;
        }
    }

    /// <summary>Finishes the gated read of a bundle file (by file name) at once, on this thread.</summary>
    public void Release(string bundleFileName)
    {
        var path = Path.Combine(PackageAndroid, bundleFileName);
        Gate(bundleFileName).TrySetResult(File.Exists(path) ? File.ReadAllBytes(path) : []);
        WaitForRead(bundleFileName);
    }

    /// <summary>
    /// Ends the gated read of a bundle file on another thread, as the real reader does, at the moment of the
    /// caller's choosing (a test, a callback, a component's update); returns once the request is done.
    /// </summary>
    public void EndReadOnAnotherThread(string bundleFileName, bool fail = false)
    {
        var gate = Gate(bundleFileName);
        var path = Path.Combine(PackageAndroid, bundleFileName);
        var reader = new Thread(() =>
        {
            if (fail) gate.TrySetException(new IOException("read failed: " + path));
            else gate.TrySetResult(File.ReadAllBytes(path));
        });
        reader.Start();
        reader.Join();
        WaitForRead(bundleFileName);
    }

    // The read's continuation may run on the pool; the test goes on only once the request is done.
    static void WaitForRead(string bundleFileName)
    {
        foreach (var op in BundleManager.s_BundlesByLoading)
            if (op.m_BundleRequest is { } r && Path.GetFileName(BundleManager.GetAssetBundleName(op.url)) == bundleFileName) r.Wait();
    }

    public int LoadedBundleCount => AssetBundle.GetAllLoadedAssetBundles().Length;

    public void Step(int frames = 1) => Player.Step(frames, 1f / 60f);

    public bool StepUntil(Func<bool> condition) => Player.StepUntil(condition, 600);

    public void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        AssetBundle.FileReader = AssetBundle.DefaultFileReader;
        Log.Dispose();
        Player.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
