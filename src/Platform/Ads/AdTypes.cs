/*
 * Passes ad loads and shows from game code to AdSdk.Backend and carries the results back as
 * callbacks and events. A static Load yields a typed full-screen ad, whose Show goes through
 * ShowWith to the backend; the backend or a test then calls the Raise methods. BannerView keeps
 * its own shown, loaded and destroyed flags and notifies the backend after Show, Hide and Destroy,
 * so the backend reads the flags from the view. Separately, AppStateWatcher combines focus and
 * pause into one state, and AppStateEventNotifier forwards it to subscribers only when it changes.
 */
namespace Platform.Ads;

/// <summary>An ad request; the stand-in needs nothing in it.</summary>
public sealed class AdRequest;

public sealed class AdError(string message)
{
    public string GetMessage() => message;
    public override string ToString() => message;
}

public readonly record struct Reward(string Type, double Amount);

/// <summary>What an impression earned: value in micros of the currency.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

public sealed class ResponseInfo(string text)
{
    public override string ToString() => text;
}

public enum AdKind { AppOpen, Banner, Interstitial, Rewarded }

public enum AdPosition { Top, Bottom }

public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
}

public enum AppState { Background = 0, Foreground = 1 }

/// <summary>
/// A loaded full-screen ad. It can be shown once; the events come from the ad network (the stand-in's
/// backend, or a test through the Raise methods), on whatever thread it uses.
/// </summary>
public abstract class FullScreenAd
{
    /// <summary>
    /// Both flags only ever go from false to true, so a used ad cannot be made showable again; a
    /// new one has to be loaded.
    /// </summary>
    bool _shown, _destroyed;

    protected FullScreenAd(AdKind kind, string unitId)
    {
        Kind = kind;
        UnitId = unitId;
    }

    public AdKind Kind { get; }
    public string UnitId { get; }
    public bool IsDestroyed => _destroyed;

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public bool CanShowAd() => !_shown && !_destroyed;

    /// <summary>
    /// Tells the backend to drop the ad the first time only. The flag is set before Dismiss, so a
    /// nested call returns at once. No closed event is raised from here.
    /// </summary>
    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        AdSdk.Backend.Dismiss(this);
    }

    public ResponseInfo GetResponseInfo() => new($"{Kind} ad of unit {UnitId} (stand-in)");

    /// <summary>
    /// Common path of the Show methods. A second show, or a show after Destroy, does not throw: it
    /// raises OnAdFullScreenContentFailed and never reaches the backend.
    /// </summary>
    protected void ShowWith(Action<Reward>? onReward)
    {
        if (!CanShowAd())
        {
            RaiseFailedToOpen(new AdError("The ad has already been shown or destroyed."));
            return;
        }
        // Set before the backend runs, because a backend may raise the opened event inside Show,
        // and a handler that asks CanShowAd must already get false.
        _shown = true;
        AdSdk.Backend.Show(this, onReward);
    }

    public void RaisePaid(AdValue value) => OnAdPaid?.Invoke(value);
    public void RaiseImpression() => OnAdImpressionRecorded?.Invoke();
    public void RaiseClicked() => OnAdClicked?.Invoke();
    public void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    public void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    public void RaiseFailedToOpen(AdError error) => OnAdFullScreenContentFailed?.Invoke(error);
}

public sealed class AppOpenAd(string unitId) : FullScreenAd(AdKind.AppOpen, unitId)
{
    /// <summary>
    /// The request is not handed on. The cast keeps null as null, so a load without a fill reaches
    /// the callback as (null, null); callers have to test the ad itself and not only the error.
    /// </summary>
    public static void Load(string unitId, AdRequest request, Action<AppOpenAd?, AdError?> callback) =>
        AdSdk.Backend.Load(AdKind.AppOpen, unitId, (ad, error) => callback(ad as AppOpenAd, error));

    public void Show() => ShowWith(null);
}

public sealed class InterstitialAd(string unitId) : FullScreenAd(AdKind.Interstitial, unitId)
{
    public static void Load(string unitId, AdRequest request, Action<InterstitialAd?, AdError?> callback) =>
        AdSdk.Backend.Load(AdKind.Interstitial, unitId, (ad, error) => callback(ad as InterstitialAd, error));

    public void Show() => ShowWith(null);
}

public sealed class RewardedAd(string unitId) : FullScreenAd(AdKind.Rewarded, unitId)
{
    public static void Load(string unitId, AdRequest request, Action<RewardedAd?, AdError?> callback) =>
        AdSdk.Backend.Load(AdKind.Rewarded, unitId, (ad, error) => callback(ad as RewardedAd, error));

