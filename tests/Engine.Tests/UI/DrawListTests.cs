/*
 * Tests what the UI system hands to the renderer, without opening a window. The first class builds
 * a small scene, steps the fixture and reads the records in UISystem.DrawList. The second gives
 * that same list to a DrawBatcher and checks how it regroups the records into batches without
 * changing the picture. The list is static and is brought up to date by a step, so each change to
 * a scene needs a ui.Step before the list is read or planned again.
 */
using Engine.Desktop;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The UI pass's draw list, headless: order, stencil operations, clips and programs of its records.</summary>
public class DrawListTests
{
    /// <summary>
    /// Records without a stencil operation read as the bare name, so an expected list shows at a
    /// glance which graphics no mask touches. A child of one mask reads "A test 1" and a nested
    /// hidden mask "Inner PushHidden 1".
    /// </summary>
    static string Describe(DrawRecord r) => r.Stencil switch
    {
        StencilOp.None => r.Source.name,
        StencilOp.Test => $"{r.Source.name} test {r.StencilRef}",
        _ => $"{r.Source.name} {r.Stencil} {r.StencilRef}",
    };

    [Fact]
    public void MasksPushTheirAreaBeforeWhatLiesBelowThemAndPopItAfterTheLastOfIt()
    {
        using var ui = new UiFixture();
        // This canvas is filled first but must come last in the list, so creation order alone
        // cannot pass the test.
        var back = ui.NewCanvas("Popup", null, 5, false);
        UiFixture.Add<Image>("OnPopup", back.transform, Vector2.zero, new Vector2(50, 50));
        UiFixture.Add<Image>("Base", ui.Canvas.transform, Vector2.zero, new Vector2(300, 300));
        var outer = UiFixture.Add<Image>("Outer", ui.Canvas.transform, Vector2.zero, new Vector2(200, 200));
        outer.gameObject.AddComponent<Mask>();
        UiFixture.Add<Image>("A", outer.transform, Vector2.zero, new Vector2(20, 20));
        var inner = UiFixture.Add<Image>("Inner", outer.transform, Vector2.zero, new Vector2(100, 100));
        inner.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        UiFixture.Add<Image>("B", inner.transform, Vector2.zero, new Vector2(20, 20));
        UiFixture.Add<Image>("Free", inner.transform, Vector2.zero, new Vector2(20, 20)).maskable = false;
        UiFixture.Add<Image>("C", outer.transform, Vector2.zero, new Vector2(20, 20));
        UiFixture.Add<Image>("After", ui.Canvas.transform, Vector2.zero, new Vector2(20, 20));
        ui.Step();

        // The reference is the mask depth. Outer pushes at 0, so its children test 1; Inner pushes
        // at 1, so B tests 2. Each pop repeats the reference of its push, which is why C tests 1
        // again. Free is not maskable and carries no test, yet keeps its place between its
        // siblings.
        Assert.Equal([
            "Base", "Outer PushShown 0", "A test 1", "Inner PushHidden 1", "B test 2", "Free", "Inner Pop 1", "C test 1", "Outer Pop 0",
            "After", "OnPopup",
        ], UISystem.DrawList.Select(Describe));
        // Pushes and pops are the records that write the stencil. The alpha clip program can
        // discard a transparent pixel, so the mask takes the shape of its image and not of its
        // whole rectangle.
        Assert.All(UISystem.DrawList.Where(r => r.Stencil is not (StencilOp.None or StencilOp.Test)), r => Assert.Equal(DrawProgram.AlphaClip, r.Program));
        // A hidden mask writes its area untinted; the pop takes out exactly what the push put in.
        Assert.Equal(Color.white, UISystem.DrawList.Single(r => r.Stencil == StencilOp.PushHidden).Tint);
    }

