/*
 * Drives the loading panel UIGameUpdater with its slider, AutoProgress and labels, and the Tinker
 * facade that forwards to it. SetPrgs either moves the slider at once or gives the target to
 * AutoProgress, which moves it frame by frame; the percent label catches up with the slider when a
 * frame is stepped. Panel builds and wires these parts and runs one frame, so they have started
 * before a test acts. Durations are checked by counting frames of Dt.
 */
using Engine.UI;

namespace Shell.Tests.Startup;

public class LoadingScreenTests
{
    // A binary fraction, so frame times add up exactly.
    const float Dt = 1f / 64f;

    /// <summary>
    /// Builds the panel's objects by hand. The fixture must exist first, since the constructor
    /// steps its player.
    /// </summary>
    sealed class Panel
    {
        public readonly UIGameUpdater Updater;
        public readonly Slider Slider;
        public readonly AutoProgress Auto;
        public readonly Text Percent;
        public readonly Text Line;

        public Panel(StartupFixture f)
        {
            var root = new GameObject("UIGameUpdater");
            root.AddComponent<RectTransform>();
            Slider = Child(root, "Slider").AddComponent<Slider>();
            Auto = Slider.gameObject.AddComponent<AutoProgress>();
            Percent = Child(root, "Percent").AddComponent<Text>();
            Line = Child(root, "Line").AddComponent<Text>();
            Updater = root.AddComponent<UIGameUpdater>();
            // The references are set after AddComponent but before the first frame, because the
            // start code run in that frame already writes to the slider and the label.
            Updater.opSlider = Slider;
            Updater.opPercent = Percent;
            Updater.loadingTxt = Line;
            Updater.m_autoPrgs = Auto;
            f.Player.Step(Dt); // starts: slider 0, label "", then the first label write
        }

        static GameObject Child(GameObject parent, string name)
        {
            var go = new GameObject(name);
            go.AddComponent<RectTransform>();
            go.transform.SetParent(parent.transform, false);
            return go;
        }
    }

    /// <summary>
    /// Rows hold the progress and duration passed in, then the expected slider value and target.
    /// Durations of 0 and 0.03 both jump, and 1.5 and -0.5 are clamped to 1 and 0. No frame runs
    /// between the call and the checks, so the move must happen inside SetPrgs.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, 0.3f, 0.3f)]
    [InlineData(1.5f, 0f, 1f, 1f)]
    [InlineData(1.5f, 0.03f, 1f, 1f)]
    [InlineData(-0.5f, 0f, 0f, 0f)]
    public void Short_durations_jump_and_keep_the_target_in_range(float prgs, float duration, float slider, float target)
    {
        using var f = new StartupFixture();
        var p = new Panel(f);
        p.Updater.SetPrgs(prgs, duration);
        Assert.Equal(slider, p.Slider.value);
        Assert.Equal(target, p.Auto.TargetPrgs);
    }

    [Fact]
    public void A_paced_move_is_linear_and_takes_duration_over_distance()
    {
        using var f = new StartupFixture();
        var p = new Panel(f);
        p.Updater.SetPrgs(0.8f, 1.5f); // 0.8 paced by 1.5 s: 1.875 s
        // 60 frames of 1/64 s make 0.9375 s, half of 1.875 s, so the bar stands at half of 0.8.
        f.Player.Step(60, Dt);
        Assert.Equal(0.4f, p.Slider.value, 4);
        // The move needs 120 frames. After 118 the bar is still short of the target, and the three
        // below bring the count to 121, one to spare.
        f.Player.Step(58, Dt);
        Assert.True(p.Slider.value < 0.8f);
        f.Player.Step(3, Dt); // 1.875 s, give or take the rounding of one frame's fraction
        Assert.Equal(0.8f, p.Slider.value);

        p.Updater.SetPrgs(1.0f, 0.5f); // 0.2 paced by 0.5 s: 2.5 s
        // 2.5 s is 160 frames: 158 fall short and 162 are enough.
        f.Player.Step(158, Dt);
        Assert.True(p.Slider.value < 1f);
        f.Player.Step(4, Dt);
        Assert.Equal(1f, p.Slider.value);
        // AutoProgress disables itself on arrival, so it no longer writes to the slider.
        Assert.False(p.Auto.enabled);
    }

    [Fact]
    public void A_duration_of_exactly_five_hundredths_is_paced()
    {
        using var f = new StartupFixture();
        var p = new Panel(f);
        // The limit itself belongs to the paced side: 0.05 starts a move, while the 0.03 of the
        // earlier test jumps. The slider is still at 0 because no frame has run since.
        p.Updater.SetPrgs(1f, 0.05f);
        Assert.Equal(0f, p.Slider.value);
        Assert.True(p.Auto.enabled);
    }

    [Fact]
    public void A_jump_during_a_move_stops_it_so_the_bar_never_slides_back()
    {
        using var f = new StartupFixture();
        var p = new Panel(f);
        p.Updater.SetPrgs(1.0f, 2f);
        // 64 frames are 1 s of a 2 s move, so the jump comes when the bar is about halfway.
        f.Player.Step(64, Dt);
        p.Updater.SetPrgs(1.5f, 0f);
        Assert.Equal(1f, p.Slider.value);
        // A move left running would pull the bar back from 1 during these frames.
        f.Player.Step(10, Dt);
        Assert.Equal(1f, p.Slider.value);
        Assert.False(p.Auto.enabled);
    }

