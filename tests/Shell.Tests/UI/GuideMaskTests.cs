/*
 * Checks GuideMask, a full-colour cover with holes over the things a guide points at. A hole comes
 * from a centre and size set by hand, from one target transform, or from a list of targets with
 * margins; a framing copy is laid over each hole, and the raycast filter decides whether input
 * passes. Tests set a mode on a mask from NewMask and step the player before reading mesh,
 * roundRects or filter. CountingGuideMask shows when the mask asks for a rebuild.
 */
using LuaCore;
using Engine.UI;
using Veltrano.UI;

namespace Shell.Tests.UI;

/// <summary>Counts the times the mask asks for a whole rebuild.</summary>
public sealed class CountingGuideMask : GuideMask
{
    public int dirtyMarks;
    /// <summary>
    /// Counts each request, including those made while the mask is being enabled, so a test must
    /// take a baseline first.
    /// </summary>
    public override void SetAllDirty() { dirtyMarks++; base.SetAllDirty(); }
}

public class GuideMaskTests : UiComponentFixture
{
    static readonly Color MaskColour = new(0, 0, 0, 0.5f);

    // A 200x100 mask in the middle of the screen, with an inactive framing template below it.
    CountingGuideMask NewMask()
    {
        var go = new GameObject("Mask");
        // Inactive until the colour and the framing template are set, so the mask first wakes with
        // both in place.
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(Canvas.transform, false);
        rt.sizeDelta = new Vector2(200, 100);
        var mask = go.AddComponent<CountingGuideMask>();
        mask.color = MaskColour;
        mask.roundRectImgGo = Add<Image>("Frame", rt, Vector2.zero, new Vector2(10, 10)).gameObject;
        go.SetActive(true);
        Step();
        return mask;
    }

