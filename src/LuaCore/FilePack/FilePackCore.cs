using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace LuaCore.FilePack;

/// <summary>
/// The file pack is a plain folder (the patch folder the resource search reads first); a patch brings whole
/// files into it and may delete files from it.
///
/// Patch file format: a zip archive. Every entry except "manifest.json" is a file, its name the path
/// relative to the pack root with "/" separators. The optional "manifest.json" at the archive root is
/// <c>{"delete": ["rel/path", ...], "sha256": {"rel/path": "hex digest", ...}}</c>; a listed digest must
/// match the entry's bytes.
///
/// Applying validates the whole archive and stages its files in a folder beside the root; nothing in the
/// root changes until <see cref="SavePatch"/> moves the staged files in by rename (whole files only), then
/// deletes, so repeating an apply and save after a crash gives the same tree. One lock guards the state;
/// an apply runs outside it and checks a cancel flag between entries, so <see cref="Destroy"/> never waits.
/// </summary>
public sealed class FilePackCore
{
    public const string ManifestName = "manifest.json";
    static readonly string[] ProtectedNames = ["ver.txt", "patch_ver.txt"];

    readonly object _gate = new();
    readonly List<Staged> _staged = new();
    string _root;
    volatile bool _cancel;
    int _stagingCounter;

    sealed record Staged(string Folder, List<string> Files, List<string> Deletes);

    public FilePackCore(string root) => _root = Path.GetFullPath(root);

    public string Root { get { lock (_gate) return _root; } }
    public string? AppDataPath { get; private set; }
    public string? AppPersistentPath { get; private set; }
    public int MaxEntries { get; set; } = 20_000;
    public long MaxTotalBytes { get; set; } = 1L << 30;

    public void Init() { }

    public void SetAppPath(string? appDataPath, string? appPersistentPath)
    {
        lock (_gate) { AppDataPath = appDataPath; AppPersistentPath = appPersistentPath; }
    }

    /// <summary>Points the pack at a folder; true when it exists or could be made.</summary>
    public bool OpenPack(string? packDir)
    {
        if (string.IsNullOrEmpty(packDir)) return false;
        lock (_gate)
        {
            try
            {
                var full = Path.GetFullPath(packDir);
                Directory.CreateDirectory(full);
                _root = full;
                _cancel = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return false;
            }
        }
    }

