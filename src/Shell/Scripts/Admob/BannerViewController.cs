using Platform.Ads;

/// <summary>
/// A banner at the top of the screen. Every load starts from a new view and shows it at once; a failed
/// load is reloaded at once while the reload budget lasts, and a successful one restores the budget.
/// </summary>
public class BannerViewController : ComponentSingleton<BannerViewController>
{
    public const string CreatedLog = "Banner view created.";
    public const string LoadFailedFormat = "Banner view failed to load an ad with error : {0}";

    public GameObject? AdLoadedStatus;
    BannerView? _bannerView;
    public const int ReloadBudget = 6;
    public int tryNum = ReloadBudget;

    public void CreateBannerView()
    {
        if (_bannerView is not null) DestroyAd();
        var view = new BannerView(AdSettings.BannerUnitId, AdSize.Banner, AdPosition.Top);
        view.OnBannerAdLoaded += () => TaskExtension.Post(() => OnLoaded(view));
        view.OnBannerAdLoadFailed += error => TaskExtension.Post(() => OnLoadFailed(view, error));
        _bannerView = view;
        Debug.Log(CreatedLog);
    }

    public void LoadAd()
    {
        if (!AdSettings.Allowed(r => r.GetBannerADFlag())) return;
        DestroyAd();
        CreateBannerView();
        _bannerView!.LoadAd(new AdRequest());
        _bannerView.Show();
    }

    void OnLoaded(BannerView view)
    {
        if (!this.IsAlive() || !ReferenceEquals(view, _bannerView)) return;
        tryNum = ReloadBudget;
        AdSettings.SetIndicator(AdLoadedStatus, true);
        view.Show();
    }

    void OnLoadFailed(BannerView view, AdError error)
    {
        if (!this.IsAlive() || !ReferenceEquals(view, _bannerView)) return;
        Debug.LogErrorFormat(LoadFailedFormat, error.GetMessage());
        if (tryNum <= 0) return;
        tryNum--;
        LoadAd();
    }

    public void ShowAd() => _bannerView?.Show();

    public void HideAd() => _bannerView?.Hide();

    public void DestroyAd()
    {
        if (_bannerView is not null)
        {
            _bannerView.Destroy();
            _bannerView = null;
        }
        AdSettings.SetIndicator(AdLoadedStatus, false);
    }

    public void LogResponseInfo()
    {
        if (_bannerView?.GetResponseInfo() is { } info) Debug.Log(info.ToString());
    }
}
