/*
 * Stores textures by address in a disk cache, loads them back, and checks both the pixels and the
 * exact bytes of the file. A cache file is a four-byte signature, a little-endian PNG length and
 * the PNG itself, so the tests can cut or alter it at known offsets. The runtime fixture supplies
 * the persistent-data folder and the log, and must exist before the static cache methods are
 * called. Further tests cover damaged files, missing input, overwriting, an unusable folder and
 * the calls made from Lua.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Shell.Tests.Runtime;
using Veltrano.Utils;

namespace Shell.Tests.LocalData;

/// <summary>The texture cache on real files in a temp persistent-data folder.</summary>
public class TextureUtilTests
{
    const string Url = "http://x/a.png";

    /// <summary>
    /// Gives neighbouring pixels different values in all four channels, so swapped channels or
    /// flipped rows show up. Pixel 5 of a 3 by 2 image has red 201, blue 105 and alpha 200. Larger
    /// images wrap in the byte casts: at pixel 15 red is 601, stored as 89. Only green depends on
    /// the seed.
    /// </summary>
    static Texture2D Pattern(int width, int height, int seed = 0)
    {
        var t = new Texture2D(width, height);
        var rng = new System.Random(seed);
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)(i * 40 + 1), (byte)rng.Next(256), (byte)(255 - i * 30), (byte)(100 + i * 20));
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Rebuilds the expected path without asking TextureUtil: upper-case hex of the MD5 of the
    /// address's UTF-8 bytes, plus ".ori".
    /// </summary>
    static string CacheFile(RuntimeFixture fx, string url) =>
        Path.Combine(fx.Root, "persistent", "cosmos", "polaris", Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(url))) + ".ori");

    [Fact]
    public void A_stored_texture_is_one_file_of_signature_length_and_PNG_and_loads_back_pixel_for_pixel()
    {
        using var fx = new RuntimeFixture();
        var source = Pattern(3, 2);
        Assert.True(TextureUtil.EncryptTextureToLocal(Url, source));

        Assert.EndsWith("/cosmos/polaris/", TextureUtil.EncryptTexturePath, StringComparison.Ordinal);
        var path = CacheFile(fx, Url);
        // Comparing the whole folder listing also proves that no temporary file stays behind.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(TextureUtil.EncryptTexturePath).Select(Path.GetFileName));
        Assert.Matches("^[0-9A-F]{32}\\.ori$", Path.GetFileName(path));
        var file = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 7, 4, 5, 6 }, file[..4]);
        // The length counts the PNG only, so the file is eight bytes longer than it says.
        int n = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4));
        Assert.Equal(8 + n, file.Length);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, file[8..12]);

        var loaded = TextureUtil.LoadEncryptTextureToLocal(Url);
        Assert.True(loaded.IsAlive());
        Assert.Equal((3, 2), (loaded!.width, loaded.height));
        Assert.Equal(source.GetPixels32(), loaded.GetPixels32());
    }

    /// <summary>
    /// Each entry turns the bytes of a good file into a damaged one. The first four bytes are the
    /// signature and the next four the length, low byte first: FF FF FF 7F reads as int.MaxValue
    /// and FF FF FF FF as -1. The last entry keeps a correct header, so only decoding the image can
    /// reveal the damage.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "wrong signature", f => [.. f[..3], 9, .. f[4..]] },
        { "one byte longer", f => [.. f, 0] },
        { "one byte shorter", f => f[..^1] },
        { "shorter than the header", f => f[..7] },
        { "length claiming int.MaxValue", f => [.. f[..4], 0xFF, 0xFF, 0xFF, 0x7F, .. f[8..]] },
        { "negative length", f => [.. f[..4], 0xFF, 0xFF, 0xFF, 0xFF, .. f[8..]] },
        { "valid header over a corrupt PNG", f => [.. f[..8], .. Enumerable.Repeat((byte)0x5A, f.Length - 8)] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_cache_file_loads_as_nothing_and_storing_again_mends_it(string damage, Func<byte[], byte[]> change)
    {
        using var fx = new RuntimeFixture();
        Assert.True(TextureUtil.EncryptTextureToLocal(Url, Pattern(4, 4)), damage);
        var path = CacheFile(fx, Url);
        File.WriteAllBytes(path, change(File.ReadAllBytes(path)));

        // Damage must come back as null, not as an exception, so a caller can treat it like a
        // missing file.
        Assert.Null(TextureUtil.LoadEncryptTextureToLocal(Url));

        Assert.True(TextureUtil.EncryptTextureToLocal(Url, Pattern(4, 4)));
        Assert.True(TextureUtil.LoadEncryptTextureToLocal(Url).IsAlive());
    }

    [Fact]
    public void No_address_or_no_file_loads_as_nothing_and_delete_takes_only_what_is_there()
    {
        using var fx = new RuntimeFixture();
        Assert.Null(TextureUtil.LoadEncryptTextureToLocal(""));
        Assert.Null(TextureUtil.LoadEncryptTextureToLocal(null));
        Assert.Null(TextureUtil.LoadEncryptTextureToLocal(Url));
        Assert.False(TextureUtil.EncryptTextureToLocal("", Pattern(1, 1)));
        Assert.False(TextureUtil.EncryptTextureToLocal(Url, null));

        // Deleting an absent file or an empty address must neither throw nor log; the last
        // assertion of this test checks the log for both.
        TextureUtil.DeleteLocalEncryptTexture(Url);
        TextureUtil.DeleteLocalEncryptTexture("");
        Assert.True(TextureUtil.EncryptTextureToLocal(Url, Pattern(1, 1)));
        Assert.True(TextureUtil.EncryptTextureToLocal("http://x/b.png", Pattern(1, 1)));
        TextureUtil.DeleteLocalEncryptTexture(Url);
        Assert.False(File.Exists(CacheFile(fx, Url)));
        Assert.True(File.Exists(CacheFile(fx, "http://x/b.png")));
        Assert.DoesNotContain(fx.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Storing_a_small_image_over_a_large_one_leaves_exactly_the_small_file()
    {
        using var fx = new RuntimeFixture();
        // Random green values compress badly, which keeps this PNG well above the size of the
        // two-pixel one.
        Assert.True(TextureUtil.EncryptTextureToLocal(Url, Pattern(64, 64, seed: 7)));
        var large = new FileInfo(CacheFile(fx, Url)).Length;
        var small = Pattern(2, 1);
        Assert.True(TextureUtil.EncryptTextureToLocal(Url, small));

        var file = File.ReadAllBytes(CacheFile(fx, Url));
        Assert.True(file.Length < large);
        // Had the old file's tail survived the overwrite, the file would be longer than its header
        // claims.
        Assert.Equal(8 + BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)), file.Length);
        Assert.Equal(small.GetPixels32(), TextureUtil.LoadEncryptTextureToLocal(Url)!.GetPixels32());
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_answers_false_with_a_logged_error()
    {
        using var fx = new RuntimeFixture();
        // A file where the cache folder belongs: the folder cannot be made.
        File.WriteAllBytes(Path.Combine(fx.Root, "persistent", "cosmos"), []);
        Assert.False(TextureUtil.EncryptTextureToLocal(Url, Pattern(1, 1)));
        Assert.Contains(fx.Log.Messages(LogLevel.Error), m => m.StartsWith("TextureUtil: cannot write the cached image of http://x/a.png", StringComparison.Ordinal));
    }

    [Fact]
    public void Lua_stores_loads_and_compares_through_the_cache()
    {
        using var fx = new RuntimeFixture();
        using var lua = LuaManager.Instance.CreateLuaEnv();
        Assert.True(TextureUtil.EncryptTextureToLocal(Url, Pattern(3, 2)));
        var persistent = Path.Combine(fx.Root, "persistent");
        var r = lua.DoString($$"""
            local TU = CS.Veltrano.Utils.TextureUtil
            local t = TU.LoadEncryptTextureToLocal('{{Url}}')
            local stored = TU.EncryptTextureToLocal('http://x/copy.png', t)
            local again = TU.LoadEncryptTextureToLocal('http://x/copy.png')
            TU.DeleteLocalEncryptTexture('http://x/copy.png')
            TU.CreateDirectoryIfNotExist('{{persistent}}/made/below')
            TU.CreateDirectoryIfNotExist('{{fx.Root}}/outside')
            return t.width, t.height, stored, again.width, TU.LoadEncryptTextureToLocal('http://x/copy.png') == nil,
                TU.GetMD5('h\u{E9}llo'), TU.CompareArray('\0\255', '\0\255'), TU.CompareArray('\0\255', '\0\254'), TU.CompareArray('', '')
            """);
        var md5 = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes("h\u00E9llo")));
        // Whole numbers may come back from Lua as double, so they are brought to long before the
        // comparison.
        Assert.Equal([3L, 2L, true, 3L, true, md5, true, false, true], r.Select(v => v is double d ? (long)d : v).ToArray());
        Assert.True(Directory.Exists(Path.Combine(persistent, "made", "below")));
        Assert.False(Directory.Exists(Path.Combine(fx.Root, "outside")));
        Assert.Contains(fx.Log.Messages(LogLevel.Error), m => m.StartsWith("TextureUtil: refused a folder outside the persistent-data folder: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases cover two empty arrays, one array being a prefix of the other, a difference in the
    /// middle, and equal content with the extreme byte values.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], new byte[0], true)]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 1, 2, 3 }, false)]
    [InlineData(new byte[] { 1, 2, 3 }, new byte[] { 1, 9, 3 }, false)]
    [InlineData(new byte[] { 0, 255, 3 }, new byte[] { 0, 255, 3 }, true)]
    public void CompareArray_is_true_exactly_for_equal_lengths_and_bytes(byte[] a, byte[] b, bool equal) =>
        Assert.Equal(equal, TextureUtil.CompareArray(a, b));
}
