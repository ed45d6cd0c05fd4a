/*
 * Tests the four ad controllers by setting remote switches and time, asking for a load, and
 * looking at what the scripted network was asked to load or show. The usual path is Switches and
 * At, then LoadAd, then Complete, which lets the network answer and runs a frame so that the
 * controller hears it. Events raised on a shown ad need Frames for the same reason. The
 * constructor replaces static services, so the tests depend on it having run before the
 * controllers are used.
 */
using Platform.Ads;
using Platform.Analytics;
using Shell.Tests.Startup;
using Veltrano;

namespace Shell.Tests.Services;

/// <summary>
/// The ad controllers on a phone platform (where the remote switches are read) over a scripted ad network;
/// completions and events pass through the main-thread queue, so each lands on the frame after it.
/// </summary>
public sealed class AdControllerTests : IDisposable
{
    readonly StartupFixture _fx = new(RuntimePlatform.Android);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the backend that was there
    /// before the scripted one takes its place.
    /// </summary>
    readonly IAdBackend _savedBackend = AdSdk.Backend;
    readonly LocalAnalyticsPlatform _services = new();
    readonly ScriptedAdBackend _ads = new();
    /// <summary>
    /// The interstitial's random draw. The replacement for RandomRange reads this field at each
    /// call, so a test can set it after construction.
    /// </summary>
    int _draw = 50;

    public AdControllerTests()
    {
        FirebaseHelper.Services = _services;
        AdSdk.Backend = _ads;
        InterstitialAdController.RandomRange = (_, _) => _draw;
        // The queue is a component and hands on its work as frames are stepped. Without it,
        // completions and ad events would have nowhere to go.
        GameStart.m_MainThreadTask = new GameObject("Queue").AddComponent<MainThreadTask>();
        // A test starts with all switches on; those about refusal set their own values.
        Switches(1, 1);
    }

    public void Dispose()
    {
        AdSdk.Backend = _savedBackend;
        _fx.Dispose();
    }

    /// <summary>The remote values: the master switch, every kind's switch, and the interstitial's gate.</summary>
    void Switches(int openAd, int kindFlag, int interDis = 60, int interPer = 0) =>
        _services.Remote.SetDefaultsAsync(new Dictionary<string, object>
        {
            ["OpenAD"] = openAd, ["AppOpenADFlag"] = kindFlag, ["BannerADFlag"] = kindFlag,
            ["InterstitialAdFlag"] = kindFlag, ["RewardADFlag"] = kindFlag,
            ["InterAdDis"] = interDis, ["InterstitialAdPer"] = interPer,
        }).Wait();

    void Frames(int n = 1) => _fx.Player.Step(n, 1f / 64f);

    /// <summary>The ad network answers every waiting load; the controllers hear it on the next frame.</summary>
    void Complete()
    {
        _ads.CompletePending();
        Frames();
    }

    /// <summary>Moves real time since start-up to the given second.</summary>
    void At(float seconds) => _fx.Player.ManualClock!.Advance(seconds - Time.realtimeSinceStartup);

    /// <summary>
    /// Passing false asks for a load without a show, so tests that count loads don't also set off a
    /// show.
    /// </summary>
    static void Load(AdKind kind)
    {
        switch (kind)
        {
            case AdKind.AppOpen: AppOpenAdController.Instance!.LoadAd(); break;
            case AdKind.Banner: BannerViewController.Instance!.LoadAd(); break;
            case AdKind.Interstitial: InterstitialAdController.Instance!.LoadAd(false); break;
            default: RewardedAdController.Instance!.LoadAd(false); break;
        }
    }

    /// <summary>
    /// Five switch pairs for each ad kind, of which (1, 1) alone may load. The pairs with a 2 show
    /// that the switches are compared with one, not tested for being non-zero.
    /// </summary>
    public static TheoryData<AdKind, int, int, bool> SwitchCases()
    {
        var data = new TheoryData<AdKind, int, int, bool>();
        foreach (var kind in Enum.GetValues<AdKind>())
            foreach (var (open, flag) in new[] { (0, 1), (1, 0), (1, 1), (2, 1), (1, 2) })
                data.Add(kind, open, flag, open == 1 && flag == 1);
        return data;
    }

    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void An_ad_loads_only_when_the_master_switch_and_its_own_are_exactly_one(AdKind kind, int openAd, int flag, bool loads)
    {
        Switches(openAd, flag);
        // One second past the default distance of 60, so that the interstitial is not held back by
        // time and the switches alone decide.
        At(61f);
        _fx.Log.Clear();
        Load(kind);
        Assert.Equal(loads ? 1 : 0, _ads.Loads.Count);
        if (!loads) Assert.Empty(_fx.Log.Entries);
    }

    [Fact]
    public void With_the_desktop_defaults_no_ad_of_any_kind_loads()
    {
        // A second fixture without a phone platform takes over, so the desktop defaults count
        // although the constructor set the remote switches to 1.
        using var desktop = new StartupFixture();
        At(100f);
        foreach (var kind in Enum.GetValues<AdKind>()) Load(kind);
        Assert.Empty(_ads.Loads);
    }