    /// <summary>
    /// The callback travels with the show call and is run by the backend when the reward is earned;
    /// the other two ad kinds pass null here.
    /// </summary>
    public void Show(Action<Reward> userRewardEarnedCallback) => ShowWith(userRewardEarnedCallback);
}

/// <summary>A banner placed at the top or bottom of the screen; it shows once loaded until hidden.</summary>
public sealed class BannerView(string unitId, AdSize size, AdPosition position)
{
    public string UnitId { get; } = unitId;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    public bool IsShown { get; private set; }
    /// <summary>
    /// Set by RaiseLoaded and never cleared, so a later failed load leaves the banner counted as
    /// loaded.
    /// </summary>
    public bool IsLoaded { get; private set; }
    public bool IsDestroyed { get; private set; }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    /// <summary>
    /// Does nothing on a destroyed view. The outcome arrives through RaiseLoaded or
    /// RaiseLoadFailed, which the backend calls on this view.
    /// </summary>
    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        AdSdk.Backend.LoadBanner(this);
    }

    /// <summary>
    /// May be called before the load has finished: the wish is kept in IsShown, and the backend
    /// combines it with IsLoaded.
    /// </summary>
    public void Show()
    {
        if (IsDestroyed) return;
        IsShown = true;
        AdSdk.Backend.BannerChanged(this);
    }

    public void Hide()
    {
        IsShown = false;
        AdSdk.Backend.BannerChanged(this);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        // Both flags are settled before the backend is told, since BannerChanged gets only the
        // view and decides from its state.
        IsShown = false;
        AdSdk.Backend.BannerChanged(this);
    }

    public ResponseInfo GetResponseInfo() => new($"Banner ad of unit {UnitId} (stand-in)");

    public void RaiseLoaded()
    {
        // Set before the event, so a handler that calls Show makes the backend see a loaded
        // banner.
        IsLoaded = true;
        OnBannerAdLoaded?.Invoke();
    }

    public void RaiseLoadFailed(AdError error) => OnBannerAdLoadFailed?.Invoke(error);
    public void RaisePaid(AdValue value) => OnAdPaid?.Invoke(value);
    public void RaiseImpression() => OnAdImpressionRecorded?.Invoke();
    public void RaiseClicked() => OnAdClicked?.Invoke();
    public void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    public void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
}

/// <summary>The application going to the background (0) or coming back (1), as the engine reports focus and pause.</summary>
public static class AppStateEventNotifier
{
    static AppState s_state = AppState.Foreground;
    static event Action<AppState>? s_changed;

    public static event Action<AppState>? AppStateChanged
    {
        add
        {
            // The first subscription creates the watcher, so no setup call is needed. A new
            // subscriber is not told the current state, only later changes.
            AppStateWatcher.Ensure();
            s_changed += value;
        }
        remove => s_changed -= value;
    }

    /// <summary>Reports a state; only a change is passed on.</summary>
    public static void Notify(AppState state)
    {
        if (state == s_state) return;
        // Stored before the event is raised, so a handler that reports the same state again is
        // stopped by the check above.
        s_state = state;
        s_changed?.Invoke(state);
    }

    /// <summary>
    /// Returns to Foreground without raising the event, which matches the field defaults of a newly
    /// made watcher (focused, not paused).
    /// </summary>
    internal static void Reset() => s_state = AppState.Foreground;
}

/// <summary>Turns the engine's focus and pause events into application states: away while unfocused or paused.</summary>
sealed class AppStateWatcher : Behaviour
{
    static AppStateWatcher? s_instance;
    bool _focused = true, _paused;

    internal static void Ensure()
    {
        // Also covers the first call, when the field is still null. If the watcher object has been
        // destroyed, a new one is made and the state starts over.
        if (s_instance.IsAlive()) return;
        AppStateEventNotifier.Reset();
        var go = new GameObject(nameof(AppStateWatcher));
        // Keeps the watcher through scene changes; otherwise focus and pause would no longer be
        // reported after one.
        DontDestroyOnLoad(go);
        s_instance = go.AddComponent<AppStateWatcher>();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        _focused = hasFocus;
        Report();
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        _paused = pauseStatus;
        Report();
    }

    /// <summary>
    /// Foreground needs both conditions. Losing focus and then pausing gives one Background;
    /// resuming while still unfocused changes nothing, and only the return of focus gives
    /// Foreground.
    /// </summary>
    void Report() => AppStateEventNotifier.Notify(_focused && !_paused ? AppState.Foreground : AppState.Background);
}
