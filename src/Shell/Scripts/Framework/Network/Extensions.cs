using System.Globalization;

namespace Veltrano.Network;

public static class Extensions
{
    const string TimestampQuery = "?timestamp=";
    const string TimestampParam = "&timestamp=";
    const string ErrorFormat = "MakeTimestampURL ex: {0}";

    /// <summary>Adds the local wall-clock ticks so that no cache answers; only http and https (case-sensitive) addresses.</summary>
    public static string MakeTimestampURL(string url)
    {
        try
        {
            if (!url.StartsWith("http://", StringComparison.Ordinal) && !url.StartsWith("https://", StringComparison.Ordinal)) return url;
            var ticks = WallClock.Now.Ticks.ToString(CultureInfo.InvariantCulture);
            return url + (IsParameterURL(url) ? TimestampParam : TimestampQuery) + ticks;
        }
        catch (Exception e)
        {
            Debug.LogErrorFormat(ErrorFormat, e.Message);
            return url;
        }
    }

    public static bool IsParameterURL(string url) => !string.IsNullOrEmpty(url) && url.Contains('?', StringComparison.Ordinal);

    /// <summary>An address as the log shows it, query values left out (see <see cref="LoggedAddress"/>).</summary>
    public static string LoggableURL(string? url) => LoggedAddress.Of(url);
}