    [Fact]
    public void RectMasksClipTheMaskableRecordsBelowThemToWhereAllTheirRectanglesMeet()
    {
        using var ui = new UiFixture();
        var outer = UiFixture.Add<RectMask2D>("Outer", ui.Canvas.transform, Vector2.zero, new Vector2(200, 100)); // 300..500 x 250..350
        var inner = UiFixture.Add<RectMask2D>("Inner", outer.transform, new Vector2(80, 0), new Vector2(100, 200)); // 430..530 x 200..400
        UiFixture.Add<Image>("InOuter", outer.transform, Vector2.zero, new Vector2(50, 50));
        UiFixture.Add<Image>("InBoth", inner.transform, Vector2.zero, new Vector2(50, 50));
        UiFixture.Add<Image>("Unclipped", inner.transform, Vector2.zero, new Vector2(50, 50)).maskable = false;
        UiFixture.Add<Image>("Outside", ui.Canvas.transform, Vector2.zero, new Vector2(50, 50));
        var shut = UiFixture.Add<RectMask2D>("Shut", ui.Canvas.transform, Vector2.zero, new Vector2(0, 0));
        UiFixture.Add<Image>("InShut", shut.transform, Vector2.zero, new Vector2(40, 40)).gameObject.AddComponent<Mask>();
        ui.Step();

        // ToDictionary throws on a repeated key, so this also checks that each source has a single
        // record. A mask that drew would appear twice, as push and pop.
        var clips = UISystem.DrawList.ToDictionary(r => r.Source.name, r => r.Clip);
        Assert.Equal(Rect.MinMaxRect(300, 250, 500, 350), clips["InOuter"]);
        // The larger of the minimums and the smaller of the maximums: x from max(300, 430) to
        // min(500, 530), y from max(250, 200) to min(350, 400).
        Assert.Equal(Rect.MinMaxRect(430, 250, 500, 350), clips["InBoth"]);
        Assert.Null(clips["Unclipped"]);
        Assert.Null(clips["Outside"]);
        // InBoth precedes InOuter because Inner was added to Outer first and its whole branch is
        // walked before the next sibling.
        Assert.Equal(["InBoth", "Unclipped", "InOuter", "Outside"], UISystem.DrawList.Select(r => r.Source.name)); // nothing under an empty clip, a mask neither
    }

    [Fact]
    public void RecordsCarryWhereAndHowEachGraphicDrawsAndLeaveOutWhatDrawsNothing()
    {
        using var ui = new UiFixture();
        var tex = new Texture2D(4, 4);
        var img = UiFixture.Add<Image>("Img", ui.Canvas.transform, new Vector2(10, 20), new Vector2(40, 40));
        img.sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        img.transform.localScale = new Vector3(2, 3, 1);
        // A duration of 0 applies the colour at once, so the single step below already sees the
        // final tint.
        img.CrossFadeColor(new Color(1, 0.5f, 0.5f, 1), 0, true, true);
        var label = UiFixture.Add<Text>("Label", ui.Canvas.transform, Vector2.zero, new Vector2(100, 30));
        label.text = "Hi";
        UiFixture.Add<Text>("Empty", ui.Canvas.transform, Vector2.zero, new Vector2(100, 30));
        UiFixture.Add<Image>("Faded", ui.Canvas.transform, Vector2.zero, new Vector2(40, 40)).CrossFadeAlpha(0, 0, true);
        ui.Step();

        // The text without characters and the image faded to alpha 0 get no record at all.
        Assert.Equal(["Img", "Label"], UISystem.DrawList.Select(r => r.Source.name));
        var r = UISystem.DrawList[0];
        // The record refers to the graphic's own mesh and the sprite's own texture, so identity is
        // checked and not equal content.
        Assert.Same(img.mesh, r.Mesh);
        Assert.Same(tex, r.Texture);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 1), r.Tint);
        // The canvas is 800x600 with its centre at (400, 300), to which the offset (10, 20) is
        // added.
        Assert.Equal(new Vector2(410, 320), r.Position);
        Assert.Equal(new Vector2(2, 3), r.Scale);
        // The image is left unsnapped, while the text in the next record asks for whole pixels.
        Assert.False(r.PixelSnap);
        Assert.True(UISystem.DrawList[1].PixelSnap);
    }

    [Theory]
    [InlineData("UI/Default", "", DrawProgram.Default)]
    [InlineData("UI/GrayUI", "", DrawProgram.Grayscale)]
    [InlineData("Custom/Greyed", "", DrawProgram.Grayscale)]
    [InlineData("Custom/Faded", "// effect: grayscale", DrawProgram.Grayscale)]
    [InlineData("Custom/Faded", "// effect: glow", DrawProgram.Default)]
    public void TheProgramFollowsTheMaterialsShader(string shader, string source, DrawProgram program)
    {
        using var ui = new UiFixture();
        var img = UiFixture.Add<Image>("Img", ui.Canvas.transform, Vector2.zero, new Vector2(40, 40));
        var material = new Material(new Shader(shader, source));
        img.material = material;
        ui.Step();
        // In these cases Gray or Grey in the shader's name is enough even with an empty source.
        // Otherwise the effect line in the source decides, and glow ends up as Default.
        Assert.Equal(program, UISystem.DrawList.Single().Program);

        // Only the shader inside the material changes; img.material is not assigned again, so the
        // list must notice the change by itself. The new shader is picked to need the other
        // program.
        material.shader = new Shader(program == DrawProgram.Default ? "UI/Grey" : "UI/Default");
        ui.Step();
        Assert.NotEqual(program, UISystem.DrawList.Single().Program);
    }
}

