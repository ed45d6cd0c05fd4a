using System.Diagnostics;

namespace Engine;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A rendered glyph: coverage rows top-down, placed relative to the pen on the baseline.</summary>
public readonly record struct GlyphBitmap(int Width, int Height, byte[] Coverage, float BearingX, float BearingY, float Advance);

/// <summary>One font file, rasterised by the backend.</summary>
public interface IFontFile
{
    /// <summary>False when the file has no glyph for the code point.</summary>
    bool TryRender(int codepoint, int pixelSize, out GlyphBitmap glyph);
    /// <summary>Distance from the baseline up to the top of the line, at this size.</summary>
    float Ascent(int pixelSize);
    /// <summary>Distance from the baseline down to the bottom of the line (positive), at this size.</summary>
    float Descent(int pixelSize);
}

/// <summary>
/// A dynamic font: glyphs come from system font files found through fontconfig (the named face first,
/// then faces for Japanese and Cyrillic) and are packed on demand into one atlas texture whose pixels
/// stay on the CPU, so text meshes are the same with or without a window. Without a rasteriser or a
/// system font, the built-in font draws boxes with fixed metrics.
/// </summary>
public sealed class Font : Object
{
    const int AtlasSize = 1024;
    static readonly Dictionary<string, IFontFile?> s_files = new(StringComparer.Ordinal);
    static readonly List<WeakReference<Font>> s_live = [];
    static Font? s_default;
    static bool s_warnedNoRasterizer;

    readonly Dictionary<(int Cp, int Size, bool Bold), Glyph> _glyphs = [];
    readonly HashSet<int> _warnedMissing = [];
    IFontFile[]? _regular, _bold;
    bool _boldIsRegular;
    Texture2D? _atlas;
    int _shelfX, _shelfY, _shelfH;
    bool _atlasDirty;

    static Func<string, IFontFile?>? s_loader;
    static int s_loaderVersion;
    int _facesVersion = -1;
    bool _builtinOnly;

    /// <summary>Loads a font file for rasterising; the backend sets it. Null means the built-in font only.</summary>
    public static Func<string, IFontFile?>? FileLoader
    {
        get => s_loader;
        set
        {
            if (ReferenceEquals(s_loader, value)) return;
            s_loader = value;
            s_loaderVersion++; // fonts resolved before look for their files again
        }
    }

    /// <summary>A font that only ever uses the built-in glyphs (fixed metrics).</summary>
    internal static Font CreateBuiltin(string name) => new(name) { _builtinOnly = true };

    /// <summary>Finds font files for a fontconfig pattern; fontconfig's fc-match by default.</summary>
    public static Func<string, string?> FontFinder { get; set; } = FindWithFontconfig;

    public Font() : this("Sans") { }

    public Font(string name)
    {
        this.name = name;
        fontNames = [name];
        lock (s_live) s_live.Add(new WeakReference<Font>(this));
    }

    public string[] fontNames { get; set; }

    /// <summary>Bumped when the atlas is cleared and glyphs move; meshes built before must be rebuilt.</summary>
    public int atlasGeneration { get; private set; }

    public Texture2D atlas => _atlas ??= NewAtlas();

    public static Font CreateDynamicFontFromOSFont(string fontname, int size) => new(fontname);

    public static Font CreateDynamicFontFromOSFont(string[] fontnames, int size) =>
        new(fontnames.Length > 0 ? fontnames[0] : "Sans") { fontNames = fontnames.Length > 0 ? fontnames : ["Sans"] };

    /// <summary>The font texts use when they name none.</summary>
    public static Font GetDefault() => s_default.IsAlive() ? s_default! : (s_default = new Font("Sans") { name = "Default" });

    internal readonly struct Glyph(Rect uv, GlyphBitmap bmp, bool placeholder)
    {
        public readonly Rect Uv = uv;
        public readonly float Width = bmp.Width, Height = bmp.Height, BearingX = bmp.BearingX, BearingY = bmp.BearingY, Advance = bmp.Advance;
        public readonly bool HasBitmap = bmp.Width > 0 && bmp.Height > 0;
        public readonly bool Placeholder = placeholder;
    }

