using Engine;

namespace BundlePacker;

/// <summary>
/// The demo's deck, drawn as vector shapes with anti-aliased edges: pips laid out as on printed cards,
/// court cards with their letter in a frame, a patterned back and two jokers. The cards are drawn at
/// the size the table shows them on a large window, so they are only ever scaled down or a little up.
/// </summary>
public static class CardArt
{
    public const int Width = 200, Height = 280;
    /// <summary>Transparent pixels between atlas cells, so filtering never bleeds a neighbour in.</summary>
    public const int Gutter = 2;

    public static readonly string[] Ranks = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];
    public static readonly string[] Suits = ["spade", "heart", "club", "diamond"];

    static readonly Rgba Paper = new(255, 255, 255), Rim = new(150, 150, 155), Black = new(22, 22, 28), Red = new(204, 22, 38);
    static readonly Rgba Gold = new(214, 168, 58), BackBlue = new(28, 58, 150), BackLine = new(120, 160, 235);

    /// <summary>Writes "<paramref name="basePath"/>.png" and its sprite sheet: 13 ranks by 4 suits, then jokers and the back.</summary>
    public static void Write(string basePath)
    {
        int pitchX = Width + Gutter, pitchY = Height + Gutter;
        var atlas = new Atlas(13 * pitchX, 5 * pitchY);
        for (int s = 0; s < Suits.Length; s++)
            for (int r = 0; r < Ranks.Length; r++)
                atlas.Put($"{Suits[s]}_{Ranks[r]}", r * pitchX, s * pitchY, Face(Suits[s], r + 1));
        atlas.Put("joker_black", 0, 4 * pitchY, Joker(Black));
        atlas.Put("joker_red", pitchX, 4 * pitchY, Joker(Red));
        atlas.Put("card_back", 2 * pitchX, 4 * pitchY, Back());
        atlas.Save(basePath);
    }

    static bool IsRed(string suit) => suit is "heart" or "diamond";

    // Pip centres as fractions of the card, for 2 to 10: columns left, middle, right.
    const double L = 0.29, C = 0.5, R = 0.71;
    static readonly (double X, double Y)[][] s_pips =
    [
        [],
        [(C, 0.5)],
        [(C, 0.2), (C, 0.8)],
        [(C, 0.2), (C, 0.5), (C, 0.8)],
        [(L, 0.2), (R, 0.2), (L, 0.8), (R, 0.8)],
        [(L, 0.2), (R, 0.2), (C, 0.5), (L, 0.8), (R, 0.8)],
        [(L, 0.2), (R, 0.2), (L, 0.5), (R, 0.5), (L, 0.8), (R, 0.8)],
        [(L, 0.2), (R, 0.2), (C, 0.35), (L, 0.5), (R, 0.5), (L, 0.8), (R, 0.8)],
        [(L, 0.2), (R, 0.2), (C, 0.35), (L, 0.5), (R, 0.5), (C, 0.65), (L, 0.8), (R, 0.8)],
        [(L, 0.2), (R, 0.2), (L, 0.4), (R, 0.4), (C, 0.5), (L, 0.6), (R, 0.6), (L, 0.8), (R, 0.8)],
        [(L, 0.2), (R, 0.2), (C, 0.3), (L, 0.4), (R, 0.4), (L, 0.6), (R, 0.6), (C, 0.7), (L, 0.8), (R, 0.8)],
    ];

    static Canvas Face(string suit, int rank)
    {
        var ink = IsRed(suit) ? Red : Black;
        var c = Blank();
        if (rank == 1)
        {
            c.Paint(Shapes.Pip(suit, Width * C, Height * 0.5, Width * 0.25, false), ink);
        }
        else if (rank <= 10)
        {
            // As printed: the pips of the lower half stand on their heads.
            foreach (var (x, y) in s_pips[rank])
                c.Paint(Shapes.Pip(suit, Width * x, Height * y, Width * 0.088, y > 0.5), ink);
        }
        else
        {
            Court(c, suit, Ranks[rank - 1], ink);
        }
        Index(c, Ranks[rank - 1], Shapes.SuitOf(suit), ink);
        return c;
    }

    static Canvas Blank()
    {
        var c = new Canvas(Width, Height);
        double radius = Width * 0.07;
        c.Paint(Shapes.RoundRect(0, 0, Width, Height, radius), Rim);
        c.Paint(Shapes.RoundRect(1.5, 1.5, Width - 1.5, Height - 1.5, radius - 1.5), Paper);
        return c;
    }

    /// <summary>The rank and a small suit in the top-left corner, and turned round in the bottom-right one.</summary>
    static void Index(Canvas c, string rank, Func<double, double, bool> suit, Rgba ink)
    {
        double glyph = Height * 0.1, x = Width * 0.1, top = Height * 0.04;
        var label = Shapes.Text(rank, x, top, glyph, centred: true);
        var mark = Shapes.Place(suit, x, top + glyph + Height * 0.055, Width * 0.05, false);
        foreach (var shape in new[] { label, mark })
        {
            c.Paint(shape, ink);
            c.Paint(Shapes.Turned(shape, Width, Height), ink);
        }
    }

    /// <summary>A court card: a tinted frame with a gold inner line, the letter large in it, a pip above and one turned below.</summary>
    static void Court(Canvas c, string suit, string letter, Rgba ink)
    {
        double x0 = Width * 0.2, y0 = Height * 0.13, x1 = Width * 0.8, y1 = Height * 0.87, radius = Width * 0.04;
        var tint = IsRed(suit) ? new Rgba(253, 236, 230) : new Rgba(232, 238, 250);
        c.Paint(Shapes.RoundRect(x0, y0, x1, y1, radius), tint);
        c.Paint(Shapes.RoundRectLine(x0, y0, x1, y1, radius, 1.6), ink);
        c.Paint(Shapes.RoundRectLine(x0 + 6, y0 + 6, x1 - 6, y1 - 6, radius - 3, 1.2), Gold);
        double glyph = Height * 0.27;
        c.Paint(Shapes.Text(letter, Width * 0.5, Height * 0.5 - glyph / 2, glyph, centred: true), ink);
        c.Paint(Shapes.Pip(suit, Width * 0.5, Height * 0.24, Width * 0.07, false), ink);
        c.Paint(Shapes.Pip(suit, Width * 0.5, Height * 0.76, Width * 0.07, true), ink);
    }

    static Canvas Joker(Rgba ink)
    {
        var c = Blank();
        c.Paint(Shapes.Place(Shapes.Star, Width * 0.5, Height * 0.5, Width * 0.3, false), ink);
        var corner = Shapes.Place(Shapes.Star, Width * 0.1, Height * 0.09, Width * 0.06, false);
        c.Paint(corner, ink);
        c.Paint(Shapes.Turned(corner, Width, Height), ink);
        return c;
    }

    static Canvas Back()
    {
        var c = Blank();
        double m = Width * 0.06, radius = Width * 0.04;
        c.Paint(Shapes.RoundRect(m, m, Width - m, Height - m, radius), BackBlue);
        c.Paint(Shapes.Clipped(Shapes.Lattice(Width * 0.09, 1.1), Shapes.RoundRect(m + 5, m + 5, Width - m - 5, Height - m - 5, radius - 3)), BackLine);
        c.Paint(Shapes.RoundRectLine(m + 3, m + 3, Width - m - 3, Height - m - 3, radius - 2, 0.8), Paper);
        return c;
    }

    readonly record struct Rgba(byte R, byte G, byte B);

    /// <summary>Premultiplied colour in doubles; shapes are composited over it by their coverage.</summary>
    sealed class Canvas(int w, int h)
    {
        public readonly int W = w, H = h;
        readonly double[] _px = new double[w * h * 4];

        public void Paint(Shape shape, Rgba colour)
        {
            var b = shape.Bounds;
            int x0 = Math.Max(0, (int)Math.Floor(b.X0)), y0 = Math.Max(0, (int)Math.Floor(b.Y0));
            int x1 = Math.Min(W, (int)Math.Ceiling(b.X1)), y1 = Math.Min(H, (int)Math.Ceiling(b.Y1));
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    double a = shape.Cover(x + 0.5, y + 0.5);
                    if (a <= 0) continue;
                    int i = (y * W + x) * 4;
                    _px[i] = colour.R * a + _px[i] * (1 - a);
                    _px[i + 1] = colour.G * a + _px[i + 1] * (1 - a);
                    _px[i + 2] = colour.B * a + _px[i + 2] * (1 - a);
                    _px[i + 3] = a + _px[i + 3] * (1 - a);
                }
        }

        /// <summary>Straight colour; fully transparent pixels take the rim's colour so filtering draws no dark fringe.</summary>
        public Color32 At(int x, int y)
        {
            int i = (y * W + x) * 4;
            double a = _px[i + 3];
            if (a < 0.5 / 255) return new Color32(Rim.R, Rim.G, Rim.B, 0);
            static byte B(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);
            return new Color32(B(_px[i] / a), B(_px[i + 1] / a), B(_px[i + 2] / a), B(a * 255));
        }
    }

    sealed class Atlas(int w, int h)
    {
        readonly Color32[] _pixels = Fill(w * h, new Color32(Rim.R, Rim.G, Rim.B, 0));
        readonly List<object> _sprites = [];

        static Color32[] Fill(int n, Color32 c)
        {
            var a = new Color32[n];
            Array.Fill(a, c);
            return a;
        }

        /// <summary>Places a card with its top-left corner at (x, y), counted from the atlas's top.</summary>
        public void Put(string name, int x, int y, Canvas card)
        {
            for (int j = 0; j < card.H; j++)
                for (int i = 0; i < card.W; i++)
                    _pixels[(h - 1 - (y + j)) * w + x + i] = card.At(i, j); // texture rows run bottom-up
            _sprites.Add(new { name, rect = new[] { x, h - y - card.H, card.W, card.H } });
        }

        public void Save(string basePath)
        {
            var tex = new Texture2D(w, h);
            tex.SetPixels32(_pixels);
            tex.Apply();
            DemoIcons.WriteAtlas(basePath, tex, _sprites);
        }
    }

    readonly record struct Box(double X0, double Y0, double X1, double Y1);

    /// <summary>A shape on the card: its bounds in pixels and how much of the pixel centred at (x, y) it covers.</summary>
    abstract class Shape
    {
        public abstract Box Bounds { get; }
        public abstract double Cover(double x, double y);
    }

    /// <summary>A shape given by an inside test, anti-aliased by 4x4 samples per pixel.</summary>
    sealed class Region(Func<double, double, bool> inside, Box bounds) : Shape
    {
        public override Box Bounds => bounds;
        public override double Cover(double x, double y)
        {
            int n = 0;
            for (int j = 0; j < 4; j++)
                for (int i = 0; i < 4; i++)
                    if (inside(x + (i - 1.5) / 4, y + (j - 1.5) / 4)) n++;
            return n / 16.0;
        }
    }

    /// <summary>A shape given by its signed distance in pixels (negative inside): exact edges at one sample a pixel.</summary>
    sealed class Field(Func<double, double, double> distance, Box bounds) : Shape
    {
        public override Box Bounds => bounds;
        public override double Cover(double x, double y) => Math.Clamp(0.5 - distance(x, y), 0, 1);
    }

    sealed class TurnedShape(Shape inner, double w, double h) : Shape
    {
        public override Box Bounds => new(w - inner.Bounds.X1, h - inner.Bounds.Y1, w - inner.Bounds.X0, h - inner.Bounds.Y0);
        public override double Cover(double x, double y) => inner.Cover(w - x, h - y);
    }

    sealed class ClippedShape(Shape inner, Shape clip) : Shape
    {
        public override Box Bounds => clip.Bounds;
        public override double Cover(double x, double y) => inner.Cover(x, y) * clip.Cover(x, y);
    }

    static class Shapes
    {
        public static Shape Turned(Shape s, double w, double h) => new TurnedShape(s, w, h);
        public static Shape Clipped(Shape s, Shape clip) => new ClippedShape(s, clip);

        public static Func<double, double, bool> SuitOf(string suit) => suit switch
        {
            "spade" => Spade,
            "heart" => Heart,
            "club" => Club,
            "diamond" => Diamond,
            _ => throw new ArgumentException("unknown suit " + suit),
        };

        public static Shape Pip(string suit, double cx, double cy, double size, bool upsideDown) => Place(SuitOf(suit), cx, cy, size, upsideDown);

        /// <summary>A unit shape (about -1..1 each way, y down) centred at (cx, cy), <paramref name="size"/> pixels per unit.</summary>
        public static Shape Place(Func<double, double, bool> unit, double cx, double cy, double size, bool upsideDown)
        {
            double k = upsideDown ? -1 : 1;
            return new Region((x, y) => unit(k * (x - cx) / size, k * (y - cy) / size),
                new Box(cx - size * 1.1 - 1, cy - size * 1.1 - 1, cx + size * 1.1 + 1, cy + size * 1.1 + 1));
        }

        // Two round lobes meeting in a notch, then sides that leave the lobes upright and taper to the point.
        public static bool Heart(double u, double v)
        {
            const double lobeY = -0.38, lobeX = 0.47, lobeR = 0.5;
            double dx = Math.Abs(u) - lobeX, dy = v - lobeY;
            if (dx * dx + dy * dy <= lobeR * lobeR) return true;
            if (v < lobeY || v > 1) return false;
            double t = (v - lobeY) / (1 - lobeY);
            return Math.Abs(u) <= (lobeX + lobeR) * (1 - Math.Pow(t, 1.6));
        }

        // A heart on its head for the blade, over a stem that flares into a flat foot.
        public static bool Spade(double u, double v) => Heart(u / 0.92, -(v + 0.12) / 0.92) || Stem(u, v);

        public static bool Club(double u, double v)
        {
            const double r = 0.37;
            static bool Disc(double u, double v, double cx, double cy, double r) => (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;
            return Disc(u, v, 0, -0.56, r) || Disc(u, v, -0.5, 0.06, r) || Disc(u, v, 0.5, 0.06, r) || Disc(u, v, 0, -0.1, 0.24) || Stem(u, v);
        }

        static bool Stem(double u, double v)
        {
            const double top = 0.1, foot = 0.98;
            if (v < top || v > foot) return false;
            double t = (v - top) / (foot - top);
            return Math.Abs(u) <= 0.07 + 0.33 * t * t * t;
        }

        // Slightly drawn-in sides, as the printed diamond has.
        public static bool Diamond(double u, double v) => Math.Pow(Math.Abs(u) / 0.76, 0.9) + Math.Pow(Math.Abs(v), 0.9) <= 1;

        static readonly (double X, double Y)[] s_star = Enumerable.Range(0, 10).Select(i =>
        {
            double a = -Math.PI / 2 + i * Math.PI / 5, r = i % 2 == 0 ? 1 : 0.42;
            return (r * Math.Cos(a), r * Math.Sin(a));
        }).ToArray();

        // Five points, tested as a polygon (crossings of a ray to the right).
        public static bool Star(double u, double v)
        {
            bool inside = false;
            for (int i = 0, j = s_star.Length - 1; i < s_star.Length; j = i++)
            {
                var (ax, ay) = s_star[i];
                var (bx, by) = s_star[j];
                if ((ay > v) != (by > v) && u < ax + (v - ay) * (bx - ax) / (by - ay)) inside = !inside;
            }
            return inside;
        }

        static double RoundRectDistance(double x, double y, double x0, double y0, double x1, double y1, double radius)
        {
            double cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
            double qx = Math.Abs(x - cx) - hx, qy = Math.Abs(y - cy) - hy;
            double outside = Math.Sqrt(Math.Max(qx, 0) * Math.Max(qx, 0) + Math.Max(qy, 0) * Math.Max(qy, 0));
            return outside + Math.Min(Math.Max(qx, qy), 0) - radius;
        }

        public static Shape RoundRect(double x0, double y0, double x1, double y1, double radius) =>
            new Field((x, y) => RoundRectDistance(x, y, x0, y0, x1, y1, radius), new Box(x0 - 1, y0 - 1, x1 + 1, y1 + 1));

        public static Shape RoundRectLine(double x0, double y0, double x1, double y1, double radius, double halfWidth) =>
            new Field((x, y) => Math.Abs(RoundRectDistance(x, y, x0, y0, x1, y1, radius)) - halfWidth,
                new Box(x0 - halfWidth - 1, y0 - halfWidth - 1, x1 + halfWidth + 1, y1 + halfWidth + 1));

        /// <summary>Two sets of diagonal lines <paramref name="spacing"/> apart, over the whole card.</summary>
        public static Shape Lattice(double spacing, double halfWidth) => new Field((x, y) =>
        {
            static double Near(double s, double p) => Math.Abs(s - p * Math.Round(s / p)) / Math.Sqrt(2);
            return Math.Min(Near(x + y, spacing * Math.Sqrt(2)), Near(x - y, spacing * Math.Sqrt(2))) - halfWidth;
        }, new Box(0, 0, Width, Height));

        /// <summary>
        /// A line of text in the stroke font, <paramref name="height"/> pixels tall with its top at <paramref name="top"/>,
        /// starting at <paramref name="x"/> or centred on it.
        /// </summary>
        public static Shape Text(string text, double x, double top, double height, bool centred)
        {
            double advance = 0;
            foreach (var ch in text) advance += Glyphs.Width(ch) + (advance > 0 ? Glyphs.Spacing : 0);
            double left = centred ? x - advance * height / 2 : x;
            var segments = new List<(double Ax, double Ay, double Bx, double By)>();
            double pen = 0;
            foreach (var ch in text)
            {
                foreach (var line in Glyphs.Strokes(ch))
                    for (int i = 1; i < line.Count; i++)
                        segments.Add((left + (pen + line[i - 1].X) * height, top + line[i - 1].Y * height,
                            left + (pen + line[i].X) * height, top + line[i].Y * height));
                pen += Glyphs.Width(ch) + Glyphs.Spacing;
            }
            double hw = Glyphs.Weight * height / 2;
            double bx0 = segments.Min(s => Math.Min(s.Ax, s.Bx)) - hw - 1, by0 = segments.Min(s => Math.Min(s.Ay, s.By)) - hw - 1;
            double bx1 = segments.Max(s => Math.Max(s.Ax, s.Bx)) + hw + 1, by1 = segments.Max(s => Math.Max(s.Ay, s.By)) + hw + 1;
            return new Field((px, py) =>
            {
                double best = double.MaxValue;
                foreach (var (ax, ay, bx, by) in segments)
                {
                    double ex = bx - ax, ey = by - ay, len = ex * ex + ey * ey;
                    double t = len == 0 ? 0 : Math.Clamp(((px - ax) * ex + (py - ay) * ey) / len, 0, 1);
                    double dx = px - ax - t * ex, dy = py - ay - t * ey;
                    best = Math.Min(best, dx * dx + dy * dy);
                }
                return Math.Sqrt(best) - hw;
            }, new Box(bx0, by0, bx1, by1));
        }
    }

    /// <summary>A stroke font for the ranks: each glyph is polylines in a box one unit tall (y down).</summary>
    static class Glyphs
    {
        public const double Weight = 0.14, Spacing = 0.08;

        public static double Width(char ch) => ch switch { '1' => 0.3, 'Q' => 0.66, _ => 0.6 };

        public static List<List<(double X, double Y)>> Strokes(char ch) => ch switch
        {
            'A' => [Line((0, 1), (0.3, 0), (0.6, 1)), Line((0.12, 0.64), (0.48, 0.64))],
            '1' => [Line((0.04, 0.2), (0.22, 0), (0.22, 1))],
            '2' => [Concat(Arc(0.3, 0.28, 0.27, 0.27, 195, 400), Line((0.02, 1), (0.6, 1)))],
            '3' => [Concat(Arc(0.3, 0.25, 0.25, 0.24, 205, 450), Arc(0.3, 0.745, 0.28, 0.255, 270, 520))],
            '4' => [Line((0.46, 1), (0.46, 0), (0, 0.68), (0.6, 0.68))],
            '5' => [Concat(Line((0.56, 0), (0.1, 0)), Arc(0.3, 0.68, 0.29, 0.31, 220, 520))],
            '6' => Six(false),
            '7' => [Line((0, 0), (0.6, 0), (0.2, 1))],
            '8' => [Arc(0.3, 0.25, 0.23, 0.23, 0, 360), Arc(0.3, 0.73, 0.28, 0.27, 0, 360)],
            '9' => Six(true),
            '0' => [Arc(0.3, 0.5, 0.28, 0.5, 0, 360)],
            'J' => [Line((0.24, 0), (0.62, 0)), Concat(Line((0.5, 0), (0.5, 0.68)), Arc(0.27, 0.68, 0.23, 0.3, 0, 165))],
            'Q' => [Arc(0.33, 0.5, 0.31, 0.5, 0, 360), Line((0.38, 0.7), (0.68, 1.02))],
            'K' => [Line((0.02, 0), (0.02, 1)), Line((0.58, 0), (0.02, 0.62)), Line((0.2, 0.42), (0.6, 1))],
            _ => throw new ArgumentException("no glyph for " + ch),
        };

        // A nine is a six turned round.
        static List<List<(double X, double Y)>> Six(bool nine)
        {
            var strokes = new List<List<(double X, double Y)>>
            {
                Arc(0.3, 0.69, 0.28, 0.3, 0, 360),
                Bezier((0.52, 0.03), (0.2, -0.04), (0.02, 0.25), (0.02, 0.69)),
            };
            return nine ? strokes.Select(s => s.Select(p => (0.6 - p.X, 1 - p.Y)).ToList()).ToList() : strokes;
        }

        static List<(double X, double Y)> Line(params (double X, double Y)[] points) => [.. points];

        static List<(double X, double Y)> Concat(List<(double X, double Y)> a, List<(double X, double Y)> b) => [.. a, .. b];

        /// <summary>An elliptical arc from <paramref name="from"/> to <paramref name="to"/> degrees (0 right, 90 down).</summary>
        static List<(double X, double Y)> Arc(double cx, double cy, double rx, double ry, double from, double to)
        {
            int n = Math.Max(8, (int)(Math.Abs(to - from) / 6));
            var points = new List<(double X, double Y)>(n + 1);
            for (int i = 0; i <= n; i++)
            {
                double a = (from + (to - from) * i / n) * Math.PI / 180;
                points.Add((cx + rx * Math.Cos(a), cy + ry * Math.Sin(a)));
            }
            return points;
        }

        static List<(double X, double Y)> Bezier((double X, double Y) p0, (double X, double Y) p1, (double X, double Y) p2, (double X, double Y) p3)
        {
            var points = new List<(double X, double Y)>();
            for (int i = 0; i <= 24; i++)
            {
                double t = i / 24.0, s = 1 - t;
                points.Add((s * s * s * p0.X + 3 * s * s * t * p1.X + 3 * s * t * t * p2.X + t * t * t * p3.X,
                    s * s * s * p0.Y + 3 * s * s * t * p1.Y + 3 * s * t * t * p2.Y + t * t * t * p3.Y));
            }
            return points;
        }
    }
}
