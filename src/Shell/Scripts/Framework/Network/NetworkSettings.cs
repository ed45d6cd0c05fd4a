using System.Runtime.InteropServices;

namespace Veltrano.Network;

/// <summary>
/// Addresses and the geo salt the networking code reads, from the application's settings (the
/// environment over "settings.json"). Values set here win, for tests. The salt is never logged
/// and has no value in code; once read it is taken out of the process environment.
/// </summary>
public static class NetworkSettings
{
    public const string ContentBaseKey = "contentServerBase";
    public const string GeoBaseKey = "geoServiceBase";
    public const string GeoSaltKey = "geoTokenSalt";
    public const string WebPageKey = "webPageUrl";
    public const string StoreHostKey = "storeHost";
    public const string DravikUrlKey = "dravikUrl";
    public const string WebViewBrowserKey = "webViewOpensBrowser";

    const string NotSetNote = "Setting '{0}' is not set: {1} is empty.";

    static string? s_contentBase, s_geoBase, s_geoSalt, s_webPage, s_storeHost, s_dravikUrl;
    static bool? s_webViewOpensBrowser;
    static readonly HashSet<string> s_noted = [];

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

    /// <summary>
    /// Read once and kept here; the environment variable it came from is removed then, so nothing that
    /// reads the environment later (Lua's os.getenv, a process started by the game) sees it.
    /// </summary>
    public static string GeoSalt
    {
        get => s_geoSalt ??= TakeSecret(GeoSaltKey);
        set => s_geoSalt = value ?? "";
    }

    /// <summary>The publisher's web-game page: the in-app page and the default of the remote "H5Url".</summary>
    public static string WebPageUrl
    {
        get => s_webPage ?? Read(WebPageKey);
        set => s_webPage = value ?? "";
    }

    /// <summary>Web host of the app store's details pages, a bare host name.</summary>
    public static string StoreHost
    {
        get => s_storeHost ?? CheckedHost(Read(StoreHostKey), StoreHostKey);
        set => s_storeHost = CheckedHost(value, StoreHostKey);
    }

    /// <summary>The page of the publisher's other web game, the default of the remote "DravikUrl".</summary>
    public static string DravikUrl
    {
        get => s_dravikUrl ?? Read(DravikUrlKey);
        set => s_dravikUrl = value ?? "";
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
        s_contentBase = s_geoBase = s_geoSalt = s_webPage = s_storeHost = s_dravikUrl = null;
        s_webViewOpensBrowser = null;
        lock (s_noted) s_noted.Clear();
    }

    /// <summary>
    /// Notes once per setting that a value built from it is empty because the setting is not given;
    /// returns the value unchanged.
    /// </summary>
    public static string NotedWhenEmpty(string value, string key, string what)
    {
        if (value.Length > 0) return value;
        bool first;
        lock (s_noted) first = s_noted.Add(key);
        if (first) Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, NotSetNote, key, what));
        return value;
    }

    static string Read(string key) => Settings.Current.Get(key) ?? "";

    static string TakeSecret(string key)
    {
        var value = Read(key);
        RemoveFromEnvironment(Settings.EnvironmentName(key));
        return value;
    }

    /// <summary>
    /// The runtime keeps its own copy of the environment on Unix, while native code (the Lua library's
    /// getenv) reads the C library's, so both are cleared.
    /// </summary>
    static void RemoveFromEnvironment(string name)
    {
        Environment.SetEnvironmentVariable(name, null);
        try
        {
            if (OperatingSystem.IsWindows()) _ = PutEnvWindows(name, "");
            else _ = UnsetEnv(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning("The C library's environment could not be cleared of '" + name + "': " + e.Message);
        }
    }

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("ucrtbase", EntryPoint = "_putenv_s", CharSet = CharSet.Ansi)]
    static extern int PutEnvWindows(string name, string value);

    static string CheckedHost(string? value, string key)
    {
        if (string.IsNullOrEmpty(value)) return "";
        if (Uri.CheckHostName(value) is UriHostNameType.Dns or UriHostNameType.IPv4) return value;
        Debug.LogError($"Setting '{key}' = '{value}' refused: a bare host name is needed.");
        return "";
    }

    /// <summary>An absolute https address, or http to a loopback host.</summary>
    public static bool IsSecureAddress(string? value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    static string CheckedBase(string? value, string key, bool trailingSlash)
    {
        if (string.IsNullOrEmpty(value)) return "";
        bool ok = IsSecureAddress(value) && value.EndsWith('/') == trailingSlash;
        if (ok) return value;
        Debug.LogError($"Setting '{key}' = '{value}' refused: an https address (http only on loopback) " + (trailingSlash ? "ending in '/'" : "without a trailing '/'") + " is needed.");
        return "";
    }
}
