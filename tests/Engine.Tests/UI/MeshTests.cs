/*
 * Checks the geometry that Image and Text produce, the glyphs and atlases behind the text, and
 * which material a renderer or graphic ends up with. The mesh tests set properties, call Step so
 * that the graphic rebuilds, and only then read its mesh; without the step they would see the
 * earlier geometry. Positions are relative to the pivot, so a centred 100x50 rect runs from (-50,
 * -25) to (50, 25). The font tests also touch state shared by all fonts, namely the file loader
 * and the atlas made ahead of time.
 */
using Engine.Desktop;
using Engine.UI;

namespace Engine.Tests.UI;

public class MeshTests
{
    static Texture2D Tex(int w, int h) => new(w, h);

    [Fact]
    public void SimpleImageUsesTheSpriteAtlasRectangleAndColour()
    {
        using var ui = new UiFixture();
        var img = UiFixture.Add<Image>("I", ui.Canvas.transform, Vector2.zero, new Vector2(100, 50));
        // The sprite takes pixels 16 to 48 of a 64 pixel texture, so its texture coordinates run
        // from 16/64 = 0.25 to 48/64 = 0.75.
        img.sprite = Sprite.Create(Tex(64, 64), new Rect(16, 16, 32, 32), new Vector2(0.5f, 0.5f));
        img.color = new Color32(10, 20, 30, 40);
        ui.Step();
        var m = img.mesh;
        // A quad's vertices go bottom-left, top-left, top-right, bottom-right, and the two
        // triangles share the diagonal from vertex 0 to vertex 2. Later checks rely on this order
        // when they pick vertices 0, 2 and 4.
        Assert.Equal([new Vector3(-50, -25), new Vector3(-50, 25), new Vector3(50, 25), new Vector3(50, -25)], m.positions);
        Assert.Equal([new Vector2(0.25f, 0.25f), new Vector2(0.25f, 0.75f), new Vector2(0.75f, 0.75f), new Vector2(0.75f, 0.25f)], m.uv0);
        Assert.All(m.colors, c => Assert.Equal(new Color32(10, 20, 30, 40), c));
        Assert.Equal([0, 1, 2, 2, 3, 0], m.indices);
        Assert.Same(img.sprite.texture, img.mainTexture);

        ((RectTransform)img.transform).pivot = Vector2.zero; // a rect change rebuilds without being asked
        ui.Step();
        Assert.Equal(new Vector3(0, 0), img.mesh.positions[0]);
    }

    [Theory]
    [InlineData(100f, 50f, 9, new[] { -50f, -40f, 40f, 50f })]
    [InlineData(15f, 50f, 6, new[] { -7.5f, 0f, 7.5f })] // borders wider than the rect shrink; the empty middle column goes
    public void SlicedImageKeepsBordersAndStretchesTheMiddle(float w, float h, int quads, float[] xs)
    {
        using var ui = new UiFixture();
        var img = UiFixture.Add<Image>("I", ui.Canvas.transform, Vector2.zero, new Vector2(w, h));
        // At width 15 the two borders of 10 would need 20, so each is scaled to 7.5 and they meet
        // at x 0. That leaves two columns by three rows, or 6 quads. The height of 50 has room for
        // both borders, so the rows are unaffected.
        img.sprite = Sprite.Create(Tex(30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), new Vector4(10, 10, 10, 10));
        img.type = Image.Type.Sliced;
        ui.Step();
        var m = img.mesh;
        Assert.Equal(quads * 4, m.vertexCount);
        Assert.Equal(xs, m.positions.Select(p => p.x).Distinct().Order());
        // The corner quad maps onto the sprite's corner third.
        Assert.Equal(new Vector2(0, 0), m.uv0[0]);
        // Vertex 2 is the top-right of the first, bottom-left quad, and the border ends 10 pixels
        // into a sprite of 30.
        Assert.Equal(new Vector2(1f / 3, 1f / 3), m.uv0[2]);

        img.fillCenter = false;
        ui.Step();
        // Leaving out the centre removes one quad of nine. In the narrow case the centre had no
        // width and was already gone, so the count stays at 6.
        Assert.Equal((quads == 9 ? 8 : 6) * 4, img.mesh.vertexCount);
    }

