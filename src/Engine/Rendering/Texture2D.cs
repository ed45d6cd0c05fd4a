using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

public enum TextureFormat { RGBA32 = 4 }

public enum FilterMode { Point, Bilinear }

/// <summary>Base of textures: size and a version the backend watches to re-upload.</summary>
public abstract class Texture : Object
{
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Bumped by <see cref="Texture2D.Apply"/>; the backend uploads when it changes.</summary>
    public int contentVersion { get; protected set; }
}

/// <summary>
/// An RGBA32 texture whose pixels stay on the CPU, so decoding, encoding and every test run without a window.
/// Rows are stored bottom-up, as texture coordinates are (v = 0 at the bottom).
/// </summary>
public sealed class Texture2D : Texture
{
    int _width, _height;
    Color32[] _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _pixels = new Color32[_width * _height];
    }

    public override int width => _width;
    public override int height => _height;
    public TextureFormat format => TextureFormat.RGBA32;

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.", nameof(pixels));
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    public Color GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= _width || y >= _height) return;
        _pixels[y * _width + x] = c;
    }

    /// <summary>Direct access for the backend's upload and for fast fills.</summary>
    internal Color32[] RawPixels => _pixels;

    public void Apply() => contentVersion++;

    /// <summary>Decodes PNG or JPEG bytes into this texture, resizing it; false (and unchanged) when they do not decode.</summary>
    public bool LoadImage(byte[]? data)
    {
        if (data is null || data.Length == 0) return false;
        ImageResult image;
        try { image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception) { return false; }
        if (image?.Data is null || image.Width <= 0 || image.Height <= 0) return false;
        _width = image.Width;
        _height = image.Height;
        _pixels = new Color32[_width * _height];
        // Images are stored top-down; texture rows go bottom-up.
        for (int y = 0; y < _height; y++)
        {
            int src = (_height - 1 - y) * _width * 4;
            for (int x = 0; x < _width; x++, src += 4)
                _pixels[y * _width + x] = new Color32(image.Data[src], image.Data[src + 1], image.Data[src + 2], image.Data[src + 3]);
        }
        Apply();
        return true;
    }

    public byte[] EncodeToPNG()
    {
        var rgba = new byte[_width * _height * 4];
        for (int y = 0; y < _height; y++)
        {
            int dst = (_height - 1 - y) * _width * 4;
            for (int x = 0; x < _width; x++, dst += 4)
            {
                var p = _pixels[y * _width + x];
                rgba[dst] = p.r; rgba[dst + 1] = p.g; rgba[dst + 2] = p.b; rgba[dst + 3] = p.a;
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static Texture2D whiteTexture
    {
        get
        {
            var t = new Texture2D(4, 4) { name = "WhiteTexture" };
            Array.Fill(t._pixels, new Color32(255, 255, 255, 255));
            t.Apply();
            return t;
        }
    }
}

/// <summary>A rectangle of a texture (an atlas entry), in pixels from the bottom-left.</summary>
public sealed class Sprite : Object
{
    Sprite(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.border = border;
    }

    public Texture2D texture { get; }
    public Rect rect { get; }
    /// <summary>Pivot in normalised rect coordinates.</summary>
    public Vector2 pivot { get; }
    /// <summary>Slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    public Rect textureRect => rect;

    /// <summary>The sprite's rect in texture coordinates (0..1).</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot) => Create(texture, rect, pivot, Vector4.zero);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot, border) { name = texture.name };
    }
}
