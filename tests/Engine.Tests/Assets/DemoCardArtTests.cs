/*
 * Draws the demo deck once into a temp folder, loads the PNG and its sprite sheet back, and judges
 * the cards by their pixels. The tests share that one atlas through the class fixture and only
 * read it. A card's pixels are turned into a mask of ink, which is then either split into
 * connected regions to count and measure pips, or cropped and resampled so that two shapes can be
 * compared by overlap. Two tests also read the content folder: one for the size at which the table
 * shows a card, the other for the committed atlas.
 */
using System.Text.Json;
using BundlePacker;

namespace Engine.Tests.Assets;

/// <summary>The demo's deck as the art generator draws it, read back from the PNG and sprite sheet it writes.</summary>
public sealed class DemoCardArtFixture : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "card-art-" + Guid.NewGuid().ToString("N"));

    public DemoCardArtFixture()
    {
        // The generator must write its files before Load can read them; both paths build on the
        // same icon folder.
        DemoIcons.Write(_root);
        Atlas = Load(Path.Combine(_root, DemoIcons.IconFolder, "Card_Classic"));
    }

    public CardAtlas Atlas { get; }

    public static CardAtlas Load(string basePath)
    {
        // The starting size doesn't matter, since LoadImage takes the size from the PNG.
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(File.ReadAllBytes(basePath + ".png")));
        using var doc = JsonDocument.Parse(File.ReadAllText(basePath + ".sprites.json"));
        // Names and numbers are copied out because the JSON document is disposed on return. A
        // sprite name that occurs twice throws here.
        var rects = doc.RootElement.GetProperty("sprites").EnumerateArray().ToDictionary(
            s => s.GetProperty("name").GetString()!,
            s => s.GetProperty("rect").EnumerateArray().Select(v => v.GetInt32()).ToArray());
        return new CardAtlas(tex, rects);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>An atlas and its sprite rectangles (bottom-up, as in the sheet).</summary>
public sealed record CardAtlas(Texture2D Texture, Dictionary<string, int[]> Rects)
{
    /// <summary>The sprite's pixels, row 0 at the top.</summary>
    public Color32[,] Pixels(string name)
    {
        // A rect is x, y, width, height.
        var r = Rects[name];
        var all = Texture.GetPixels32();
        var px = new Color32[r[2], r[3]];
        // Flips the rows: for a rect with y 10 and height 5, row 0 is read from atlas row 14 and
        // row 4 from atlas row 10.
        for (int y = 0; y < r[3]; y++)
            for (int x = 0; x < r[2]; x++)
                px[x, y] = all[(r[1] + r[3] - 1 - y) * Texture.width + r[0] + x];
        return px;
    }
}

