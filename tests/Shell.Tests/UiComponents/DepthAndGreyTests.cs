/*
 * Tests for a component that gives a panel or an effect its own sorting order, and for the helper
 * that greys a widget subtree by swapping materials. Each test first calls Loader, which starts
 * the player and decides whether the grey shader can be loaded. The depth tests set the order
 * after adding the component and then step one frame, which is when it is applied. The grey tests
 * need no frame, since materials are changed within the call.
 */
using Engine.UI;
using Shell.Tests.ResourceLoading;

namespace Shell.Tests.UiComponents;

public sealed class DepthAndGreyTests : IDisposable
{
    /// <summary>
    /// The name in the first line is what the grey material's shader reports, and the test compares
    /// against it.
    /// </summary>
    const string GrayShaderSource = "Shader \"UI/GrayUI\"\n{\n    // effect: grayscale\n}\n";

    /// <summary>
    /// Null until a test calls Loader, hence the null check in Dispose.
    /// </summary>
    LoaderFixture? _fx;

    LoaderFixture Loader(bool withShader)
    {
        _fx = new LoaderFixture(bundleMode: withShader);
        if (withShader)
        {
            _fx.Source(UIExtend.GrayShaderKey, GrayShaderSource);
            // With two dollar signs the single braces are plain JSON and the doubled ones insert
            // the shader key.
            Assert.True(_fx.Pack($$"""{"bundles":[{"path":"shader.bundle","assets":["{{UIExtend.GrayShaderKey}}"],"deps":[]}]}"""));
        }
        return _fx;
    }

    public void Dispose()
    {
        _fx?.Dispose();
    }

    [Fact]
    public void A_canvas_already_on_the_object_is_taken_without_a_raycaster_and_clear_removes_it_too()
    {
        Loader(false);
        var go = new GameObject("Panel", typeof(RectTransform), typeof(Canvas));
        var existing = go.GetComponent<Canvas>()!;
        var depth = go.AddComponent<UIDepth>();
        depth.order = 7;
        _fx!.Player.Step();
        Assert.Same(existing, depth.canvas);
        Assert.True(existing.overrideSorting);
        Assert.Equal(7, existing.sortingOrder);
        // A raycaster is added together with a new canvas, so an object that brought its own
        // canvas gets none.
        Assert.Null(go.GetComponent<GraphicRaycaster>());

        depth.SetOrder(9);
        // SetOrder writes to the canvas at once but leaves the order field as it was: 9 on the
        // canvas, 7 in the field.
        Assert.Equal((9, 7), (existing.sortingOrder, depth.order));
        depth.Clear();
        // The objects are checked after a frame, when the destruction asked for by Clear has taken
        // effect.
        _fx.Player.Step();
        Assert.False(depth.IsAlive());
        Assert.False(existing.IsAlive());
    }

    [Fact]
    public void Without_a_canvas_it_adds_one_with_a_raycaster_and_clear_removes_both()
    {
        Loader(false);
        var go = new GameObject("Panel", typeof(RectTransform));
        var depth = go.AddComponent<UIDepth>();
        depth.order = 3;
        _fx!.Player.Step();
        var canvas = go.GetComponent<Canvas>()!;
        var raycaster = go.GetComponent<GraphicRaycaster>()!;
        Assert.Equal((true, 3), (canvas.overrideSorting, canvas.sortingOrder));
        depth.Clear();
        _fx.Player.Step();
        Assert.False(canvas.IsAlive() || raycaster.IsAlive() || depth.IsAlive());
    }

    [Fact]
    public void In_renderer_mode_the_active_renderers_below_take_the_order_and_set_order_changes_nothing()
    {
        Loader(false);
        var root = new GameObject("Fx");
        var active = Child(root, "a").AddComponent<ParticleSystemRenderer>();
        var inactiveGo = Child(root, "b");
        var inactive = inactiveGo.AddComponent<ParticleSystemRenderer>();
        // Deactivated before the order is applied, so this renderer is passed over and keeps 0.
        inactiveGo.SetActive(false);
        var depth = root.AddComponent<UIDepth>();
        depth.isUI = false;
        depth.order = 5;
        _fx!.Player.Step();
        Assert.Equal((5, 0), (active.sortingOrder, inactive.sortingOrder));
        // In this mode the order is handed out once, in the first frame; a later SetOrder does not
        // reach the renderers, and no canvas is created either.
        depth.SetOrder(8);
        Assert.Equal(5, active.sortingOrder);
        Assert.Null(root.GetComponent<Canvas>());
    }

    // The subtree: an active image, an active text, an inactive image and an image with a material of its own.
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Greying_a_subtree_sets_or_drops_the_material_of_its_active_widgets_only(bool gray, bool shaderThere)
    {
        Loader(shaderThere);
        var root = new GameObject("Item", typeof(RectTransform));
        var img = Child(root, "img").AddComponent<Image>();
        var txt = Child(root, "txt").AddComponent<Text>();
        var hiddenGo = Child(root, "hidden");
        var hidden = hiddenGo.AddComponent<Image>();
        hiddenGo.SetActive(false);
        var custom = new Material(new Shader("UI/Custom"));
        var own = Child(root, "own").AddComponent<Image>();
        own.material = custom;
        // The hidden image gets the custom material too, so the test can see that inactive widgets
        // are left alone.
        hidden.material = custom;

        UIExtend.SetItemGray(root.transform, gray);
        // The second call shows that repeating changes nothing in the result, and it doubles the
        // number of failed loads counted below.
        UIExtend.SetItemGray(root.transform, gray);

        // Without greying, or when the shader cannot be loaded, the widgets fall back to the
        // default material; the image with a custom material loses it in both cases.
        var expected = gray && shaderThere ? "UI/GrayUI" : img.defaultMaterial.shader.name;
        Assert.All(new Graphic[] { img, txt, own }, g => Assert.Equal(expected, g.material.shader.name));
        Assert.Same(custom, hidden.material);
        // The greyed widgets share one material object and do not get a copy each.
        if (gray && shaderThere) Assert.Same(img.material, own.material);
        // Three active widgets times two calls give the 6 expected failures; the hidden one does
        // not try to load.
        var failures = _fx!.Log.Messages(LogLevel.Error).Count(m => m == UIExtend.LoadFailedError + UIExtend.GrayShaderKey);
        // Every greying call without the shader logs once per widget it tries.
        Assert.Equal(gray && !shaderThere ? 6 : 0, failures);
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}
