/*
 * Asks a geo-IP web service for the user's country and keeps the code on one shared instance.
 * LoadIPInfo is a routine that a host steps each frame: it signs the address with the time and a
 * salt, polls the request until it is done or out of time, then passes it to SetupSuccessGeoIP,
 * which checks the reply and lets SetupUserCountryCode pick the code out. Errors travel back as
 * text, null meaning none. A code that was found also goes to the preference store.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Veltrano.Network;

/// <summary>
/// Finds the user's country from the geo-IP service. Nothing starts the lookup: <see cref="StartLoadIPInfo"/>
/// is empty, so the code stays "" unless a host runs <see cref="LoadIPInfo"/>.
/// </summary>
public class IPCountryServiceMgr
{
    public const float TIME_OUT = 10.0f;
    public const int RETRY_TIME = 3;
    const string GeoPath = "/v1/ipinfo?t={0}&token={1}";
    const string WwwFailedFormat = "www failed! code:{0} error:{1}";
    const string UnknownError = "Unknow Error";
    const string StatusFormat = "Unknow error! status {0}";
    const string ParserError = "Parser Json Exception: ";
    const string SetupFormat = "Setup country code exception: {0}";
    const string NoSalt = "IPCountryServiceMgr: no geo salt is set, the country lookup does not run.";
    const string UrlError = "IPCountryServiceMgr: the geo address could not be built: ";

    static IPCountryServiceMgr? instance;
    /// <summary>
    /// Keeps the missing-salt warning to one until Reset.
    /// </summary>
    static bool s_reportedNoSalt;

    string m_UserCountryCode = "";
    float m_GeoIPRequestTime;
    /// <summary>
    /// True after a timeout, even with no code; after an answer it depends on a code being held.
    /// </summary>
    bool m_Complete;

    /// <summary>The error text the last lookup ended with; the routine does not log it.</summary>
    internal string? lastError;

    /// <summary>Made when the start-up component wakes: the salt is taken then, before Lua or anything else can read the environment.</summary>
    public IPCountryServiceMgr() => _ = TOKEN_SALT;

    public static IPCountryServiceMgr Instance => instance ??= new IPCountryServiceMgr();

    static string GEO_URL_Format => NetworkSettings.GeoBase + GeoPath;

    static string TOKEN_SALT => NetworkSettings.GeoSalt;

    internal static void Reset()
    {
        instance = null;
        s_reportedNoSalt = false;
    }

    internal bool complete => m_Complete;

    public string GetCountryCode() => m_UserCountryCode;

    public void StartLoadIPInfo() { }

    internal IEnumerator LoadIPInfo()
    {
        if (string.IsNullOrEmpty(TOKEN_SALT))
        {
            if (!s_reportedNoSalt) Debug.LogWarning(NoSalt);
            s_reportedNoSalt = true;
            yield break;
        }
        var request = EngineWebRequest.Get(Extensions.MakeTimestampURL(GetGeoIPURL()));
        try
        {
            request.Send();
            bool timedOut = false;
            while (!request.IsDone)
            {
                m_GeoIPRequestTime += Time.deltaTime;
                if (m_GeoIPRequestTime > TIME_OUT)
                {
                    timedOut = true;
                    request.Dispose();
                    m_UserCountryCode = "";
                    m_Complete = true;
                    break;
                }
                yield return null;
            }
            if (!timedOut)
            {
                // The language bars yield inside a try with a catch, so only this part, after the
                // polling, is guarded; a failure here is logged and the save below still runs.
                try
                {
                    var error = SetupSuccessGeoIP(request);
                    lastError = error;
                    m_Complete = !string.IsNullOrEmpty(m_UserCountryCode);
                    // A first element that is not a string leaves null here; callers get the empty
                    // string instead.
                    if (string.IsNullOrEmpty(m_UserCountryCode)) m_UserCountryCode = "";
                    // The error paths leave the field untouched, so a code from an earlier lookup
                    // is dropped here.
                    if (!string.IsNullOrEmpty(error)) m_UserCountryCode = "";
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
            SaveCountryToLocalData();
        }
        finally
        {
            // Also runs when the routine is disposed midway. The request may already be disposed
            // by then, on timeout or after its text was read.
            request.Dispose();
        }
    }

    string GetGeoIPURL()
    {
        try
        {
            var t = Utils.GetUnixSeconds().ToString(CultureInfo.InvariantCulture);
            // The time goes out both in clear and inside the token, the lowercase MD5 of the
            // digits followed by the salt, so both must come from the same t.
            var token = Utils.GetStringMD5(t + TOKEN_SALT);
            return string.Format(CultureInfo.InvariantCulture, GEO_URL_Format, t, token);
        }
        catch (Exception e)
        {
            // The message only: the input holds the salt.
            Debug.LogError(UrlError + e.Message);
            return GEO_URL_Format;
        }
    }

    string? SetupSuccessGeoIP(EngineWebRequest request)
    {
        if (!request.IsDone || request.ResponseCode != 200)
            return string.Format(CultureInfo.InvariantCulture, WwwFailedFormat, request.ResponseCode, request.Error ?? UnknownError);
        // The text is taken before Dispose releases the request.
        var body = request.Text ?? "";
        request.Dispose();
        JsonElement reply;
        long status;
        try
        {
            using var doc = JsonDocument.Parse(body);
            // The clone outlives the document, which is disposed when this block ends.
            reply = doc.RootElement.Clone();
            status = reply.GetProperty("status").GetInt64();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Debug.LogError(ParserError + e.Message);
            return ParserError + body + " #" + e;
        }
        return status == 200 ? SetupUserCountryCode(reply) : string.Format(CultureInfo.InvariantCulture, StatusFormat, status);
    }

    string? SetupUserCountryCode(JsonElement reply)
    {
        try
        {
            var data = reply.GetProperty("data");
            // Only a two-element array counts: data of ["DE","x"] gives DE, while three elements
            // give an empty code and still no error.
            if (data.ValueKind == JsonValueKind.Array && data.GetArrayLength() == 2)
            {
                var first = data[0];
                m_UserCountryCode = first.ValueKind == JsonValueKind.String ? first.GetString()! : null!;
            }
            else
            {
                m_UserCountryCode = "";
            }
            return null;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            Debug.LogError(e.Message);
            return string.Format(CultureInfo.InvariantCulture, SetupFormat, e);
        }
    }

    void SaveCountryToLocalData()
    {
        // An empty result leaves a code stored by an earlier lookup in place.
        if (!string.IsNullOrEmpty(m_UserCountryCode)) Prefs.SetString(LocalPrefs.CountryCodeKey, m_UserCountryCode);
    }

#pragma warning disable IDE0051 // kept for a starter that first uses a stored code
    bool IsLocalDataValid(out string countryCode)
    {
        countryCode = Prefs.GetString(LocalPrefs.CountryCodeKey, "");
        return !string.IsNullOrEmpty(countryCode);
    }
#pragma warning restore IDE0051
}
