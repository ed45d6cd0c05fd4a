using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// PNG files as the engine writes them: 8-bit RGBA without interlacing, every row filtered by the row above
/// ("up"), deflated. The up filter undoes with plain vector adds, so these files decode several times faster than
/// ones whose rows use the predictors that need a branch per byte; on drawn art (flat areas, hard edges) they are
/// also about as small.
/// </summary>
static class PngWriter
{
    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The pixels, RGBA rows top-down as PNG stores them.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, CompressionLevel level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        int stride = checked(width * 4);
        if (rgba.Length != (long)stride * height) throw new ArgumentException($"{rgba.Length} bytes are not {width}x{height} RGBA pixels", nameof(rgba));

        using var png = new MemoryStream();
        WriteStart(png, width, height, ColourRgba);

        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, level, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            row[0] = 2; // up
            for (int y = 0; y < height; y++)
            {
                var cur = rgba.Slice(y * stride, stride);
                if (y == 0) cur.CopyTo(row.AsSpan(1)); // nothing above: the row as it is
                else Difference(cur, rgba.Slice((y - 1) * stride, stride), row.AsSpan(1));
                z.Write(row);
            }
        }
        WriteChunk(png, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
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