    public bool ApplyPatch(string? patchFile, Action<float>? progress)
    {
        if (string.IsNullOrEmpty(patchFile)) return false;
        try
        {
            using var stream = File.OpenRead(patchFile);
            return ApplyPatch(stream, progress);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Validates and stages one patch; false, with nothing staged and the root untouched, on any error.</summary>
    public bool ApplyPatch(Stream archive, Action<float>? progress)
    {
        string root, staging;
        lock (_gate)
        {
            _cancel = false;
            root = _root;
            staging = root.TrimEnd(Path.DirectorySeparatorChar) + ".staging." + (++_stagingCounter).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        try
        {
            var staged = Stage(archive, root, staging, progress);
            lock (_gate)
            {
                if (_cancel || staged is null) { DeleteFolder(staging); return false; }
                _staged.Add(staged);
            }
            progress?.Invoke(1f);
            return true;
        }
        catch (Exception)
        {
            // Downloaded data of any shape ends here: every failure is a plain false.
            DeleteFolder(staging);
            return false;
        }
    }

    Staged? Stage(Stream stream, string root, string staging, Action<float>? progress)
    {
        using var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
        var entries = zip.Entries;
        if (entries.Count > MaxEntries) return null;

        var deletes = new List<string>();
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        var files = new List<ZipArchiveEntry>();
        long declared = 0;
        foreach (var e in entries)
        {
            if (e.FullName == ManifestName)
            {
                if (!ReadManifest(e, root, deletes, digests)) return null;
                continue;
            }
            if (e.FullName.EndsWith('/') && e.Length == 0) continue; // folder entry
            if (IsLink(e) || ResolveInside(root, e.FullName) is null) return null;
            declared += e.Length;
            if (declared > MaxTotalBytes) return null;
            files.Add(e);
        }
        var names = new HashSet<string>(files.Select(f => f.FullName), StringComparer.Ordinal);
        if (names.Count != files.Count) return null;
        if (digests.Keys.Any(d => !names.Contains(d)) || deletes.Any(names.Contains)) return null;

        // A folder of this name can only be left over from a run that crashed.
        DeleteFolder(staging);
        Directory.CreateDirectory(staging);
        long written = 0;
        var stagedNames = new List<string>();
        for (int i = 0; i < files.Count; i++)
        {
            if (_cancel) return null;
            var e = files[i];
            var target = ResolveInside(staging, e.FullName)!;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            uint crc = 0xFFFFFFFF;
            using (var input = e.Open())
            using (var output = File.Create(target))
            {
                var buffer = new byte[81920];
                int n;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    // The header's size is the sender's word; count what actually comes out.
                    written += n;
                    if (written > MaxTotalBytes || _cancel) return null;
                    sha.AppendData(buffer, 0, n);
                    crc = Crc32(crc, buffer.AsSpan(0, n));
                    output.Write(buffer, 0, n);
                }
            }
            // The reader stops where the header's size says; an entry cut short by a size that lies fails its checksum.
            if (~crc != e.Crc32) return null;
            if (digests.TryGetValue(e.FullName, out var hex) &&
                !string.Equals(Convert.ToHexString(sha.GetHashAndReset()), hex, StringComparison.OrdinalIgnoreCase))
                return null;
            stagedNames.Add(e.FullName);
            progress?.Invoke(files.Count == 0 ? 1f : (float)(i + 1) / (files.Count + 1));
        }
        return new Staged(staging, stagedNames, deletes);
    }

    static readonly uint[] s_crcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    // The zip format's CRC-32, fed block by block (start at 0xFFFFFFFF, invert at the end).
    static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static bool ReadManifest(ZipArchiveEntry e, string root, List<string> deletes, Dictionary<string, string> digests)
    {
        if (e.Length > 16 << 20) return false;
        using var s = e.Open();
        using var doc = JsonDocument.Parse(s, new JsonDocumentOptions { MaxDepth = 8 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
        if (doc.RootElement.TryGetProperty("delete", out var del))
        {
            if (del.ValueKind != JsonValueKind.Array) return false;
            foreach (var d in del.EnumerateArray())
            {
                if (d.ValueKind != JsonValueKind.String || ResolveInside(root, d.GetString()!) is null) return false;
                deletes.Add(d.GetString()!);
            }
        }
        if (doc.RootElement.TryGetProperty("sha256", out var sha))
        {
            if (sha.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in sha.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return false;
                digests[p.Name] = p.Value.GetString()!;
            }
        }
        return true;
    }

    static bool IsLink(ZipArchiveEntry e) => ((e.ExternalAttributes >> 16) & 0xF000) == 0xA000;

    /// <summary>The full path of a relative pack name, or null when the name could leave the root or names a marker.</summary>
    public static string? ResolveInside(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Length > 1024) return null;
        if (relative[0] == '/' || relative.Contains('\\') || relative.Contains(':') || relative.Contains('\0')) return null;
        var segments = relative.Split('/');
        foreach (var s in segments)
            if (s.Length == 0 || s == "." || s == "..") return null;
        var last = segments[^1];
        if (ProtectedNames.Any(p => string.Equals(p, last, StringComparison.OrdinalIgnoreCase))) return null;
        var fullRoot = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        return full.StartsWith(fullRoot, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Moves every staged file into place, then applies the deletions; true when there is nothing to save.</summary>
    public bool SavePatch()
    {
        lock (_gate)
        {
            try
            {
                while (_staged.Count > 0)
                {
                    var s = _staged[0];
                    foreach (var rel in s.Files)
                    {
                        var target = ResolveInside(_root, rel)!;
                        var dir = Path.GetDirectoryName(target)!;
                        // A folder where a file should go (or the reverse) is left to fail the save.
                        Directory.CreateDirectory(dir);
                        File.Move(ResolveInside(s.Folder, rel)!, target, overwrite: true);
                    }
                    foreach (var rel in s.Deletes)
                    {
                        var target = ResolveInside(_root, rel)!;
                        if (File.Exists(target)) File.Delete(target);
                    }
                    DeleteFolder(s.Folder);
                    _staged.RemoveAt(0);
                }
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    /// <summary>Drops unsaved staging. Safe to call again, and on a pack never opened.</summary>
    public void ClosePack()
    {
        lock (_gate) DiscardStaged();
    }

    /// <summary>Cancels a running apply (without waiting for it) and drops unsaved staging.</summary>
    public void Destroy()
    {
        _cancel = true;
        lock (_gate) DiscardStaged();
    }

    public bool ExistFileInPack(string? relPath)
    {
        if (string.IsNullOrEmpty(relPath)) return false;
        lock (_gate) return ResolveInside(_root, relPath) is { } p && File.Exists(p);
    }

    /// <summary>The file's bytes, or an empty array when it is missing or unreadable.</summary>
    public byte[] ReadFileContentInPack(string? relPath)
    {
        if (string.IsNullOrEmpty(relPath)) return [];
        lock (_gate)
        {
            try { return ResolveInside(_root, relPath) is { } p && File.Exists(p) ? File.ReadAllBytes(p) : []; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        }
    }

    public int StagedPatchCount { get { lock (_gate) return _staged.Count; } }

    void DiscardStaged()
    {
        foreach (var s in _staged) DeleteFolder(s.Folder);
        _staged.Clear();
    }

    static void DeleteFolder(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