    /// <summary>
    /// Returns a centred text whose mesh is already built, since it steps once after setting the
    /// properties. Later changes need a step of their own.
    /// </summary>
    static Text NewText(UiFixture ui, string s, Font font, Vector2 size)
    {
        var t = UiFixture.Add<Text>("T", ui.Canvas.transform, Vector2.zero, size);
        t.font = font;
        t.fontSize = 14;
        t.text = s;
        ui.Step();
        return t;
    }

    static Font BuiltinFont() => Font.CreateBuiltin("Builtin");

    [Fact]
    public void TextMeshPlacesGlyphQuadsOnTheBaselineFromTheTopLeft()
    {
        using var ui = new UiFixture();
        var t = NewText(ui, "AB", BuiltinFont(), new Vector2(100, 20));
        var m = t.mesh;
        // The rect's top-left is (-50, 10). The baseline lies 11 below the top at y -1, and the
        // first box starts one pixel in, at x -49. The second glyph is one advance of 8 further
        // on, at -41.
        Assert.Equal(8, m.vertexCount);
        // Built-in metrics at 14 px: advance 8, box 6x10 one pixel in, ascent 11, descent 3.
        Assert.Equal(new Vector3(-49, -1), m.positions[0]);
        Assert.Equal(new Vector3(-43, 9), m.positions[2]);
        Assert.Equal(new Vector3(-41, -1), m.positions[4]);
        Assert.Same(t.font.atlas, t.mainTexture);

        t.alignment = TextAnchor.MiddleCenter;
        ui.Step();
        // The text block is 16 wide and 14 high, so centring puts its top-left at (-8, 7). One
        // pixel in and 11 down gives (-7, -4).
        Assert.Equal(new Vector3(-7, -4), t.mesh.positions[0]);
    }

    [Fact]
    public void RichTextTagsSetColourSizeAndWeightAndUnknownTagsStayAsText()
    {
        var white = new Color32(255, 255, 255, 255);
        // Parse gives one entry per visible character, each with its own colour, size and weight.
        // The last three arguments are what a character gets outside any tag, which is why entry
        // 3, the "<" of the unknown tag, is back to white and 14.
        var runs = Text.Parse("<color=#FF000080>R</color><b>B</b><size=30>S</size><i>x", true, white, 14, false);
        Assert.Equal("RBS<i>x", string.Concat(runs.Select(r => char.ConvertFromUtf32(r.Codepoint))));
        Assert.Equal(new Color32(255, 0, 0, 128), runs[0].Color);
        Assert.True(runs[1].Bold);
        Assert.False(runs[0].Bold);
        Assert.Equal(30, runs[2].Size);
        Assert.Equal(14, runs[3].Size);
        Assert.Equal(white, runs[3].Color);

        var plain = Text.Parse("<b>B</b>", false, white, 14, false);
        // With rich text off the tags count as characters: 3 + 1 + 4 = 8.
        Assert.Equal(8, plain.Count);
        // A colour that can't be read leaves the whole tag in the text, so both its brackets are
        // found along with the x.
        Assert.Equal(3, Text.Parse("<color=nonsense>x", true, white, 14, false).Count(r => r.Codepoint == '<' || r.Codepoint == 'x' || r.Codepoint == '>'));
    }

    [Fact]
    public void TextWrapsAtSpacesAndTruncatesLinesThatDoNotFit()
    {
        using var ui = new UiFixture();
        var t = NewText(ui, "AAAA AAAA", BuiltinFont(), new Vector2(40, 28));
        var ys = t.mesh.positions.Select(p => p.y).Distinct().OrderBy(y => y).ToArray();
        // Four glyphs of 8 take 32 of the 40 available, so the second word wraps. The space has no
        // quad, which leaves 8 glyphs of 4 vertices.
        Assert.Equal(32, t.mesh.vertexCount);
        Assert.Equal(4, ys.Length); // two lines, 14 apart
        // Sorted upwards, entries 0 and 2 are the glyph bottoms of the lower and the upper line.
        Assert.Equal(14, ys[2] - ys[0]);
        Assert.Equal(28, t.preferredHeight);
        // The preferred width ignores wrapping and counts the space: 9 advances of 8.
        Assert.Equal(72, t.preferredWidth);

        ((RectTransform)t.transform).sizeDelta = new Vector2(40, 20);
        ui.Step();
        // Two lines need 28 but the rect now has 20, so only the first line's 4 glyphs are left.
        Assert.Equal(16, t.mesh.vertexCount); // the second line no longer fits
        t.verticalOverflow = VerticalWrapMode.Overflow;
        ui.Step();
        Assert.Equal(32, t.mesh.vertexCount);
    }

