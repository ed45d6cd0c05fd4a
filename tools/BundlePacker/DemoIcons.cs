/*
 * Draws three icon atlases from fixed shapes and colours and saves each as a PNG with a JSON sheet
 * naming its sprite rectangles. Write prepares the folder, hands the cards to CardArt, then runs
 * WriteProps and WriteHeads, which paint cell by cell on a Canvas and record one sprite per cell.
 * Later shapes overwrite earlier ones, so the order of drawing calls is the layering. Both
 * Canvas.Save and CardArt's atlas end in WriteAtlas, so the two files keep one format.
 */
using System.Text.Json;
using Engine;

namespace BundlePacker;

/// <summary>
/// Draws the demo icon atlases (a deck of cards, see <see cref="CardArt"/>, prop icons, player heads) as PNG plus sprite sheets,
/// so the demo package has art of its own. Run once; its output is committed as bundle sources.
/// </summary>
public static class DemoIcons
{
    public const string IconFolder = "Assets/ResourcesAb/Icon";

    // 3x5 glyphs, rows top to bottom.
    static readonly Dictionary<char, string[]> s_font = new()
    {
        ['0'] = ["111", "101", "101", "101", "111"], ['1'] = ["010", "110", "010", "010", "111"],
        ['2'] = ["110", "001", "010", "100", "111"], ['3'] = ["110", "001", "010", "001", "110"],
        ['4'] = ["101", "101", "111", "001", "001"], ['5'] = ["111", "100", "110", "001", "110"],
        ['6'] = ["011", "100", "110", "101", "010"], ['7'] = ["111", "001", "010", "010", "010"],
        ['8'] = ["010", "101", "010", "101", "010"], ['9'] = ["010", "101", "011", "001", "110"],
    };

    public static void Write(string sourceDir)
    {
        var dir = Path.Combine(sourceDir, IconFolder);
        // The folder has to exist first, because File.WriteAllBytes and File.WriteAllText do not
        // create missing directories.
        Directory.CreateDirectory(dir);
        CardArt.Write(Path.Combine(dir, "Card_Classic"));
        WriteProps(Path.Combine(dir, "PropIcon"));
        WriteHeads(Path.Combine(dir, "head"));
    }

    sealed class Canvas(int w, int h)
    {
        public readonly Texture2D Tex = new(w, h);
        /// <summary>
        /// Holds anonymous objects; the serializer writes an object element by its runtime type, so
        /// their member names become the JSON keys.
        /// </summary>
        public readonly List<object> Sprites = [];
        // Drawn top-down; texture rows run bottom-up.
        public void Px(int x, int y, Color32 c) => Tex.SetPixel(x, h - 1 - y, c);
        public void Fill(int x, int y, int fw, int fh, Color32 c)
        {
            for (int j = 0; j < fh; j++) for (int i = 0; i < fw; i++) Px(x + i, y + j, c);
        }
        /// <summary>
        /// Each '1' becomes a square of scale by scale pixels; other characters leave what is
        /// already drawn there.
        /// </summary>
        public void Mask(string[] rows, int x, int y, int scale, Color32 c)
        {
            for (int j = 0; j < rows.Length; j++)
                for (int i = 0; i < rows[j].Length; i++)
                    if (rows[j][i] == '1') Fill(x + i * scale, y + j * scale, scale, scale, c);
        }
        /// <summary>
        /// Spans 2r + 1 pixels, centre included: radius 14 around 16 covers 2 to 30 of a 32-pixel
        /// cell.
        /// </summary>
        public void Disc(int cx, int cy, int r, Color32 c)
        {
            for (int j = -r; j <= r; j++) for (int i = -r; i <= r; i++) if (i * i + j * j <= r * r) Px(cx + i, cy + j, c);
        }
        public void Text(string s, int x, int y, int scale, Color32 c)
        {
            foreach (var ch in s)
            {
                if (s_font.TryGetValue(ch, out var g)) Mask(g, x, y, scale, c);
                // Three glyph columns plus one blank; a character without a glyph still advances,
                // leaving a gap.
                x += 4 * scale;
            }
        }
        /// <summary>
        /// Takes a top-left corner but stores the rectangle's bottom edge counted from the bottom:
        /// a 32-pixel cell at y 0 on a 96-pixel canvas gets 64.
        /// </summary>
        public void Sprite(string name, int x, int y, int sw, int sh) =>
            Sprites.Add(new { name, rect = new[] { x, h - y - sh, sw, sh } });
        public void Save(string basePath)
        {
            Tex.Apply();
            WriteAtlas(basePath, Tex, Sprites);
        }
    }

