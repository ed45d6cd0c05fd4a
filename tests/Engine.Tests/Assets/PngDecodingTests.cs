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
        var flipped = new byte[image.Data.Length];
        int stride = image.Width * 4;
        for (int y = 0; y < image.Height; y++) image.Data.AsSpan(y * stride, stride).CopyTo(flipped.AsSpan((image.Height - 1 - y) * stride));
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
        using var idat = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        using var png = new MemoryStream();
        PngWriter.WriteStart(png, w, h, channels == 4 ? PngWriter.ColourRgba : PngWriter.ColourRgb);
        PngWriter.WriteChunk(png, "IDAT"u8, idat.ToArray());
        PngWriter.WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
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
}
