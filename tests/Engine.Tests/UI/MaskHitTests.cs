using Engine.UI;

namespace Engine.Tests.UI;

public class MaskHitTests
{
    /// <summary>A 16x16 sprite, opaque inside the circle it fits and clear outside.</summary>
    static Sprite Circle(float border = 0)
    {
        var tex = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                float dx = x + 0.5f - 8, dy = y + 0.5f - 8;
                tex.SetPixel(x, y, dx * dx + dy * dy <= 64 ? Color.white : new Color(1, 1, 1, 0));
            }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), new Vector4(border, border, border, border));
    }

    // The mask is 100x100 at the screen centre (350..450 x 250..350).
    [Theory]
    [InlineData(true, false, 400, 300, "Inside")]   // the centre is opaque
    [InlineData(true, false, 353, 347, "Below")]    // the top-left corner is clear: the click goes to what lies below
    [InlineData(true, false, 447, 253, "Below")]    // and so is the bottom-right one
    [InlineData(false, false, 353, 347, "Below")]   // a hidden mask graphic still masks by its sprite
    [InlineData(false, false, 356, 344, "Below")]   // whole, this point samples the clear corner of the sprite
    [InlineData(false, true, 356, 344, "Inside")]   // sliced, it falls in the stretched (opaque) centre: what is drawn decides
    [InlineData(true, false, 445, 300, "Inside")]   // near the rim on the middle line is inside the circle
    public void ACircularMaskPassesClicksOnlyWhereItsSpriteIsOpaque(bool show, bool sliced, float x, float y, string receiver)
    {
        using var ui = new UiFixture();
        EventProbe.Journal.Clear();
        UiFixture.Add<ClickProbe>("Below", ui.Canvas.transform, Vector2.zero, new Vector2(300, 300)).gameObject.AddComponent<Image>();
        var mask = UiFixture.Add<Image>("Mask", ui.Canvas.transform, Vector2.zero, new Vector2(100, 100));
        mask.sprite = Circle(sliced ? 4 : 0);
        if (sliced) mask.type = Image.Type.Sliced;
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = show;
        UiFixture.Add<ClickProbe>("Inside", mask.transform, Vector2.zero, new Vector2(100, 100)).gameObject.AddComponent<Image>();
        ui.Step();
        ui.Click(x, y);
        Assert.Equal([receiver + ".Down", receiver + ".Up", receiver + ".Click"], EventProbe.Journal);
    }

    [Fact]
    public void AMaskWhoseGraphicIsTransparentLetsNothingThroughToItsChildren()
    {
        using var ui = new UiFixture();
        var mask = UiFixture.Add<Image>("Mask", ui.Canvas.transform, Vector2.zero, new Vector2(100, 100));
        mask.gameObject.AddComponent<Mask>();
        UiFixture.Add<Image>("Inside", mask.transform, Vector2.zero, new Vector2(100, 100));
        ui.Step();
        Assert.Equal(["Inside", "Mask"], ui.RaycastNames(400, 300));

        mask.color = new Color(1, 1, 1, 0);
        ui.Step();
        Assert.Empty(ui.RaycastNames(400, 300));
    }
}