public class DemoCardArtTests(DemoCardArtFixture fx) : IClassFixture<DemoCardArtFixture>
{
    static readonly string[] Suits = ["spade", "heart", "club", "diamond"];
    static readonly string[] Ranks = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];

    internal static string ContentDir()
    {
        // Climbs from the test binaries towards the root. Languages.txt serves as the marker, so
        // another folder that happens to be called content is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "Languages.txt"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    // Pips and letters are drawn in ink: near black, or a red well away from the paper.
    static bool Ink(Color32 c) => c.a > 128 && (c.r * 0.3 + c.g * 0.59 + c.b * 0.11 < 140 || c.r - c.g > 80);

    /// <summary>The ink inside the card's middle band, away from the two corner indices.</summary>
    static bool[,] MiddleInk(Color32[,] px)
    {
        int w = px.GetLength(0), h = px.GetLength(1);
        // The mask keeps the full card size, so its coordinates match the pixels; everything
        // outside the band stays false. A card 150 wide is read from x 28 to 121.
        var mask = new bool[w, h];
        for (int y = (int)(h * 0.03); y < h * 0.97; y++)
            for (int x = (int)(w * 0.19); x < w * 0.81; x++)
                mask[x, y] = Ink(px[x, y]);
        return mask;
    }

    /// <summary>Sizes of the 4-connected regions of a mask, specks below <paramref name="minArea"/> pixels left out.</summary>
    static List<int> Regions(bool[,] mask, int minArea)
    {
        int w = mask.GetLength(0), h = mask.GetLength(1);
        var seen = new bool[w, h];
        var sizes = new List<int>();
        // An explicit stack, since recursion over a large pip could exhaust the call stack.
        var stack = new Stack<(int, int)>();
        for (int y0 = 0; y0 < h; y0++)
            for (int x0 = 0; x0 < w; x0++)
            {
                if (!mask[x0, y0] || seen[x0, y0]) continue;
                int n = 0;
                // Marked when pushed, not when popped, so a pixel reached from several neighbours
                // is counted once.
                seen[x0, y0] = true;
                stack.Push((x0, y0));
                while (stack.Count > 0)
                {
                    var (x, y) = stack.Pop();
                    n++;
                    // Diagonal neighbours don't join, so shapes that touch only at a corner count
                    // as two.
                    foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                        if (nx >= 0 && ny >= 0 && nx < w && ny < h && mask[nx, ny] && !seen[nx, ny])
                        {
                            seen[nx, ny] = true;
                            stack.Push((nx, ny));
                        }
                }
                if (n >= minArea) sizes.Add(n);
            }
        return sizes;
    }

    /// <summary>The mask cropped to its ink and resampled to a fixed grid, so shapes of any size compare.</summary>
    static bool[,] Normalised(bool[,] mask, int grid = 48)
    {
        // The bounds start inside out so that the first ink pixel sets all four; x1 still at -1
        // means there was no ink.
        int w = mask.GetLength(0), h = mask.GetLength(1), x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (mask[x, y]) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        Assert.True(x1 >= 0, "no ink");
        var g = new bool[grid, grid];
        // Samples the centre of each grid cell. With ink 96 wide and a grid of 48, cell 0 reads
        // offset 1 and cell 47 offset 95, so the index stays inside the crop. Width and height
        // scale separately, so proportions are lost.
        for (int j = 0; j < grid; j++)
            for (int i = 0; i < grid; i++)
                g[i, j] = mask[x0 + (int)((i + 0.5) * (x1 - x0 + 1) / grid), y0 + (int)((j + 0.5) * (y1 - y0 + 1) / grid)];
        return g;
    }

    /// <summary>
    /// Shared ink divided by combined ink: 1 for equal masks, 0 for disjoint ones. Both masks must
    /// have the same size and at least one must have ink, which Normalised ensures.
    /// </summary>
    static double Overlap(bool[,] a, bool[,] b)
    {
        int both = 0, either = 0;
        for (int j = 0; j < a.GetLength(1); j++)
            for (int i = 0; i < a.GetLength(0); i++)
            {
                if (a[i, j] && b[i, j]) both++;
                if (a[i, j] || b[i, j]) either++;
            }
        return (double)both / either;
    }

    static int[] SlotSize(string prefab, string node)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentDir(), "bundles", "Assets", "ResourcesAb", "Prefabs", prefab + ".prefab")));
        // Only direct children of the prefab's root are searched, and Single throws when the node
        // is missing or occurs twice.
        var child = doc.RootElement.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == node);
        var rt = child.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "RectTransform");
        return rt.GetProperty("fields").GetProperty("sizeDelta").EnumerateArray().Select(v => v.GetInt32()).ToArray();
    }

    [Fact]
    public void Every_card_of_the_deck_the_jokers_and_the_back_are_drawn_at_least_as_large_as_the_table_shows_them()
    {
        var names = Suits.SelectMany(s => Ranks.Select(r => s + "_" + r)).Concat(["joker_black", "joker_red", "card_back"]).ToList();
        // Both sides are sorted, so a missing sprite fails as well as an unexpected one: 52 cards
        // and 3 extras.
        Assert.Equal(names.Order(), fx.Atlas.Rects.Keys.Order());
        var slot = SlotSize("TableScreen", "Current");
        // Width and height of one card, which the loop below then requires of every other sprite.
        var size = fx.Atlas.Rects["spade_A"][2..];
        Assert.True(size[0] >= slot[0] && size[1] >= slot[1], $"cards of {size[0]}x{size[1]} are shown at {slot[0]}x{slot[1]}");
        foreach (var name in names)
        {
            var r = fx.Atlas.Rects[name];
            Assert.Equal(size, r[2..]);
            Assert.True(r[0] >= 0 && r[1] >= 0 && r[0] + r[2] <= fx.Atlas.Texture.width && r[1] + r[3] <= fx.Atlas.Texture.height, name);
        }
    }

    [Theory]
    [InlineData("A", 1)]
    [InlineData("2", 2)]
    [InlineData("3", 3)]
    [InlineData("4", 4)]
    [InlineData("5", 5)]
    [InlineData("6", 6)]
    [InlineData("7", 7)]
    [InlineData("8", 8)]
    [InlineData("9", 9)]
    [InlineData("10", 10)]
    public void A_number_card_shows_as_many_separate_pips_as_its_rank(string rank, int pips)
    {
        // Regions under 30 pixels are ignored as specks. Pips that touch would merge into one
        // region and fail the count.
        foreach (var suit in Suits)
            Assert.True(Regions(MiddleInk(fx.Atlas.Pixels(suit + "_" + rank)), 30).Count == pips, $"{suit}_{rank}");
    }

    [Fact]
    public void The_ace_shows_one_pip_larger_than_a_number_cards_pips()
    {
        foreach (var suit in Suits)
        {
            // Single also asserts that the ace has exactly one region.
            var ace = Regions(MiddleInk(fx.Atlas.Pixels(suit + "_A")), 30).Single();
            var two = Regions(MiddleInk(fx.Atlas.Pixels(suit + "_2")), 30).Max();
            // With a largest pip of 100 pixels on the two, the ace's must exceed 400.
            Assert.True(ace > 4 * two, $"{suit}: ace pip {ace} px, a two's pip {two} px");
        }
    }

    [Fact]
    public void The_four_suits_are_shapes_of_their_own_in_red_and_black()
    {
        // The aces are used because each carries a single pip, so the crop fits the suit's shape
        // alone.
        var masks = Suits.ToDictionary(s => s, s => Normalised(MiddleInk(fx.Atlas.Pixels(s + "_A"))));
        for (int i = 0; i < Suits.Length; i++)
            for (int j = i + 1; j < Suits.Length; j++)
            {
                var overlap = Overlap(masks[Suits[i]], masks[Suits[j]]);
                Assert.True(overlap < 0.75, $"{Suits[i]} and {Suits[j]} overlap {overlap:F2}");
            }
        // A spade is a heart on its head with a stem: turned round it must still differ from the heart.
        var heart = masks["heart"];
        var turnedHeart = new bool[48, 48];
        // Mirrors top to bottom; 47 is the last index of the 48 grid that Normalised uses by
        // default.
        for (int y = 0; y < 48; y++) for (int x = 0; x < 48; x++) turnedHeart[x, y] = heart[x, 47 - y];
        Assert.True(Overlap(turnedHeart, Normalised(MiddleInk(fx.Atlas.Pixels("spade_A")))) < 0.85);

        foreach (var suit in Suits)
        {
            var px = fx.Atlas.Pixels(suit + "_A");
            var ink = MiddleInk(px);
            // Can't be empty, which would let the All below pass unchecked: Normalised has already
            // asserted ink in the same mask.
            var colours = Enumerable.Range(0, px.GetLength(0)).SelectMany(x => Enumerable.Range(0, px.GetLength(1)).Select(y => (x, y)))
                .Where(p => ink[p.x, p.y]).Select(p => px[p.x, p.y]).ToList();
            bool red = suit is "heart" or "diamond";
            // Ink accepts dark or red pixels alike; here each suit must keep to its own kind, with
            // black also needing red and green within 40 of each other.
            Assert.True(colours.All(c => red ? c.r - c.g > 80 : c.r < 140 && Math.Abs(c.r - c.g) < 40), suit);
        }
    }

    [Fact]
    public void Edges_are_anti_aliased_not_blocks_of_whole_pixels()
    {
        foreach (var suit in Suits)
        {
            var px = fx.Atlas.Pixels(suit + "_A");
            int w = px.GetLength(0), h = px.GetLength(1), ink = 0, partial = 0;
            // The pip alone, clear of the card's rim and corner indices.
            for (int y = h / 4; y < h * 3 / 4; y++)
                for (int x = w / 5; x < w * 4 / 5; x++)
                {
                    var c = px[x, y];
                    if (Ink(c)) ink++;
                    // Both inks have a low green and the paper a full one: anything between is a part-covered pixel.
                    if (c.a == 255 && c.g is > 60 and < 230) partial++;
                }
            // The division is whole-number: 5000 inked pixels call for more than 100 part-covered
            // ones.
            Assert.True(partial > ink / 50, $"{suit}: {partial} part-covered pixels along {ink} inked ones");
        }
    }

    [Fact]
    public void Jack_queen_and_king_carry_their_own_letter_in_a_tinted_frame()
    {
        foreach (var suit in Suits)
        {
            var letters = new[] { "J", "Q", "K" }.Select(r =>
            {
                var px = fx.Atlas.Pixels(suit + "_" + r);
                int w = px.GetLength(0), h = px.GetLength(1);
                // One probe pixel, left of the centre at half height. It must be opaque, not ink,
                // and below 250 in some channel, which plain white paper would not be.
                var frame = px[(int)(w * 0.3), (int)(h * 0.5)];
                Assert.True(frame.a == 255 && !Ink(frame) && (frame.r < 250 || frame.g < 250 || frame.b < 250), $"{suit}_{r}: no tinted frame");
                // A narrower window than MiddleInk takes, from 30% to 70% across and 35% to 65%
                // down, so that the crop closes on the letter.
                var centre = new bool[w, h];
                for (int y = (int)(h * 0.35); y < h * 0.65; y++)
                    for (int x = (int)(w * 0.3); x < w * 0.7; x++)
                        centre[x, y] = Ink(px[x, y]);
                return Normalised(centre);
            }).ToArray();
            Assert.True(Overlap(letters[0], letters[1]) < 0.7 && Overlap(letters[0], letters[2]) < 0.7 && Overlap(letters[1], letters[2]) < 0.7, suit);
        }
    }

    [Fact]
    public void The_committed_card_atlas_is_what_the_generator_draws()
    {
        var committed = DemoCardArtFixture.Load(Path.Combine(ContentDir(), "bundles", DemoIcons.IconFolder, "Card_Classic"));
        // Rects are joined into strings because arrays inside tuples would compare by reference.
        // Sorting makes the order in the sheet irrelevant.
        Assert.Equal(fx.Atlas.Rects.OrderBy(kv => kv.Key).Select(kv => (kv.Key, string.Join(",", kv.Value))),
            committed.Rects.OrderBy(kv => kv.Key).Select(kv => (kv.Key, string.Join(",", kv.Value))));
        // Must come before the pixel comparison, which uses indices of one array to read the
        // other.
        Assert.Equal((fx.Atlas.Texture.width, fx.Atlas.Texture.height), (committed.Texture.width, committed.Texture.height));
        var a = fx.Atlas.Texture.GetPixels32();
        var b = committed.Texture.GetPixels32();
        // Each channel may differ by up to 2; a difference of 3 in any one of them counts the
        // pixel.
        int differing = Enumerable.Range(0, a.Length).Count(i =>
            Math.Abs(a[i].r - b[i].r) > 2 || Math.Abs(a[i].g - b[i].g) > 2 || Math.Abs(a[i].b - b[i].b) > 2 || Math.Abs(a[i].a - b[i].a) > 2);
        Assert.True(differing == 0, $"{differing} pixels differ: run the generator (README, \"Asset bundles\") and commit its output");
    }
}
