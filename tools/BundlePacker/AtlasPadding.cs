using Engine;

namespace BundlePacker;

/// <summary>
/// Lays an atlas out again with a margin around every sprite, filled with the sprite's own edge pixels, so
/// filtering at a sprite's edge never picks up a neighbour (or the far side of the texture). The layout
/// keeps the source's order: every sprite moves right and up by the margins of the sprites before it.
/// </summary>
public static class AtlasPadding
{
    /// <summary>Pixels of margin on each side of a sprite.</summary>
    public const int Margin = 2;

    public static (byte[] Png, List<SpriteRect> Sprites) Pad(byte[] png, IReadOnlyList<SpriteRect> sprites, string source)
    {
        var src = new Texture2D(1, 1);
        if (!src.LoadImage(png)) throw new InvalidDataException($"{source}: not a readable image");
        var blocks = sprites.Select(s => new Block(s)).ToList();
        var xShift = Shifts(blocks.Select(b => (b.X0, b.X1)).ToList());
        var yShift = Shifts(blocks.Select(b => (b.Y0, b.Y1)).ToList());
        int width = 1, height = 1;
        foreach (var b in blocks)
        {
            b.Dx = xShift(b.X0);
            b.Dy = yShift(b.Y0);
            width = Math.Max(width, b.X1 + b.Dx + Margin);
            height = Math.Max(height, b.Y1 + b.Dy + Margin);
        }

        var from = src.GetPixels32();
        var to = new Color32[width * height];
        Color32 At(int x, int y) => from[Math.Clamp(y, 0, src.height - 1) * src.width + Math.Clamp(x, 0, src.width - 1)];
        // Margins first and insides after, so sprites that overlap in the source keep every inside pixel.
        foreach (var b in blocks)
            for (int y = b.Y0 - Margin; y < b.Y1 + Margin; y++)
                for (int x = b.X0 - Margin; x < b.X1 + Margin; x++)
                    to[(y + b.Dy) * width + x + b.Dx] = At(Math.Clamp(x, b.X0, b.X1 - 1), Math.Clamp(y, b.Y0, b.Y1 - 1));
        foreach (var b in blocks)
            for (int y = b.Y0; y < b.Y1; y++)
                for (int x = b.X0; x < b.X1; x++)
                    to[(y + b.Dy) * width + x + b.Dx] = At(x, y);

        var atlas = new Texture2D(width, height);
        atlas.SetPixels32(to);
        atlas.Apply();
        var moved = blocks.Select(b => b.Sprite with { X = b.Sprite.X + b.Dx, Y = b.Sprite.Y + b.Dy }).ToList();
        return (atlas.EncodeToPNG(), moved);
    }

    /// <summary>The whole pixels a sprite covers, and how far it moves.</summary>
    sealed class Block(SpriteRect s)
    {
        public readonly SpriteRect Sprite = s;
        public readonly int X0 = (int)MathF.Floor(s.X), Y0 = (int)MathF.Floor(s.Y);
        public readonly int X1 = Math.Max((int)MathF.Floor(s.X) + 1, (int)MathF.Ceiling(s.X + s.Width));
        public readonly int Y1 = Math.Max((int)MathF.Floor(s.Y) + 1, (int)MathF.Ceiling(s.Y + s.Height));
        public int Dx, Dy;
    }

    /// <summary>
    /// Along one axis: a sprite starting at v moves by one margin plus two for every place where a sprite
    /// ends at or before v, so two sprites apart in the source end up at least two margins apart.
    /// </summary>
    static Func<int, int> Shifts(List<(int Start, int End)> spans)
    {
        var ends = spans.Select(s => s.End).Distinct().Order().ToArray();
        return v =>
        {
            int n = 0;
            while (n < ends.Length && ends[n] <= v) n++;
            return Margin * (2 * n + 1);
        };
    }
}