    internal Glyph GetGlyph(int codepoint, int size, bool bold)
    {
        size = Math.Clamp(size, 1, 300);
        Faces(false); // re-resolves (and drops cached glyphs) after a loader change
        if (_glyphs.TryGetValue((codepoint, size, bold), out var g)) return g;
        var bmp = Render(codepoint, size, bold, out var placeholder);
        if (!TryPack(bmp, out var uv))
        {
            ClearAtlas();
            TryPack(bmp, out uv);
        }
        g = new Glyph(uv, bmp, placeholder);
        _glyphs[(codepoint, size, bold)] = g;
        return g;
    }

    internal float Ascent(int size) => Faces(false) is { Length: > 0 } f ? f[0].Ascent(size) : MathF.Round(size * 0.8f);
    internal float Descent(int size) => Faces(false) is { Length: > 0 } f ? f[0].Descent(size) : MathF.Round(size * 0.2f);

    GlyphBitmap Render(int cp, int size, bool bold, out bool placeholder)
    {
        placeholder = false;
        var faces = Faces(bold);
        foreach (var f in faces)
        {
            if (!f.TryRender(cp, size, out var bmp)) continue;
            return bold && _boldIsRegular ? Embolden(bmp) : bmp;
        }
        if (faces.Length > 0 && cp > 32 && _warnedMissing.Count < 16 && _warnedMissing.Add(cp))
            Debug.LogWarning($"Font '{name}': no font file has a glyph for U+{cp:X4}; the built-in glyph is drawn.");
        placeholder = true;
        return BuiltinGlyph(cp, size);
    }

    IFontFile[] Faces(bool bold)
    {
        if (_builtinOnly) return [];
        if (_regular is not null && _facesVersion != s_loaderVersion)
        {
            _regular = _bold = null;
            _warnedMissing.Clear();
            if (_atlas is not null) ClearAtlas();
        }
        if (_regular is null)
        {
            _facesVersion = s_loaderVersion;
            _regular = ResolveFaces("");
            var b = ResolveFaces(":weight=bold");
            _boldIsRegular = b.Length == 0 || (b.Length == _regular.Length && b.SequenceEqual(_regular));
            _bold = _boldIsRegular ? _regular : b;
        }
        return bold ? _bold! : _regular;
    }