    /// <summary>An atlas as its two bundle sources: "<paramref name="basePath"/>.png" and ".sprites.json".</summary>
    internal static void WriteAtlas(string basePath, Texture2D texture, IReadOnlyList<object> sprites)
    {
        File.WriteAllBytes(basePath + ".png", texture.EncodeToPNG());
        File.WriteAllText(basePath + ".sprites.json", JsonSerializer.Serialize(new { sprites }, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    static readonly Color32 White = new(255, 255, 255, 255), Ink = new(30, 30, 30, 255), Red = new(200, 30, 40, 255), Edge = new(90, 90, 90, 255);

    static void WriteProps(string basePath)
    {
        (string Name, Color32 Color)[] props =
        [
            ("prop_coin", new(230, 180, 40, 255)), ("prop_gem", new(60, 180, 230, 255)), ("prop_heart", new(220, 60, 80, 255)),
            ("prop_star", new(250, 220, 60, 255)), ("prop_key", new(200, 160, 80, 255)), ("prop_clock", new(120, 120, 200, 255)),
            ("prop_hint", new(100, 200, 120, 255)), ("prop_undo", new(160, 100, 200, 255)), ("prop_shuffle", new(240, 130, 50, 255)),
            ("prop_chest", new(150, 90, 40, 255)), ("prop_ticket", new(230, 90, 160, 255)), ("prop_energy", new(80, 220, 220, 255)),
        ];
        const int S = 32;
        // Four columns by three rows hold exactly the twelve props; a thirteenth needs another
        // row.
        var c = new Canvas(S * 4, S * 3);
        for (int i = 0; i < props.Length; i++)
        {
            // Fills row by row: i = 6 gives column 2, row 1, so x = 64 and y = 32.
            int x = i % 4 * S, y = i / 4 * S;
            c.Disc(x + S / 2, y + S / 2, 14, Edge);
            // The smaller disc goes over the Edge one, leaving a rim about two pixels wide.
            c.Disc(x + S / 2, y + S / 2, 12, props[i].Color);
            c.Text((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), x + 10, y + 11, 2, White);
            c.Sprite(props[i].Name, x, y, S, S);
        }
        c.Save(basePath);
    }

    static void WriteHeads(string basePath)
    {
        Color32[] skins = [new(250, 220, 190, 255), new(230, 190, 150, 255), new(190, 140, 100, 255), new(130, 90, 60, 255)];
        Color32[] hair = [new(40, 30, 20, 255), new(200, 160, 60, 255), new(150, 60, 30, 255), new(90, 90, 90, 255)];
        const int S = 48;
        var c = new Canvas(S * 4, S * 2);
        for (int i = 0; i < 8; i++)
        {
            int x = i % 4 * S, y = i / 4 * S;
            // The casts stay within a byte for eight heads: i = 7 gives red 200 and blue 95.
            c.Fill(x, y, S, S, new Color32((byte)(60 + i * 20), 90, (byte)(200 - i * 15), 255));
            // Adding i / 4 shifts the hair by one in the second row, so no skin and hair pair
            // repeats: head 0 uses hair 0 and head 4 hair 1, both with skin 0.
            c.Disc(x + S / 2, y + S / 2 - 2, 17, hair[(i + i / 4) % 4]);
            // Smaller and five pixels lower than the hair, so the hair shows mainly above the
            // face.
            c.Disc(x + S / 2, y + S / 2 + 3, 14, skins[i % 4]);
            c.Fill(x + S / 2 - 7, y + S / 2, 3, 3, Ink);
            c.Fill(x + S / 2 + 5, y + S / 2, 3, 3, Ink);
            c.Fill(x + S / 2 - 4, y + S / 2 + 9, 9, 2, Red);
            c.Sprite($"head_{i + 1}", x, y, S, S);
        }
        c.Save(basePath);
    }
}
