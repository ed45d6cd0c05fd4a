using System.Runtime.InteropServices;
using StbImageSharp;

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
    // Four bytes a pixel, in Color32's layout: a decoded image's buffer becomes the texture's own, never copied again.
    byte[] _rgba;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _rgba = new byte[_width * _height * 4];
    }

    public override int width => _width;
    public override int height => _height;
    public TextureFormat format => TextureFormat.RGBA32;

    Span<Color32> Pixels => MemoryMarshal.Cast<byte, Color32>(_rgba.AsSpan());

    public Color32[] GetPixels32() => Pixels.ToArray();

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _width * _height) throw new ArgumentException("Pixel count does not match the texture size.", nameof(pixels));
        pixels.CopyTo(Pixels);
    }

    public Color GetPixel(int x, int y) => Pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= _width || y >= _height) return;
        Pixels[y * _width + x] = c;
    }

    /// <summary>Direct access for fast fills.</summary>
    internal Span<Color32> RawPixels => Pixels;

    /// <summary>
    /// Sets every pixel to one colour. A span's own <c>Fill</c> is generic code that the program's precompiled image
    /// does not hold, so its first calls run unoptimised: milliseconds over an atlas at start-up. This is a few
    /// doubling copies of bytes, which are precompiled.
    /// </summary>
    internal static void Fill(Span<Color32> pixels, Color32 colour)
    {
        if (pixels.IsEmpty) return;
        pixels[0] = colour;
        var bytes = MemoryMarshal.AsBytes(pixels);
        for (int done = 4; done < bytes.Length; done *= 2)
            bytes[..Math.Min(done, bytes.Length - done)].CopyTo(bytes[done..]);
    }

    /// <summary>The pixels in place, bottom row first, for the backend to upload without a copy.</summary>
    public ReadOnlySpan<Color32> PixelSpan => Pixels;

    public void Apply() => contentVersion++;

    /// <summary>
    /// Decodes PNG or JPEG bytes into this texture, resizing it; false (and unchanged) when they do not decode,
    /// or, with an error logged, when the image declares more pixels than <see cref="AssetLimits.MaxImagePixels"/>.
    /// </summary>
    public bool LoadImage(byte[]? data)
    {
        if (LoadImage(data, out var refusal)) return true;
        if (refusal is not null) Debug.LogError("Texture2D: " + refusal);
        return false;
    }

    /// <summary>As <see cref="LoadImage(byte[])"/>, with the refusal of an oversized image given back instead of logged.</summary>
    internal bool LoadImage(byte[]? data, out string? refusal)
    {
        if (DecodeImage(data, out refusal) is not { } image) return false;
        Adopt(image);
        return true;
    }

    /// <summary>
    /// PNG or JPEG bytes decoded into rows bottom-up, as a texture keeps them; null when they do not decode or
    /// declare more pixels than allowed (then with the refusal). Touches no texture, so any thread may decode.
    /// </summary>
    internal static DecodedImage? DecodeImage(byte[]? data, out string? refusal)
    {
        refusal = null;
        if (data is null || data.Length == 0) return null;
        ImageResult image;
        try
        {
            // The header alone says how large the image is; decoding is what would cost the memory.
            if (ImageInfo.FromStream(new MemoryStream(data, writable: false)) is not { } info || info.Width <= 0 || info.Height <= 0) return null;
            long pixels = (long)info.Width * info.Height;
            int cap = AssetLimits.MaxImagePixels;
            if (pixels > cap)
            {
                refusal = $"the image declares {info.Width}x{info.Height} pixels, more than the {cap} allowed (setting {AssetLimits.MaxImagePixelsKey}); it is not decoded";
                return null;
            }
            if (FastPng(data) is { } fast) return fast;
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
        if (image?.Data is not { } rgba || image.Width <= 0 || image.Height <= 0 || rgba.Length != image.Width * image.Height * 4) return null;
        FlipRows(rgba, image.Width * 4, image.Height); // images are stored top-down; texture rows go bottom-up
        return new DecodedImage(image.Width, image.Height, rgba);
    }

    static DecodedImage? FastPng(byte[] data)
    {
        try { return PngFastPath.TryDecode(data); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; } // the general decoder decides
    }

    /// <summary>Takes the decoded pixels as this texture's own, resizing it.</summary>
    internal void Adopt(DecodedImage image)
    {
        _width = image.Width;
        _height = image.Height;
        _rgba = image.Rgba;
        Apply();
    }

    static void FlipRows(byte[] data, int stride, int rows)
    {
        var swap = new byte[stride];
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            var a = data.AsSpan(top * stride, stride);
            var b = data.AsSpan(bottom * stride, stride);
            a.CopyTo(swap);
            b.CopyTo(a);
            swap.CopyTo(b);
        }
    }

    public byte[] EncodeToPNG()
    {
        var rgba = (byte[])_rgba.Clone();
        FlipRows(rgba, _width * 4, _height);
        return PngWriter.Encode(rgba, _width, _height, System.IO.Compression.CompressionLevel.SmallestSize);
    }

    public static Texture2D whiteTexture
    {
        get
        {
            var t = new Texture2D(4, 4) { name = "WhiteTexture" };
            Fill(t.Pixels, new Color32(255, 255, 255, 255));
            t.Apply();
            return t;
        }
    }
}

/// <summary>An image's pixels, RGBA32 rows bottom-up, not yet a texture.</summary>
internal sealed record DecodedImage(int Width, int Height, byte[] Rgba);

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
