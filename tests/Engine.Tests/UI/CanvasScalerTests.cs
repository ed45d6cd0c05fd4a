/*
 * Tests the factor by which a canvas scales its layout to the window. The first two tests ask
 * ScaleFor for given sizes and need no frame. The last one resizes the screen, steps the fixture
 * so that the canvas takes up the new factor, and checks that canvas size, an anchored child and
 * clicks all agree with it.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    [Theory]
    // Width, height, then the blend: halving the width and doubling the height cancel out in log space.
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 640, 720, 0.5f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 640, 720, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 640, 1440, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 480, 800, 0.645497f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1920, 1080, 1.5f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.25f, 2560, 360, 1.414214f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 0f, 480, 800, 0.375f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 0f, 480, 800, 1.111111f)]
    public void ScaleMatchesWidthHeightOrALogBlendOfTheReference(CanvasScaler.ScreenMatchMode mode, float match, int w, int h, float want)
    {
        using var ui = new UiFixture();
        var scaler = ui.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        // With match m the scale is (w/1280)^(1-m) * (h/720)^m. For 480x800 the ratios are 0.375
        // and 1.1111, and at 0.5 the root of their product is 0.6455. For 2560x360 at 0.25 it is
        // 2^0.75 * 0.5^0.25 = 1.4142. Expand takes the smaller ratio and Shrink the larger.
        Assert.Equal(want, scaler.ScaleFor(w, h), 4);
    }

    [Fact]
    public void OutOfRangeSettingsGiveAUsableScale()
    {
        using var ui = new UiFixture();
        var scaler = ui.Canvas.gameObject.AddComponent<CanvasScaler>();
        Assert.Equal(1f, scaler.ScaleFor(800, 600)); // constant pixel size by default
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(0, -5);
        scaler.matchWidthOrHeight = 7;
        // Each component is raised to at least 1, which keeps the division by the reference from
        // giving an infinite or negative scale.
        Assert.Equal(new Vector2(1, 1), scaler.referenceResolution);
        Assert.Equal(1f, scaler.matchWidthOrHeight);
        // The match was clamped to 1, so only the height counts: 600 / 1.
        Assert.Equal(600f, scaler.ScaleFor(800, 600));
        Assert.Equal(1f, scaler.ScaleFor(0, 0)); // a minimised window reports no size
    }

    [Fact]
    public void TheCanvasFollowsTheWindowAtItsScaleAndClicksLandOnTheScaledLayout()
    {
        using var ui = new UiFixture(); // 800x600
        var scaler = ui.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        // The journal is static, so it can still hold events from before this test.
        EventProbe.Journal.Clear();
        var corner = UiFixture.Add<Image>("Corner", ui.Canvas.transform, Vector2.zero, new Vector2(100, 40)).rectTransform;
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.one;
        corner.anchoredPosition = new Vector2(-20, -20);
        UiFixture.Add<ClickProbe>("Btn", ui.Canvas.transform, new Vector2(-150, -140), new Vector2(220, 64)).gameObject.AddComponent<Image>();

        // The last size matters: the check after the loop expects the screen to be 1920x1080
        // still.
        foreach (var (w, h) in new[] { (800, 600), (480, 800), (1920, 1080) })
        {
            Screen.SetSize(w, h);
            ui.Step();
            float s = scaler.ScaleFor(w, h);
            Assert.Equal(s, ui.Canvas.scaleFactor);
            var size = ui.Canvas.rectTransform.rect.size;
            // The canvas measures in layout units, window pixels divided by the scale: 1920x1080
            // at 1.5 gives 1280x720.
            Assert.Equal(w / s, size.x, 3);
            Assert.Equal(h / s, size.y, 3);
            // The corner piece keeps its margin from the window's corner, in scaled pixels.
            var r = corner.WorldRect();
            Assert.Equal(w - 20 * s, r.xMax, 2);
            Assert.Equal(h - 20 * s, r.yMax, 2);
            Assert.Equal(100 * s, r.width, 2);

            EventProbe.Journal.Clear();
            // The button is 220 wide, so it reaches 110 units from its centre: 100 lands inside
            // and 115 below lands outside. At 1920x1080 and scale 1.5 it spans x 570..900, and the
            // two clicks fall at 885 and 907.5.
            ui.Click(w / 2f - 150 * s + 100 * s, h / 2f - 140 * s); // inside only at this scale
            Assert.Equal(["Btn.Down", "Btn.Up", "Btn.Click"], EventProbe.Journal);
            EventProbe.Journal.Clear();
            ui.Click(w / 2f - 150 * s + 115 * s, h / 2f - 140 * s);
            Assert.Empty(EventProbe.Journal);
        }

        scaler.enabled = false; // the canvas keeps the factor it last had, as set by code
        // An enabled scaler would set this back to 1.5 on the next step, and the canvas would
        // measure 1280x720.
        ui.Canvas.scaleFactor = 1;
        ui.Step();
        Assert.Equal(new Vector2(1920, 1080), ui.Canvas.rectTransform.rect.size);
    }
}
