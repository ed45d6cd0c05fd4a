/*
 * Checks the service dependencies, then switches on crash and analytics collection and starts
 * remote configuration. The caller's callback runs on the main thread whether or not the check
 * succeeds, so bIsFirebaseReady is what tells the outcomes apart.
 */
using Platform.Analytics;

/// <summary>Starts the analytics and crash-reporting services, then remote configuration.</summary>
public static class FirebaseHelper
{
    const string DependencyErrorFormat = "Could not resolve all Firebase dependencies: {0}";

    public static object? FirebaseInstance;
    public static bool bIsFirebaseReady = false;

    /// <summary>The device's services; the local stand-in on the desktop.</summary>
    public static IAnalyticsPlatform Services { get; set; } = new LocalAnalyticsPlatform();

    public static void InitFirebase(Action? callback = null)
    {
        var services = Services;
        Task<DependencyStatus> check;
        try { check = services.CheckAndFixDependenciesAsync(); }
        catch (Exception e)
        {
            // A throw before any task exists becomes a faulted task, so both kinds of failure
            // reach the same continuation.
            check = Task.FromException<DependencyStatus>(e);
        }
        check.ContinueWithOnMainThread(task =>
        {
            // Result would rethrow on a faulted or cancelled task, so it is read only after
            // success.
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available)
            {
                services.SetCrashCollectionEnabled(true);
                services.SetAnalyticsCollectionEnabled(true);
                FirebaseInstance = services.DefaultInstance;
                bIsFirebaseReady = true;
                // Runs before the remote fetch starts, so the callback cannot count on freshly
                // fetched values.
                callback?.Invoke();
                RemoteConfigInfo.Instance.CheckRemoteConfigData();
            }
            else
            {
                callback?.Invoke();
                Debug.LogErrorFormat(DependencyErrorFormat, status.ToString());
            }
        });
    }
}