    /// <summary>
    /// Positions count from the middle of the 800x600 canvas: (-300, -200) here is (100, 100) on
    /// screen.
    /// </summary>
    RectTransform Target(string name, Vector2 pos, Vector2 size) => Add<Image>(name, Canvas.transform, pos, size).rectTransform;

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_single_hole_is_the_eight_vertex_frame_with_the_hole_corners_mirrored_by_a_signed_scale(float sx)
    {
        var mask = NewMask();
        mask.guideTargetCenter = mask.transform.position + new Vector3(10, 5, 0);
        mask.guideTargetSize = new Vector2(40, 20);
        mask.m_GuideTargetScale = new Vector3(sx, 1, 1);
        Step();

        var m = mask.mesh;
        // With scale -1 the half width changes sign: l becomes 30 and r becomes -10, so the hole's
        // left and right corners trade places while the index order stays the same.
        float l = 10 - 20 * sx, r = 10 + 20 * sx;
        Assert.Equal(new Vector3[] { new(-100, -50), new(100, -50), new(100, 50), new(-100, 50), new(l, -5), new(r, -5), new(r, 15), new(l, 15) },
            m.positions.ToArray());
        Assert.Equal(new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1), new(0, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 0.5f) },
            m.uv0.ToArray());
        // Vertices 0 to 3 are the mask's outer corners and 4 to 7 the hole's. The eight triangles
        // form four bands, bottom, right, top and left, and leave the quad 4-5-6-7 open.
        Assert.Equal([0, 1, 4, 1, 5, 4, 1, 2, 5, 5, 2, 6, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3], m.indices);
        Assert.All(m.colors, c => Assert.Equal((Color32)MaskColour, c));
        // The framing copy sits on the hole with the hole's (signed) size, in the mask's colour.
        var frame = Assert.Single(mask.roundRects);
        Assert.True(frame.activeSelf);
        Assert.Equal(mask.guideTargetCenter, frame.transform.position);
        Assert.Equal(new Vector2(40 * sx, 20), ((RectTransform)frame.transform).sizeDelta);
        Assert.Equal(MaskColour, frame.GetComponent<Image>()!.color);
    }

    // Which points let the event through (false) in each mode; the target sits at (100, 100) size 40x40 on screen.
    [Theory]
    [InlineData("block all", 100, 100, true)]
    [InlineData("list", 100, 100, false)]
    [InlineData("list", 300, 300, true)]
    [InlineData("list, target destroyed", 100, 100, true)]
    [InlineData("single", 100, 100, false)]
    [InlineData("single", 300, 300, true)]
    [InlineData("manual", 100, 100, true)]
    [InlineData("none", 100, 100, true)]
    public void The_raycast_filter_opens_only_over_live_targets(string mode, float x, float y, bool blocks)
    {
        var mask = NewMask();
        // The target lies outside the 200x100 mask, which spans 300 to 500 by 250 to 350 on
        // screen. The filter is asked directly and goes by the target's rectangle.
        var target = Target("T", new Vector2(100 - 400, 100 - 300), new Vector2(40, 40));
        switch (mode)
        {
            // The target is under the tested point, yet the block-all flag takes precedence over
            // it.
            case "block all":
                mask.guideRectTransTarget = target;
                mask.guideBlockAllEvent = true;
                break;
            case "list":
                mask.SetGuideTargetList([target.gameObject], [Vector2.zero]);
                break;
            case "list, target destroyed":
                mask.SetGuideTargetList([target.gameObject], [Vector2.zero]);
                // The step completes the destruction, so the list still has its entry but no live
                // target, and the point is blocked.
                Object.Destroy(target.gameObject);
                Step();
                break;
            case "single":
                mask.guideRectTransTarget = target;
                break;
            // A hole set by hand is drawn without a target behind it, so the filter has nothing to
            // open for.
            case "manual":
                mask.guideTargetCenter = target.position;
                mask.guideTargetSize = new Vector2(40, 40);
                break;
        }
        Step();
        Assert.Equal(blocks, mask.IsRaycastLocationValid(new Vector2(x, y), null));
    }

    [Fact]
    public void Input_reaches_the_widget_below_only_through_the_hole()
    {
        var below = Target("Below", Vector2.zero, new Vector2(300, 300)).gameObject.AddComponent<Button>();
        var wanted = Target("Wanted", new Vector2(-300, -200), new Vector2(40, 40)).gameObject.AddComponent<Button>();
        int belowClicks = 0, wantedClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        wanted.onClick.AddListener(() => wantedClicks++);
        // Made last, so it lies above both buttons; the resize makes it cover the whole screen.
        var mask = NewMask();
        ((RectTransform)mask.transform).sizeDelta = new Vector2(800, 600);
        mask.guideRectTransTarget = wanted.rectTransform;
        Step();

        Assert.Equal(["Wanted"], RaycastNames(100, 100));
        // Below is still in the hit list, but the mask stands first and takes the press, so its
        // click count stays 0.
        Assert.Equal(["Mask", "Below"], RaycastNames(400, 300));
        Press(100, 100); Release(100, 100);
        Press(400, 300); Release(400, 300);
        Assert.Equal((1, 0), (wantedClicks, belowClicks));
    }

    [Fact]
    public void A_single_target_rebuilds_only_on_a_real_change_of_place_size_or_scale()
    {
        var mask = NewMask();
        // Has no parent, so its coordinates stay near 1, where a float resolves steps of about
        // 1e-7. Near 400 the spacing is about 3e-5 and the small moves below would be lost.
        var go = new GameObject("Free");
        var target = go.AddComponent<RectTransform>();
        target.sizeDelta = new Vector2(1, 1);
        target.position = new Vector3(1, 1, 0);
        mask.guideRectTransTarget = target;
        Step();
        int marks = mask.dirtyMarks;

        // A move of 0.5e-5 counts as standing still, while the 2e-5 tried next counts as a change.
        target.position = new Vector3(1 + 0.5e-5f, 1, 0);
        Step();
        Assert.Equal(marks, mask.dirtyMarks);

        target.position = new Vector3(1 + 2e-5f, 1, 0);
        Step();
        Assert.Equal(++marks, mask.dirtyMarks);

        // Size is compared more strictly than place: a difference of 1e-6 is enough for a rebuild.
        target.sizeDelta = new Vector2(1 + 1e-6f, 1);
        Step();
        Assert.Equal(++marks, mask.dirtyMarks);

        // Once the new values are taken over, further steps without a change ask for nothing.
        Step(3);
        Assert.Equal(marks, mask.dirtyMarks);
    }

    [Fact]
    public void A_list_with_its_second_target_gone_makes_two_holes_and_the_third_target_takes_the_second_margin()
    {
        var mask = NewMask();
        var a = Target("A", new Vector2(-60, 0), new Vector2(20, 10));
        var b = Target("B", new Vector2(0, 0), new Vector2(20, 10));
        var c = Target("C", new Vector2(50, 10), new Vector2(16, 12));
        c.localScale = new Vector3(-2, 1, 1);
        Object.Destroy(b.gameObject);
        Step();
        // Three entries but two margins: the destroyed B uses none up, so A gets (5, 4) and C gets
        // (3, 2).
        mask.SetGuideTargetList([a.gameObject, b.gameObject, c.gameObject], [new Vector2(5, 4), new Vector2(3, 2)]);
        Step(2);

        // Copies: one reserved per entry, the gone one included; only the live two shown.
        Assert.Equal(3, mask.roundRects.Count);
        Assert.Equal([true, true, false], mask.roundRects.Select(g => g.activeSelf));
        Assert.Equal(new Vector2((2 * 5 + 20) * 1, (2 * 4 + 10) * 1), ((RectTransform)mask.roundRects[0].transform).sizeDelta);
        // The frame scales its margin along with the target, by the scale's magnitude: (6 + 16) x
        // 2 = 44 wide. The hole below adds an unscaled margin and is 32 + 6 = 38 wide.
        Assert.Equal(new Vector2((2 * 3 + 16) * 2, (2 * 2 + 12) * 1), ((RectTransform)mask.roundRects[1].transform).sizeDelta);
        Assert.Equal(c.position, mask.roundRects[1].transform.position);

        // Holes: sizeDelta x |scale| plus twice the margin, which is not scaled.
        float holes = (20 + 10) * (10 + 8) + (32 + 6) * (12 + 4);
        var m = mask.mesh;
        Assert.Equal(200 * 100 - holes, MeshArea(m), 1);
        // Triangles share their corners through the indices, so no position may occur twice.
        Assert.Equal(m.positions.Count, m.positions.Distinct().Count());
    }

    [Fact]
    public void Margins_made_in_Lua_reach_the_mask_from_its_tables()
    {
        var mask = NewMask();
        var a = Target("A", new Vector2(-50, 0), new Vector2(20, 10));
        using var env = new LuaEnv(LuaRegistry.Classes);
        env.SetGlobal("mask", mask);
        env.SetGlobal("target", a.gameObject);
        // Both arguments are Lua tables; the bridge turns them into the lists the method takes,
        // with the margin built in Lua as a Vector2.
        env.DoString("mask:SetGuideTargetList({ target }, { CS.Engine.Vector2(10, 8) })");
        Step(2);

        Assert.Equal([new Vector2(10, 8)], mask.offsetList);
        // 20 + 2 x 10 = 40 and 10 + 2 x 8 = 26, which shows that both components of the margin
        // arrived.
        Assert.Equal(new Vector2(40, 26), ((RectTransform)mask.roundRects[0].transform).sizeDelta);
    }

    [Fact]
    public void Targets_past_the_last_margin_get_none()
    {
        var mask = NewMask();
        var a = Target("A", new Vector2(-50, 0), new Vector2(20, 10));
        var b = Target("B", new Vector2(50, 0), new Vector2(20, 10));
        mask.SetGuideTargetList([a.gameObject, b.gameObject], [new Vector2(5, 5)]);
        Step(2);

        Assert.Equal(new Vector2(20, 10), ((RectTransform)mask.roundRects[1].transform).sizeDelta);
        // A's hole is 30 x 20 with its margin and B's is the bare 20 x 10, which leaves 19200.
        Assert.Equal(200 * 100 - 30 * 20 - 20 * 10, MeshArea(mask.mesh), 1);
    }

    [Fact]
    public void Clear_ends_every_mode_keeps_the_margins_and_leaves_the_mesh_until_the_next_rebuild()
    {
        var mask = NewMask();
        var a = Target("A", new Vector2(-50, 0), new Vector2(20, 10));
        mask.SetGuideTargetList([a.gameObject], [new Vector2(5, 5)]);
        mask.guideBlockAllEvent = true;
        Step(2);
        // Copied into an array, so the later comparison has a fixed state to hold against the live
        // mesh.
        var before = mask.mesh.positions.ToArray();

        mask.Clear();
        Assert.Null(mask.guideRectTransTargetList);
        Assert.False(mask.guideBlockAllEvent);
        Assert.Single(mask.offsetList!);
        Assert.All(mask.roundRects, g => Assert.False(g.activeSelf));
        // No step follows Clear, so the mesh still has the old hole, although the frames are
        // already hidden.
        Assert.Equal(before, mask.mesh.positions.ToArray());
    }

    /// <summary>
    /// Sums half the absolute cross product of each triangle in x and y. Winding does not matter,
    /// but overlapping triangles count twice, so a matching total also rules out a mesh that covers
    /// an area double.
    /// </summary>
    static float MeshArea(UIMesh m)
    {
        float area = 0;
        for (int i = 0; i < m.indices.Count; i += 3)
        {
            Vector3 p = m.positions[m.indices[i]], q = m.positions[m.indices[i + 1]], r = m.positions[m.indices[i + 2]];
            area += MathF.Abs((q.x - p.x) * (r.y - p.y) - (r.x - p.x) * (q.y - p.y)) / 2;
        }
        return area;
    }
}
