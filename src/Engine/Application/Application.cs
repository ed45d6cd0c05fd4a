using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Text;

namespace Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum SystemLanguage
{
    English, Dutch, French, German, Italian, Japanese, Portuguese, Russian, Spanish,
    ChineseSimplified, ChineseTraditional, Korean, Unknown,
}

/// <summary>The running application: its folders, platform identity, reachability and quit.</summary>
public static class Application
{
    static Player? s_player;
    static NetworkReachability? s_reachabilityOverride;

    public static string persistentDataPath { get; private set; } = "";
    /// <summary>The read-only package folder (the built content).</summary>
    public static string streamingAssetsPath { get; private set; } = "";
    public static string dataPath => streamingAssetsPath;
    public static RuntimePlatform platform { get; set; } = RuntimePlatform.LinuxPlayer;
    public static string productName { get; private set; } = "";
    public static string identifier { get; private set; } = "";
    public static string version { get; private set; } = "";
    public static int targetFrameRate { get; set; } = -1;
    /// <summary>The frame rate the hosts pace frames at when the game sets no target.</summary>
    public const int DefaultFrameRate = 60;
    /// <summary>The frame rate the hosts pace frames at: the game's target, or <see cref="DefaultFrameRate"/>.</summary>
    public static int pacedFrameRate => targetFrameRate > 0 ? targetFrameRate : DefaultFrameRate;
    public static bool runInBackground { get; set; } = true;
    public static bool isPlaying => true;
    public static bool isEditor => false;
    public static bool isFocused { get; internal set; } = true;
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    /// <summary>Whether the back button leaves the app; recorded, the desktop has no back button.</summary>
    public static bool backButtonLeavesApp { get; set; }

    /// <summary>Opens http and https addresses in the system browser; tests replace it. Not for Lua: only OpenURL checks the address.</summary>
    internal static Func<string, bool> UrlOpener { get; set; } = DefaultOpenUrl;

    public static event Action? quitting;

    public static NetworkReachability internetReachability
    {
        get => s_reachabilityOverride ?? ProbeReachability();
        set => s_reachabilityOverride = value;
    }

    public static void ClearReachabilityOverride() => s_reachabilityOverride = null;

    public static SystemLanguage systemLanguage => LanguageOf(SystemLocaleName(CultureInfo.CurrentUICulture.Name, Environment.GetEnvironmentVariable));

    internal static void Configure(PlayerOptions o, Player player)
    {
        s_player = player;
        platform = o.Platform;
        productName = o.ProductName;
        identifier = o.Identifier;
        version = o.Version;
        targetFrameRate = -1;
        isFocused = true;
        backButtonLeavesApp = false;
        s_reachabilityOverride = o.Reachability;
        quitting = null;
        UrlOpener = DefaultOpenUrl;
        persistentDataPath = Path.GetFullPath(o.PersistentDataPath ?? DefaultPersistentPath(o.ProductName));
        streamingAssetsPath = Path.GetFullPath(o.PackagePath ?? Path.Combine(AppContext.BaseDirectory, "content"));
        Directory.CreateDirectory(persistentDataPath);
    }

    /// <summary>This application's own folder under the XDG data home (never the home folder itself).</summary>
    /// <exception cref="ArgumentException">The name is not one plain folder name (<see cref="IsPlainFolderName"/>).</exception>
    public static string DefaultPersistentPath(string productName)
    {
        // A name with a separator or "..", or an absolute one, would put the log and the preferences outside the data home.
        if (!IsPlainFolderName(productName))
            throw new ArgumentException($"'{productName}' is not one plain folder name ({PlainFolderNameRule}).", nameof(productName));
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, productName);
    }

    public const string PlainFolderNameRule = "letters, digits, space, '.', '_' and '-', not \".\" or \"..\"";

    /// <summary>Whether a name can be used as one folder below another: <see cref="PlainFolderNameRule"/>.</summary>
    public static bool IsPlainFolderName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or "..") return false;
        foreach (var r in name.EnumerateRunes())
            if (!Rune.IsLetterOrDigit(r) && r.Value is not (' ' or '.' or '_' or '-')) return false;
        return true;
    }

    /// <summary>Asks for an orderly quit at the end of the frame.</summary>
    public static void Quit()
    {
        quitting?.Invoke();
        s_player?.RequestQuit();
    }

    public static bool OpenURL(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"OpenURL refused '{LoggedAddress.Of(url)}': only http and https addresses are opened.");
            return false;
        }
        Debug.Log("OpenURL " + LoggedAddress.Of(uri.AbsoluteUri));
        try { return UrlOpener(uri.AbsoluteUri); }
        catch (Exception e)
        {
            Debug.LogError("OpenURL failed: " + e.Message);
            return false;
        }
    }

    static bool DefaultOpenUrl(string url)
    {
        var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi);
        return p is not null;
    }

    static NetworkReachability ProbeReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                return nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException) { }
        return NetworkReachability.NotReachable;
    }

    static readonly string[] s_localeVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>
    /// The user's locale as a culture name ("de-DE"): the runtime's, when it has one. The program runs without the
    /// runtime's culture data (loading it is a large part of a start), and then the runtime's is always the invariant
    /// culture; the name then comes from the POSIX locale variables, as the culture data would have taken it: LC_ALL,
    /// else LC_MESSAGES, else LANG ("de_DE.UTF-8" is "de-DE"), and "" for the C locale or none.
    /// </summary>
    internal static string SystemLocaleName(string runtimeName, Func<string, string?> environment)
    {
        if (runtimeName.Length > 0) return runtimeName;
        foreach (var key in s_localeVariables)
        {
            var value = environment(key);
            if (string.IsNullOrEmpty(value)) continue;
            int end = value.AsSpan().IndexOfAny('.', '@');
            var name = (end < 0 ? value : value[..end]).Replace('_', '-');
            return name is "C" or "POSIX" ? "" : name;
        }
        return "";
    }

    /// <summary>The language of a culture name; "" (the invariant culture, the C locale) is English.</summary>
    internal static SystemLanguage LanguageOf(string cultureName)
    {
        if (cultureName.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            return cultureName.Contains("Hant", StringComparison.OrdinalIgnoreCase) || cultureName.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || cultureName.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        int dash = cultureName.IndexOf('-');
        return (dash < 0 ? cultureName : cultureName[..dash]).ToLowerInvariant() switch
        {
            "" => SystemLanguage.English,
            "en" => SystemLanguage.English,
            "nl" => SystemLanguage.Dutch,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "ko" => SystemLanguage.Korean,
            _ => SystemLanguage.Unknown,
        };
    }
}
