using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BundlePacker;
using StbImageSharp;

namespace Engine.Bench;

/// <summary>
/// The demo's card atlas as the game loads it at start-up (its sprites by key through the asset loader, frames until
/// done, given back, frames until unloaded) against reading its bundle file, inflating the PNG entry and decoding it;
/// the Ratio column is what the loader, the texture and the sprites add to the decode itself.
/// </summary>
[MemoryDiagnoser]
public class AtlasLoadBenchmarks
{
    const string Key = "Assets/ResourcesAb/Icon/Card_Classic";

    LoaderStage? _stage;
    string? _dir;
    string _bundleFile = "";
    string _pngEntry = "";

    [GlobalSetup]
    public void SetUp()
    {
        _dir = Directory.CreateTempSubdirectory("atlas-bench-").FullName;
        var platform = Path.Combine(_dir, "package", "android");
        Packer.Pack(Path.Combine(BenchPaths.RepositoryRoot(), "content", "bundles"), platform);
        _bundleFile = Directory.GetFiles(platform, "card_classic.bundle", SearchOption.AllDirectories).Single();
        using (var zip = ZipFile.OpenRead(_bundleFile))
            _pngEntry = zip.Entries.Single(e => e.FullName.EndsWith(".png", StringComparison.OrdinalIgnoreCase)).FullName;
        _stage = new LoaderStage(_dir, path => Task.FromResult(File.ReadAllBytes(path)));
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _stage?.Dispose();
        if (_dir is not null) Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long ReadEntryAndDecodePng()
    {
        var bytes = File.ReadAllBytes(_bundleFile);
        using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        var entry = zip.GetEntry(_pngEntry)!;
        var png = new byte[entry.Length];
        using (var s = entry.Open()) s.ReadExactly(png);
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        return (long)image.Width * image.Height;
    }

    [Benchmark]
    public long ThroughTheLoader() => _stage!.LoadAtlas(Key);
}
