/*
 * Checks pixels that the UI renderer puts into a real window, and how a refused window is
 * reported. WindowTests builds a scene on the fixture inside a UiWindow, draws a few frames and
 * compares the image read back with expected colours, glyph coverage or another shot. Each image
 * read back belongs to the caller and is unloaded in a finally block. UI coordinates run upwards
 * and image rows downwards, so lookups by UI position flip y. WindowStartTests points the display
 * at a number without a server and expects a reason in return.
 */
using Engine.Desktop;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Engine.Tests.UI;

/// <summary>The sample screen drawn in a real window (under Xvfb) and read back.</summary>
public class WindowTests
{
    /// <summary>
    /// Has to agree with the size UiWindow opens, because the y flip and the width check rely on
    /// it.
    /// </summary>
    const int W = 800, H = 600;

    [WindowFact]
    public void SampleScreenDrawsColoursMasksAndRealGlyphs()
    {
        using var window = new UiWindow("ui window test");
        // Declared outside the try so that the finally block can tell whether a shot was taken.
        RlImage shot = default;
        try
        {
            var root = SampleScreen.Instantiate();
            // An offset of (300, -180) from the screen centre (400, 300) puts it at (700, 120),
            // where it is sampled below.
            var grey = UiFixture.Add<Engine.UI.Image>("Grey", root.transform, new Vector2(300, -180), new Vector2(40, 40));
            grey.color = new Color(1, 0, 0, 1);
            grey.material = new Material(new Shader("UI/GrayUI", "// effect: grayscale"));
            // A mask whose sprite is transparent on its left half: what lies below shows on the right half only.
            var half = new Texture2D(8, 8);
            var px = new Color32[64];
            // i % 8 is the column: columns 0 to 3 get alpha 0 and columns 4 to 7 alpha 255, the
            // same in each row.
            for (int i = 0; i < 64; i++) px[i] = new Color32(255, 255, 255, (byte)(i % 8 < 4 ? 0 : 255));
            half.SetPixels32(px);
            half.Apply();
            // Centred on (600, 50) and 80 wide, it spans x 560 to 640; the sprite turns opaque at
            // x = 600.
            var shaped = UiFixture.Add<Engine.UI.Image>("ShapedMask", root.transform, new Vector2(200, -250), new Vector2(80, 80));
            shaped.sprite = Sprite.Create(half, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
            // The mask's own white graphic stays hidden, so the samples show either the green
            // child or the background.
            shaped.gameObject.AddComponent<Mask>().showMaskGraphic = false;
            UiFixture.Add<Engine.UI.Image>("UnderShape", shaped.transform, Vector2.zero, new Vector2(80, 80)).color = new Color(0, 1, 0, 1);
            // A sibling on the mask's centre: it is drawn only if the mask is ended before the
            // next object.
            UiFixture.Add<Engine.UI.Image>("AfterShape", root.transform, new Vector2(200, -250), new Vector2(10, 10)).color = new Color(1, 1, 0, 1);
            shot = window.DrawFrames(3);
            Assert.Equal(W, shot.Width);
            // The window reports one draw call per batch of the list (the screen has masks: the stencil is in use).
            var plan = new DrawBatcher();
            // Planning the same list again gives the number of batches the renderer's draw calls
            // are compared with.
            plan.Plan(UISystem.DrawList, DrawBatcher.NeedsStencil(UISystem.DrawList));
            Assert.Equal(plan.Batches.Count, UiRenderer.DrawCalls);
            // The upper bound requires fewer calls than list entries, so at least some entries
            // must have been merged.
            Assert.InRange(UiRenderer.DrawCalls, 1, UISystem.DrawList.Count - 1);

            // Image row 0 is the top: UI y 500 reads row 600 - 1 - 500 = 99.
            RlColor At(float x, float yUp) => Raylib.GetImageColor(shot, (int)x, H - 1 - (int)yUp);
            void Is(string hex, float x, float yUp, string what)
            {
                var c = At(x, yUp);
                var want = Convert.FromHexString(hex);
                // A difference of 2 per channel is allowed for rounding; alpha is not compared.
                Assert.True(Math.Abs(c.R - want[0]) <= 2 && Math.Abs(c.G - want[1]) <= 2 && Math.Abs(c.B - want[2]) <= 2,
                    $"{what} at ({x}, {yUp}) is {c.R},{c.G},{c.B}, wanted #{hex}");
            }

            Is("202020", 10, 10, "background");
            Is("FF0000", 100, 500, "red image");
            Is("00FF00", 220, 500, "sliced image");
            Is("0000FF", 340, 500, "raw image");
            Is("00FFFF", 100, 150, "stencil-masked child inside the mask");
            Is("202020", 160, 150, "stencil-masked child outside the mask");
            Is("3399FF", 520, 250, "first scroll item inside the viewport");
            // Pure red turned grey by its luma weight: 0.299 * 255 is about 76, which is 4C in
            // each channel.
            Is("4C4C4C", 700, 120, "red image with the grey material");
            Is("202020", 575, 50, "below a shaped mask where its sprite is clear");
            Is("00FF00", 625, 50, "below a shaped mask where its sprite is opaque");
            Is("FFFF00", 600, 50, "a sibling drawn after the mask is not masked");
            Is("202020", 520, 120, "scroll content below the viewport");

            // Japanese glyphs need a Japanese font on the machine (CI installs one); Latin and Cyrillic come with DejaVu.
            var labels = InstalledFonts.HaveFontFor("ja") ? ["LabelJapanese", "LabelCyrillic", "LabelLatin"] : new[] { "LabelCyrillic", "LabelLatin" };
            foreach (var label in labels)
                AssertGlyphsDrawn(root.transform.Find(label)!.GetComponent<Text>()!, At);
        }
        finally
        {
            // The width is still zero if drawing failed before an image was read, and then there
            // is nothing to unload.
            if (shot.Width > 0) Raylib.UnloadImage(shot);
        }
    }

    [WindowFact]
    public void TextAtAFractionalScrollPositionDrawsAsCrispAsAtAWholeOne()
    {
        using var window = new UiWindow("ui text snap test");
        var ui = window.Ui;
        {
            var view = UiFixture.Add<RectTransform>("View", ui.Canvas.transform, Vector2.zero, new Vector2(400, 200));
            view.gameObject.AddComponent<RectMask2D>();
            var content = UiFixture.Add<RectTransform>("Content", view, Vector2.zero, new Vector2(400, 600));
            // The content hangs from the view's top at y 400, so raising its y moves the row up by
            // the same amount.
            content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1);
            var text = UiFixture.Add<Text>("Row", content, new Vector2(0, -150), new Vector2(300, 40));
            ((RectTransform)text.transform).anchorMin = ((RectTransform)text.transform).anchorMax = new Vector2(0.5f, 1);
            text.text = "Crisp rows 123 Höher";
            text.fontSize = 20;
            text.color = Color.white;

            // Scrolls to y, draws and returns the red channel of the band; red is enough for white
            // text on black. At y = 100 the row's centre is at 400 + 100 - 150 = 350, which is
            // image row 250, the middle of the band.
            byte[] Shot(float y)
            {
                content.anchoredPosition = new Vector2(0, y);
                var img = window.DrawFrames(2);
                try
                {
                    // The band the row moves in, in screen rows (y down).
                    var band = new List<byte>();
                    for (int py = 150; py < 350; py++)
                        for (int px = 200; px < 600; px++)
                            band.Add(Raylib.GetImageColor(img, px, py).R);
                    return band.ToArray();
                }
                finally { Raylib.UnloadImage(img); }
            }

            var at100 = Shot(100);
            // Without this check, empty shots would compare equal and the test would pass with no
            // text drawn.
            Assert.True(at100.Count(b => b > 200) > 100, "the row drew no ink");
            // Text must snap to whole pixels: 100.5 has to match 100 exactly, and 100.75 has to
            // match 101.
            Assert.Equal(at100, Shot(100.5f));
            Assert.Equal(Shot(101), Shot(100.75f));
        }
    }

