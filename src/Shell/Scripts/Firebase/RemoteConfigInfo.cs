/*
 * Gives the rest of the program its remotely controlled switches, intervals and addresses.
 * CheckRemoteConfigData installs the defaults and then fetches; FetchComplete activates what
 * arrived or logs why nothing did. The getters may be called at any time, before or during that
 * sequence, because each passes its own fallback to one of the two GetRemoteConfig methods. Off
 * Android and iOS those methods return the fallback without touching the service.
 */
using System.Globalization;
using Platform.Analytics;

/// <summary>Remote values with fixed fallbacks; on phones the installed defaults, then the fetched ones.</summary>
public class RemoteConfigInfo
{
    const string LoadedFormat = "Remote data loaded and ready (last fetch time {0}).";
    const string ThrottledPrefix = "Fetch throttled until ";
    const string FailedText = "Fetch failed for unknown reason";
    const string PendingText = "Latest Fetch call still pending.";

    const string KeyUrl = "url";
    const string KeyH5Url = "H5Url";
    const string KeyDravikUrl = "DravikUrl";
    const string KeyAppOpenADFlag = "AppOpenADFlag";
    const string KeyBannerADFlag = "BannerADFlag";
    const string KeyInterstitialAdFlag = "InterstitialAdFlag";
    const string KeyRewardADFlag = "RewardADFlag";
    const string KeyInterstitialAdPer = "InterstitialAdPer";
    const string KeyRewardAdDis = "RewardAdDis";
    const string KeyInterAdDis = "InterAdDis";
    const string KeyOpenAD = "OpenAD";
    const string KeyDeleteFiveStarNum = "DeleteFiveStarNum";
    const string KeyDeleteOpenNum = "DeleteOpenNum";
    const string KeyMoreGames = "MoreGames";

    static RemoteConfigInfo? instance;

    internal static void Reset() => instance = null;

    public static RemoteConfigInfo Instance => instance ??= new RemoteConfigInfo();

    /// <summary>
    /// Looked up at each use, so a replaced FirebaseHelper.Services takes effect at once;
    /// multi-step methods keep a local copy to stay on one service.
    /// </summary>
    static IRemoteConfigService Service => FirebaseHelper.Services.RemoteConfig;

    static bool OnPhone => Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Installs the defaults and fetches (phones only): empty defaults first, then the table, each step on the main thread.</summary>
    public void CheckRemoteConfigData()
    {
        if (!OnPhone) return;
        var service = Service;
        // The steps are nested because each must finish before the next starts. Neither
        // continuation looks at its task's outcome, so a failed step does not stop the fetch.
        service.SetDefaultsAsync(new Dictionary<string, object>()).ContinueWithOnMainThread(_ =>
        {
            service.SetDefaultsAsync(BuildDefaults()).ContinueWithOnMainThread(_ => FetchDataAsync());
        });
    }

    /// <summary>
    /// Each value equals the fallback its getter passes, for example 60 for InterAdDis here and in
    /// GetAdTimeDis. Change both together, or the answer will depend on whether the defaults were
    /// installed.
    /// </summary>
    static Dictionary<string, object> BuildDefaults() => new()
    {
        { KeyUrl, RemoteConfigSettings.StoreDetailsUrl },
        { KeyH5Url, RemoteConfigSettings.H5GameUrl },
        { KeyDravikUrl, RemoteConfigSettings.DravikUrl },
        { KeyAppOpenADFlag, 1 },
        { KeyBannerADFlag, 1 },
        { KeyInterstitialAdFlag, 1 },
        { KeyRewardADFlag, 1 },
        { KeyInterstitialAdPer, 0 },
        { KeyRewardAdDis, 60 },
        { KeyInterAdDis, 60 },
        { KeyOpenAD, 0 },
        { KeyDeleteFiveStarNum, 0 },
        { KeyDeleteOpenNum, 0 },
        { KeyMoreGames, 0 },
    };

    /// <summary>
    /// The returned task is the fetch alone: it can complete before FetchComplete has run and
    /// before the new values are activated.
    /// </summary>
    public Task FetchDataAsync()
    {
        var service = Service;
        Task fetch;
        // A synchronous throw is turned into a faulted task, so FetchComplete still runs and the
        // caller gets a task rather than an exception.
        try { fetch = service.FetchAsync(TimeSpan.Zero); }
        catch (Exception e) { fetch = Task.FromException(e); }
        fetch.ContinueWithOnMainThread(FetchComplete);
        return fetch;
    }