    [Fact]
    public void Lua_drives_the_panel_with_either_form_of_SetPrgs_and_its_fields()
    {
        using var f = new StartupFixture();
        var p = new Panel(f);
        using var env = new LuaCore.LuaEnv(LuaRegistry.Classes);
        // Calls SetPrgs with one and with two arguments, then with wrong types. That last call
        // must raise an ordinary Lua error, which pcall catches and returns as false, so the chunk
        // still delivers its other results.
        var r = env.DoString("""
            local panel = CS.UIGameUpdater.Instance
            panel:SetPrgs(0.25)
            local one = panel.opSlider.value
            panel:SetPrgs(0.5, 0)
            panel:SetLoadingDesc("from Lua")
            return one, panel.opSlider.value, panel.loadingTxt.text, pcall(function() panel:SetPrgs("x", {}) end)
            """);
        Assert.Equal(0.25, Convert.ToDouble(r[0], System.Globalization.CultureInfo.InvariantCulture), 5);
        Assert.Equal(0.5, Convert.ToDouble(r[1], System.Globalization.CultureInfo.InvariantCulture), 5);
        Assert.Equal("from Lua", r[2]);
        Assert.Equal(false, r[3]);
    }

    /// <summary>
    /// The label floors, so 0.999 gives 99%. The product must stay in single precision: 0.57f lies
    /// slightly below 0.57, and in double precision 100 times it is about 56.9999993, which floors
    /// to 56, while the single-precision product rounds to exactly 57.
    /// </summary>
    [Theory]
    [InlineData(0.4999f, "49%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1.0f, "100%")]
    [InlineData(0.29f, "29%")]
    [InlineData(0.57f, "57%")]
    [InlineData(0f, "0%")]
    public void The_percent_label_floors_a_single_precision_product(float p, string label) =>
        Assert.Equal(label, UIGameUpdater.PercentText(p));

    [Fact]
    public void The_label_follows_the_slider_but_not_changes_of_a_ten_thousandth_or_less()
    {
        using var f = new StartupFixture();
        var p = new Panel(f);
        Assert.Equal("0%", p.Percent.text);
        p.Slider.value = 0.5f;
        f.Player.Step(Dt);
        Assert.Equal("50%", p.Percent.text);
        // Planted text shows whether the label is written again. The slider moves by 0.00009, less
        // than the 0.0001 needed, so the text stays.
        p.Percent.text = "kept";
        p.Slider.value = 0.50009f;
        f.Player.Step(Dt);
        Assert.Equal("kept", p.Percent.text);
        // Without AutoProgress, SetPrgs leaves the slider at 0.9 and the label is not refreshed
        // either, although the slider has moved far enough for it.
        p.Updater.m_autoPrgs = null;
        p.Slider.value = 0.9f;
        p.Updater.SetPrgs(0.2f, 0f);
        f.Player.Step(Dt);
        Assert.Equal("kept", p.Percent.text);
        Assert.Equal(0.9f, p.Slider.value);
    }

    [Fact]
    public void The_facade_shows_text_and_progress_and_closing_writes_the_first_start_flag_every_time()
    {
        using var f = new StartupFixture();
        var p = new Panel(f);
        var tinker = new GameObject("Tinker").AddComponent<Tinker>();
        // The key "K" is looked up in this file, so it must be written and loaded before the
        // facade is asked to show the key.
        File.WriteAllText(Path.Combine(f.Package, "Languages.txt"), """{ "EN": { "K": "Loading" } }""");
        NativeLocalize.LoadLocalizeData();
        tinker.SetTinkerLoadingInfo("K", 0.5f);
        Assert.Equal("Loading", p.Line.text);
        Assert.Equal(0.5f, p.Slider.value);
        tinker.SetTinkerLoadingPrgs(0.7f);
        Assert.Equal(0.7f, p.Slider.value);

        p.Updater.OnClose();
        Assert.False(p.Updater.gameObject.activeSelf);
        // 5 is what a missing key would return, so 0 proves that closing wrote the flag.
        Assert.Equal(0, Prefs.GetInt("FIRST_START_APP", 5));
        // Planting 3 makes the second check meaningful: 0 can return only if the second close
        // writes the flag again.
        Prefs.SetInt("FIRST_START_APP", 3);
        p.Updater.OnShow();
        p.Updater.OnClose();
        Assert.Equal(0, Prefs.GetInt("FIRST_START_APP", 5));
    }

    [Fact]
    public void Without_a_panel_the_facade_makes_one_bare_panel_and_after_its_destruction_nothing()
    {
        using var f = new StartupFixture();
        var tinker = new GameObject("Tinker").AddComponent<Tinker>();
        // No panel exists yet. This call creates one, and the next call reuses it, so just one is
        // found.
        tinker.SetTinkerLoadingRawInfo("text", 0.5f, 1f);
        tinker.SetTinkerLoadingPrgs(0.5f);
        var bare = Object.FindObjectsOfType<UIGameUpdater>();
        Assert.Single(bare);
        Assert.Equal("UIGameUpdater", bare[0].name);
        Object.DestroyImmediate(bare[0].gameObject);
        tinker.SetTinkerLoadingRawInfo("text", 0.5f, 1f);
        // Passing true also searches inactive objects, so a hidden replacement would be found as
        // well.
        Assert.Empty(Object.FindObjectsOfType<UIGameUpdater>(true));
        Assert.Empty(f.Errors);
    }
}
