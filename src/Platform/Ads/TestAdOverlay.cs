/*
 * Simulates an ad network inside the engine. Loads are queued by Later and run by the hidden
 * Driver component's Update, so their callbacks do not run inside the call that asked for them.
 * Show draws a clickable overlay at once, and BannerChanged brings a banner's strip in line with
 * the view's flags. Two dictionaries map each ad or banner to its root object, and an entry is
 * removed when that object is destroyed.
 */
using Engine.UI;

namespace Platform.Ads;

/// <summary>
/// The desktop's ads: every load fills on the next frame, a full-screen ad is a dark overlay over the
/// whole window that closes on a click (a rewarded one grants <see cref="TestReward"/> first), and a banner
/// is a strip at the top of the screen. Drawn by the engine's UI, on top of the game; main thread only.
/// </summary>
public sealed class TestAdOverlay : IAdBackend
{
    public const int SortingOrder = 32000;
    public static readonly Reward TestReward = new("coins", 10);

    readonly List<Action> _nextFrame = [];
    readonly Dictionary<BannerView, GameObject> _banners = [];
    readonly Dictionary<FullScreenAd, GameObject> _overlays = [];
    Driver? _driver;

    /// <summary>
    /// The ad is created only when the queued action runs, and the error is always null. Every kind
    /// other than the two named gives a RewardedAd.
    /// </summary>
    public void Load(AdKind kind, string unitId, Action<FullScreenAd?, AdError?> done) => Later(() => done(kind switch
    {
        AdKind.AppOpen => new AppOpenAd(unitId),
        AdKind.Interstitial => new InterstitialAd(unitId),
        _ => new RewardedAd(unitId),
    }, null));

    public void LoadBanner(BannerView view) => Later(() =>
    {
        // The view may have been destroyed between the request and this frame; then no loaded
        // event is raised.
        if (view.IsDestroyed) return;
        view.RaiseLoaded();
        // Must follow RaiseLoaded, which sets the IsLoaded flag read here. This draws a banner
        // whose Show came before the load finished.
        BannerChanged(view);
    });

    public void Show(FullScreenAd ad, Action<Reward>? onReward)
    {
        var root = Canvas("TestAd");
        var panel = Child("Overlay", root.transform, Vector2.zero, Vector2.one, Vector2.zero);
        panel.AddComponent<Image>().color = new Color(0.05f, 0.06f, 0.09f, 0.92f);
        var button = panel.AddComponent<Button>();
        var label = ad.Kind == AdKind.Rewarded
            ? $"Rewarded test ad\n\nClick to collect {TestReward.Amount} {TestReward.Type} and close"
            : "Test ad\n\nClick to close";
        Label(panel.transform, label, 36);
        // Registered before the opened event below, so a handler that destroys the ad finds the
        // overlay and removes it.
        _overlays[ad] = root;
        button.onClick.AddListener(() =>
        {
            // Removing the entry first lets a single click count: a further click, or one after
            // Dismiss, finds nothing and gives no second reward or closed event.
            if (!_overlays.Remove(ad)) return;
            Object.Destroy(root);
            if (onReward is not null) onReward(TestReward);
            ad.RaiseClosed();
        });
        ad.RaiseOpened();
        ad.RaiseImpression();
    }

    public void Dismiss(FullScreenAd ad)
    {
        if (_overlays.Remove(ad, out var root)) Object.Destroy(root);
    }

    public void BannerChanged(BannerView view)
    {
        if (view.IsDestroyed)
        {
            if (_banners.Remove(view, out var gone)) Object.Destroy(gone);
            return;
        }
        // The strip is built the first time the view is both shown and loaded; after that it is
        // kept and only switched on or off, so hiding does not discard it.
        if (!_banners.TryGetValue(view, out var strip))
        {
            if (!view.IsShown || !view.IsLoaded) return;
            strip = Canvas("TestBanner");
            // Used for anchor and pivot alike, so the strip touches the screen edge from inside:
            // at the top (1), a banner 50 high extends 50 down from the edge.
            var anchorY = view.Position == AdPosition.Top ? 1f : 0f;
            var bar = Child("Strip", strip.transform, new Vector2(0.5f, anchorY), new Vector2(0.5f, anchorY), new Vector2(view.Size.Width, view.Size.Height));
            ((RectTransform)bar.transform).pivot = new Vector2(0.5f, anchorY);
            bar.AddComponent<Image>().color = new Color(0.98f, 0.85f, 0.25f, 1f);
            Label(bar.transform, "Test banner", 20, Color.black);
            _banners[view] = strip;
        }
        strip.SetActive(view.IsShown && view.IsLoaded);
    }

    void Later(Action action)
    {
        _nextFrame.Add(action);
        // The driver is made on first use and again if it was destroyed; the queue lives in this
        // object, so waiting actions are not lost with it.
        if (!_driver.IsAlive())
        {
            var go = new GameObject("TestAdDriver");
            Object.DontDestroyOnLoad(go);
            _driver = go.AddComponent<Driver>();
        }
        _driver!.Owner = this;
    }

    void RunLater()
    {
        // Works on a copy, because a callback may start another load: that one joins the emptied
        // list and runs on a later update instead of changing the list being walked.
        var batch = _nextFrame.ToArray();
        _nextFrame.Clear();
        foreach (var a in batch)
        {
            // Each action is caught by itself, so an exception in one game callback is logged and
            // the rest of the batch still runs.
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    static GameObject Canvas(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        go.AddComponent<GraphicRaycaster>();
        Object.DontDestroyOnLoad(go);
        return go;
    }

    /// <summary>
    /// With anchors from zero to one and size zero the child fills its parent; with both anchors at
    /// one point, size is its actual width and height.
    /// </summary>
    static GameObject Child(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = size;
        rt.anchoredPosition = Vector2.zero;
        return go;
    }

    static void Label(Transform parent, string text, int size, Color? color = null)
    {
        var t = Child("Text", parent, Vector2.zero, Vector2.one, Vector2.zero).AddComponent<Text>();
        t.font = Font.GetDefault();
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = color ?? Color.white;
        // Keeps the text out of hit testing, so a click lands on the panel behind it that carries
        // the button.
        t.raycastTarget = false;
        t.text = text;
    }

    // Internal rather than private: the generated component table names it, so this assembly's component
    // names never need its metadata read.
    internal sealed class Driver : Behaviour
    {
        public TestAdOverlay? Owner;

        protected override void Update() => Owner?.RunLater();
    }
}
