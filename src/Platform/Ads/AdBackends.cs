namespace Platform.Ads;

/// <summary>What stands behind the ad classes: the ad network of a phone, or one of the stand-ins here.</summary>
public interface IAdBackend
{
    /// <summary>Starts a load; <paramref name="done"/> comes later, with an ad, an error, or neither.</summary>
    void Load(AdKind kind, string unitId, Action<FullScreenAd?, AdError?> done);
    /// <summary>Starts a banner load; the view hears back through its loaded or load-failed event.</summary>
    void LoadBanner(BannerView view);
    void Show(FullScreenAd ad, Action<Reward>? onReward);
    /// <summary>A full-screen ad was destroyed.</summary>
    void Dismiss(FullScreenAd ad);
    /// <summary>A banner was shown, hidden or destroyed.</summary>
    void BannerChanged(BannerView view);
}

public static class AdSdk
{
    /// <summary>The desktop's test ads, drawn by the engine; tests put a scripted backend in.</summary>
    public static IAdBackend Backend { get; set; } = new TestAdOverlay();
}

public enum AdOutcome { Fill, NoFill, Error }

/// <summary>
/// Ads whose outcome a test sets, per kind and in order (the last one repeats; a fill by default). Loads
/// wait until <see cref="CompletePending"/>, which completes them on the calling thread or, when asked,
/// on a worker thread as a phone's ad network does. Nothing is drawn; events are fired by the test.
/// </summary>
public sealed class ScriptedAdBackend : IAdBackend
{
    readonly object _gate = new();
    readonly Dictionary<AdKind, Queue<(AdOutcome Outcome, string Message)>> _script = [];
    readonly Dictionary<AdKind, (AdOutcome Outcome, string Message)> _last = [];
    readonly List<Action> _pending = [];
    readonly Dictionary<FullScreenAd, Action<Reward>?> _rewards = [];

    public bool CompleteOnWorkerThread { get; set; }
    /// <summary>Every load asked for, full-screen and banner, in order.</summary>
    public List<(AdKind Kind, string UnitId)> Loads { get; } = [];
    public List<FullScreenAd> Shown { get; } = [];
    public int PendingCount { get { lock (_gate) return _pending.Count; } }

    public ScriptedAdBackend Script(AdKind kind, AdOutcome outcome, string message = "")
    {
        if (!_script.TryGetValue(kind, out var q)) _script[kind] = q = new Queue<(AdOutcome, string)>();
        q.Enqueue((outcome, message));
        return this;
    }

    (AdOutcome Outcome, string Message) Next(AdKind kind)
    {
        if (_script.TryGetValue(kind, out var q) && q.Count > 0) _last[kind] = q.Dequeue();
        return _last.GetValueOrDefault(kind, (AdOutcome.Fill, ""));
    }

    public void Load(AdKind kind, string unitId, Action<FullScreenAd?, AdError?> done)
    {
        Loads.Add((kind, unitId));
        var (outcome, message) = Next(kind);
        Enqueue(() =>
        {
            switch (outcome)
            {
                case AdOutcome.Fill: done(Create(kind, unitId), null); break;
                case AdOutcome.NoFill: done(null, null); break;
                default: done(null, new AdError(message)); break;
            }
        });
    }

    public void LoadBanner(BannerView view)
    {
        Loads.Add((AdKind.Banner, view.UnitId));
        var (outcome, message) = Next(AdKind.Banner);
        Enqueue(() =>
        {
            if (outcome == AdOutcome.Fill) view.RaiseLoaded();
            else view.RaiseLoadFailed(new AdError(message));
        });
    }

    static FullScreenAd Create(AdKind kind, string unitId) => kind switch
    {
        AdKind.AppOpen => new AppOpenAd(unitId),
        AdKind.Interstitial => new InterstitialAd(unitId),
        _ => new RewardedAd(unitId),
    };

    void Enqueue(Action completion)
    {
        lock (_gate) _pending.Add(completion);
    }

    /// <summary>Completes every load waiting now (not those the completions start).</summary>
    public void CompletePending()
    {
        Action[] batch;
        lock (_gate)
        {
            batch = _pending.ToArray();
            _pending.Clear();
        }
        if (!CompleteOnWorkerThread)
        {
            foreach (var c in batch) c();
            return;
        }
        var worker = new Thread(() => { foreach (var c in batch) c(); }) { IsBackground = true };
        worker.Start();
        worker.Join();
    }

    public void Show(FullScreenAd ad, Action<Reward>? onReward)
    {
        Shown.Add(ad);
        _rewards[ad] = onReward;
    }

    /// <summary>The player earns the reward of a shown rewarded ad.</summary>
    public void EarnReward(FullScreenAd ad, Reward reward)
    {
        if (_rewards.GetValueOrDefault(ad) is { } onReward) onReward(reward);
    }

    public void Dismiss(FullScreenAd ad) => _rewards.Remove(ad);

    public void BannerChanged(BannerView view) { }
}
