using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// PNG files as the engine writes them: 8-bit RGBA without interlacing, every row filtered by the row above
/// ("up") but the first of each band ("sub"), deflated. The up filter undoes with plain vector adds, so these files
/// decode several times faster than ones whose rows use the predictors that need a branch per byte; on drawn art
/// (flat areas, hard edges) they are also about as small.
/// </summary>
static class PngWriter
{
    internal static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// The chunk that lists where the image data's bands start: for each band its first row and the offset of its
    /// deflate data within the concatenated IDAT data, both 32-bit big-endian. Ancillary and private, so other
    /// decoders skip it; unsafe to copy, since it describes the image data, so an editor that rewrites the image
    /// drops it rather than keeping a table that no longer fits.
    /// </summary>
    internal static ReadOnlySpan<byte> BandChunk => "bnDS"u8;

    /// <summary>About this much filtered row data goes into one band, and never fewer than <see cref="MinBandRows"/>.</summary>
    internal const int BandBytes = 1 << 20, MinBandRows = 64;

    /// <summary>Rows in each band of an image with rows of this many bytes; an image no taller is one band.</summary>
    internal static int RowsPerBand(int stride) => Math.Max(MinBandRows, BandBytes / (stride + 1));

    /// <summary>
    /// The pixels, RGBA rows top-down as PNG stores them. A large image is cut into bands of rows, each deflated
    /// on its own and starting with a row that needs no row above, so a decoder that reads the band chunk can
    /// inflate and unfilter the bands in parallel; to any other decoder the file is an ordinary PNG.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, CompressionLevel level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        int stride = checked(width * 4);
        if (rgba.Length != (long)stride * height) throw new ArgumentException($"{rgba.Length} bytes are not {width}x{height} RGBA pixels", nameof(rgba));

        int rowsPerBand = RowsPerBand(stride);
        var firstRows = new int[(height + rowsPerBand - 1) / rowsPerBand];
        for (int b = 0; b < firstRows.Length; b++) firstRows[b] = b * rowsPerBand;

        // The rows filtered whole first: the bands are then deflated side by side.
        var filtered = GC.AllocateUninitializedArray<byte>(checked((stride + 1) * height));
        for (int y = 0, b = 0; y < height; y++)
        {
            var row = filtered.AsSpan(y * (stride + 1), stride + 1);
            var cur = rgba.Slice(y * stride, stride);
            bool first = b < firstRows.Length && firstRows[b] == y;
            if (first) b++;
            if (y == 0) { row[0] = 2; cur.CopyTo(row[1..]); } // up, with nothing above: the row as it is
            else if (first) { row[0] = 1; Sub(cur, row[1..]); } // a band starts: nothing from the row above
            else { row[0] = 2; Difference(cur, rgba.Slice((y - 1) * stride, stride), row[1..]); }
        }
        var (data, offsets) = DeflateBands(filtered, stride + 1, firstRows, level);