    /// <summary>
    /// Each glyph quad on screen matches the glyph's coverage in the font atlas (white text on the
    /// dark background), and no glyph is the built-in box.
    /// </summary>
    static void AssertGlyphsDrawn(Text text, Func<float, float, RlColor> at)
    {
        // Spaces and commas are left out of the placeholder check.
        foreach (var ch in text.text.Where(c => c != ' ' && c != ','))
            Assert.False(text.font.GetGlyph(ch, text.fontSize, false).Placeholder, $"'{ch}' in {text.name} is a placeholder");
        var m = text.mesh;
        // Four vertices per glyph quad, so at least five glyphs are required.
        Assert.True(m.vertexCount >= 4 * 5, $"{text.name} has {m.vertexCount} vertices");
        var pos = text.transform.position;
        // The sample screen's background is 202020, so uncovered pixels read about 0.125 rather
        // than 0.
        const float bg = 0x20 / 255f;
        double err = 0;
        int n = 0, ink = 0;
        GlyphCoverage.Visit(text, (x, y, cov) =>
        {
            // White blended over the background by coverage: a coverage of 0.5 gives 0.125 + 0.875
            // * 0.5, about 0.56.
            float want = bg + (1 - bg) * cov;
            float got = at(pos.x + x, pos.y + y).R / 255f;
            err += Math.Abs(got - want);
            n++;
            // Counts pixels more than roughly half covered, since 0.6 corresponds to a coverage of
            // about 0.54.
            if (got > 0.6f) ink++;
        });
        Assert.True(n > 0);
        // The mean is tested instead of each pixel, which leaves room for small differences at
        // glyph edges.
        Assert.True(err / n < 0.08, $"{text.name}: mean difference {err / n:F3} between screen and glyph coverage");
        // Guards against a blank label, whose mean difference could be small if its glyphs are
        // thin.
        Assert.True(ink > n / 10, $"{text.name}: only {ink} of {n} pixels inked");
    }
}

public class WindowStartTests
{
    [Fact]
    public void ADisplayThatRefusesTheWindowLibraryGivesItsReasonInsteadOfACrash()
    {
        // Must come before the window is opened, because it changes DISPLAY; disposing it puts the
        // previous value back.
        using var display = XvfbDisplay.NoServer();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var why = WindowStart.Open(320, 240, "refused");
        // The reason comes back as a string, with no exception, and the process goes on to the
        // checks below.
        Assert.NotNull(why);
        Assert.Contains("display", why, StringComparison.OrdinalIgnoreCase);
        Assert.False(Raylib.IsWindowReady());
    }
}
