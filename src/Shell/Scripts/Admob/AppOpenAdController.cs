using Platform.Ads;

/// <summary>
/// Shows an app-open ad whenever the application comes back to the foreground. A failed load is retried
/// at once while its budget lasts; every successful load restores the budget, and a closed ad loads the next.
/// Completions and events of the ad network are handled on the main thread.
/// </summary>
public class AppOpenAdController : ComponentSingleton<AppOpenAdController>
{
    public const string NotReadyError = "App open ad is not ready yet.";
    public const int LoadBudget = 5;

    AppOpenAd? _appOpenAd;
    public int count = LoadBudget;

    protected override void Awake() => AppStateEventNotifier.AppStateChanged += OnAppStateChanged;

    // Replaces the base's handler: this controller may be made again after it is destroyed.
    protected override void OnDestroy() => AppStateEventNotifier.AppStateChanged -= OnAppStateChanged;

    void OnAppStateChanged(AppState state) => TaskExtension.Post(() =>
    {
        if (state == AppState.Foreground && this.IsAlive()) ShowAd();
    });

    public void LoadAd()
    {
        if (!AdSettings.Allowed(r => r.GetAppOpenADFlag())) return;
        if (_appOpenAd is not null) DestroyAd();
        AppOpenAd.Load(AdSettings.AppOpenUnitId, new AdRequest(), (ad, error) => TaskExtension.Post(() => Loaded(ad, error)));
    }

    void Loaded(AppOpenAd? ad, AdError? error)
    {
        if (!this.IsAlive())
        {
            ad?.Destroy();
            return;
        }
        if (error is not null || ad is null)
        {
            count--;
            if (count >= 1) LoadAd();
            return;
        }
        _appOpenAd?.Destroy(); // an earlier load that completed meanwhile
        _appOpenAd = ad;
        count = LoadBudget;
        ad.OnAdFullScreenContentClosed += () => TaskExtension.Post(() =>
        {
            if (this.IsAlive()) LoadAd();
        });
    }

    public void ShowAd()
    {
        if (_appOpenAd is not null && _appOpenAd.CanShowAd()) _appOpenAd.Show();
        else Debug.LogError(NotReadyError);
    }

    public void DestroyAd()
    {
        _appOpenAd?.Destroy();
        _appOpenAd = null;
    }

    public void LogResponseInfo() => _appOpenAd?.GetResponseInfo();
}
