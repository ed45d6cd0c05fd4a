namespace Veltrano.Network;

/// <summary>
/// Addresses and the geo salt the networking code reads, from the application's settings (the
/// environment over "settings.json"). Values set here win, for tests. The salt is never logged
/// and has no value in code.
/// </summary>
public static class NetworkSettings
{
    public const string ContentBaseKey = "contentServerBase";
    public const string GeoBaseKey = "geoServiceBase";
    public const string GeoSaltKey = "geoTokenSalt";
    public const string WebPageKey = "webPageUrl";
    public const string StoreHostKey = "storeHost";
    public const string WebViewBrowserKey = "webViewOpensBrowser";

    static string? s_contentBase, s_geoBase, s_geoSalt, s_webPage, s_storeHost;
    static bool? s_webViewOpensBrowser;

    /// <summary>Base of the content server, ending in "/"; https, or http on loopback only.</summary>
    public static string ContentBase
    {
        get => s_contentBase ?? CheckedBase(Read(ContentBaseKey), ContentBaseKey, trailingSlash: true);
        set => s_contentBase = CheckedBase(value, ContentBaseKey, trailingSlash: true);
    }

    /// <summary>Base of the geo service, without a trailing "/".</summary>
    public static string GeoBase
    {
        get => s_geoBase ?? CheckedBase(Read(GeoBaseKey), GeoBaseKey, trailingSlash: false);
        set => s_geoBase = CheckedBase(value, GeoBaseKey, trailingSlash: false);
    }

    public static string GeoSalt
    {
        get => s_geoSalt ?? Read(GeoSaltKey);
        set => s_geoSalt = value ?? "";
    }

    public static string WebPageUrl
    {
        get => s_webPage ?? Read(WebPageKey);
        set => s_webPage = value ?? "";
    }

    public static string StoreHost
    {
        get => s_storeHost ?? Read(StoreHostKey);
        set => s_storeHost = value ?? "";
    }

    /// <summary>Whether the web-view stand-in opens its page in the system browser.</summary>
    public static bool WebViewOpensBrowser
    {
        get => s_webViewOpensBrowser ?? Settings.Current.GetBool(WebViewBrowserKey, false);
        set => s_webViewOpensBrowser = value;
    }

    /// <summary>Drops every value set in code, so the settings decide again.</summary>
    public static void Reset()
    {
        s_contentBase = s_geoBase = s_geoSalt = s_webPage = s_storeHost = null;
        s_webViewOpensBrowser = null;
    }

    static string Read(string key) => Settings.Current.Get(key) ?? "";

    static string CheckedBase(string? value, string key, bool trailingSlash)
    {
        if (string.IsNullOrEmpty(value)) return "";
        bool ok = Uri.TryCreate(value, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            && value.EndsWith('/') == trailingSlash;
        if (ok) return value;
        Debug.LogError($"Setting '{key}' = '{value}' refused: an https address (http only on loopback) " + (trailingSlash ? "ending in '/'" : "without a trailing '/'") + " is needed.");
        return "";
    }
}
