/*
 * Finds the sample screen prefab on disk, builds it and works its widgets the way a user would.
 * SampleScreen searches upwards from the test's output folder and loads the scene data, and the
 * test then feeds clicks, text and keys through the fixture. The steps build on each other within
 * one screen, so the order of the sections matters. Clicks use fixed screen points that depend on
 * the prefab's layout.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The sample screen prefab from content/, with every widget kind.</summary>
public static class SampleScreen
{
    public const string RelativePath = "content/bundles/Assets/ResourcesAb/UI/SampleScreen.prefab";

    /// <summary>
    /// Tries the relative path in the output folder and then in each parent, so it works at any
    /// build depth. If the root is reached without a match it throws.
    /// </summary>
    public static string FullPath
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var p = Path.Combine(dir.FullName, RelativePath);
                if (File.Exists(p)) return p;
            }
            throw new FileNotFoundException("The sample screen was not found above the test folder.", RelativePath);
        }
    }

    /// <summary>
    /// Builds the data with no parent and returns the first root object.
    /// </summary>
    public static GameObject Instantiate() => SceneData.Load(FullPath).Instantiate()[0];
}

public class SampleScreenTests
{
    [Fact]
    public void SampleScreenBuildsEveryWidgetAndTheyWork()
    {
        using var ui = new UiFixture();
        using var log = new LogCapture();
        var root = SampleScreen.Instantiate();
        ui.Step(2);
        // Anything at warning level or above fails the test, except messages that mention fonts.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && !e.Message.Contains("font", StringComparison.OrdinalIgnoreCase));
        // The search includes inactive objects, and a subclass counts as its base type.
        foreach (var t in new[] { typeof(Canvas), typeof(GraphicRaycaster), typeof(Image), typeof(RawImage), typeof(Text), typeof(RichText),
                     typeof(Button), typeof(Toggle), typeof(ToggleGroup), typeof(Slider), typeof(ScrollRect), typeof(Scrollbar), typeof(Dropdown),
                     typeof(InputField), typeof(RectMask2D), typeof(Mask), typeof(LayoutElement), typeof(Animator) })
            Assert.True(root.GetComponentsInChildren<Component>(true).Any(c => t.IsInstanceOfType(c)), t.Name);

        var slider = root.transform.Find("Slider")!.GetComponent<Slider>()!;
        Assert.Equal(25, slider.value);
        // The slider shows its value through the fill's right anchor, so 25 fills a quarter of the
        // width.
        Assert.Equal(new Vector2(0.25f, 1), ((RectTransform)slider.fillRect!).anchorMax);

        // Only toggles with a group are kept. Turning the second one on must turn the first off.
        var toggles = root.GetComponentsInChildren<Toggle>().Where(t => t.group is not null).ToArray();
        Assert.Equal([true, false], toggles.Select(t => t.isOn));
        ui.Click(130, 300); // the second toggle
        Assert.Equal([false, true], toggles.Select(t => t.isOn));

        var dropdown = root.transform.Find("Dropdown")!.GetComponent<Dropdown>()!;
        Assert.Equal("One", dropdown.captionText!.text);
        ui.Click(340, 240);
        Assert.True(dropdown.IsExpanded);
        // The list exists only while the dropdown is open, so it is looked up after the click.
        var list = root.transform.Find("Dropdown/Dropdown List")!;
        Assert.Equal(30000, list.GetComponent<Canvas>()!.renderOrder);
        var items = list.GetComponentsInChildren<Toggle>();
        Assert.Equal(3, items.Length);
        Assert.Equal("Two", items[1].GetComponentInChildren<Text>()!.text);
        // The item's place is read from the laid-out list, so this click doesn't depend on fixed
        // coordinates.
        var itemRect = ((RectTransform)items[2].transform).WorldRect();
        ui.Click(itemRect.center.x, itemRect.center.y);
        Assert.Equal(2, dropdown.value);
        Assert.Equal("Three", dropdown.captionText.text);
        // The value and caption are checked right after the click, but the closed state only after
        // a further step.
        ui.Step();
        Assert.False(dropdown.IsExpanded);

        var input = root.transform.Find("InputField")!.GetComponent<InputField>()!;
        ui.Click(340, 180);
        Assert.True(input.isFocused);
        // Fed text waits until the next step, when the focused field takes it.
        Input.FeedText("héllo");
        ui.Step();
        Assert.Equal("héllo", input.text);
        Assert.False(input.placeholder!.enabled);
        string? ended = null;
        // The listener must be attached before Return is pressed, as that is what ends the edit.
        // The key is released afterwards so that it doesn't stay held.
        input.onEndEdit.AddListener(v => ended = v);
        Input.FeedKey(KeyCode.Return, true);
        ui.Step();
        Input.FeedKey(KeyCode.Return, false);
        Assert.Equal("héllo", ended);
        Assert.False(input.isFocused);

        // The scroll view's content runs below the viewport; there it takes no input.
        var view = ((RectTransform)root.transform.Find("ScrollView")!).WorldRect();
        // A point 20 below the view's top hits the first item, while one 60 under its bottom edge
        // is outside the viewport.
        Assert.Contains("Item0", ui.RaycastNames(view.center.x, view.yMax - 20));
        Assert.DoesNotContain("Item2", ui.RaycastNames(view.center.x, view.yMin - 60));

        var pulse = root.transform.Find("Pulse")!;
        Assert.Equal("Pulse", pulse.GetComponent<Animator>()!.currentClip); // the default clip plays from the start
        // Many frames have passed by now, so the clip is played again to make the time at the
        // check depend on the 15 steps alone.
        pulse.GetComponent<Animator>()!.Play("Pulse");
        ui.Step(15); // a quarter of a second into the clip
        Assert.InRange(pulse.localScale.x, 1.2f, 1.3f);
    }
}
