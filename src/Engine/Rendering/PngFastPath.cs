using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// The PNG the packer writes and most tools save, 8-bit RGBA or RGB without interlacing, decoded through the
/// runtime's zlib (several times faster than the general decoder's own inflater) straight into RGBA rows bottom-up;
/// an RGBA file with the engine's band chunk is decoded band by band on several cores, and if any band is not as
/// the chunk says, row by row as any other. Anything else, or anything unexpected in the file, is left to the
/// general decoder (null), which then decides.
/// </summary>
static class PngFastPath
{
    /// <summary>Images decoded band by band in parallel, for tests to see that path taken.</summary>
    internal static int BandedDecodes;

    public static DecodedImage? TryDecode(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(PngWriter.Signature)) return null;
        int width = 0, height = 0, channels = 0;
        var compressed = new MemoryStream();
        bool header = false, end = false;
        int bandTable = -1, bandTableLength = 0, bandTables = 0;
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
            else if (type.SequenceEqual(PngWriter.BandChunk)) (bandTable, bandTableLength, bandTables) = (body, (int)length, bandTables + 1);
            else if ((type[0] & 0x20) == 0 && !type.SequenceEqual("PLTE"u8)) return null; // a critical chunk of a kind not handled here
            pos = body + (int)length + 4;
        }
        if (!end || width <= 0 || height <= 0 || compressed.Length == 0) return null;
        long stride = (long)width * channels;
        long rgbaLength = (long)width * height * 4;
        if (stride + 1 > Array.MaxLength || rgbaLength > Array.MaxLength) return null;

        // The pixels are the only image-sized allocation, and are not cleared first: every row is written whole
        // before anything reads it, or nothing is returned.
        var rgba = GC.AllocateUninitializedArray<byte>((int)rgbaLength);
        if (channels == 4 && bandTables == 1
            && Bands(data.AsSpan(bandTable, bandTableLength), compressed.GetBuffer().AsSpan(0, (int)compressed.Length), height) is { } bands
            && DecodeBands(compressed.GetBuffer(), (int)compressed.Length, bands.Rows, bands.Offsets, rgba, width, height))
        {
            Interlocked.Increment(ref BandedDecodes);
            return new DecodedImage(width, height, rgba);
        }
        return DecodeSequentially(compressed, rgba, width, height, channels) ? new DecodedImage(width, height, rgba) : null;
    }

    /// <summary>
    /// The bands of the band chunk, or null unless they are as the writer puts them: the first at row 0 right after
    /// the zlib header, then rows and offsets rising, the rows within the image, the offsets within the deflate data.
    /// </summary>
    static (int[] Rows, int[] Offsets)? Bands(ReadOnlySpan<byte> table, ReadOnlySpan<byte> zlib, int height)
    {
        if (table.Length < 16 || table.Length % 8 != 0 || zlib.Length < 7) return null;
        int cmf = zlib[0], flg = zlib[1];
        if ((cmf & 0x0F) != 8 || cmf >> 4 > 7 || (cmf << 8 | flg) % 31 != 0 || (flg & 0x20) != 0) return null; // deflate, no preset dictionary
        var rows = new int[table.Length / 8];
        var offsets = new int[rows.Length];
        for (int b = 0; b < rows.Length; b++)
        {
            uint row = BinaryPrimitives.ReadUInt32BigEndian(table[(b * 8)..]), offset = BinaryPrimitives.ReadUInt32BigEndian(table[(b * 8 + 4)..]);
            if (b == 0 ? row != 0 || offset != 2 : row <= rows[b - 1] || offset <= offsets[b - 1]) return null;
            if (row >= height || offset >= zlib.Length - 4) return null; // the last four bytes are the Adler-32
            (rows[b], offsets[b]) = ((int)row, (int)offset);
        }
        return (rows, offsets);
    }

    /// <summary>
    /// Each band inflated on its own and its rows unfiltered into place, the bands in parallel (the calling thread
    /// one of the workers); false if any band is not as its entry says, and then some rows may not be written.
    /// </summary>
    static bool DecodeBands(byte[] zlib, int length, int[] rows, int[] offsets, byte[] rgba, int width, int height)
    {
        int failed = 0;
        Parallel.For(0, rows.Length, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, (b, loop) =>
        {
            if (Volatile.Read(ref failed) != 0) return;
            bool last = b == rows.Length - 1;
            int from = offsets[b], to = last ? length - 4 : offsets[b + 1];
            bool done;
            try
            {
                using var z = new DeflateStream(new MemoryStream(zlib, from, to - from, writable: false), CompressionMode.Decompress);
                done = ReadRows(z, rows[b], last ? height : rows[b + 1], rgba, width, height);
            }
            catch (Exception e) when (e is not OutOfMemoryException) { done = false; }
            if (!done)
            {
                Volatile.Write(ref failed, 1);
                loop.Stop();
            }
        });
        return failed == 0;
    }

    /// <summary>
    /// RGBA rows from first to end (exclusive) inflated and unfiltered in place in the pixels, against the row
    /// decoded before them, and nothing after them. A first row other than row 0 must not need the row above.
    /// </summary>
    static bool ReadRows(Stream z, int first, int end, byte[] rgba, int width, int height)
    {
        int rgbaRow = width * 4;
        Span<byte> filter = stackalloc byte[1];
        for (int y = first; y < end; y++)
        {
            var dest = rgba.AsSpan((height - 1 - y) * rgbaRow, rgbaRow); // texture rows go bottom-up
            z.ReadExactly(filter);
            if (y == first && y > 0 && filter[0] > 1) return false; // up, average or Paeth would read another band's row
            z.ReadExactly(dest);
            var above = y == first ? Span<byte>.Empty : rgba.AsSpan((height - y) * rgbaRow, rgbaRow);
            if (!Unfilter(filter[0], dest, above, 4)) return false;
        }
        return z.ReadByte() < 0; // more image data than the rows take
    }

    /// <summary>
    /// The image data as one zlib stream, row by row: RGBA rows straight into the pixels; RGB rows through two row
    /// buffers, widened. False if it does not make the declared rows exactly.
    /// </summary>
    static bool DecodeSequentially(MemoryStream compressed, byte[] rgba, int width, int height, int channels)
    {
        compressed.Position = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            if (channels == 4) return ReadRows(z, 0, height, rgba, width, height);
            int rowBytes = width * 3, rgbaRow = width * 4;
            byte[] cur = new byte[rowBytes], prev = new byte[rowBytes];
            Span<byte> filter = stackalloc byte[1];
            for (int y = 0; y < height; y++)
            {
                var dest = rgba.AsSpan((height - 1 - y) * rgbaRow, rgbaRow);
                z.ReadExactly(filter);
                z.ReadExactly(cur);
                if (!Unfilter(filter[0], cur, y == 0 ? Span<byte>.Empty : prev, 3)) return false;
                for (int x = 0, si = 0, d = 0; x < width; x++, si += 3, d += 4)
                {
                    dest[d] = cur[si];
                    dest[d + 1] = cur[si + 1];
                    dest[d + 2] = cur[si + 2];
                    dest[d + 3] = 255;
                }
                (cur, prev) = (prev, cur);
            }
            return z.ReadByte() < 0;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException) { return false; }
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
