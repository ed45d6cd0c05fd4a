using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LuaCore.FilePack;

namespace ContentServer;

/// <summary>
/// Makes the signing key of the patch list and publishes signed patch sets. A set lives where the client
/// looks for it, "&lt;mode&gt;/&lt;platform&gt;/&lt;data version&gt;/pub_patch/" below the served folder:
/// "patch.json", its detached signature "patch.json.sig" (base64 of an ECDSA P-256 / SHA-256 signature
/// over the list's exact bytes, DER encoded) and the patch archives in "patches/". Each publish adds the
/// next patch number, made from a folder of changed files, and signs the list again.
/// </summary>
static class PatchPublisher
{
    public const string ListName = "patch.json";
    public const string SignatureName = "patch.json.sig";
    public const string PatchesFolder = "patches";
    public const string PatchFolder = "pub_patch";

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes a new private key (PKCS#8 PEM, owner-only) and returns the public key as base64 of its SubjectPublicKeyInfo.</summary>
    public static string MakeKey(string keyFile)
    {
        keyFile = Path.GetFullPath(keyFile);
        if (File.Exists(keyFile)) throw new ToolException($"{keyFile} exists; a key is never overwritten");
        if (InsideWorkTree(keyFile) is { } tree) throw new ToolException($"{keyFile} is inside the work tree {tree}; keep the private key outside the repository");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(keyFile)!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(keyFile, Utf8, options))
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The nearest folder above <paramref name="path"/> that holds ".git", if any.</summary>
    static string? InsideWorkTree(string path)
    {
        for (var dir = Path.GetDirectoryName(path); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            if (Directory.Exists(Path.Combine(dir, ".git")) || File.Exists(Path.Combine(dir, ".git"))) return dir;
        return null;
    }

    public sealed record Published(string ListPath, int Version, string PatchPath);

    /// <summary>Packs the files of <paramref name="from"/> as the next patch of the set and signs the list again.</summary>
    public static Published Publish(string from, string root, string keyFile, int dataVersion, string mode, string platform, int packageLevel = 1)
    {
        from = Path.GetFullPath(from);
        if (!Directory.Exists(from)) throw new ToolException($"no folder {from}");
        using var key = LoadKey(keyFile);
        var names = PatchNames(from);
        if (names.Count == 0) throw new ToolException($"{from} holds no files");

        var setDir = Path.Combine(Path.GetFullPath(root), mode, platform, dataVersion.ToString(CultureInfo.InvariantCulture), PatchFolder);
        var listPath = Path.Combine(setDir, ListName);
        var list = ReadList(listPath, packageLevel);
        var entries = (JsonArray)list["patch_list"]!;
        int version = (list["ver"]?.GetValue<int>() ?? 0) + 1;

        var fileName = "p" + version.ToString(CultureInfo.InvariantCulture) + ".zip";
        var patchPath = Path.Combine(setDir, PatchesFolder, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(patchPath)!);
        WriteArchive(from, names, patchPath);
        var bytes = File.ReadAllBytes(patchPath);
        entries.Add(new JsonObject
        {
            ["ls"] = new JsonArray(fileName),
            ["size"] = new JsonArray(bytes.Length),
            ["sha256"] = new JsonArray(Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant()),
            ["v"] = version,
            ["svn_ver"] = dataVersion,
        });
        list["ver"] = version;

        var listBytes = Utf8.GetBytes(list.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        var signature = key.SignData(listBytes, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        // The list is written before its signature, each whole, so a reader never sees a half-written file.
        WriteWhole(listPath, listBytes);
        WriteWhole(Path.Combine(setDir, SignatureName), Encoding.ASCII.GetBytes(Convert.ToBase64String(signature)));
        return new Published(listPath, version, patchPath);
    }

    static ECDsa LoadKey(string keyFile)
    {
        string pem;
        try { pem = File.ReadAllText(keyFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ToolException($"cannot read the key {keyFile}: {e.Message}"); }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.ExportParameters(false).Curve.Oid?.Value == ECCurve.NamedCurves.nistP256.Oid.Value) return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException) { }
        key.Dispose();
        throw new ToolException($"{keyFile} holds no P-256 private key (make one with keygen)");
    }

    /// <summary>The folder's files as pack names; a name the pack would refuse stops the publish here.</summary>
    static List<string> PatchNames(string from)
    {
        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(from, file).Replace(Path.DirectorySeparatorChar, '/');
            if (new FileInfo(file).LinkTarget is not null) throw new ToolException($"{name} is a symbolic link; a patch carries files only");
            if (name == FilePackCore.ManifestName || FilePackCore.ResolveInside("/pack", name) is null)
                throw new ToolException($"{name} cannot be part of a patch (a reserved name or not a plain path)");
            names.Add(name);
        }
        return names;
    }

    static void WriteArchive(string from, List<string> names, string patchPath)
    {
        var digests = new JsonObject();
        var temporary = patchPath + ".tmp";
        using (var zip = ZipFile.Open(temporary, ZipArchiveMode.Create))
        {
            foreach (var name in names)
            {
                var bytes = File.ReadAllBytes(Path.Combine(from, name));
                using (var entry = zip.CreateEntry(name, CompressionLevel.Optimal).Open()) entry.Write(bytes);
                digests[name] = Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant();
            }
            using var manifest = zip.CreateEntry(FilePackCore.ManifestName).Open();
            manifest.Write(Utf8.GetBytes(new JsonObject { ["sha256"] = digests }.ToJsonString()));
        }
        File.Move(temporary, patchPath, overwrite: true);
    }

    // A new set starts at the level the package already carries, so its first patch is the next one.
    static JsonObject ReadList(string listPath, int packageLevel)
    {
        if (!File.Exists(listPath)) return new JsonObject { ["ver"] = packageLevel, ["patch_list"] = new JsonArray() };
        try
        {
            if (JsonNode.Parse(File.ReadAllText(listPath)) is JsonObject list && list["patch_list"] is JsonArray && list["ver"] is JsonValue)
                return list;
        }
        catch (JsonException) { }
        throw new ToolException($"{listPath} is not a patch list; move it away to start a new set");
    }

    static void WriteWhole(string path, byte[] bytes)
    {
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}

/// <summary>A failure the tool reports in one line and ends on.</summary>
sealed class ToolException(string message) : Exception(message);
