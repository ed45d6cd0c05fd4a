using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Veltrano.Network;

/// <summary>
/// The patch-list check. The list is taken only with its detached signature "patch.json.sig" (the base64
/// text of an ECDSA P-256 / SHA-256 signature over the list's exact bytes, DER or r‖s), verified against the
/// public key of the setting <see cref="PublicKeySetting"/>; every case without a usable, verified list is OFFLINE.
/// </summary>
public static partial class TinkerUtil
{
    public const string PatchListFileName = "patch.json";
    public const string SignatureSuffix = ".sig";

    /// <summary>The setting holding the list's public key: base64 of its SubjectPublicKeyInfo, or PEM.</summary>
    public const string PublicKeySetting = "patchListPublicKey";

    const string P256Oid = "1.2.840.10045.3.1.7";
    const string NoHost = "CheckHotUpdate: Tinker.Inst is missing; the patch list is not fetched.";
    const string InsecureAddress = "CheckHotUpdate: the patch list address '{0}' is neither https nor http on loopback; no list is fetched.";
    const string NoKey = "CheckHotUpdate: the setting '" + PublicKeySetting + "' holds no usable public key; no patch list is trusted.";
    const string NoSignature = "CheckHotUpdate: the patch list came without its signature; the list is refused.";
    const string BadSignature = "CheckHotUpdate: the patch list's signature does not verify; the list is refused.";
    const string BadList = "CheckHotUpdate: the signed patch list does not parse: ";
    const string BadLevel = "CheckHotUpdate: the local patch level in '{0}' is missing or not a whole number.";

    public static void CheckHotUpdate(Action<TinkerUpdateStatus>? cb, float timeout = -1)
    {
        if (!openHotUpdate)
        {
            cb?.Invoke(TinkerUpdateStatus.CUR_NEWEST_RES);
            return;
        }
        var tinker = Tinker.Inst;
        if (!tinker.IsAlive())
        {
            Debug.LogError(NoHost);
            cb?.Invoke(TinkerUpdateStatus.OFFLINE);
            return;
        }
        var url = tinker!.GetPatchPlatformUrl(PatchListFileName);
        if (!NetworkSettings.IsSecureAddress(url))
        {
            Debug.LogErrorFormat(InsecureAddress, Extensions.LoggableURL(url));
            cb?.Invoke(TinkerUpdateStatus.OFFLINE);
            return;
        }
        using (var probe = LoadPublicKey())
        {
            if (probe is null)
            {
                Debug.LogError(NoKey);
                cb?.Invoke(TinkerUpdateStatus.OFFLINE);
                return;
            }
        }
        void OnTimeout() => cb?.Invoke(TinkerUpdateStatus.TIMEOUT);
        tinker.StartCoroutine(tinker.DownloadTextFileRoutineInner(url, "", (ok, list) =>
        {
            if (!ok || string.IsNullOrEmpty(list))
            {
                cb?.Invoke(TinkerUpdateStatus.OFFLINE);
                return;
            }
            tinker.StartCoroutine(tinker.DownloadTextFileRoutineInner(url + SignatureSuffix, "",
                (sigOk, signature) => cb?.Invoke(Judge(tinker, list, sigOk ? signature : null)), timeout, OnTimeout));
        }, timeout, OnTimeout));
    }

    static TinkerUpdateStatus Judge(Tinker tinker, string list, string? signature)
    {
        if (string.IsNullOrWhiteSpace(signature))
        {
            Debug.LogError(NoSignature);
            return TinkerUpdateStatus.OFFLINE;
        }
        // JSON travels as UTF-8 without a byte-order mark, so the text's UTF-8 is the bytes that were signed;
        // a reply in any other form fails the check instead of passing it.
        if (!VerifySignature(Encoding.UTF8.GetBytes(list), signature))
        {
            Debug.LogError(BadSignature);
            return TinkerUpdateStatus.OFFLINE;
        }
        Tinker.PatchListConfig? config;
        try { config = tinker.ParserPatchListConfig(list); }
        catch (JsonException e)
        {
            Debug.LogError(BadList + e.Message);
            return TinkerUpdateStatus.OFFLINE;
        }
        if (config is null) return TinkerUpdateStatus.OFFLINE;
        if (!TryReadPatchLevel(out var level))
        {
            Debug.LogErrorFormat(BadLevel, PatchVerFileFullPath);
            return TinkerUpdateStatus.OFFLINE;
        }
        return level < config.ver ? TinkerUpdateStatus.NEED_HOT_UPDATE : TinkerUpdateStatus.CUR_NEWEST_RES;
    }

    /// <summary>The whole number in patch/patch_ver.txt, white space around it allowed.</summary>
    public static bool TryReadPatchLevel(out int level)
    {
        level = 0;
        try
        {
            return int.TryParse(File.ReadAllText(PatchVerFileFullPath).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out level);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True when <paramref name="signatureText"/> is a valid signature of <paramref name="data"/> under the configured key.</summary>
    public static bool VerifySignature(byte[] data, string signatureText)
    {
        using var key = LoadPublicKey();
        if (key is null) return false;
        byte[] signature;
        try { signature = Convert.FromBase64String(signatureText.Trim()); }
        catch (FormatException) { return false; }
        var format = signature.Length == 64 ? DSASignatureFormat.IeeeP1363FixedFieldConcatenation : DSASignatureFormat.Rfc3279DerSequence;
        try { return key.VerifyData(data, signature, HashAlgorithmName.SHA256, format); }
        catch (CryptographicException) { return false; }
    }

    static ECDsa? LoadPublicKey()
    {
        var text = Settings.Current.Get(PublicKeySetting)?.Trim();
        if (string.IsNullOrEmpty(text)) return null;
        var key = ECDsa.Create();
        try
        {
            if (text.StartsWith("-----", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            if (key.ExportParameters(false).Curve.Oid?.Value == P256Oid) return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException) { }
        key.Dispose();
        return null;
    }
}
