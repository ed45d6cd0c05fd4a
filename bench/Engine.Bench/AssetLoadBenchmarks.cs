using System.Text;
using BenchmarkDotNet.Attributes;
using BundlePacker;

namespace Engine.Bench;

/// <summary>
/// Loading N text assets spread over M bundles through the asset loader (request, frames until done, give back,
/// frames until unloaded) against reading the same sources with plain file reads; the Ratio column is the cost of the loader.
/// </summary>
[MemoryDiagnoser]
public class AssetLoadBenchmarks
{
    [Params(64)] public int Assets;
    [Params(4, 16)] public int Bundles;

    const int AssetBytes = 4096;

    Player? _player;
    string? _dir;
    string[] _keys = [];
    string[] _sources = [];

    [GlobalSetup]
    public void SetUp()
    {
        _dir = Directory.CreateTempSubdirectory("asset-bench-").FullName;
        var src = Path.Combine(_dir, "src");
        var keys = new List<string>();
        var bundles = new List<string>();
        for (int b = 0; b < Bundles; b++)
        {
            var inBundle = new List<string>();
            for (int a = b; a < Assets; a += Bundles)
            {
                var key = $"Assets/Bench/t{a}.txt";
                Directory.CreateDirectory(Path.Combine(src, "Assets/Bench"));
                File.WriteAllText(Path.Combine(src, key), new string((char)('a' + a % 26), AssetBytes));
                inBundle.Add($"\"{key}\"");
                keys.Add(key);
            }
            bundles.Add($"{{\"path\":\"b{b}.bundle\",\"assets\":[{string.Join(",", inBundle)}]}}");
        }
        File.WriteAllText(Path.Combine(src, Packer.BundleListName), "{\"bundles\":[" + string.Join(",", bundles) + "]}");
        Packer.Pack(src, Path.Combine(_dir, "package", "android"));
        _keys = keys.ToArray();
        _sources = keys.Select(k => Path.Combine(src, k)).ToArray();

        Debug.ResetSinks(console: false);
        _player = new Player(new PlayerOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(_dir, "p"), PackagePath = Path.Combine(_dir, "package") });
        // Reads finish inside the load call: the figure is the loader's own work, not time spent waiting for the pool.
        AssetBundle.FileReader = path => Task.FromResult(File.ReadAllBytes(path));
        ResourceManager.useBundleMode = true;
        ResourceManager.Instance!.Initialize(ResourceManager.manifestFileName, null);
        _player.Step();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _player?.Dispose();
        ResourceManager.useBundleMode = false;
        AssetBundle.FileReader = AssetBundle.DefaultFileReader;
        if (_dir is not null) Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long PlainFileReads()
    {
        long total = 0;
        foreach (var p in _sources) total += File.ReadAllBytes(p).Length;
        return total;
    }

    [Benchmark]
    public long ThroughTheLoader()
    {
        var loader = ResourceManager.Instance!;
        var ops = new AssetOperation[_keys.Length];
        for (int i = 0; i < ops.Length; i++) ops[i] = loader.LoadAssetAsync(_keys[i], typeof(TextAsset), null)!;
        if (!_player!.StepUntil(() => ops.All(o => o.loadState == LoadState.Loaded), 1000)) throw new InvalidOperationException("loads did not finish");
        long total = 0;
        foreach (var op in ops)
        {
            total += Encoding.UTF8.GetByteCount(((TextAsset)op.asset!).text);
            loader.UnloadAsset(op);
        }
        if (!_player.StepUntil(() => AssetBundle.GetAllLoadedAssetBundles().Length == 0, 1000)) throw new InvalidOperationException("bundles stayed loaded");
        return total;
    }
}
