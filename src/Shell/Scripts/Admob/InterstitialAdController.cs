using Platform.Ads;

/// <summary>
/// A full-screen ad the game asks for. A load needs the switches, a minimum time since the last show and a
/// draw against a threshold; the callback given with the held ad runs at every show of it (at show, not at
/// close). Completions and events of the ad network are handled on the main thread.
/// </summary>
public class InterstitialAdController : ComponentSingleton<InterstitialAdController>
{
    public const string LoadErrorPrefix = "Interstitial ad failed to load an ad with error : ";
    public const string NullLoadError = "Unexpected error: Interstitial load event fired with null ad and null error.";
    public const string NotReadyError = "Interstitial ad is not ready yet.";

    /// <summary>The draw against "InterstitialAdPer": a whole number in [min, maxExclusive).</summary>
    internal static Func<int, int, int> RandomRange = Random.Range;

    internal static void Reset() => RandomRange = Random.Range;

    public GameObject? AdLoadedStatus;
    InterstitialAd? _interstitialAd;
    Action? callBackFunc;
    public float playTime;

    public void LoadAd(bool show, Action? rewardFunc = null)
    {
        int r = RandomRange(1, 100);
        float t = Time.realtimeSinceStartup - playTime;
        var remote = RemoteConfigInfo.Instance;
        if (remote.GetOpenADFlag() != 1 || !(t > remote.GetAdTimeDis()) || remote.GetInterstitialAdFlag() != 1 || remote.GetInterstitialAdPer() > r)
        {
            LuaCore.LuaEnv.Release(rewardFunc);
            return;
        }
        if (_interstitialAd is not null) DestroyAd();
        InterstitialAd.Load(AdSettings.InterstitialUnitId, new AdRequest(), (ad, error) => TaskExtension.Post(() => Loaded(ad, error, show, rewardFunc)));
    }

    void Loaded(InterstitialAd? ad, AdError? error, bool show, Action? rewardFunc)
    {
        if (AdSettings.FailedLoad(this, ad, error, rewardFunc, LoadErrorPrefix, NullLoadError)) return;
        _interstitialAd?.Destroy(); // an earlier load that completed meanwhile
        _interstitialAd = ad;
        AdSettings.SetIndicator(AdLoadedStatus, true);
        AdSettings.Keep(ref callBackFunc, rewardFunc);
        if (show) ShowAd();
    }

    public void ShowAd()
    {
        if (_interstitialAd is not null && _interstitialAd.CanShowAd())
        {
            _interstitialAd.Show();
            callBackFunc?.Invoke();
            playTime = Time.realtimeSinceStartup;
        }
        else Debug.LogError(NotReadyError);
        AdSettings.SetIndicator(AdLoadedStatus, false);
    }

    public void DestroyAd()
    {
        _interstitialAd?.Destroy();
        _interstitialAd = null;
        AdSettings.SetIndicator(AdLoadedStatus, false);
    }

    public void LogResponseInfo()
    {
        if (_interstitialAd is not null) Debug.Log(_interstitialAd.GetResponseInfo().ToString());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        AdSettings.Keep(ref callBackFunc, null);
    }
}
