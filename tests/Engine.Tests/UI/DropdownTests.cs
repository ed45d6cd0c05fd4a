/*
 * Clicks and keys are fed to a sample screen to check how an open dropdown affects input to the
 * widgets around it. Each test instantiates the screen in its own UiFixture, steps it, and opens
 * the list with a click at (340, 240). The second grouped toggle, at (130, 300), then acts as the
 * detector: it comes on only when a click gets through to the screen behind the list.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class DropdownTests
{
    [Fact]
    public void AnOpenListTakesTheScreensInputAndClosesOnAClickOutsideOrEscape()
    {
        using var ui = new UiFixture();
        var root = SampleScreen.Instantiate();
        ui.Step(2);
        var dropdown = root.transform.Find("Dropdown")!.GetComponent<Dropdown>()!;
        var toggles = root.GetComponentsInChildren<Toggle>().Where(t => t.group is not null).ToArray();
        var content = root.transform.Find("ScrollView")!.GetComponent<ScrollRect>()!.content!;
        var view = ((RectTransform)root.transform.Find("ScrollView")!).WorldRect();

        ui.Click(340, 240);
        Assert.True(dropdown.IsExpanded);
        var before = content.anchoredPosition;
        Input.FeedMousePosition(view.center);
        Input.FeedScroll(new Vector2(0, -1));
        ui.Step();
        Assert.Equal(before, content.anchoredPosition); // the wheel reaches nothing behind the list
        ui.Click(130, 300); // on the second toggle, outside the list
        ui.Step();
        Assert.False(dropdown.IsExpanded);
        // The click that closed the list was used up by closing it, so the first toggle is still
        // the one that is on.
        Assert.Equal([true, false], toggles.Select(t => t.isOn));

        ui.Click(340, 240);
        Assert.True(dropdown.IsExpanded);
        var item = root.transform.Find("Dropdown/Dropdown List")!.GetComponentsInChildren<Toggle>()[2];
        EventSystem.current!.SetSelectedGameObject(item.gameObject); // the keyboard is on an item, not the dropdown
        ui.Tap(KeyCode.Escape);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.value);

        ui.Click(130, 300); // closed, the screen behind takes clicks again
        Assert.Equal([false, true], toggles.Select(t => t.isOn));
        Assert.Null(root.transform.Find(nameof(Dropdown) + "/Dropdown List"));
    }

    [Fact]
    public void TurningTheDropdownOffWhileOpenTakesItsBlockerAway()
    {
        using var ui = new UiFixture();
        var root = SampleScreen.Instantiate();
        ui.Step(2);
        var dropdown = root.transform.Find("Dropdown")!.GetComponent<Dropdown>()!;
        var toggles = root.GetComponentsInChildren<Toggle>().Where(t => t.group is not null).ToArray();
        ui.Click(340, 240);
        Assert.True(dropdown.IsExpanded);
        // The list is not closed first, so whatever catches outside clicks has to go with the
        // object. If it stayed, the click below would leave the toggles at [true, false].
        dropdown.gameObject.SetActive(false);
        ui.Step();
        ui.Click(130, 300);
        Assert.Equal([false, true], toggles.Select(t => t.isOn));
    }
}
