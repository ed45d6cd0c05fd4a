/*
 * Holds one rewarded ad at a time and pays out its reward. LoadAd requests an ad, Loaded stores it
 * together with its callback, ShowAd plays it, and Rewarded runs the callback once the network
 * reports the reward. Network callbacks arrive through TaskExtension.Post, so the fields are
 * changed on the main thread, in a later frame than the event. Passing show as true chains the
 * showing to the load; otherwise ShowAd must be called after the load has completed.
 */
using System.Globalization;
using Platform.Ads;

/// <summary>
/// A full-screen ad that grants the player a reward; the callback given with the held ad runs once, when
/// the reward is earned. Completions and events of the ad network are handled on the main thread.
/// </summary>
public class RewardedAdController : ComponentSingleton<RewardedAdController>
{
    public const string LoadErrorPrefix = "Rewarded ad failed to load an ad with error : ";
    public const string NullLoadError = "Unexpected error: Rewarded load event fired with null ad and null error.";
    public const string NotReadyError = "Rewarded ad is not ready yet.";
    public const string RewardFormat = "Rewarded ad granted a reward: {0} {1}";
    public const string PaidFormat = "Rewarded ad paid {0} {1}.";
    public const string OpenFailedPrefix = "Rewarded ad failed to open full screen content with error : ";

    public GameObject? AdLoadedStatus;
    RewardedAd? _rewardedAd;
    Action? callBackFunc;

    public void LoadAd(bool show, Action? rewardFunc = null)
    {
        // A refused request never stores the callback, so its Lua function is released here,
        // uncalled.
        if (!AdSettings.Allowed(r => r.GetRewardADFlag()))
        {
            LuaCore.LuaEnv.Release(rewardFunc);
            return;
        }
        // The old ad goes before the request is sent, so ShowAd only logs NotReadyError until the
        // new one arrives.
        if (_rewardedAd is not null) DestroyAd();
        RewardedAd.Load(AdSettings.RewardedUnitId, new AdRequest(), (ad, error) => TaskExtension.Post(() => Loaded(ad, error, show, rewardFunc)));
    }

    void Loaded(RewardedAd? ad, AdError? error, bool show, Action? rewardFunc)
    {
        if (AdSettings.FailedLoad(this, ad, error, rewardFunc, LoadErrorPrefix, NullLoadError)) return;
        _rewardedAd?.Destroy(); // an earlier load that completed meanwhile
        _rewardedAd = ad;
        // Handlers are attached before the possible ShowAd below, so a failure to open is already
        // being listened for.
        ad.OnAdPaid += value => TaskExtension.Post(() =>
            Debug.Log(string.Format(CultureInfo.InvariantCulture, PaidFormat, value.Value, value.CurrencyCode)));
        ad.OnAdFullScreenContentFailed += e => TaskExtension.Post(() => Debug.LogError(OpenFailedPrefix + e.GetMessage()));
        AdSettings.SetIndicator(AdLoadedStatus, true);
        AdSettings.Keep(ref callBackFunc, rewardFunc);
        if (show) ShowAd();
    }

    public void ShowAd()
    {
        if (_rewardedAd is not null && _rewardedAd.CanShowAd())
            _rewardedAd.Show(reward => TaskExtension.Post(() => Rewarded(reward)));
        else Debug.LogError(NotReadyError);
        AdSettings.SetIndicator(AdLoadedStatus, false);
    }

    void Rewarded(Reward reward)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, RewardFormat, reward.Amount, reward.Type));
        // The field is emptied before the call, so a second reward event finds null and pays
        // nothing. The Lua function is released only after it has run.
        var f = callBackFunc;
        callBackFunc = null;
        f?.Invoke();
        LuaCore.LuaEnv.Release(f);
    }

    public void DestroyAd()
    {
        _rewardedAd?.Destroy();
        _rewardedAd = null;
        AdSettings.SetIndicator(AdLoadedStatus, false);
    }

    public void LogResponseInfo()
    {
        if (_rewardedAd is not null) Debug.Log(_rewardedAd.GetResponseInfo().ToString());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        AdSettings.Keep(ref callBackFunc, null);
    }
}