/// <summary>The backend's batching of the draw list, planned headless.</summary>
public class DrawBatchTests
{
    /// <summary>
    /// Batches are told apart by texture instance, so these may all have the same size and content.
    /// </summary>
    static Texture2D[] Textures(int n) => Enumerable.Range(0, n).Select(_ => new Texture2D(2, 2)).ToArray();

    static Image Tile(Transform parent, string name, Texture2D tex, float x, float y, float size = 40)
    {
        var img = UiFixture.Add<Image>(name, parent, new Vector2(x, y), new Vector2(size, size));
        img.sprite = Sprite.Create(tex, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        return img;
    }

    static DrawBatcher Plan(bool stencil = true)
    {
        var b = new DrawBatcher();
        b.Plan(UISystem.DrawList, stencil);
        return b;
    }

    /// <summary>
    /// Two lookups are needed: a batch is a run of positions in Order, and each entry there is an
    /// index into the draw list. Indexing the list with the batch's own range would name the wrong
    /// records once the plan has moved any.
    /// </summary>
    static List<string> Names(DrawBatcher b, DrawBatch batch) =>
        Enumerable.Range(batch.Start, batch.Count).Select(i => UISystem.DrawList[b.Order[i]].Source.name).ToList();

    [Fact]
    public void RecordsThatDoNotOverlapShareOneBatchPerTextureAndOverlappingOnesKeepTheirOrder()
    {
        using var ui = new UiFixture();
        var t = Textures(2);
        var root = ui.Canvas.transform;
        // A row of buttons, each a background with a label over it: two textures, alternating.
        for (int i = 0; i < 4; i++)
        {
            // The buttons are 40 wide and 100 apart, so none overlaps its neighbour and only a
            // label and its own background must keep their order.
            Tile(root, "Bg" + i, t[0], -300 + 100 * i, 0);
            Tile(root, "Label" + i, t[1], -300 + 100 * i, 0, 20);
        }
        ui.Step();
        var b = Plan();
        // The list alternates between two textures over eight records; as the backgrounds do not
        // meet another button's label, they can all go first, leaving two batches.
        Assert.Equal([["Bg0", "Bg1", "Bg2", "Bg3"], ["Label0", "Label1", "Label2", "Label3"]], b.Batches.Select(x => Names(b, x)));

        // A background of the labels' texture over the first button must come after its label and before what covers it.
        Tile(root, "Cover", t[0], -300, 0, 30);
        Tile(root, "Top", t[1], -300, 0, 10);
        ui.Step();
        b = Plan();
        // Cover has the backgrounds' texture but lies over Label0, so joining the first batch
        // would put it underneath. Top has the labels' texture but lies over Cover, so it cannot
        // join the second.
        Assert.Equal([["Bg0", "Bg1", "Bg2", "Bg3"], ["Label0", "Label1", "Label2", "Label3"], ["Cover"], ["Top"]], b.Batches.Select(x => Names(b, x)));
    }

    /// <summary>
    /// Squares of three textures at random places: for every pixel, the last record drawn over it in the planned
    /// order must be the last one in the list's own order, so the picture is the same.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ThePlannedOrderLeavesTheSameRecordOnTopOfEveryPixel(int seed)
    {
        using var ui = new UiFixture();
        var t = Textures(3);
        // A fixed seed gives the same squares on each run, so a failing case can be repeated.
        var rng = new System.Random(seed);
        for (int i = 0; i < 300; i++)
            Tile(ui.Canvas.transform, "T" + i, t[rng.Next(3)], rng.Next(-380, 380), rng.Next(-280, 280), rng.Next(5, 60));
        ui.Step();
        var list = UISystem.DrawList;
        var b = Plan();

        // Sorted, the order must be 0, 1, 2 and so on: no record is lost and none is drawn twice.
        Assert.Equal(Enumerable.Range(0, list.Count), b.Order.Order());
        // Keeping the list as it is would pass the picture check, so the plan must also at least
        // halve the number of draws.
        Assert.True(b.Batches.Count < list.Count / 2, $"{b.Batches.Count} batches for {list.Count} records");
        Assert.All(b.Batches, x => Assert.All(Enumerable.Range(x.Start, x.Count), i => Assert.Same(x.Texture, list[b.Order[i]].Texture)));
        // The list's own order serves as the reference picture, and the planned order must give
        // the same record index at each pixel.
        Assert.Equal(TopOfEachPixel(list, Enumerable.Range(0, list.Count)), TopOfEachPixel(list, b.Order));
    }

    /// <summary>
    /// Paints the records in the given order into an 800x600 grid of record indices. A later record
    /// overwrites an earlier one, so each cell ends up with the topmost.
    /// </summary>
    static int[] TopOfEachPixel(IReadOnlyList<DrawRecord> list, IEnumerable<int> order)
    {
        var top = new int[800 * 600];
        // 0 is a valid record index, so -1 marks a pixel that nothing covers.
        Array.Fill(top, -1);
        foreach (var i in order)
        {
            var r = list[i];
            var p = r.Mesh.positions;
            // Mesh positions are relative to the record's position. Scale is not applied, so this
            // holds only for unscaled tiles such as those from Tile.
            int x0 = (int)MathF.Round(r.Position.x + p.Min(v => v.x)), x1 = (int)MathF.Round(r.Position.x + p.Max(v => v.x));
            int y0 = (int)MathF.Round(r.Position.y + p.Min(v => v.y)), y1 = (int)MathF.Round(r.Position.y + p.Max(v => v.y));
            // Tiles near the border hang over it, so the ranges are cut to the grid. The upper
            // bound is exclusive, so tiles that merely share an edge have no pixel in common.
            for (int y = Math.Max(0, y0); y < Math.Min(600, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(800, x1); x++) top[y * 800 + x] = i;
        }
        return top;
    }

    [Fact]
    public void MasksApartWriteTheirAreasTogetherAndWithoutAStencilOnlyAShownMaskDraws()
    {
        using var ui = new UiFixture();
        var t = Textures(2);
        var root = ui.Canvas.transform;
        var shown = Tile(root, "Shown", t[0], -200, 0, 100);
        shown.gameObject.AddComponent<Mask>();
        Tile(shown.transform, "InShown", t[1], 0, 0);
        var hidden = Tile(root, "Hidden", t[0], 200, 0, 100);
        hidden.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Tile(hidden.transform, "InHidden", t[1], 0, 0);
        ui.Step();

        // Each mask's push, children and pop keep their order; the two masks do not meet, so they go side by side
        // (the children apart, as each mask's rectangle clips its own).
        var b = Plan();
        // Each push is a batch of its own because one mask is shown and the other hidden. The pops
        // have the same operation and texture and do not overlap, so they share the last batch.
        Assert.Equal([["Shown"], ["Hidden"], ["InShown"], ["InHidden"], ["Shown", "Hidden"]], b.Batches.Select(x => Names(b, x)));
        Assert.Equal([StencilOp.PushShown, StencilOp.PushHidden, StencilOp.Test, StencilOp.Test, StencilOp.Pop], b.Batches.Select(x => x.Stencil));

        // Overlapping masks are written one after the other.
        hidden.rectTransform.anchoredPosition = new Vector2(-180, 0);
        // Hidden now spans x -230..-130 and Shown -250..-150, so they overlap by 80. Writing both
        // areas before drawing the children would mix the two masks in the stencil, so the first
        // must be popped before the second is pushed.
        ui.Step();
        b = Plan();
        Assert.Equal(
            ["Shown PushShown", "InShown Test", "Shown Pop", "Hidden PushHidden", "InHidden Test", "Hidden Pop"],
            b.Order.Select(i => UISystem.DrawList[i]).Select(r => $"{r.Source.name} {r.Stencil}"));

        b = Plan(stencil: false);
        // Without a stencil the push of a shown mask is drawn as a plain image, while the hidden
        // mask and both pops are dropped. The children still draw, without a stencil test.
        Assert.Equal([["Shown"], ["InShown"], ["InHidden"]], b.Batches.Select(x => Names(b, x)));
        Assert.All(b.Batches, x => Assert.Equal(StencilOp.None, x.Stencil));
    }
}
