using BenchmarkDotNet.Attributes;
using BundlePacker;

namespace Engine.Bench;

/// <summary>
/// Sixteen textures through the asset loader (request, frames until done, give back, frames until unloaded), packed in
/// one bundle against sixteen bundles of one texture each; the Ratio column is what sharing a bundle costs per asset,
/// near 1 when a load takes only the asset it asks for.
/// </summary>
[MemoryDiagnoser]
public class BundleLayoutBenchmarks
{
    public const int Count = 16;
    const int Side = 128;

    LoaderStage? _stage;
    string? _dir;
    readonly string[] _shared = new string[Count];
    readonly string[] _separate = new string[Count];

    [GlobalSetup]
    public void SetUp()
    {
        _dir = Directory.CreateTempSubdirectory("bundle-layout-bench-").FullName;
        var src = Path.Combine(_dir, "src");
        var bundles = new List<string>();
        var shared = new List<string>();
        for (int i = 0; i < Count; i++)
        {
            _shared[i] = $"Assets/Shared/t{i}.png";
            _separate[i] = $"Assets/Separate/t{i}.png";
            var png = Picture(i).EncodeToPNG();
            foreach (var key in new[] { _shared[i], _separate[i] })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(src, key))!);
                File.WriteAllBytes(Path.Combine(src, key), png);
            }
            shared.Add($"\"{_shared[i]}\"");
            bundles.Add($"{{\"path\":\"separate{i}.bundle\",\"assets\":[\"{_separate[i]}\"]}}");
        }
        bundles.Add($"{{\"path\":\"shared.bundle\",\"assets\":[{string.Join(",", shared)}]}}");
        File.WriteAllText(Path.Combine(src, Packer.BundleListName), "{\"bundles\":[" + string.Join(",", bundles) + "]}");
        Packer.Pack(src, Path.Combine(_dir, "package", "android"));

        // The default reader's shared read: bundles open at once share one copy of their file.
        _stage = new LoaderStage(_dir, path => Task.FromResult(AssetBundle.ReadFile(path)));
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _stage?.Dispose();
        if (_dir is not null) Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long SixteenBundlesOfOne() => Load(_separate);

    [Benchmark]
    public long OneBundleOfSixteen() => Load(_shared);

    long Load(string[] keys) => _stage!.LoadAll<Texture2D>(keys, t => (long)t.width * t.height);

    /// <summary>A different picture for each, so no two entries compress or decode alike.</summary>
    static Texture2D Picture(int seed)
    {
        var t = new Texture2D(Side, Side);
        var rng = new System.Random(seed);
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
                t.SetPixel(x, y, new Color32((byte)rng.Next(256), (byte)(x * 2), (byte)(y * 2), 255));
        return t;
    }
}
