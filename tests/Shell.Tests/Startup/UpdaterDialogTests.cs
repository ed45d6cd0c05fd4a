/*
 * Drives the UIGameUpdaterPop dialog on an object tree built by hand. NewDialog makes the tree and
 * steps the player once; the tests then call ShowTwo or ShowOne, click through a button's onClick
 * or the OnClick methods, and read texts and active flags back by path. Child names and nesting
 * must match those paths, because the lookups here go by name.
 */
using Engine.UI;

namespace Shell.Tests.Startup;

public class UpdaterDialogTests
{
    static UIGameUpdaterPop NewDialog(StartupFixture f) => NewDialog(f.Player);

    /// <summary>The dialog's object tree with its buttons and texts, started.</summary>
    internal static UIGameUpdaterPop NewDialog(Player player)
    {
        var root = new GameObject("UIGameUpdaterPop");
        root.AddComponent<RectTransform>();
        var body = Child(root, "ImgBg");
        foreach (var b in new[] { "leftBtn", "rightBtn", "middleBtn" })
        {
            var button = Child(body, b);
            button.AddComponent<Button>();
            Child(button, "Text").AddComponent<RichText>();
        }
        Child(body, "title").AddComponent<RichText>();
        Child(body, "content").AddComponent<RichText>();
        // Added after the children, so the tree is complete when the component wakes; the step
        // then lets it start before a test uses it.
        var pop = root.AddComponent<UIGameUpdaterPop>();
        player.Step();
        return pop;
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// Paths are relative to the dialog's root. A wrong name fails here with a null reference, not
    /// with an assertion.
    /// </summary>
    static Button ButtonAt(UIGameUpdaterPop pop, string path) => pop.transform.Find(path)!.GetComponent<Button>()!;
    static string TextAt(UIGameUpdaterPop pop, string path) => pop.transform.Find(path)!.GetComponent<RichText>()!.text;
    static bool BodyShown(UIGameUpdaterPop pop) => pop.transform.Find("ImgBg")!.gameObject.activeSelf;

    [Fact]
    public void The_body_starts_hidden_and_a_repeated_show_runs_one_action_once_after_hiding()
    {
        using var f = new StartupFixture();
        var pop = NewDialog(f);
        Assert.False(BodyShown(pop));
        var runs = new List<bool>();
        // The action records whether the body is visible while it runs, so the list shows both how
        // often it ran and whether hiding came first.
        pop.ShowTwo("OK", "Cancel", "content", "title", () => runs.Add(BodyShown(pop)), null);
        pop.ShowTwo("OK", "Cancel", "content", "title", () => runs.Add(BodyShown(pop)), null);
        Assert.True(BodyShown(pop));
        Assert.Equal("Cancel", TextAt(pop, "ImgBg/rightBtn/Text"));
        Assert.False(ButtonAt(pop, "ImgBg/middleBtn").gameObject.activeSelf);

        ButtonAt(pop, "ImgBg/leftBtn").onClick.Invoke();
        // A single false: the second show replaced the first action instead of adding to it, and
        // the body was already hidden when the action ran.
        Assert.Equal([false], runs);
        Assert.False(BodyShown(pop));
    }

    [Fact]
    public void An_action_may_show_the_dialog_again_and_a_button_without_action_does_nothing()
    {
        using var f = new StartupFixture();
        var pop = NewDialog(f);
        // The left action reopens the dialog from inside its own click. This works because hiding
        // precedes the action; in the other order the new content would be hidden at once.
        pop.ShowTwo("Retry", "Exit", "failed", "", () => pop.ShowTwo("Retry", "Exit", "failed again", "", null, null), null);
        ButtonAt(pop, "ImgBg/leftBtn").onClick.Invoke();
        Assert.True(BodyShown(pop));
        Assert.Equal("failed again", TextAt(pop, "ImgBg/content"));

        // The second show passed null for the right action, so this click leaves the body open.
        ButtonAt(pop, "ImgBg/rightBtn").onClick.Invoke();
        Assert.True(BodyShown(pop));
    }

    [Fact]
    public void The_one_button_form_shows_only_the_middle_button_and_keeps_the_earlier_actions()
    {
        using var f = new StartupFixture();
        var pop = NewDialog(f);
        int left = 0, middle = 0;
        pop.ShowTwo("a", "b", "c", "d", () => left++, null);
        pop.ShowOne("OK", "done", "", () => middle++);
        Assert.False(ButtonAt(pop, "ImgBg/leftBtn").gameObject.activeSelf);
        Assert.True(ButtonAt(pop, "ImgBg/middleBtn").gameObject.activeSelf);
        Assert.Equal("OK", TextAt(pop, "ImgBg/middleBtn/Text"));
        // The handlers are called directly because the left button is now inactive. ShowOne set
        // the middle action and left the one from ShowTwo in place, so both counters reach 1.
        pop.OnClickMiddle();
        pop.OnClickLeft();
        Assert.Equal((1, 1), (left, middle));
    }
}
