/*
 * Two separate behaviours are checked through a UiFixture. One is how an EventTrigger passes a
 * simulated click's events to the entries in its trigger list when a subclass handles the click
 * itself. The other is how orientation and safe area follow Screen.SetSize, which are read back at
 * once, without a step.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class EventTriggerTests
{
    sealed class ClickOnlyOverride : EventTrigger
    {
        public int clicks;
        /// <summary>
        /// The base method is not called, so the PointerClick entry stays silent while the counter
        /// goes up.
        /// </summary>
        public override void OnPointerClick(PointerEventData eventData) => clicks++;
    }

    [Fact]
    public void Entries_hear_their_kind_of_event_and_an_override_that_skips_the_base_leaves_them_out()
    {
        using var ui = new UiFixture();
        var img = UiFixture.Add<Image>("Btn", ui.Canvas.transform, Vector2.zero, new Vector2(100, 100));
        var trigger = img.gameObject.AddComponent<ClickOnlyOverride>();
        var heard = new List<string>();
        foreach (var id in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick })
        {
            var entry = new EventTrigger.Entry { eventID = id };
            entry.callback.AddListener(_ => heard.Add(id.ToString()));
            trigger.triggers.Add(entry);
        }
        ui.Step();
        ui.Click(400, 300);

        Assert.Equal(["PointerDown", "PointerUp"], heard);
        Assert.Equal(1, trigger.clicks);
    }

    // The orientation follows the window's shape: landscape when at least as wide as tall.
    [Theory]
    [InlineData(800, 600, ScreenOrientation.LandscapeLeft)]
    [InlineData(600, 600, ScreenOrientation.LandscapeLeft)]
    [InlineData(600, 800, ScreenOrientation.Portrait)]
    public void The_screen_orientation_follows_a_resize(int w, int h, ScreenOrientation expected)
    {
        using var ui = new UiFixture();
        // Starting from landscape makes the 600x800 case a real change.
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Screen.SetSize(w, h);
        Assert.Equal(expected, Screen.orientation);
        Assert.Equal(new Rect(0, 0, w, h), Screen.safeArea);
    }
}