        using var png = new MemoryStream();
        WriteStart(png, width, height, ColourRgba);
        if (firstRows.Length > 1) WriteChunk(png, BandChunk, BandTable(firstRows, offsets));
        WriteChunk(png, "IDAT"u8, data);
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>
    /// Filtered rows deflated as one zlib stream in bands that each start at one of the first rows (the first 0):
    /// every band has a compressor of its own and all but the last end on a sync flush, so none refers back into
    /// the band before it and each can be inflated from its offset alone. One band is an ordinary zlib stream.
    /// </summary>
    internal static (byte[] Data, int[] Offsets) DeflateBands(byte[] filtered, int rowBytes, int[] firstRows, CompressionLevel level)
    {
        int rows = filtered.Length / rowBytes;
        var pieces = new byte[firstRows.Length][];
        var adlers = new uint[firstRows.Length];
        var flushed = new int[firstRows.Length];
        Parallel.For(0, firstRows.Length, b =>
        {
            int end = b + 1 < firstRows.Length ? firstRows[b + 1] : rows;
            using var ms = new MemoryStream();
            using (var z = new ZLibStream(ms, level, leaveOpen: true))
            {
                for (int y = firstRows[b]; y < end; y++) z.Write(filtered, y * rowBytes, rowBytes);
                if (b + 1 < firstRows.Length)
                {
                    z.Flush(); // a sync flush: what disposing adds after it is the final block and this band's Adler-32
                    flushed[b] = (int)ms.Length;
                }
            }
            pieces[b] = ms.ToArray();
            adlers[b] = BinaryPrimitives.ReadUInt32BigEndian(pieces[b].AsSpan(pieces[b].Length - 4));
        });

        // The first band keeps its zlib header, the last its final block; the Adler-32s of the bands make the
        // Adler-32 of the whole.
        using var data = new MemoryStream();
        var offsets = new int[firstRows.Length];
        uint adler = 1;
        for (int b = 0; b < pieces.Length; b++)
        {
            bool last = b == pieces.Length - 1;
            int from = b == 0 ? 0 : 2, to = last ? pieces[b].Length - 4 : flushed[b];
            offsets[b] = (int)data.Length + (b == 0 ? 2 : 0);
            data.Write(pieces[b], from, to - from);
            int end = last ? rows : firstRows[b + 1];
            adler = CombineAdler(adler, adlers[b], (long)(end - firstRows[b]) * rowBytes);
        }
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, adler);
        data.Write(word);
        return (data.ToArray(), offsets);
    }

    /// <summary>The Adler-32 of two runs of bytes one after the other, from the Adler-32 of each and the second's length.</summary>
    internal static uint CombineAdler(uint first, uint second, long secondLength)
    {
        const ulong Mod = 65521;
        ulong n = (ulong)secondLength % Mod;
        ulong a1 = first & 0xFFFF, b1 = first >> 16, a2 = second & 0xFFFF, b2 = second >> 16;
        ulong a = (a1 + a2 + Mod - 1) % Mod;
        ulong b = (b1 + b2 + n * a1 + Mod - n) % Mod;
        return (uint)(b << 16 | a);
    }

    /// <summary>The band chunk's body: each band's first row and offset.</summary>
    internal static byte[] BandTable(int[] firstRows, int[] offsets)
    {
        var body = new byte[firstRows.Length * 8];
        for (int b = 0; b < firstRows.Length; b++)
        {
            BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(b * 8), firstRows[b]);
            BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(b * 8 + 4), offsets[b]);
        }
        return body;
    }

    /// <summary>The row less the pixel to the left of each byte (the "sub" filter).</summary>
    static void Sub(ReadOnlySpan<byte> cur, Span<byte> into)
    {
        cur[..4].CopyTo(into);
        Difference(cur[4..], cur[..^4], into[4..]);
    }

    static void Difference(ReadOnlySpan<byte> cur, ReadOnlySpan<byte> above, Span<byte> into)
    {
        ref byte c = ref MemoryMarshal.GetReference(cur);
        ref byte a = ref MemoryMarshal.GetReference(above);
        ref byte d = ref MemoryMarshal.GetReference(into);
        int n = cur.Length, i = 0;
        for (; i + Vector128<byte>.Count <= n; i += Vector128<byte>.Count)
            (Vector128.LoadUnsafe(ref c, (nuint)i) - Vector128.LoadUnsafe(ref a, (nuint)i)).StoreUnsafe(ref d, (nuint)i);
        for (; i < n; i++) Unsafe.Add(ref d, i) = (byte)(Unsafe.Add(ref c, i) - Unsafe.Add(ref a, i));
    }

    internal const byte ColourGrey = 0, ColourRgb = 2, ColourRgba = 6;

    /// <summary>The signature and the header of an 8-bit image without interlacing.</summary>
    internal static void WriteStart(Stream png, int width, int height, byte colourType)
    {
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = colourType;
        WriteChunk(png, "IHDR"u8, header);
    }

    /// <summary>One chunk: its length, type, body and the CRC-32 of type and body.</summary>
    internal static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        png.Write(word);
        png.Write(type);
        png.Write(body);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        png.Write(word);
    }
}
