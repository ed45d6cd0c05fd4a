using System.Globalization;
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
/// root changes until <see cref="SavePatch"/>. The save writes a journal beside the root before it touches
/// anything, moves every file it replaces or deletes into the staging folder, marks the journal, then moves
/// the new files in. A save that fails puts the old files back; a journal found later (the process was
/// killed) is rolled back when it stops before its mark and completed after it, so the pack is always in
/// its old or its new state. Whole files only, so repeating an apply and save gives the same tree. A path
/// never passes through a symbolic link below the root. One lock guards the state; an apply runs outside
/// it and checks a cancel flag between entries, so <see cref="Destroy"/> never waits.
/// </summary>
public sealed class FilePackCore
{
    public const string ManifestName = "manifest.json";
    const string StagingMark = ".staging.";
    const string JournalSuffix = ".journal";
    const string NewFiles = "new";
    const string OldFiles = "old";
    const string PhaseBackup = "backup";
    const string PhaseInstall = "install";
    static readonly string[] ProtectedNames = ["ver.txt", "patch_ver.txt"];

    readonly object _gate = new();
    readonly List<Staged> _staged = new();
    readonly HashSet<string> _applying = new(StringComparer.Ordinal);
    string _root;
    bool _opened;
    bool _threwAway;
    volatile bool _cancel;
    int _stagingCounter;

    sealed record Staged(string Folder, List<string> Files, List<string> Deletes);

    sealed class Journal
    {
        public string Staging { get; set; } = "";
        public string Phase { get; set; } = "";
        public List<string> Files { get; set; } = new();
        public List<string> Deletes { get; set; } = new();
    }

    public FilePackCore(string root) => _root = Path.GetFullPath(root);

    public string Root { get { lock (_gate) return _root; } }
    public string? AppDataPath { get; private set; }
    public string? AppPersistentPath { get; private set; }
    public int MaxEntries { get; set; } = 20_000;
    public long MaxTotalBytes { get; set; } = 1L << 30;

    /// <summary>Called with the name of each step of a save before it runs; lets tests stop or fail a save between moves.</summary>
    internal Action<string>? SaveStep { get; set; }

    public void Init() { }

    public void SetAppPath(string? appDataPath, string? appPersistentPath)
    {
        lock (_gate) { AppDataPath = appDataPath; AppPersistentPath = appPersistentPath; }
    }

