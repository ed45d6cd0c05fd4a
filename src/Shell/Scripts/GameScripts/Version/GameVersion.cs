/*
 * Converts between version text such as "1.2.345" and its numbers. GetVersion(string) is strict
 * and answers null for bad text, while ParseVersion goes through Create, which hands back an
 * object whatever the text. GetVersion(int) works the other way, from a data version to parts and
 * text, and also updates the shared static defaultSvnId.
 */
using System.Globalization;

/// <summary>A three-part version; its data version is the third part plus the second × 10000.</summary>
public class GameVersion
{
    public static int defaultApkId = 1;
    public static int defaultSub = 0;
    public static int defaultSvnId = 0;

    public int apkId;
    public int sub;
    public int little;
    public int svnId;
    public string? versionStr;

    /// <summary>Null for null or empty text, fewer than three parts, or a first three parts that are not whole numbers.</summary>
    public static GameVersion? GetVersion(string? versionStr)
    {
        if (string.IsNullOrEmpty(versionStr)) return null;
        var parts = versionStr.Split('.');
        if (parts.Length < 3) return null;
        if (!TryPart(parts[0], out var apk) || !TryPart(parts[1], out var sub) || !TryPart(parts[2], out var little)) return null;
        return new GameVersion
        {
            apkId = apk,
            sub = sub,
            little = little,
            svnId = unchecked(little + sub * 10000),
            versionStr = versionStr,
        };
    }

    public static GameVersion GetVersion(int svnRevisionId)
    {
        // Numbers below 1 count as 1. For 120345 the parts are 1, 12 and 345, so the text is
        // "1.12.345". The second part is not cut at 10000: 100020345 gives "2.10002.345", so
        // second × 10000 + third still returns the number.
        int n = svnRevisionId < 1 ? 1 : svnRevisionId;
        var v = new GameVersion
        {
            apkId = n / 100000000 + 1,
            sub = n / 10000,
            little = n % 10000,
            svnId = n,
        };
        v.versionStr = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", v.apkId, v.sub, v.little);
        defaultSvnId = n;
        return v;
    }

    public static bool ParseVersion(string? content, out GameVersion version)
    {
        version = Create(content);
        // Tells only whether there was text: "abc" returns true with all three parts 0, and empty
        // text returns false with the default parts filled in.
        return !string.IsNullOrEmpty(content);
    }

    /// <summary>Lenient: exactly three numeric parts, otherwise all three stay 0.</summary>
    static GameVersion Create(string? version)
    {
        var v = new GameVersion();
        if (string.IsNullOrEmpty(version))
        {
            v.apkId = defaultApkId;
            v.sub = defaultSub;
            v.little = 0;
            return v;
        }
        var parts = version.Split('.');
        if (parts.Length == 3 && TryPart(parts[0], out var apk) && TryPart(parts[1], out var sub) && TryPart(parts[2], out var little))
        {
            v.apkId = apk;
            v.sub = sub;
            v.little = little;
        }
        return v;
    }

    public static bool IsNeedUpdateApk(GameVersion? localVersion, GameVersion? remoteVersion) => false;

    static bool TryPart(string s, out int value) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
