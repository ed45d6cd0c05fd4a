using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using LuaCore.FilePack;

/// <summary>
/// The record of what verified patches wrote into the patch folder: each file's path (relative to the patch
/// folder, "/" separated) and SHA-256, with the patch level it belongs to. It lies beside the patch folder,
/// out of any patch's reach, and is replaced in one rename, so it is always one whole version. Code is taken
/// from the patch folder only when its bytes match this record.
/// </summary>
public static class PatchRecord
{
    public const string FileName = "patch_record.json";
    const string LevelKey = "level";
    const string FilesKey = "files";
    const string DeleteKey = "delete";
    const string UnreadableLog = "PatchRecord: '{0}' is unreadable ({1}); no file of the patch folder counts as verified.";

    public static string FullPath => Path.Combine(Application.persistentDataPath, FileName);

    static readonly object s_gate = new();
    static (string Path, DateTime Stamp, long Length, Dictionary<string, string> Files)? s_cache;

    internal static void Reset()
    {
        lock (s_gate) s_cache = null;
    }

    /// <summary>What applying this archive writes (path → digest) and deletes (path → null); null when it cannot be read.</summary>
    public static Dictionary<string, string?>? ChangesOf(string patchFile)
    {
        try
        {
            using var zip = ZipFile.OpenRead(patchFile);
            var changes = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                if (e.FullName == FilePackCore.ManifestName || e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                changes[e.FullName] = Convert.ToHexString(SHA256.HashData(s));
            }
            if (zip.GetEntry(FilePackCore.ManifestName) is { } manifest)
            {
                using var s = manifest.Open();
                if (JsonNode.Parse(s) is JsonObject o && o[DeleteKey] is JsonArray deletes)
                    foreach (var d in deletes)
                        if (d?.GetValueKind() == JsonValueKind.String) changes.TryAdd(d.GetValue<string>(), null);
            }
            return changes;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Merges a patch's changes into the record and writes it at <paramref name="level"/>, atomically.</summary>
    public static void Commit(int level, IReadOnlyDictionary<string, string?> changes)
    {
        lock (s_gate)
        {
            var files = new SortedDictionary<string, string>(Read(), StringComparer.Ordinal);
            foreach (var (path, digest) in changes)
            {
                if (digest is null) files.Remove(path);
                else files[path] = digest;
            }
            var doc = new JsonObject { [LevelKey] = level, [FilesKey] = new JsonObject(files.Select(f => KeyValuePair.Create(f.Key, (JsonNode?)f.Value))) };
            WriteAtomically(FullPath, JsonSerializer.SerializeToUtf8Bytes(doc));
            s_cache = null;
        }
    }

    /// <summary>True when <paramref name="bytes"/> are what a verified patch wrote at <paramref name="relativePath"/>.</summary>
    public static bool Matches(string relativePath, byte[] bytes)
    {
        Dictionary<string, string> files;
        lock (s_gate) files = Read();
        return files.TryGetValue(relativePath, out var digest)
            && string.Equals(digest, Convert.ToHexString(SHA256.HashData(bytes)), StringComparison.OrdinalIgnoreCase);
    }

    // Kept while the file is unchanged: modules are loaded by the hundred.
    static Dictionary<string, string> Read()
    {
        var path = FullPath;
        var info = new FileInfo(path);
        if (!info.Exists) return new(StringComparer.Ordinal);
        if (s_cache is { } c && c.Path == path && c.Stamp == info.LastWriteTimeUtc && c.Length == info.Length) return c.Files;
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (JsonNode.Parse(File.ReadAllBytes(path)) is JsonObject o && o[FilesKey] is JsonObject list)
                foreach (var (name, value) in list)
                    if (value?.GetValueKind() == JsonValueKind.String) files[name] = value.GetValue<string>();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Debug.LogErrorFormat(UnreadableLog, path, e.Message);
        }
        s_cache = (path, info.LastWriteTimeUtc, info.Length, files);
        return files;
    }

    /// <summary>Writes beside the target, flushes to the disk and renames over it: a reader sees the old file or the new one.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