    /// <summary>Reads only the info record: a faulted or cancelled fetch goes the same way.</summary>
    void FetchComplete(Task fetchTask)
    {
        _ = fetchTask.Exception; // observed, so a failed fetch never surfaces as an unobserved fault
        var service = Service;
        var info = service.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                // Fetched values are activated as a separate step, and the log line waits for it.
                service.ActivateAsync().ContinueWithOnMainThread(_ =>
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, LoadedFormat, service.Info.FetchTime.ToString(CultureInfo.InvariantCulture))));
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        Debug.Log(ThrottledPrefix + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                        break;
                    case FetchFailureReason.Error:
                        Debug.Log(FailedText);
                        break;
                }
                break;
            case LastFetchStatus.Pending:
                Debug.Log(PendingText);
                break;
        }
    }

    /// <summary>
    /// The fallback covers only a missing key or a platform other than a phone; a stored 0 is
    /// returned as 0. With a fallback of 60, a missing key gives 60. The 100 applies only to
    /// callers that pass no fallback, which the getters below never do.
    /// </summary>
    public long GetRemoteConfigLongValue(string key, long defaultValue = 100)
    {
        if (!OnPhone) return defaultValue;
        var all = Service.AllValues;
        return all.TryGetValue(key, out var v) ? v.LongValue : defaultValue;
    }

    public string GetRemoteConfigStrValue(string key, string defaultValue = "")
    {
        if (!OnPhone) return defaultValue;
        var all = Service.AllValues;
        return all.TryGetValue(key, out var v) ? v.StringValue : defaultValue;
    }

    string GetNewGameUrl() => GetRemoteConfigStrValue(KeyUrl, RemoteConfigSettings.StoreDetailsUrl);

    public string GetH5GameUrl() => GetRemoteConfigStrValue(KeyH5Url, RemoteConfigSettings.H5GameUrl);

    public string GetDravikUrl() => GetRemoteConfigStrValue(KeyDravikUrl, RemoteConfigSettings.DravikUrl);

    public long GetAppOpenADFlag() => GetRemoteConfigLongValue(KeyAppOpenADFlag, 1);

    public long GetBannerADFlag() => GetRemoteConfigLongValue(KeyBannerADFlag, 1);

    public long GetInterstitialAdFlag() => GetRemoteConfigLongValue(KeyInterstitialAdFlag, 1);

    public long GetRewardADFlag() => GetRemoteConfigLongValue(KeyRewardADFlag, 1);

    /// <summary>
    /// InterstitialAdController refuses a load when this exceeds a draw from 1 to 99. So 0 refuses
    /// none, 100 refuses all, and 30 refuses draws 1 to 29 and lets 30 to 99 through.
    /// </summary>
    public long GetInterstitialAdPer() => GetRemoteConfigLongValue(KeyInterstitialAdPer, 0);

    public long GetRewardAdTimeDis() => GetRemoteConfigLongValue(KeyRewardAdDis, 60);

    /// <summary>
    /// Seconds that must be exceeded since the last interstitial show; at 60, a load exactly 60
    /// seconds later is still refused. Before any show the time counts from startup, unless
    /// playTime is set elsewhere.
    /// </summary>
    public long GetAdTimeDis() => GetRemoteConfigLongValue(KeyInterAdDis, 60);

    /// <summary>
    /// Interstitial loads need this to be 1 as well as InterstitialAdFlag. As the fallback is 0,
    /// they stay off until a remote value turns them on.
    /// </summary>
    public long GetOpenADFlag() => GetRemoteConfigLongValue(KeyOpenAD, 0);

    public long GetDelFiveStarNumFlag() => GetRemoteConfigLongValue(KeyDeleteFiveStarNum, 0);

    public long GetDelOpenNumFlag() => GetRemoteConfigLongValue(KeyDeleteOpenNum, 0);

    public long GetMoreGamesFlag() => GetRemoteConfigLongValue(KeyMoreGames, 0);

    /// <summary>Opens the remote "url" value; the engine accepts only http and https addresses.</summary>
    public void OpenAppWeb() => Application.OpenURL(GetNewGameUrl());
}
