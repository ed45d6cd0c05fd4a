using Veltrano.Network;

/// <summary>
/// The build's addresses behind the remote-configuration defaults, from the settings like every other
/// address. A setting that is not given leaves its default empty, which the log notes the first time.
/// </summary>
public static class RemoteConfigSettings
{
    const string StorePath = "/store/apps/details?id=";

    /// <summary>The store's web details page of this application, on the host of the "storeHost" setting.</summary>
    public static string StoreDetailsUrl
    {
        get
        {
            var host = NetworkSettings.StoreHost;
            var url = host.Length == 0 ? "" : "https://" + host + StorePath + Application.identifier;
            return NetworkSettings.NotedWhenEmpty(url, NetworkSettings.StoreHostKey, "the remote-configuration default of \"url\"");
        }
    }

    /// <summary>The publisher's web-game page, the same page the in-app web page shows.</summary>
    public static string H5GameUrl =>
        NetworkSettings.NotedWhenEmpty(NetworkSettings.WebPageUrl, NetworkSettings.WebPageKey, "the remote-configuration default of \"H5Url\"");

    public static string DravikUrl =>
        NetworkSettings.NotedWhenEmpty(NetworkSettings.DravikUrl, NetworkSettings.DravikUrlKey, "the remote-configuration default of \"DravikUrl\"");
}
