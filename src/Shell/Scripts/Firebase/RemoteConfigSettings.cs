/// <summary>The build's addresses behind the remote-configuration defaults.</summary>
public static class RemoteConfigSettings
{
    /// <summary>Web host of the app store's details pages.</summary>
    public static string StoreWebHost = "store.example.com";

    public static string H5GameUrl = "https://h5.example.com/index.html";

    public static string DravikUrl = "https://dravik.example.com/";

    public static string StoreDetailsUrl => "https://" + StoreWebHost + "/store/apps/details?id=" + Application.identifier;
}
