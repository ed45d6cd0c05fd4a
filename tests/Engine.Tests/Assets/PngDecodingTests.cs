using BundlePacker;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Tests.Assets;

/// <summary>The fast PNG path against the general decoder: the same pixels, or no answer at all.</summary>
public class PngDecodingTests
{
    public enum Picture { Noise, Gradient, Stripes, Flat }

    static byte[] Pixels(Picture kind, int w, int h, int channels)
    {
        var rng = new System.Random(w * 31 + h);
        var p = new byte[w * h * channels];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < channels; c++)
                    p[(y * w + x) * channels + c] = kind switch
                    {
                        Picture.Noise => (byte)rng.Next(256),
                        Picture.Gradient => (byte)(x * 7 + y * 3 + c * 50),
                        Picture.Stripes => (byte)((y % 3 == 0 ? 255 : 0) ^ (x / 4 % 2 * 128) ^ c),
                        _ => (byte)(40 + c),
                    };
        return p;
    }

    static byte[] Png(byte[] pixels, int w, int h, int channels)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, w, h, (StbImageWriteSharp.ColorComponents)channels, ms);
        return ms.ToArray();
    }

    /// <summary>The general decoder's answer, rows flipped bottom-up as textures keep them.</summary>
    static byte[] General(byte[] png)
    {
        var image = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return Flipped(image.Data, image.Width, image.Height);
    }

    /// <summary>RGBA rows in the other order.</summary>
    static byte[] Flipped(byte[] rgba, int w, int h)
    {
        var flipped = new byte[rgba.Length];
        for (int y = 0; y < h; y++) rgba.AsSpan(y * w * 4, w * 4).CopyTo(flipped.AsSpan((h - 1 - y) * w * 4));
        return flipped;
    }

    [Theory]
    [InlineData(Picture.Noise, 37, 23, 4)]
    [InlineData(Picture.Gradient, 64, 40, 4)]
    [InlineData(Picture.Stripes, 33, 17, 4)]
    [InlineData(Picture.Flat, 1, 1, 4)]
    [InlineData(Picture.Noise, 19, 29, 3)]
    [InlineData(Picture.Gradient, 50, 3, 3)]
    [InlineData(Picture.Stripes, 1, 9, 3)]
    public void The_fast_path_gives_the_general_decoders_pixels(Picture kind, int w, int h, int channels)
    {
        var png = Png(Pixels(kind, w, h, channels), w, h, channels);
        var fast = PngFastPath.TryDecode(png);
        Assert.NotNull(fast);
        Assert.Equal((w, h), (fast.Width, fast.Height));
        Assert.Equal(General(png), fast.Rgba);
    }

    /// <summary>
    /// A PNG whose rows all use one filter (0 none, 1 sub, 2 up, 3 average, 4 Paeth). Writers pick filters by
    /// content, so this is how each one is sure to be met.
    /// </summary>
    static byte[] FilteredPng(byte[] pixels, int w, int h, int channels, byte filter)
    {
        using var idat = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) z.Write(Filtered(pixels, w, h, channels, filter));
        using var png = new MemoryStream();
        PngWriter.WriteStart(png, w, h, channels == 4 ? PngWriter.ColourRgba : PngWriter.ColourRgb);
        PngWriter.WriteChunk(png, "IDAT"u8, idat.ToArray());
        PngWriter.WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>The image's rows as PNG stores them, each with its filter byte and every one filtered alike.</summary>
    static byte[] Filtered(byte[] pixels, int w, int h, int channels, byte filter)
    {
        int stride = w * channels;
        var raw = new byte[h * (stride + 1)];
        for (int y = 0; y < h; y++)
        {
            raw[y * (stride + 1)] = filter;
            for (int i = 0; i < stride; i++)
            {
                int x = pixels[y * stride + i];
                int a = i >= channels ? pixels[y * stride + i - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? pixels[(y - 1) * stride + i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                raw[y * (stride + 1) + 1 + i] = (byte)(x - predicted);
            }
        }
        return raw;
    }

    // Widths on either side of the 16-byte and one-pixel steps the filters take, noise so that every choice of
    // the Paeth predictor is met.
    public static TheoryData<byte, int, int> Filters()
    {
        var cases = new TheoryData<byte, int, int>();
        for (byte filter = 0; filter <= 4; filter++)
            foreach (int channels in (int[])[3, 4])
                foreach (int w in (int[])[1, 3, 4, 5, 17])
                    cases.Add(filter, channels, w);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Filters))]
    public void Every_filter_is_undone_as_the_general_decoder_undoes_it(byte filter, int channels, int w)
    {
        var png = FilteredPng(Pixels(Picture.Noise, w, 6, channels), w, 6, channels, filter);
        var fast = PngFastPath.TryDecode(png);
        Assert.NotNull(fast);
        Assert.Equal(General(png), fast.Rgba);
    }

    [Theory]
    [InlineData(Picture.Noise, 37, 23)]
    [InlineData(Picture.Stripes, 1, 1)]
    [InlineData(Picture.Gradient, 5, 17)]
    public void A_texture_written_as_PNG_reads_back_with_its_pixels_in_either_decoder(Picture kind, int w, int h)
    {
        var raw = Pixels(kind, w, h, 4);
        var pixels = new Color32[w * h];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(raw[i * 4], raw[i * 4 + 1], raw[i * 4 + 2], raw[i * 4 + 3]);
        var t = new Texture2D(w, h);
        t.SetPixels32(pixels);
        var png = t.EncodeToPNG();
        var fast = PngFastPath.TryDecode(png);
        Assert.NotNull(fast);
        Assert.Equal(raw, fast.Rgba);
        Assert.Equal(raw, General(png));
    }

    [Fact]
    public void The_demo_card_atlas_decodes_alike_both_ways()
    {
        var png = File.ReadAllBytes(Path.Combine(DemoCardArtTests.ContentDir(), "bundles", DemoIcons.IconFolder, "Card_Classic.png"));
        var fast = PngFastPath.TryDecode(png);
        Assert.NotNull(fast);
        Assert.Equal(General(png), fast.Rgba);
    }

    public static TheoryData<string, byte[]> Declined()
    {
        var rgba = Png(Pixels(Picture.Gradient, 8, 8, 4), 8, 8, 4);
        var truncated = rgba[..(rgba.Length - 20)];
        var grey = Png(Pixels(Picture.Gradient, 8, 8, 1), 8, 8, 1);
        return new TheoryData<string, byte[]>
        {
            { "grey", grey },
            { "truncated", truncated },
            { "not a png", "GIF89a..........."u8.ToArray() },
            { "empty", [] },
        };
    }

    [Theory]
    [MemberData(nameof(Declined))]
    public void Other_or_broken_files_are_left_to_the_general_decoder(string what, byte[] data)
    {
        Assert.Null(PngFastPath.TryDecode(data));
        // Through the texture the answer is the general decoder's: a grey image still loads, a broken one does not.
        var t = new Texture2D(2, 2);
        Assert.Equal(what == "grey", t.LoadImage(data));
    }

    // Banded files: the writer cuts a large image into bands of rows that decode in parallel.

    static List<(string Type, byte[] Body)> Chunks(byte[] png)
    {
        var chunks = new List<(string, byte[])>();
        for (int pos = 8; pos < png.Length;)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            chunks.Add((System.Text.Encoding.ASCII.GetString(png, pos + 4, 4), png[(pos + 8)..(pos + 8 + length)]));
            pos += 12 + length;
        }
        return chunks;
    }

    static byte[] Rebuild(IEnumerable<(string Type, byte[] Body)> chunks)
    {
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        foreach (var (type, body) in chunks) PngWriter.WriteChunk(png, System.Text.Encoding.ASCII.GetBytes(type), body);
        return png.ToArray();
    }

    static readonly string BandChunk = System.Text.Encoding.ASCII.GetString(PngWriter.BandChunk);

    /// <summary>The fast path's answer for the file read row by row, as if it had no band chunk.</summary>
    static DecodedImage? Sequential(byte[] png) => PngFastPath.TryDecode(Rebuild(Chunks(png).Where(c => c.Type != BandChunk)));

    // 2626 wide (the card atlas) makes bands of 99 rows by their bytes, 4100 wide bands of the 64 rows at least;
    // heights of one band exactly, one band and a row, two whole bands, and several with a short last one.
    [Theory]
    [InlineData(Picture.Gradient, 2626, 99, 1)]
    [InlineData(Picture.Noise, 2626, 100, 2)]
    [InlineData(Picture.Stripes, 2626, 198, 2)]
    [InlineData(Picture.Gradient, 2626, 304, 4)]
    [InlineData(Picture.Noise, 4100, 64, 1)]
    [InlineData(Picture.Stripes, 4100, 200, 4)]
    public void A_large_image_is_written_in_bands_that_every_decoder_reads(Picture kind, int w, int h, int bands)
    {
        var raw = Pixels(kind, w, h, 4);
        var png = PngWriter.Encode(raw, w, h, System.IO.Compression.CompressionLevel.Fastest);
        var table = Chunks(png).Where(c => c.Type == BandChunk).Select(c => c.Body).ToList();
        Assert.Equal(bands > 1 ? 1 : 0, table.Count);
        if (bands > 1) Assert.Equal(bands * 8, table[0].Length);

        int before = Volatile.Read(ref PngFastPath.BandedDecodes);
        var fast = PngFastPath.TryDecode(png);
        Assert.NotNull(fast);
        if (bands > 1) Assert.True(Volatile.Read(ref PngFastPath.BandedDecodes) > before, "the bands were not decoded in parallel");
        var expected = Flipped(raw, w, h);
        Assert.Equal(expected, fast.Rgba);
        Assert.Equal(expected, General(png));
        Assert.Equal(expected, Sequential(png)!.Rgba); // one zlib stream, its checksum that of all the bands
    }

    const int DamagedW = 4100, DamagedH = 200; // bands from rows 0, 64, 128 and 192

    static readonly Lazy<byte[]> Intact = new(() =>
        PngWriter.Encode(Pixels(Picture.Gradient, DamagedW, DamagedH, 4), DamagedW, DamagedH, System.IO.Compression.CompressionLevel.Fastest));

    /// <summary>The intact file with its band table (rows and offsets) and image data changed.</summary>
    static byte[] Damaged(Action<int[], int[]>? table = null, Func<byte[], int[], byte[]>? idat = null, Func<byte[], byte[]>? body = null)
    {
        var chunks = Chunks(Intact.Value);
        int t = chunks.FindIndex(c => c.Type == BandChunk), d = chunks.FindIndex(c => c.Type == "IDAT");
        var entries = chunks[t].Body;
        var rows = new int[entries.Length / 8];
        var offsets = new int[rows.Length];
        for (int b = 0; b < rows.Length; b++)
            (rows[b], offsets[b]) = (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(entries.AsSpan(b * 8)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(entries.AsSpan(b * 8 + 4)));
        var data = idat?.Invoke(chunks[d].Body, offsets) ?? chunks[d].Body;
        table?.Invoke(rows, offsets);
        var newTable = PngWriter.BandTable(rows, offsets);
        chunks[t] = (BandChunk, body?.Invoke(newTable) ?? newTable);
        chunks[d] = ("IDAT", data);
        return Rebuild(chunks);
    }

    /// <summary>
    /// The same picture with every row filtered alike and banded by the writer, with rows more than the header
    /// declares: filtered "up", a valid PNG whose later bands need the band before.
    /// </summary>
    static byte[] BandsFilteredAlike(byte filter, int extraRows = 0)
    {
        int h = DamagedH + extraRows;
        var filtered = Filtered(Pixels(Picture.Gradient, DamagedW, h, 4), DamagedW, h, 4, filter);
        int[] rows = [0, 64, 128, 192];
        var (data, offsets) = PngWriter.DeflateBands(filtered, DamagedW * 4 + 1, rows, System.IO.Compression.CompressionLevel.Fastest);
        using var png = new MemoryStream();
        PngWriter.WriteStart(png, DamagedW, DamagedH, PngWriter.ColourRgba);
        PngWriter.WriteChunk(png, PngWriter.BandChunk, PngWriter.BandTable(rows, offsets));
        PngWriter.WriteChunk(png, "IDAT"u8, data);
        PngWriter.WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    public static TheoryData<string, bool> DamagedBands() => new()
    {
        // what is damaged, and whether the file still decodes read row by row
        { "offset past the data", true },
        { "offsets not rising", true },
        { "rows not rising", true },
        { "first offset not after the header", true },
        { "first row not 0", true },
        { "row past the image", true },
        { "table cut mid-entry", true },
        { "one band", true },
        { "band starts a row late", true },
        { "band starts a row early", true },
        { "offset a byte off", true },
        { "first row of a band filtered up", true },
        { "band truncated", false },
        { "band bytes changed", false },
        { "a row more than the header declares", false },
    };

    [Theory]
    [MemberData(nameof(DamagedBands))]
    public void A_damaged_band_table_or_band_decodes_as_the_file_read_row_by_row(string what, bool decodes)
    {
        var png = what switch
        {
            "offset past the data" => Damaged((_, o) => o[^1] = Chunks(Intact.Value).Single(c => c.Type == "IDAT").Body.Length),
            "offsets not rising" => Damaged((_, o) => (o[1], o[2]) = (o[2], o[1])),
            "rows not rising" => Damaged((r, _) => r[2] = r[1]),
            "first offset not after the header" => Damaged((_, o) => o[0] = 0),
            "first row not 0" => Damaged((r, _) => r[0] = 1),
            "row past the image" => Damaged((r, _) => r[^1] = DamagedH),
            "table cut mid-entry" => Damaged(body: b => b[..^3]),
            "one band" => Damaged(body: b => b[..8]),
            "band starts a row late" => Damaged((r, _) => r[1]++),
            "band starts a row early" => Damaged((r, _) => r[1]--),
            "offset a byte off" => Damaged((_, o) => o[2]++),
            "first row of a band filtered up" => BandsFilteredAlike(2),
            "a row more than the header declares" => BandsFilteredAlike(1, extraRows: 1),
            "band truncated" => Damaged(idat: (d, o) => [.. d[..(o[2] - 20)], .. d[o[2]..]], table: (_, o) => { o[2] -= 20; o[3] -= 20; }),
            "band bytes changed" => Damaged(idat: (d, o) => { var c = (byte[])d.Clone(); c.AsSpan(o[1] + 10, 40).Fill(0xA5); return c; }),
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };
        var sequential = Sequential(png);
        Assert.Equal(decodes, sequential is not null);
        var fast = PngFastPath.TryDecode(png);
        Assert.Equal(sequential?.Rgba, fast?.Rgba);
        if (decodes) Assert.Equal(General(png), fast!.Rgba);
    }
}
