/*
 * Runs the test ad backend inside a headless player and steps it frame by frame, so that loading,
 * showing and clicking happen at known moments. The constructor installs the backend in the static
 * AdSdk.Backend and Dispose puts the former one back. Results are read from ad callbacks and by
 * finding the overlay's objects by name in the scene.
 */
using Engine.UI;
using Platform.Ads;

namespace Platform.Tests.Ads;

/// <summary>The desktop's test ads: loads fill on the next frame, the overlay closes on a real click, the banner is a top strip.</summary>
public sealed class TestAdOverlayTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "ads-" + Guid.NewGuid().ToString("N"));
    readonly Player _player;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the backend before it
    /// is replaced.
    /// </summary>
    readonly IAdBackend _saved = AdSdk.Backend;

    public TestAdOverlayTests()
    {
        // The fixed 800 by 600 screen is what the banner's expected corners are computed from.
        _player = new Player(new PlayerOptions { Clock = new ManualClock(), PersistentDataPath = _root, PackagePath = _root, ScreenWidth = 800, ScreenHeight = 600 });
        AdSdk.Backend = new TestAdOverlay();
    }

    public void Dispose()
    {
        AdSdk.Backend = _saved;
        _player.Dispose();
        // A directory that was never created raises DirectoryNotFoundException, which is an
        // IOException, so it is ignored too.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives the move, the press and the release a frame each, so the button is seen going down and
    /// then up.
    /// </summary>
    void Click(float x, float y)
    {
        Input.FeedMousePosition(new Vector2(x, y));
        _player.Step();
        Input.FeedMouseButton(0, true);
        _player.Step();
        Input.FeedMouseButton(0, false);
        _player.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_screen_test_ad_opens_over_everything_and_a_click_grants_the_reward_then_closes_it(bool rewarded)
    {
        FullScreenAd? loaded = null;
        if (rewarded) RewardedAd.Load("unit", new AdRequest(), (ad, _) => loaded = ad);
        else InterstitialAd.Load("unit", new AdRequest(), (ad, _) => loaded = ad);
        Assert.Null(loaded);
        _player.Step();
        Assert.NotNull(loaded);

        var events = new List<string>();
        // Handlers are attached before Show so that the opened and impression events are not
        // missed.
        loaded!.OnAdFullScreenContentOpened += () => events.Add("opened");
        loaded.OnAdImpressionRecorded += () => events.Add("impression");
        loaded.OnAdFullScreenContentClosed += () => events.Add("closed");
        if (loaded is RewardedAd r) r.Show(reward => events.Add($"reward {reward.Amount} {reward.Type}"));
        else ((InterstitialAd)loaded).Show();
        // Showing uses the ad up: it cannot be shown a second time.
        Assert.False(loaded.CanShowAd());
        var overlay = GameObject.Find("TestAd");
        Assert.NotNull(overlay);
        Assert.Equal(TestAdOverlay.SortingOrder, overlay!.GetComponent<Canvas>()!.sortingOrder);

        Click(100, 100); // anywhere on the screen
        var expected = rewarded ? new[] { "opened", "impression", "reward 10 coins", "closed" } : ["opened", "impression", "closed"];
        Assert.Equal(expected, events);
        Assert.Null(GameObject.Find("TestAd"));
    }

    [Fact]
    public void A_loaded_banner_is_a_320_by_50_strip_at_the_top_centre_while_shown()
    {
        var view = new BannerView("unit", AdSize.Banner, AdPosition.Top);
        bool loaded = false;
        view.OnBannerAdLoaded += () => loaded = true;
        view.LoadAd(new AdRequest());
        view.Show();
        Assert.Null(GameObject.Find("TestBanner"));
        _player.Step();
        Assert.True(loaded);
        var strip = GameObject.Find("TestBanner/Strip");
        Assert.NotNull(strip);
        var corners = new Vector3[4];
        ((RectTransform)strip!.transform).GetWorldCorners(corners);
        // Corner 0 is bottom left and corner 2 top right, with y growing upwards. Centring 320 on
        // 800 gives 240 to 560, and 50 below the top edge at 600 gives 550.
        Assert.Equal((240f, 550f, 560f, 600f), (corners[0].x, corners[0].y, corners[2].x, corners[2].y));

        view.Hide();
        // Hiding only deactivates the strip, so the same reference is valid after the next Show.
        Assert.False(strip.activeInHierarchy);
        view.Show();
        Assert.True(strip.activeInHierarchy);
        view.Destroy();
        _player.Step();
        Assert.Null(GameObject.Find("TestBanner"));
    }
}
