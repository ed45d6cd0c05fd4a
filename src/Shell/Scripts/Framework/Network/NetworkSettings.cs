namespace Veltrano.Network;

/// <summary>
/// Addresses and the geo salt the networking code reads. The application fills them from its settings;
/// each falls back to an environment variable. The salt is never logged and has no value in code.
/// </summary>
public static class NetworkSettings
{
    public const string ContentBaseVariable = "SHELL_CONTENT_BASE";
    public const string GeoBaseVariable = "SHELL_GEO_BASE";
    public const string GeoSaltVariable = "SHELL_GEO_SALT";
    public const string WebPageVariable = "SHELL_WEB_PAGE_URL";
    public const string StoreHostVariable = "SHELL_STORE_HOST";
    public const string WebViewBrowserVariable = "SHELL_WEB_VIEW_OPENS_BROWSER";

    static string? s_contentBase, s_geoBase, s_geoSalt, s_webPage, s_storeHost;
    static bool? s_webViewOpensBrowser;

    /// <summary>Base of the content server, ending in "/"; https, or http on loopback only.</summary>
    public static string ContentBase
    {
        get => s_contentBase ?? CheckedBase(Env(ContentBaseVariable), ContentBaseVariable, trailingSlash: true);
        set => s_contentBase = CheckedBase(value, nameof(ContentBase), trailingSlash: true);
    }

    /// <summary>Base of the geo service, without a trailing "/".</summary>
    public static string GeoBase
    {
        get => s_geoBase ?? CheckedBase(Env(GeoBaseVariable), GeoBaseVariable, trailingSlash: false);
        set => s_geoBase = CheckedBase(value, nameof(GeoBase), trailingSlash: false);
    }

    public static string GeoSalt
    {
        get => s_geoSalt ?? Env(GeoSaltVariable);
        set => s_geoSalt = value ?? "";
    }

    public static string WebPageUrl
    {
        get => s_webPage ?? Env(WebPageVariable);
        set => s_webPage = value ?? "";
    }

    public static string StoreHost
    {
        get => s_storeHost ?? Env(StoreHostVariable);
        set => s_storeHost = value ?? "";
    }

    /// <summary>Whether the web-view stand-in opens its page in the system browser.</summary>
    public static bool WebViewOpensBrowser
    {
        get => s_webViewOpensBrowser ?? Env(WebViewBrowserVariable) is "1" or "true" or "True";
        set => s_webViewOpensBrowser = value;
    }

    /// <summary>Drops every value set in code, so the environment decides again.</summary>
    public static void Reset()
    {
        s_contentBase = s_geoBase = s_geoSalt = s_webPage = s_storeHost = null;
        s_webViewOpensBrowser = null;
    }

    static string Env(string name) => Environment.GetEnvironmentVariable(name) ?? "";

    static string CheckedBase(string? value, string what, bool trailingSlash)
    {
        if (string.IsNullOrEmpty(value)) return "";
        bool ok = Uri.TryCreate(value, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            && value.EndsWith('/') == trailingSlash;
        if (ok) return value;
        Debug.LogError($"{what} '{value}' refused: an https address (http only on loopback) " + (trailingSlash ? "ending in '/'" : "without a trailing '/'") + " is needed.");
        return "";
    }
}