    /// <summary>
    /// A load needs the elapsed time to be greater than the distance and the draw to be no lower
    /// than the threshold. At a threshold of 30 a draw of 29 is refused and 30 passes. The first
    /// row has threshold 0, so time alone refuses it.
    /// </summary>
    [Theory]
    [InlineData(60.0f, 0, 50, false)] // the time gate is strict
    [InlineData(61f, 30, 29, false)]
    [InlineData(61f, 30, 30, true)]
    [InlineData(61f, 100, 99, false)]
    [InlineData(61f, 1, 1, true)]
    public void The_interstitial_needs_the_time_distance_and_a_draw_at_or_above_the_threshold(float at, int per, int draw, bool loads)
    {
        Switches(1, 1, interDis: 60, interPer: per);
        _draw = draw;
        At(at);
        bool ran = false;
        // True means show as soon as the ad has loaded, and the callback runs at the show. So ran
        // stays false when the load is refused.
        InterstitialAdController.Instance!.LoadAd(true, () => ran = true);
        Complete();
        Assert.Equal(loads ? 1 : 0, _ads.Loads.Count);
        Assert.Equal(loads, ran);
    }

    [Fact]
    public void The_interstitial_callback_runs_at_each_show_the_show_restarts_the_time_gate_and_a_load_without_one_clears_it()
    {
        var inter = InterstitialAdController.Instance!;
        var status = new GameObject("status");
        status.SetActive(false);
        inter.AdLoadedStatus = status;
        At(61f);
        int runs = 0;
        inter.LoadAd(false, () => runs++);
        Complete();
        Assert.True(status.activeSelf);
        // Loading alone turns the indicator on but doesn't run the callback; that waits for
        // ShowAd, which also turns the indicator off again.
        Assert.Equal(0, runs);
        inter.ShowAd();
        Assert.Equal((1, false), (runs, status.activeSelf));
        Assert.Equal(Time.realtimeSinceStartup, inter.playTime);

        At(71f); // ten seconds after the show: refused, nothing runs
        // The refused load brings its own callback, which would add 100. With runs still at 1,
        // that callback was not run and no second load was requested.
        inter.LoadAd(true, () => runs += 100);
        Complete();
        Assert.Equal((1, 1), (_ads.Loads.Count, runs));

        At(200f);
        // At 200 s the distance since the show at 61 s is well over 60, so this load passes. It
        // brings no callback, and the show that follows must not run the one left from the first
        // load.
        inter.LoadAd(false);
        Complete();
        inter.ShowAd();
        Assert.Equal((2, 1), (_ads.Shown.Count, runs));
        inter.ShowAd(); // shown once per load
        Assert.Contains(InterstitialAdController.NotReadyError, _fx.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The network can fail with an error or answer with neither ad nor error, and the controller
    /// has a message for each. Comparing the whole error list also shows that a failure is logged
    /// just once.
    /// </summary>
    [Theory]
    [InlineData(AdOutcome.Error, "Interstitial ad failed to load an ad with error : no fill today")]
    [InlineData(AdOutcome.NoFill, "Unexpected error: Interstitial load event fired with null ad and null error.")]
    public void A_failed_interstitial_load_is_logged_and_runs_nothing(AdOutcome outcome, string error)
    {
        _ads.Script(AdKind.Interstitial, outcome, "no fill today");
        At(61f);
        bool ran = false;
        InterstitialAdController.Instance!.LoadAd(true, () => ran = true);
        Complete();
        Assert.False(ran);
        Assert.Equal([error], _fx.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_reward_is_granted_to_the_game_once_and_a_show_without_an_ad_hides_the_indicator()
    {
        var rewarded = RewardedAdController.Instance!;
        var status = new GameObject("status");
        rewarded.AdLoadedStatus = status;
        // Nothing is loaded yet, so the show fails with an error, and the indicator, which was on,
        // is switched off to match.
        rewarded.ShowAd();
        Assert.Equal([RewardedAdController.NotReadyError], _fx.Log.Messages(LogLevel.Error));
        Assert.False(status.activeSelf);

        int runs = 0;
        rewarded.LoadAd(true, () => runs++);
        Complete();
        var ad = Assert.Single(_ads.Shown);
        // The network reports the same reward twice. Both reports are logged, but the game's
        // callback runs once, so a player isn't paid double for one ad.
        _ads.EarnReward(ad, new Reward("coins", 10));
        _ads.EarnReward(ad, new Reward("coins", 10));
        ad.RaisePaid(new AdValue(1500, "EUR"));
        Frames();
        Assert.Equal(1, runs);
        Assert.Equal(2, _fx.Log.Messages(LogLevel.Info).Count(m => m == "Rewarded ad granted a reward: 10 coins"));
        Assert.Contains("Rewarded ad paid 1500 EUR.", _fx.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_app_open_ad_retries_five_times_in_all_regains_its_budget_and_reloads_after_a_close()
    {
        var appOpen = AppOpenAdController.Instance!;
        // One scripted error keeps answering the repeated loads. Ten completions are more than the
        // retries need, so a count of five proves that the controller gave up.
        _ads.Script(AdKind.AppOpen, AdOutcome.Error, "x");
        appOpen.LoadAd();
        for (int i = 0; i < 10; i++) Complete();
        Assert.Equal(5, _ads.Loads.Count);

        _ads.Script(AdKind.AppOpen, AdOutcome.Error, "x").Script(AdKind.AppOpen, AdOutcome.Error, "x")
            .Script(AdKind.AppOpen, AdOutcome.Error, "x").Script(AdKind.AppOpen, AdOutcome.Fill);
        // The budget was used up above and is refilled by hand. Three errors and a fill then take
        // four loads, which brings the total from 5 to 9, and the success sets count back to 5.
        appOpen.count = 5;
        appOpen.LoadAd();
        for (int i = 0; i < 10; i++) Complete();
        Assert.Equal((9, 5), (_ads.Loads.Count, appOpen.count));

        // Back in the foreground: the held ad shows; once it is closed, the next one loads.
        AppStateEventNotifier.Notify(AppState.Background);
        AppStateEventNotifier.Notify(AppState.Foreground);
        Frames();
        var shown = Assert.Single(_ads.Shown);
        // Closing is what triggers the next load, the tenth. It is deliberately left unanswered,
        // so the return to the foreground further down finds no ad ready.
        shown.RaiseClosed();
        Frames();
        Assert.Equal(10, _ads.Loads.Count);

        _fx.Log.Clear();
        AppStateEventNotifier.Notify(AppState.Background);
        AppStateEventNotifier.Notify(AppState.Foreground); // the next ad has not loaded yet
        Frames();
        Assert.Equal([AppOpenAdController.NotReadyError], _fx.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_application_going_away_and_back_is_heard_from_the_engines_focus_and_pause()
    {
        var appOpen = AppOpenAdController.Instance!;
        appOpen.LoadAd();
        Complete();
        // Pause and focus are separate engine signals, and the application counts as back when it
        // is both unpaused and focused. Regaining focus while still paused must not show the ad;
        // lifting the pause does.
        _fx.Player.SetPaused(true);
        _fx.Player.SetFocus(false);
        _fx.Player.SetFocus(true); // still minimised
        Frames();
        Assert.Empty(_ads.Shown);
        _fx.Player.SetPaused(false);
        Frames();
        Assert.Single(_ads.Shown);
    }

    [Fact]
    public void Each_banner_load_makes_a_new_view_and_a_loaded_one_shows_the_indicator()
    {
        var banner = BannerViewController.Instance!;
        var status = new GameObject("status");
        status.SetActive(false);
        banner.AdLoadedStatus = status;
        banner.LoadAd();
        // The second load replaces the first view while its request is still waiting. Both
        // requests are counted, but the indicator belongs to the view that is left.
        banner.LoadAd();
        Complete();
        Assert.Equal(2, _ads.Loads.Count);
        Assert.Equal(2, _fx.Log.Messages(LogLevel.Info).Count(m => m == BannerViewController.CreatedLog));
        Assert.True(status.activeSelf); // the second view's load; the first view is gone
        banner.DestroyAd();
        Assert.False(status.activeSelf);
    }

    [Fact]
    public void Completions_and_rewards_from_a_worker_thread_reach_the_controller_and_Lua_on_the_main_thread()
    {
        // The network now answers from another thread. Engine objects and the Lua state belong to
        // the main thread, so the checks before and after Frames show that the controller only
        // queues the work until then.
        _ads.CompleteOnWorkerThread = true;
        using var env = LuaManager.Instance.CreateLuaEnv();
        var status = new GameObject("status");
        status.SetActive(false);
        RewardedAdController.Instance!.AdLoadedStatus = status;
        env.DoString("rewards = 0 CS.RewardedAdController.Instance:LoadAd(true, function() rewards = rewards + 1 end)");
        _ads.CompletePending();
        Assert.False(status.activeSelf); // nothing touched off the main thread
        Frames();
        var ad = Assert.Single(_ads.Shown);
        var worker = new Thread(() => _ads.EarnReward(ad, new Reward("gems", 3)));
        worker.Start();
        // Joining makes sure the reward has been raised before Lua is asked, so the 0 means still
        // queued and not merely late.
        worker.Join();
        Assert.Equal(0L, env.DoString("return rewards")[0]);
        Frames();
        Assert.Equal(1L, env.DoString("return rewards")[0]);
        // The Lua environment reports calls from a foreign thread in the log, so this would catch
        // a callback that bypassed the queue even if the count came out right.
        Assert.DoesNotContain(_fx.Log.Entries, e => e.Message.Contains(LuaCore.LuaEnv.OffMainThread));
    }
}
