using Raylib_cs;

namespace Engine.Desktop;

/// <summary>A TrueType/OpenType file rasterised glyph by glyph on the CPU (no window needed).</summary>
public sealed unsafe class RaylibFontFile : IFontFile
{
    readonly byte[] _data;
    readonly float _ascent, _descent; // font units; descent negative

    RaylibFontFile(byte[] data, float ascent, float descent)
    {
        _data = data;
        _ascent = ascent;
        _descent = descent;
    }

    /// <summary>Loads a font file; null (and a logged warning) when it cannot be read or parsed.</summary>
    public static RaylibFontFile? Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Font file '{path}' could not be read: {e.Message}");
            return null;
        }
        if (!TryReadMetrics(ref data, out var asc, out var desc))
        {
            Debug.LogWarning($"Font file '{path}' is not a TrueType or OpenType font.");
            return null;
        }
        return new RaylibFontFile(data, asc, desc);
    }

    float Scale(int px) => _ascent - _descent > 0 ? px / (_ascent - _descent) : 1f;

    public float Ascent(int pixelSize) => MathF.Round(_ascent * Scale(pixelSize));
    public float Descent(int pixelSize) => MathF.Round(-_descent * Scale(pixelSize));

    public bool TryRender(int codepoint, int pixelSize, out GlyphBitmap glyph)
    {
        glyph = default;
        int cp = codepoint;
        GlyphInfo* info;
        fixed (byte* p = _data) info = Raylib.LoadFontData(p, _data.Length, pixelSize, &cp, 1, FontType.Default);
        if (info is null) return false;
        try
        {
            var g = info[0];
            bool hasImage = g.Image.Data is not null && g.Image.Width > 0 && g.Image.Height > 0;
            if (!hasImage && g.AdvanceX <= 0) return false;
            var ascentPx = _ascent * Scale(pixelSize);
            if (!hasImage || codepoint == ' ')
            {
                glyph = new GlyphBitmap(0, 0, [], 0, 0, g.AdvanceX);
                return true;
            }
            int w = g.Image.Width, h = g.Image.Height;
            var coverage = new byte[w * h];
            new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(coverage);
            // The rasteriser placed the glyph from the line top with the ascent cut to whole pixels.
            glyph = new GlyphBitmap(w, h, coverage, g.OffsetX, MathF.Truncate(ascentPx) - g.OffsetY, g.AdvanceX);
            return true;
        }
        finally { Raylib.UnloadFontData(info, 1); }
    }

    /// <summary>Reads the line metrics (hhea); a collection's first font is moved to the front for the rasteriser.</summary>
    static bool TryReadMetrics(ref byte[] data, out float ascent, out float descent)
    {
        ascent = descent = 0;
        if (data.Length < 12) return false;
        int offset = 0;
        if (data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f')
        {
            offset = (int)U32(data, 12);
            if (offset <= 0 || offset + 12 > data.Length) return false;
            int tables = U16(data, offset + 4);
            int dirLength = 12 + 16 * tables;
            if (offset + dirLength > data.Length) return false;
            // Table offsets are from the file's start, so the first font's directory can stand at the front.
            var copy = (byte[])data.Clone();
            Array.Copy(data, offset, copy, 0, dirLength);
            data = copy;
            offset = 0;
        }
        int n = U16(data, offset + 4);
        for (int i = 0; i < n; i++)
        {
            int rec = offset + 12 + i * 16;
            if (rec + 16 > data.Length) return false;
            if (data[rec] != 'h' || data[rec + 1] != 'h' || data[rec + 2] != 'e' || data[rec + 3] != 'a') continue;
            int t = (int)U32(data, rec + 8);
            if (t + 8 > data.Length) return false;
            ascent = (short)U16(data, t + 4);
            descent = (short)U16(data, t + 6);
            return ascent - descent > 0;
        }
        return false;
    }

    static int U16(byte[] d, int o) => (d[o] << 8) | d[o + 1];
    static uint U32(byte[] d, int o) => ((uint)d[o] << 24) | ((uint)d[o + 1] << 16) | ((uint)d[o + 2] << 8) | d[o + 3];
}
