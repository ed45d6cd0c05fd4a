/*
 * Writes generated text files, packs them into bundles once per parameter set, then times two ways
 * of getting the same text back. SetUp leaves the asset keys and the paths of their source files
 * in matching order, so both benchmarks cover the same assets and return a byte total that can be
 * compared. The stage lives for the whole run, while each loader call starts and ends with no
 * bundle loaded.
 */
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

    LoaderStage? _stage;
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
            // Deals assets out round robin: with 4 bundles, bundle 1 gets t1, t5 and so on to t61,
            // 16 of the 64.
            for (int a = b; a < Assets; a += Bundles)
            {
                var key = $"Assets/Bench/t{a}.txt";
                Directory.CreateDirectory(Path.Combine(src, "Assets/Bench"));
                // One ASCII letter repeated, so 4096 characters are also 4096 bytes on disk.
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

        _stage = new LoaderStage(_dir, path => Task.FromResult(File.ReadAllBytes(path)));
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        // Disposed before the delete, because its player's folders lie inside _dir.
        _stage?.Dispose();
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
    public long ThroughTheLoader() => _stage!.LoadAll<TextAsset>(_keys, t => Encoding.UTF8.GetByteCount(t.text));
}
