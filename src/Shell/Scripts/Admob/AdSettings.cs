using System.Diagnostics.CodeAnalysis;
using Platform.Ads;

/// <summary>The ad unit id of each ad kind: build settings (not secrets), with test placements by default.</summary>
public static class AdSettings
{
    public const string AppOpenKey = "adUnitAppOpen";
    public const string BannerKey = "adUnitBanner";
    public const string InterstitialKey = "adUnitInterstitial";
    public const string RewardedKey = "adUnitRewarded";

    public static string AppOpenUnitId => Read(AppOpenKey, "test-app-open");
    public static string BannerUnitId => Read(BannerKey, "test-banner");
    public static string InterstitialUnitId => Read(InterstitialKey, "test-interstitial");
    public static string RewardedUnitId => Read(RewardedKey, "test-rewarded");

    static string Read(string key, string fallback) => Settings.Current.Get(key) is { Length: > 0 } v ? v : fallback;

    /// <summary>An ad kind loads only when the master switch and its own switch are exactly 1.</summary>
    public static bool Allowed(Func<RemoteConfigInfo, long> kindFlag)
    {
        var remote = RemoteConfigInfo.Instance;
        return remote.GetOpenADFlag() == 1 && kindFlag(remote) == 1;
    }

    /// <summary>Shows or hides an indicator object when it is set and alive.</summary>
    /// <summary>
    /// Ends a load that brought no ad, or reached a controller that is gone: the callback is given back, a
    /// delivered ad destroyed, and the failure logged while the controller lives. True when the load failed.
    /// </summary>
    public static bool FailedLoad(Behaviour controller, [NotNullWhen(false)] FullScreenAd? ad, AdError? error, Action? callback, string errorPrefix, string nullError)
    {
        if (controller.IsAlive() && error is null && ad is not null) return false;
        LuaCore.LuaEnv.Release(callback);
        ad?.Destroy();
        if (controller.IsAlive()) Debug.LogError(error is not null ? errorPrefix + error.GetMessage() : nullError);
        return true;
    }

    public static void SetIndicator(GameObject? indicator, bool active)
    {
        if (indicator.IsAlive()) indicator!.SetActive(active);
    }

    /// <summary>Replaces a kept callback, releasing the Lua function of the one it replaces.</summary>
    public static void Keep(ref Action? slot, Action? callback)
    {
        if (!ReferenceEquals(slot, callback)) LuaCore.LuaEnv.Release(slot);
        slot = callback;
    }
}