    IFontFile[] ResolveFaces(string style)
    {
        var loader = FileLoader;
        if (loader is null)
        {
            if (!s_warnedNoRasterizer && style.Length == 0)
            {
                s_warnedNoRasterizer = true;
                Debug.LogWarning("No font rasteriser is installed; text uses the built-in font.");
            }
            return [];
        }
        var patterns = new List<string>();
        foreach (var n in fontNames) patterns.Add(n + style);
        patterns.Add("sans-serif" + style);
        patterns.Add("sans-serif:lang=ja" + style);
        patterns.Add("sans-serif:lang=ru" + style);
        var files = new List<IFontFile>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in patterns)
        {
            string? path;
            try { path = FontFinder(p); }
            catch (Exception e) when (e is not OutOfMemoryException) { path = null; }
            if (string.IsNullOrEmpty(path) || !seen.Add(path)) continue;
            IFontFile? file;
            lock (s_files)
            {
                if (!s_files.TryGetValue(path, out file))
                {
                    try { file = loader(path); }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        Debug.LogWarning($"Font file '{path}' could not be loaded: {e.Message}");
                        file = null;
                    }
                    s_files[path] = file;
                }
            }
            if (file is not null) files.Add(file);
        }
        if (files.Count == 0 && style.Length == 0)
            Debug.LogWarning($"Font '{name}': fontconfig found no usable font file; text uses the built-in font.");
        return files.ToArray();
    }

    static string? FindWithFontconfig(string pattern)
    {
        var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi);
        if (p is null) return null;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
        output = output.Trim();
        return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
    }

    /// <summary>A hollow box: the built-in font's glyph for every visible character.</summary>
    static GlyphBitmap BuiltinGlyph(int cp, int size)
    {
        bool wide = cp >= 0x1100 && (cp <= 0x115F || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFF60));
        float advance = MathF.Round(size * (wide ? 1f : 0.6f));
        if (cp <= 32 || cp == 0xA0 || cp == 0x3000) return new GlyphBitmap(0, 0, [], 0, 0, advance);
        int w = Math.Max(1, (int)advance - 2), h = Math.Max(1, (int)MathF.Round(size * 0.7f));
        var px = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (x == 0 || y == 0 || x == w - 1 || y == h - 1) px[y * w + x] = 255;
        return new GlyphBitmap(w, h, px, 1, h, advance);
    }

    static GlyphBitmap Embolden(GlyphBitmap b)
    {
        if (b.Width == 0) return b with { Advance = b.Advance + 1 };
        int w = b.Width + 1;
        var px = new byte[w * b.Height];
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < w; x++)
            {
                int a = x < b.Width ? b.Coverage[y * b.Width + x] : 0;
                int l = x > 0 ? b.Coverage[y * b.Width + x - 1] : 0;
                px[y * w + x] = (byte)Math.Max(a, l);
            }
        return new GlyphBitmap(w, b.Height, px, b.BearingX, b.BearingY, b.Advance + 1);
    }

    // The first atlas's pixels, made ahead on the thread pool (Warm): 4 MB of fresh memory cost their page faults,
    // and often the process's first full collection, on whichever thread first wrote them, the main one in its
    // first frame of text.
    static Task<byte[]>? s_firstAtlas;

    /// <summary>Makes the pixels of the first font atlas on the thread pool, once, for the first text to take.</summary>
    public static void Warm()
    {
        lock (s_live) s_firstAtlas ??= Task.Run(EmptyAtlasPixels);
    }

    Texture2D NewAtlas()
    {
        Task<byte[]>? made;
        lock (s_live) (made, s_firstAtlas) = (s_firstAtlas, null);
        var t = new Texture2D(1, 1) { name = "FontAtlas " + name };
        t.Adopt(new DecodedImage(AtlasSize, AtlasSize, made?.GetAwaiter().GetResult() ?? EmptyAtlasPixels()));
        _shelfX = 2; _shelfY = 0; _shelfH = 2;
        _atlasDirty = true;
        return t;
    }

    static byte[] EmptyAtlasPixels()
    {
        var rgba = GC.AllocateUninitializedArray<byte>(AtlasSize * AtlasSize * 4);
        var raw = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(rgba.AsSpan());
        Texture2D.Fill(raw, new Color32(255, 255, 255, 0));
        raw[0] = new Color32(255, 255, 255, 255); // one opaque texel at the origin lets untextured quads share the atlas
        return rgba;
    }

    bool TryPack(GlyphBitmap bmp, out Rect uv)
    {
        uv = default;
        var t = atlas;
        if (bmp.Width == 0 || bmp.Height == 0) return true;
        int w = bmp.Width + 1, h = bmp.Height + 1;
        if (w > AtlasSize || h > AtlasSize) return true;
        if (_shelfX + w > AtlasSize) { _shelfY += _shelfH; _shelfX = 0; _shelfH = 0; }
        if (_shelfY + h > AtlasSize) return false;
        int ax = _shelfX, ay = _shelfY;
        _shelfX += w;
        _shelfH = Math.Max(_shelfH, h);
        var raw = t.RawPixels;
        for (int r = 0; r < bmp.Height; r++)
        {
            int row = ay + bmp.Height - 1 - r; // bitmap rows go top-down, texture rows bottom-up
            for (int x = 0; x < bmp.Width; x++)
                raw[row * AtlasSize + ax + x] = new Color32(255, 255, 255, bmp.Coverage[r * bmp.Width + x]);
        }
        uv = new Rect((float)ax / AtlasSize, (float)ay / AtlasSize, (float)bmp.Width / AtlasSize, (float)bmp.Height / AtlasSize);
        _atlasDirty = true;
        return true;
    }

    void ClearAtlas()
    {
        _glyphs.Clear();
        Texture2D.Fill(atlas.RawPixels, new Color32(255, 255, 255, 0));
        atlas.RawPixels[0] = new Color32(255, 255, 255, 255);
        _shelfX = 2; _shelfY = 0; _shelfH = 2;
        atlasGeneration++;
        _atlasDirty = true;
    }

    /// <summary>Publishes atlas changes to the backend (once per frame, after the rebuilds).</summary>
    internal static void FlushAtlases()
    {
        lock (s_live)
        {
            for (int i = s_live.Count - 1; i >= 0; i--)
            {
                if (!s_live[i].TryGetTarget(out var f) || f.destroyed) { s_live.RemoveAt(i); continue; }
                if (!f._atlasDirty) continue;
                f._atlasDirty = false;
                f._atlas?.Apply();
            }
        }
    }
}
