using System.Globalization;
using System.Security.Cryptography;
using System.Text;

/// <summary>Identifiers, clocks and digests shared by native code and the Lua game (Lua calls every public member).</summary>
public static class Utils
{
    public const string DeviceIdFailedLogLine = "获取设备ID---不应该走这里才对---->";
    public const string MultipleInstFormat = "Multiple Instance {0} type: {1} found, Please Check";
    public const string DefaultTimeFormat = "yyyy-MM-dd HH:mm:ss";
    const int DeviceIdLength = 20;

    static readonly DateTime s_Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static bool isEditorMode = true;
    public static bool isIOS = false;
    public static UUID dummyuuid = new();

    /// <summary>The first 20 characters of the device's unique identifier; a shorter one whole.</summary>
    public static string GetDeviceID()
    {
        var id = SystemInfo.deviceUniqueIdentifier ?? "";
        try
        {
            return id.Substring(0, DeviceIdLength);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            Debug.Log(DeviceIdFailedLogLine + ex);
            return id;
        }
    }

    public static string GetUTC0Time(string format = DefaultTimeFormat)
    {
        try
        {
            return WallClock.UtcNow.ToString(string.IsNullOrEmpty(format) ? DefaultTimeFormat : format, CultureInfo.InvariantCulture);
        }
        catch (FormatException e)
        {
            Debug.LogError($"GetUTC0Time: bad pattern '{format}': {e.Message}");
            return "";
        }
    }

    /// <summary>Whole seconds of Unix time (UTC), truncated.</summary>
    public static long GetUnixSeconds() =>
        (long)(WallClock.UtcNow - DateTime.SpecifyKind(s_Epoch, DateTimeKind.Utc)).TotalSeconds;

    /// <summary>Local wall-clock time taken as if it were UTC, in seconds since 1970, rounded half to even.</summary>
    public static long GetTimeStamp()
    {
        var local = DateTime.SpecifyKind(WallClock.Now, DateTimeKind.Unspecified);
        return (long)Math.Round((local - s_Epoch).TotalSeconds, MidpointRounding.ToEven);
    }

    /// <summary>MD5 of the ASCII bytes (anything outside ASCII counts as '?'), 32 lowercase hex digits.</summary>
    public static string GetStringMD5(string input)
    {
        if (input is null)
        {
            Debug.LogError("GetStringMD5: no input.");
            return "";
        }
        using var md5 = MD5.Create();
        return Convert.ToHexStringLower(md5.ComputeHash(Encoding.ASCII.GetBytes(input)));
    }

    /// <summary>MD5 of the UTF-8 bytes, 32 uppercase hex digits.</summary>
    public static string GetMD5(string inputStr)
    {
        if (inputStr is null)
        {
            Debug.LogError("GetMD5: no input.");
            return "";
        }
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(inputStr)));
    }

    // 128 bits from a strong random source, in the 32-uppercase-hex shape the id always had.
    static string GetSafeUID() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    /// <summary>The client id, made once per installation and kept in the preference store.</summary>
    public static string GetClientUID()
    {
        var uid = Prefs.GetString(LocalPrefs.AppUUIDKey);
        if (!string.IsNullOrEmpty(uid)) return uid;
        uid = GetSafeUID();
        Prefs.SetString(LocalPrefs.AppUUIDKey, uid);
        return uid;
    }

    public static void CheckMultipleInst(Object? obj)
    {
        if (!obj.IsAlive()) return;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, MultipleInstFormat, obj!.name, obj.GetType().FullName));
    }

    /// <summary>Adds the scene at build index 1 to the loaded scenes; the argument is not used.</summary>
    public static void LoadSceneAdditive(int sceneBuildIndex)
    {
        try
        {
            SceneManager.LoadScene(1, LoadSceneMode.Additive);
        }
        catch (ArgumentOutOfRangeException e)
        {
            Debug.LogError("LoadSceneAdditive: " + e.Message);
        }
    }
}
