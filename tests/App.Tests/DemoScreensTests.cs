/*
 * Checks the first-run tutorial and the language button through the texts and objects a player
 * would see. The tutorial test boots twice on one data folder, so what the first run stored
 * decides what the second one shows. The language test stays in one boot and clicks through the
 * whole cycle, comparing labels with the package's own texts. Both wait for the TableScreen log
 * line before they touch the scene.
 */
using Engine.UI;

namespace App.Tests;

/// <summary>The demo's first-run tutorial and its language switch, in process on the manual clock, through the demo's own Lua.</summary>
public class DemoScreensTests
{
    /// <summary>
    /// Fails with a null reference when the path finds no object or the object has no Text.
    /// </summary>
    static string TextAt(string path) => GameObject.Find(path)!.GetComponent<Text>()!.text;

    [Fact]
    public void The_tutorial_dims_all_but_the_guess_buttons_on_a_first_run_and_the_first_guess_ends_it_for_good()
    {
        // Declared outside both boots so that the folder outlives the first; a fresh folder for
        // the second would make it a first run again.
        using var data = new TempDir();
        using (var first = new BootTests.Boot(dataDir: data.Sub("data")))
        {
            Assert.True(first.StepUntil(() => first.Logged("Demo: screen TableScreen")));
            first.Player.Step(); // localised labels take their text on their first frame
            Assert.True(first.Logged("Demo: tutorial shown"));
            // The reference is kept so that activeSelf can still be read after the guess has
            // switched the guide off.
            var guide = GameObject.Find("TableScreen/Guide")!;
            Assert.True(guide.activeSelf);
            Assert.Equal(TestPackage.Text("EN", "TUTORIAL"), TextAt("TableScreen/Guide/Hint"));
            var mask = guide.GetComponent<Veltrano.UI.GuideMask>()!;
            Assert.Equal(["Higher", "Lower"], mask.guideRectTransTargetList!.Select(t => t.name));

            BootTests.Boot.Click("TableScreen/Higher");
            Assert.True(first.Logged("Demo: tutorial done"));
            Assert.False(guide.activeSelf);
            // The first run has to quit before the second boots on the same folder.
            first.Player.RunQuit();
        }
        using var second = new BootTests.Boot(dataDir: data.Sub("data"));
        Assert.True(second.StepUntil(() => second.Logged("Demo: screen TableScreen")));
        Assert.False(second.Logged("Demo: tutorial shown"));
        // Looked up through the parent's transform, which reaches the child even though it is
        // switched off.
        Assert.False(GameObject.Find("TableScreen")!.transform.Find("Guide")!.gameObject.activeSelf);
    }

    [Fact]
    public void The_language_switch_goes_through_all_nine_languages_and_every_label_follows()
    {
        using var boot = new BootTests.Boot();
        Assert.True(boot.StepUntil(() => boot.Logged("Demo: screen TableScreen")));
        // The order of the cycle matters: the game starts in EN, so the first click gives NL and
        // the ninth comes back to EN.
        string[] order = ["NL", "FR", "DE", "IT", "JP", "PT_BR", "RU", "ES", "EN"];
        foreach (var language in order)
        {
            BootTests.Boot.Click("TableScreen/Language");
            // 60 steps of 1/60 s pass one second of game time.
            boot.Player.Step(60, 1f / 60f); // past the trigger's click cool-down
            Assert.Equal(language, Prefs.GetString("Language_Key"));
            // Labels the prefab localises and labels the Lua sets, in the new language.
            Assert.Equal(TestPackage.Text(language, "TITLE"), TextAt("TableScreen/Title"));
            Assert.Equal(TestPackage.Text(language, "HIGHER"), TextAt("TableScreen/Higher/Text"));
            Assert.Equal(TestPackage.Text(language, "LANGUAGE"), TextAt("TableScreen/Language/Text"));
            Assert.Equal(TestPackage.Text(language, "PROMPT"), TextAt("TableScreen/Message"));
            // No guess is made in this test, so the score placeholder is filled with 0 in each
            // language.
            Assert.Equal(TestPackage.Text(language, "SCORE").Replace("{0}", "0", StringComparison.Ordinal), TextAt("TableScreen/Score"));
        }
        Assert.Empty(boot.Log.Messages(LogLevel.Error).Concat(boot.Log.Messages(LogLevel.Exception)));
    }
}
