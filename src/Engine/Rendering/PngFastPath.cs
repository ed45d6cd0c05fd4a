using System.Buffers.Binary;
using System.IO.Compression;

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

        // Row by row through two row buffers: the pixels are the only image-sized allocation.
        var rgba = new byte[rgbaLength];
        int rowBytes = (int)stride;
        var cur = new byte[rowBytes + 1];
        var prev = new byte[rowBytes + 1];
        compressed.Position = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            for (int y = 0; y < height; y++)
            {
                z.ReadExactly(cur);
                var row = cur.AsSpan(1);
                if (!Unfilter(cur[0], row, y == 0 ? Span<byte>.Empty : prev.AsSpan(1), channels)) return null;
                var dest = rgba.AsSpan((height - 1 - y) * width * 4, width * 4); // texture rows go bottom-up
                if (channels == 4) row.CopyTo(dest);
                else
                    for (int x = 0, si = 0, d = 0; x < width; x++, si += 3, d += 4)
                    {
                        dest[d] = row[si];
                        dest[d + 1] = row[si + 1];
                        dest[d + 2] = row[si + 2];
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
    static bool Unfilter(byte filter, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            case 1:
                for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp];
                return true;
            case 2:
                if (prev.IsEmpty) return true;
                for (int i = 0; i < cur.Length; i++) cur[i] += prev[i];
                return true;
            case 3:
                for (int i = 0; i < cur.Length; i++)
                {
                    int left = i >= bpp ? cur[i - bpp] : 0;
                    int up = prev.IsEmpty ? 0 : prev[i];
                    cur[i] += (byte)((left + up) >> 1);
                }
                return true;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0;
                    int b = prev.IsEmpty ? 0 : prev[i];
                    int c = i >= bpp && !prev.IsEmpty ? prev[i - bpp] : 0;
                    int p = a + b - c;
                    int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default: return false;
        }
    }
}