    [Fact]
    public void A_warmed_first_atlas_starts_as_any_atlas_does_and_is_taken_once()
    {
        // This has to come before the fonts ask for their atlases. Two fonts must not share the
        // prepared atlas, as each one writes its own glyphs into it.
        Font.Warm();
        var first = new Font("Sans").atlas;
        var second = new Font("Sans").atlas;
        Assert.NotSame(first, second);
        foreach (var atlas in new[] { first, second })
        {
            Assert.Equal((1024, 1024), (atlas.width, atlas.height));
            Assert.Equal(new Color32(255, 255, 255, 255), (Color32)atlas.GetPixel(0, 0)); // the opaque texel untextured quads use
            Assert.Equal(new Color32(255, 255, 255, 0), (Color32)atlas.GetPixel(1, 0));
            Assert.Equal(new Color32(255, 255, 255, 0), (Color32)atlas.GetPixel(1023, 1023));
        }
    }

    [Fact]
    public void SystemFontsDrawLatinCyrillicAndJapaneseGlyphs()
    {
        UiRenderer.InstallFonts();
        var font = new Font("DejaVu Sans");
        using var log = new LogCapture();
        // Each of these characters fits in one char, so looping over the string gives whole code
        // points.
        foreach (var cp in "AЖあ漢")
        {
            var g = font.GetGlyph(cp, 24, false);
            Assert.True(g.HasBitmap, $"U+{(int)cp:X4}");
            Assert.False(g.Placeholder, $"U+{(int)cp:X4} came from no font file");
        }
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("built-in")); Assert.DoesNotContain(log.Entries.Select(e => e.Message), l => l.Contains("built-in"));
        var before = Font.GetDefault().GetGlyph('Ж', 24, false);
        // The loader is static and serves every font, so InstallFonts is called again below to
        // bring the real glyphs back, for this test and for those that run later.
        Font.FileLoader = null;
        Assert.True(Font.GetDefault().GetGlyph('Ж', 24, false).Placeholder); // a loader change re-resolves fonts
        UiRenderer.InstallFonts();
        Assert.False(Font.GetDefault().GetGlyph('Ж', 24, false).Placeholder);
        Assert.False(before.Placeholder);
        var bold = font.GetGlyph('A', 24, true);
        // Bold may be as wide as regular but not narrower.
        Assert.True(bold.Advance >= font.GetGlyph('A', 24, false).Advance);
    }
}

/// <summary>
/// Checks that changing one renderer's material leaves others alone, and that a graphic always has
/// a material to draw with.
/// </summary>
public class MaterialTests
{
    [Fact]
    public void RendererMaterialIsAPerRendererCopyWithItsOwnVectors()
    {
        using var ui = new UiFixture();
        var shared = new Material(new Shader("UI/Particle"));
        shared.SetVector("_ClipRect", new Vector4(-1, -1, 1, 1));
        var a = new GameObject("A").AddComponent<Renderer>();
        var b = new GameObject("B").AddComponent<Renderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // The first read of material makes the copy and later reads return the same one. The copy
        // also takes the place of the shared material on this renderer, so sharedMaterial returns
        // it from then on.
        var mine = a.material!;
        Assert.NotSame(shared, mine);
        Assert.Same(mine, a.material);
        mine.SetVector("_ClipRect", new Vector4(0, 0, 10, 20));
        Assert.Equal(new Vector4(-1, -1, 1, 1), shared.GetVector("_ClipRect"));
        Assert.Equal(new Vector4(-1, -1, 1, 1), b.material!.GetVector("_ClipRect"));
        Assert.Same(mine, a.sharedMaterial);
    }

    [Fact]
    public void GraphicsUseTheDefaultMaterialUntilGivenOne()
    {
        using var ui = new UiFixture();
        var img = UiFixture.Add<Image>("I", ui.Canvas.transform, Vector2.zero, new Vector2(10, 10));
        Assert.Same(Graphic.defaultGraphicMaterial, img.material);
        Assert.Equal(Graphic.DefaultShaderName, img.material.shader.name);
        var grey = new Material(new Shader("UI/GrayUI"));
        img.material = grey;
        Assert.Same(grey, img.materialForRendering);
        // Assigning null doesn't leave the graphic without a material; it goes back to the default
        // one.
        img.material = null!;
        Assert.Same(Graphic.defaultGraphicMaterial, img.material);
    }
}
