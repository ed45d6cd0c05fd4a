/*
 * Builds damaged or oversized bundles and images in memory and checks what loading them returns,
 * logs and allocates. Bundle wraps index entries and contents through Zip, Png writes a huge image
 * row by row, and DataOffset finds the byte to corrupt. Bombs pairs each input with the asset to
 * request and a word of its error, and BombRows crosses them with the ways of loading. Memory is
 * the difference between two readings of the runtime's allocation counter, so inputs must be built
 * before the first reading.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Assets;

/// <summary>Hostile or broken bundle files and images: refused with a logged error, in bounded memory, nothing decoded that is too large.</summary>
public sealed class AssetInputTests : IDisposable
{
    /// <summary>
    /// Lies well under the 300 MiB entry and the 16000 x 16000 x 4 bytes, about 976 MiB, of decoded
    /// pixels, so holding either in memory breaks the bound.
    /// </summary>
    const long MemoryBound = 100L * 1024 * 1024;
    const string TextEntry = """{"name":"a.txt","type":"TextAsset","file":"a.txt"}""";

    readonly string _dir = Directory.CreateTempSubdirectory("asset-input-").FullName;
    readonly Player _player;
    readonly LogCapture _log = new();

    public AssetInputTests() =>
        _player = new Player(new PlayerOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(_dir, "p"), PackagePath = _dir });

    public void Dispose()
    {
        // Bundles go before the player and the folder; a file still held open then makes the
        // delete throw an IOException, which is ignored so that cleanup cannot fail a test.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        _log.Dispose();
        _player.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Compressing this takes a while, so it is made once on first use and shared by the bundle
    /// bomb and the direct LoadImage test.
    /// </summary>
    static readonly Lazy<byte[]> HugePng = new(() => Png(16000, 16000));

    // Each bomb: the bundle's bytes, the asset then asked for (null: the open itself must refuse), and a word the error names.
    static readonly Dictionary<string, Lazy<(byte[] Bytes, string? Asset, string Says)>> Bombs = new()
    {
        // 300 MiB of zeros packs into a few hundred KiB; the default cap is 256 MiB.
        ["oversized entry"] = new(() => (Bundle([TextEntry], ("a.txt", s => Zeros(s, 300L << 20))), "a.txt", AssetLimits.MaxEntryBytesKey)),
        // A valid 16000x16000 PNG: a quarter of a MiB on disk, a GiB once decoded.
        ["oversized image"] = new(() => (Bundle(["""{"name":"big.png","type":"Texture2D","file":"big.png"}"""], ("big.png", s => s.Write(HugePng.Value))), "big.png", AssetLimits.MaxImagePixelsKey)),
        ["truncated zip"] = new(() => (Bundle([TextEntry], ("a.txt", s => s.Write("hello"u8)))[..^40], null, "not a bundle")),
        ["null asset list"] = new(() => (Zip(("index.json", s => s.Write("""{"format":1,"assets":null}"""u8))), null, "\"assets\"")),
        ["null asset entry"] = new(() => (Bundle([TextEntry, "null"], ("a.txt", s => s.Write("hello"u8))), null, "\"assets\"")),
        ["mistyped index member"] = new(() => (Bundle(["""{"name":"a.txt","type":"TextAsset","rect":[0,"wide"]}"""], ("a.txt", s => s.Write("hello"u8))), null, "not a bundle")),
        ["index not JSON"] = new(() => (Zip(("index.json", s => s.Write("""{"format":1,"assets":["""u8))), null, "not a bundle")),
    };

    public enum Load { Blocking, Async, AsyncDecodingAhead }

    /// <summary>
    /// Seven bombs by three ways of loading give 21 rows. A row carries the bomb's name, not its
    /// bytes, so listing the tests builds none of them.
    /// </summary>
    public static TheoryData<string, Load> BombRows()
    {
        var rows = new TheoryData<string, Load>();
        foreach (var name in Bombs.Keys)
            foreach (var load in Enum.GetValues<Load>()) rows.Add(name, load);
        return rows;
    }

    [Theory]
    [MemberData(nameof(BombRows))]
    public void Bombs_are_refused_with_a_logged_error_in_bounded_memory(string bomb, Load load)
    {
        // Value builds the bomb here, and that allocates too; it has to happen before the
        // counter's first reading or it would count against the load.
        var (bytes, asset, says) = Bombs[bomb].Value;
        var path = Path.Combine(_dir, "bomb.bundle");
        File.WriteAllBytes(path, bytes);
        // This counter covers all threads and does not fall when memory is collected, so buffers
        // used briefly off the main thread are counted as well.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        AssetBundle? bundle;
        // A bomb that must be refused on opening has no asset to name, so for it
        // AsyncDecodingAhead passes null and runs as Async does.
        if (load != Load.Blocking)
        {
            // Decoding ahead meets the bomb off the main thread; the refusal is still the one logged when the asset is taken.
            var request = AssetBundle.LoadFromFileAsync(path, load == Load.AsyncDecodingAhead && asset is not null ? [(asset, null)] : null)!;
            request.Wait();
            bundle = request.assetBundle;
        }
        else bundle = AssetBundle.LoadFromFile(path);
        Object? loaded = null;
        // Two places to refuse: a damaged archive or index gives no bundle, while an oversized
        // entry leaves the bundle open and fails when its asset is taken.
        if (asset is null) Assert.Null(bundle);
        else
        {
            Assert.NotNull(bundle);
            loaded = bundle.LoadAsset(asset);
            // Loading everything meets the same single entry and must skip it, still within the
            // memory bound.
            Assert.Empty(bundle.LoadAllAssets());
        }

        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Null(loaded);
        Assert.True(allocated < MemoryBound, $"{allocated / (1 << 20)} MiB allocated");
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains(says, StringComparison.Ordinal));
    }

    [Fact]
    public void An_image_declaring_too_many_pixels_is_refused_before_decoding_and_leaves_the_texture()
    {
        // Forced before the first reading, so that building the PNG is not counted as part of the
        // load.
        var png = HugePng.Value;
        var texture = new Texture2D(2, 3);
        long before = GC.GetTotalAllocatedBytes(precise: true);
        Assert.False(texture.LoadImage(png));
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < MemoryBound);
        // The odd size of 2 by 3 would show if the refused image had resized the texture before
        // failing.
        Assert.Equal((2, 3), (texture.width, texture.height));
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("16000x16000", StringComparison.Ordinal) && m.Contains(AssetLimits.MaxImagePixelsKey, StringComparison.Ordinal));
    }

    [Fact]
    public void Entries_are_inflated_when_asked_for_so_a_broken_one_spoils_only_itself()
    {
        // Only b's compressed data is damaged; the index and the zip's directory stay valid, so
        // the bundle itself can open.
        var bytes = Bundle([TextEntry, """{"name":"b.txt","type":"TextAsset","file":"b.txt"}"""],
            ("a.txt", s => s.Write("hello"u8)), ("b.txt", s => s.Write(Encoding.UTF8.GetBytes(new string('b', 4000)))));
        bytes[DataOffset(bytes, "b.txt")] = 0xFF; // a reserved deflate block type
        var path = Path.Combine(_dir, "half-broken.bundle");
        File.WriteAllBytes(path, bytes);

        var bundle = AssetBundle.LoadFromFile(path);
        Assert.NotNull(bundle);
        // No error yet proves that opening did not inflate b.
        Assert.Empty(_log.Messages(LogLevel.Error));
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("a")!.text);
        Assert.Null(bundle.LoadAsset("b"));
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("'b.txt'", StringComparison.Ordinal));
        // Asked again after b has failed, to show that the failure did not harm the archive they
        // share.
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("a.txt")!.text);
    }

    /// <summary>
    /// The caps are inclusive: 100 bytes pass a cap of 100 and 101 do not; 15 x 17 = 255 pixels
    /// pass a cap of 255 and 16 x 16 = 256 do not.
    /// </summary>
    [Theory]
    [InlineData(AssetLimits.MaxEntryBytesKey, "100", 100, 1, true)]
    [InlineData(AssetLimits.MaxEntryBytesKey, "100", 101, 1, false)]
    [InlineData(AssetLimits.MaxImagePixelsKey, "255", 15, 17, true)]
    [InlineData(AssetLimits.MaxImagePixelsKey, "255", 16, 16, false)]
    public void The_caps_come_from_the_settings(string key, string value, int width, int height, bool loads)
    {
        // Settings.Current is static, so the finally puts the saved one back even when an
        // assertion fails; otherwise these tiny caps would apply to later tests.
        var saved = Settings.Current;
        Settings.Current = new Settings(new Dictionary<string, string> { [key] = value });
        try
        {
            var path = Path.Combine(_dir, "capped.bundle");
            // In the rows for the entry cap, width times height is just a byte count; in the
            // others it is the size of a real PNG.
            File.WriteAllBytes(path, key == AssetLimits.MaxEntryBytesKey
                ? Bundle([TextEntry], ("a.txt", s => s.Write(new byte[width * height])))
                : Bundle(["""{"name":"a.png","type":"Texture2D","file":"a.png"}"""], ("a.png", s => s.Write(new Texture2D(width, height).EncodeToPNG()))));
            var asset = AssetBundle.LoadFromFile(path)!.LoadAsset("a");
            Assert.Equal(loads, asset is not null);
            Assert.Equal(loads, !_log.Messages(LogLevel.Error).Any(m => m.Contains(key, StringComparison.Ordinal)));
        }
        finally { Settings.Current = saved; }
    }

    [Fact]
    public void Decoding_an_image_allocates_its_pixels_once()
    {
        var source = new Texture2D(512, 512);
        source.SetPixel(3, 5, new Color32(1, 2, 3, 255));
        var png = source.EncodeToPNG();
        var texture = new Texture2D(1, 1);
        // Counts this thread alone, so work elsewhere in the process cannot disturb so tight a
        // limit.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(texture.LoadImage(png));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The pixels take 512 x 512 x 4 = 1,048,576 bytes and the limit is one and a half times
        // that, 1,572,864: one copy plus the decoder's buffers fits, a second copy does not.
        Assert.True(allocated < 512 * 512 * 4 * 3 / 2, $"{allocated} bytes for {512 * 512 * 4} bytes of pixels");
        Assert.Equal(new Color32(1, 2, 3, 255), (Color32)texture.GetPixel(3, 5));
        Assert.Equal(new Color32(0, 0, 0, 0), (Color32)texture.GetPixel(3, 6));
    }

    /// <summary>An 8-bit grey PNG of zeros; written by hand, since an encoder would need the whole image in memory.</summary>
    static byte[] Png(int width, int height)
    {
        var ms = new MemoryStream();
        PngWriter.WriteStart(ms, width, height, PngWriter.ColourGrey);
        // A chunk states its length before its data, so the compressed bytes are gathered here
        // first.
        var data = new MemoryStream();
        // Closed before ToArray is called, since closing writes the last block and the checksum.
        using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            // One row of width + 1 bytes is written again for each line, so 16000 rows of 16001
            // bytes never exist in memory together.
            var row = new byte[width + 1]; // filter byte 0, then the row
            for (int y = 0; y < height; y++) z.Write(row);
        }
        PngWriter.WriteChunk(ms, "IDAT"u8, data.ToArray());
        PngWriter.WriteChunk(ms, "IEND"u8, []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes count zeros from one reused 1 MiB block. The last write is cut to what is left: 2.5
    /// MiB goes out as 1, 1 and 0.5, after which left turns negative and ends the loop.
    /// </summary>
    static void Zeros(Stream s, long count)
    {
        var block = new byte[1 << 20];
        for (long left = count; left > 0; left -= block.Length) s.Write(block, 0, (int)Math.Min(left, block.Length));
    }

    /// <summary>
    /// The asset strings are pasted into the index unchecked, which lets a caller put in "null" or
    /// a member of the wrong type.
    /// </summary>
    static byte[] Bundle(string[] assets, params (string Name, Action<Stream> Write)[] entries) =>
        Zip([("index.json", s => s.Write(Encoding.UTF8.GetBytes("{\"format\":1,\"assets\":[" + string.Join(",", assets) + "]}"))), .. entries]);

    static byte[] Zip(params (string Name, Action<Stream> Write)[] entries)
    {
        var ms = new MemoryStream();
        // Disposing the archive writes the zip's directory, so that must come before ToArray;
        // leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, write) in entries)
            {
                // Closed at the end of each round, because an archive being created allows one
                // open entry at a time.
                using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                write(s);
            }
        return ms.ToArray();
    }

    /// <summary>Where an entry's compressed bytes start: after its local header, name and extra field.</summary>
    static int DataOffset(byte[] zip, string name)
    {
        var n = Encoding.ASCII.GetBytes(name);
        // A local header is 30 fixed bytes, then the name, then an extra field whose length stands
        // at offset 28. With a header at 0, the name "b.txt" and no extra field, the data starts
        // at 35. Matching signature and name together passes over the name's other appearance in
        // the zip's directory, and the loop bound keeps the reads inside the array.
        for (int i = 0; i + 30 + n.Length <= zip.Length; i++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) == 0x04034b50 && zip.AsSpan(i + 30, n.Length).SequenceEqual(n))
                return i + 30 + n.Length + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(i + 28));
        // Throws instead of returning a marker value, so a misspelt name cannot lead the caller to
        // overwrite some other byte.
        throw new InvalidOperationException(name + " is not in the zip");
    }
}