    /// <summary>Points the pack at a folder, finishing what a killed run left; true when it exists or could be made.</summary>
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
                _threwAway = false;
                _opened = false;
                EnsureOpen();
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
            EnsureOpen();
            _cancel = false;
            root = _root;
            staging = root.TrimEnd(Path.DirectorySeparatorChar) + StagingMark +
                      Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." +
                      (++_stagingCounter).ToString(CultureInfo.InvariantCulture);
            _applying.Add(staging);
        }
        try
        {
            var staged = Stage(archive, root, staging, progress);
            if (staged is null) return Discard(staging);
            // The last report belongs to the apply: a callback that throws here fails it like any other.
            progress?.Invoke(1f);
            lock (_gate)
            {
                if (_cancel)
                {
                    _threwAway = true;
                    return Discard(staging);
                }
                _staged.Add(staged);
                return true;
            }
        }
        catch (Exception)
        {
            // Downloaded data of any shape, and a progress callback that throws, end here: a plain false.
            return Discard(staging);
        }
        finally
        {
            lock (_gate) _applying.Remove(staging);
        }
    }

    static bool Discard(string staging)
    {
        DeleteFolder(staging);
        return false;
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
            if (IsLink(e) || ResolveInPack(root, e.FullName) is null) return null;
            declared += e.Length;
            if (declared > MaxTotalBytes) return null;
            files.Add(e);
        }
        var names = new HashSet<string>(files.Select(f => f.FullName), StringComparer.Ordinal);
        if (names.Count != files.Count) return null;
        if (digests.Keys.Any(d => !names.Contains(d)) || deletes.Any(names.Contains)) return null;

        Directory.CreateDirectory(staging);
        var newFiles = Path.Combine(staging, NewFiles);
        long written = 0;
        var stagedNames = new List<string>();
        for (int i = 0; i < files.Count; i++)
        {
            if (_cancel) return null;
            var e = files[i];
            var target = ResolveInside(newFiles, e.FullName)!;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            uint crc = 0;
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
                    crc = Modules.ZlibModule.Crc32(crc, buffer.AsSpan(0, n));
                    output.Write(buffer, 0, n);
                }
            }
            // The reader stops where the header's size says; an entry cut short by a size that lies fails its checksum.
            if (crc != e.Crc32) return null;
            if (digests.TryGetValue(e.FullName, out var hex) &&
                !string.Equals(Convert.ToHexString(sha.GetHashAndReset()), hex, StringComparison.OrdinalIgnoreCase))
                return null;
            stagedNames.Add(e.FullName);
            progress?.Invoke((float)(i + 1) / (files.Count + 1));
        }
        return new Staged(staging, stagedNames, deletes);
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
                if (d.ValueKind != JsonValueKind.String || ResolveInPack(root, d.GetString()!) is null) return false;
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

    /// <summary>
    /// <see cref="ResolveInside"/>, and null too when anything on the way below the root, the file itself
    /// included, is a symbolic link: a link would carry the path wherever it points.
    /// </summary>
    public static string? ResolveInPack(string root, string relative)
    {
        var full = ResolveInside(root, relative);
        if (full is null) return null;
        var path = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        foreach (var segment in relative.Split('/'))
        {
            path = Path.Combine(path, segment);
            if (new FileInfo(path).LinkTarget is not null) return null;
        }
        return full;
    }

    /// <summary>
    /// Moves every staged patch into place, each as one journalled step; true when there is nothing to save.
    /// False when a patch was thrown away by <see cref="Destroy"/> or a step failed; a failed patch is rolled
    /// back and dropped with the ones staged after it, so the next save starts clean.
    /// </summary>
    public bool SavePatch()
    {
        lock (_gate)
        {
            try
            {
                EnsureOpen();
                if (_threwAway)
                {
                    _threwAway = false;
                    return false;
                }
                FinishJournal();
                while (_staged.Count > 0)
                {
                    var s = _staged[0];
                    _staged.RemoveAt(0);
                    if (!Commit(s))
                    {
                        DiscardStaged();
                        return false;
                    }
                }
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DiscardStaged();
                return false;
            }
        }
    }

    string JournalPath => _root.TrimEnd(Path.DirectorySeparatorChar) + JournalSuffix;

    bool Commit(Staged s)
    {
        var newFiles = Path.Combine(s.Folder, NewFiles);
        foreach (var rel in s.Files.Concat(s.Deletes))
        {
            // Checked again here: a link or a folder may have appeared since the apply.
            var target = ResolveInPack(_root, rel);
            if (target is null || Directory.Exists(target)) return Discard(s.Folder);
        }
        if (s.Files.Any(rel => !File.Exists(Path.Combine(newFiles, rel)))) return Discard(s.Folder);

        var journal = new Journal { Staging = Path.GetFileName(s.Folder), Phase = PhaseBackup, Files = s.Files, Deletes = s.Deletes };
        try
        {
            WriteJournal(journal);
            Run(journal, s.Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RollBack(journal, s.Folder);
            File.Delete(JournalPath);
            return Discard(s.Folder);
        }
        File.Delete(JournalPath);
        DeleteFolder(s.Folder);
        return true;
    }

    /// <summary>The save's moves from the journal's phase on; every step can run again after an interruption.</summary>
    void Run(Journal journal, string staging)
    {
        var oldFiles = Path.Combine(staging, OldFiles);
        var newFiles = Path.Combine(staging, NewFiles);
        if (journal.Phase == PhaseBackup)
        {
            foreach (var rel in journal.Files.Concat(journal.Deletes))
            {
                SaveStep?.Invoke(PhaseBackup + " " + rel);
                var target = ResolveInPack(_root, rel) ?? throw new IOException("the path of '" + rel + "' is not plain");
                if (!File.Exists(target)) continue;
                var old = Path.Combine(oldFiles, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(old)!);
                File.Move(target, old, overwrite: true);
            }
            journal.Phase = PhaseInstall;
            WriteJournal(journal);
        }
        foreach (var rel in journal.Files)
        {
            SaveStep?.Invoke(PhaseInstall + " " + rel);
            var source = Path.Combine(newFiles, rel);
            if (!File.Exists(source)) continue; // moved in before the interruption
            var target = ResolveInPack(_root, rel) ?? throw new IOException("the path of '" + rel + "' is not plain");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(source, target, overwrite: true);
        }
        foreach (var rel in journal.Deletes)
            if (ResolveInPack(_root, rel) is { } target && File.Exists(target)) File.Delete(target);
    }

    /// <summary>Puts back every file the save moved: new ones into staging, old ones into the root.</summary>
    void RollBack(Journal journal, string staging)
    {
        var oldFiles = Path.Combine(staging, OldFiles);
        var newFiles = Path.Combine(staging, NewFiles);
        if (journal.Phase == PhaseInstall)
            foreach (var rel in journal.Files)
            {
                var source = Path.Combine(newFiles, rel);
                if (File.Exists(source) || ResolveInPack(_root, rel) is not { } target || !File.Exists(target)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(source)!);
                File.Move(target, source);
            }
        foreach (var rel in journal.Files.Concat(journal.Deletes))
        {
            var old = Path.Combine(oldFiles, rel);
            if (!File.Exists(old) || ResolveInPack(_root, rel) is not { } target) continue;
            File.Move(old, target, overwrite: true);
        }
    }

    void WriteJournal(Journal journal)
    {
        var path = JournalPath;
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, journal);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Ends a save that an earlier run left in its journal: one stopped before its mark is rolled back, one
    /// stopped after it is completed (or, when completing fails, rolled back). Throws when the files cannot
    /// be moved; the journal then stays for the next try.
    /// </summary>
    void FinishJournal()
    {
        var path = JournalPath;
        File.Delete(path + ".tmp");
        if (!File.Exists(path)) return;
        Journal? journal = null;
        try { journal = JsonSerializer.Deserialize<Journal>(File.ReadAllText(path)); }
        catch (JsonException) { }
        var staging = journal is null ? null : StagingFolder(journal.Staging);
        // The journal is replaced whole, never written in place: one that does not read, or names paths no
        // save would touch, is nothing to act on.
        if (journal is null || staging is null ||
            journal.Phase is not (PhaseBackup or PhaseInstall) ||
            journal.Files.Concat(journal.Deletes).Any(rel => ResolveInside(_root, rel) is null))
        {
            File.Delete(path);
            return;
        }
        if (journal.Phase == PhaseBackup) RollBack(journal, staging);
        else
        {
            try { Run(journal, staging); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { RollBack(journal, staging); }
        }
        File.Delete(path);
        DeleteFolder(staging);
    }

    /// <summary>The full path of a staging folder of this pack named in a journal, or null for any other name.</summary>
    string? StagingFolder(string name)
    {
        var rootName = Path.GetFileName(_root.TrimEnd(Path.DirectorySeparatorChar));
        if (!name.StartsWith(rootName + StagingMark, StringComparison.Ordinal) || name.Contains('/') || name.Contains('\\')) return null;
        return Path.Combine(Path.GetDirectoryName(_root.TrimEnd(Path.DirectorySeparatorChar))!, name);
    }

    /// <summary>Once a root, never throwing: finishes a journalled save and removes the staging folders an ended run left.</summary>
    void EnsureOpen()
    {
        if (_opened) return;
        _opened = true;
        var root = _root.TrimEnd(Path.DirectorySeparatorChar);
        var parent = Path.GetDirectoryName(root);
        if (parent is null || !Directory.Exists(parent)) return;
        string? kept = null;
        try { FinishJournal(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save tries again; its staging folder must survive until then.
            kept = ReadJournalStaging();
        }
        var live = new HashSet<string>(_applying.Concat(_staged.Select(s => s.Folder)), StringComparer.Ordinal);
        if (kept is not null) live.Add(kept);
        try
        {
            foreach (var folder in Directory.EnumerateDirectories(parent, Path.GetFileName(root) + StagingMark + "*"))
                if (!live.Contains(folder)) DeleteFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    string? ReadJournalStaging()
    {
        try { return JsonSerializer.Deserialize<Journal>(File.ReadAllText(JournalPath)) is { } j ? StagingFolder(j.Staging) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }

    /// <summary>Drops unsaved staging. Safe to call again, and on a pack never opened.</summary>
    public void ClosePack()
    {
        lock (_gate)
        {
            DiscardStaged();
            _threwAway = false;
        }
    }

    /// <summary>Cancels a running apply (without waiting for it) and drops unsaved staging; a save after it says the patch is gone.</summary>
    public void Destroy()
    {
        _cancel = true;
        lock (_gate)
        {
            if (_staged.Count > 0 || _applying.Count > 0) _threwAway = true;
            DiscardStaged();
        }
    }

    public bool ExistFileInPack(string? relPath)
    {
        if (string.IsNullOrEmpty(relPath)) return false;
        lock (_gate)
        {
            EnsureOpen();
            return ResolveInPack(_root, relPath) is { } p && File.Exists(p);
        }
    }

    /// <summary>The file's bytes, or an empty array when it is missing or unreadable.</summary>
    public byte[] ReadFileContentInPack(string? relPath)
    {
        if (string.IsNullOrEmpty(relPath)) return [];
        lock (_gate)
        {
            try
            {
                EnsureOpen();
                return ResolveInPack(_root, relPath) is { } p && File.Exists(p) ? File.ReadAllBytes(p) : [];
            }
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
