using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// The PNG the packer writes and most tools save, 8-bit RGBA or RGB without interlacing, decoded through the
/// runtime's zlib (several times faster than the general decoder's own inflater) straight into RGBA rows bottom-up.
/// Anything else, or anything unexpected in the file, is left to the general decoder (null), which then decides.
/// </summary>
static class PngFastPath
{
    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static DecodedImage? TryDecode(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        int width = 0, height = 0, channels = 0;
        var compressed = new MemoryStream();
        bool header = false, end = false;
        for (int pos = 8; pos + 12 <= data.Length;)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            if (length > int.MaxValue || pos + 12L + length > data.Length) return null;
            var type = data.AsSpan(pos + 4, 4);
            int body = pos + 8;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (header || length != 13) return null;
                width = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(body));
                height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(body + 4));
                byte depth = data[body + 8], colour = data[body + 9];
                if (depth != 8 || data[body + 10] != 0 || data[body + 11] != 0 || data[body + 12] != 0) return null;
                channels = colour switch { 6 => 4, 2 => 3, _ => 0 };
                if (channels == 0) return null;
                header = true;
            }
            else if (!header) return null;
            else if (type.SequenceEqual("IDAT"u8)) compressed.Write(data, body, (int)length);
            else if (type.SequenceEqual("IEND"u8)) { end = true; break; }
            else if (type.SequenceEqual("tRNS"u8)) return null; // a transparent colour: the general decoder applies it
            else if ((type[0] & 0x20) == 0 && !type.SequenceEqual("PLTE"u8)) return null; // a critical chunk of a kind not handled here
            pos = body + (int)length + 4;
        }
        if (!end || width <= 0 || height <= 0 || compressed.Length == 0) return null;
        long stride = (long)width * channels;
        long rgbaLength = (long)width * height * 4;
        if (stride + 1 > Array.MaxLength || rgbaLength > Array.MaxLength) return null;

        // Row by row: RGBA rows are inflated and unfiltered in place in the pixels, against the row decoded before
        // them; RGB rows go through two row buffers and are widened. The pixels are the only image-sized allocation,
        // and are not cleared first: every row is written whole before anything reads it, or nothing is returned.
        var rgba = GC.AllocateUninitializedArray<byte>((int)rgbaLength);
        int rowBytes = (int)stride, rgbaRow = width * 4;
        var cur = channels == 4 ? null : new byte[rowBytes];
        var prev = channels == 4 ? null : new byte[rowBytes];
        Span<byte> filter = stackalloc byte[1];
        compressed.Position = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            for (int y = 0; y < height; y++)
            {
                var dest = rgba.AsSpan((height - 1 - y) * rgbaRow, rgbaRow); // texture rows go bottom-up
                z.ReadExactly(filter);
                if (channels == 4)
                {
                    z.ReadExactly(dest);
                    var above = y == 0 ? Span<byte>.Empty : rgba.AsSpan((height - y) * rgbaRow, rgbaRow);
                    if (!Unfilter(filter[0], dest, above, 4)) return null;
                    continue;
                }
                z.ReadExactly(cur);
                if (!Unfilter(filter[0], cur, y == 0 ? Span<byte>.Empty : prev, 3)) return null;
                for (int x = 0, si = 0, d = 0; x < width; x++, si += 3, d += 4)
                {
                    dest[d] = cur![si];
                    dest[d + 1] = cur[si + 1];
                    dest[d + 2] = cur[si + 2];
                    dest[d + 3] = 255;
                }
                (cur, prev) = (prev, cur);
            }
            if (z.ReadByte() >= 0) return null; // more image data than the header declares
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException) { return null; }
        return new DecodedImage(width, height, rgba);
    }

    /// <summary>Undoes the row's filter in place; the row above is already undone (empty for the first row).</summary>
    internal static bool Unfilter(byte filter, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        if (!prev.IsEmpty && prev.Length < cur.Length) throw new ArgumentException("the row above is shorter than the row", nameof(prev));
        switch (filter)
        {
            case 0: return true;
            case 1: Sub(cur, bpp); return true;
            case 2:
                if (!prev.IsEmpty) Up(cur, prev);
                return true;
            case 3:
                Average(cur, prev, bpp);
                return true;
            case 4:
                // With no row above, the predictor is always the left byte: the Sub filter.
                if (prev.IsEmpty) Sub(cur, bpp);
                else Paeth(cur, prev, bpp);
                return true;
            default: return false;
        }
    }

    // The filters run over every byte of a large image, so they index without bounds checks: each loop stays
    // within cur.Length, and prev is at least as long (checked above).

    static void Sub(Span<byte> cur, int bpp)
    {
        ref byte c = ref MemoryMarshal.GetReference(cur);
        int n = cur.Length, i = bpp;
        if (bpp == 4)
        {
            // A pixel at a time: four byte-wise sums in one word, with no carry from one byte into the next.
            uint left = n >= 4 ? Unsafe.ReadUnaligned<uint>(ref c) : 0;
            for (; i + 4 <= n; i += 4)
            {
                uint v = AddBytes(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref c, i)), left);
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref c, i), v);
                left = v;
            }
        }
        for (; i < n; i++) Unsafe.Add(ref c, i) += Unsafe.Add(ref c, i - bpp);
    }

    static uint AddBytes(uint a, uint b) => ((a & 0x7F7F7F7Fu) + (b & 0x7F7F7F7Fu)) ^ ((a ^ b) & 0x80808080u);

    static void Up(Span<byte> cur, ReadOnlySpan<byte> prev)
    {
        ref byte c = ref MemoryMarshal.GetReference(cur);
        ref byte p = ref MemoryMarshal.GetReference(prev);
        int n = cur.Length, i = 0;
        for (; i + Vector128<byte>.Count <= n; i += Vector128<byte>.Count)
            (Vector128.LoadUnsafe(ref c, (nuint)i) + Vector128.LoadUnsafe(ref p, (nuint)i)).StoreUnsafe(ref c, (nuint)i);
        for (; i < n; i++) Unsafe.Add(ref c, i) += Unsafe.Add(ref p, i);
    }

    static void Average(Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        ref byte c = ref MemoryMarshal.GetReference(cur);
        bool above = !prev.IsEmpty;
        ref byte p = ref MemoryMarshal.GetReference(prev);
        for (int i = 0; i < cur.Length; i++)
        {
            int left = i >= bpp ? Unsafe.Add(ref c, i - bpp) : 0;
            int up = above ? Unsafe.Add(ref p, i) : 0;
            Unsafe.Add(ref c, i) += (byte)((left + up) >> 1);
        }
    }

    static void Paeth(Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        ref byte c = ref MemoryMarshal.GetReference(cur);
        ref byte p = ref MemoryMarshal.GetReference(prev);
        int n = cur.Length, i = 0;
        if (bpp == 4)
        {
            // A pixel at a time, its four bytes side by side, choosing without branches: the choice follows the
            // image, so branches would be mispredicted on every detailed row. The first pixel's left and upper left
            // are 0, which makes the byte above the prediction.
            Vector128<short> left = Vector128<short>.Zero, upperLeft = Vector128<short>.Zero, low = Vector128.Create((short)0xFF);
            for (; i + 4 <= n; i += 4)
            {
                var up = Widen(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref p, i)));
                var raw = Widen(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref c, i)));
                var pa = Vector128.Abs(up - upperLeft);
                var pb = Vector128.Abs(left - upperLeft);
                var pc = Vector128.Abs(left + up - upperLeft - upperLeft);
                var prediction = Vector128.ConditionalSelect(
                    Vector128.LessThanOrEqual(pa, pb) & Vector128.LessThanOrEqual(pa, pc),
                    left,
                    Vector128.ConditionalSelect(Vector128.LessThanOrEqual(pb, pc), up, upperLeft));
                left = (raw + prediction) & low;
                upperLeft = up;
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref c, i), Vector128.Narrow(left.AsUInt16(), left.AsUInt16()).AsUInt32().ToScalar());
            }
        }
        for (; i < bpp && i < n; i++) Unsafe.Add(ref c, i) += Unsafe.Add(ref p, i); // left and upper left are 0: the byte above
        for (; i < n; i++)
        {
            int a = Unsafe.Add(ref c, i - bpp), b = Unsafe.Add(ref p, i), d = Unsafe.Add(ref p, i - bpp);
            int pa = Math.Abs(b - d), pb = Math.Abs(a - d), pc = Math.Abs(a + b - 2 * d);
            Unsafe.Add(ref c, i) += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : d);
        }
    }

    /// <summary>Four bytes as the first four 16-bit lanes.</summary>
    static Vector128<short> Widen(uint fourBytes) => Vector128.WidenLower(Vector128.CreateScalarUnsafe(fourBytes).AsByte()).AsInt16();
}
