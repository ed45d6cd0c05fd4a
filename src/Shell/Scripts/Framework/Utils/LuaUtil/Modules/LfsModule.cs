/*
 * Gives Lua a file-system module in two halves: C# functions that do the work, and a Lua chunk
 * that wraps them and builds the directory iterator. Every path from Lua goes through Resolve
 * before the disk is touched, and a null from it means refusal. Most failures go back as values
 * built by Fail, while a bad attribute name or a folder that cannot be listed is thrown as a
 * module error. Open listings live in _dirs under a numeric id: dir_open adds one, dir_next
 * advances it and dir_close removes it, so the Lua half must close what it opens.
 */
using KeraLua;
using LuaCore.Modules;
using LuaState = KeraLua.Lua;

/// <summary>
/// "lfs": file attributes, folder listing, mkdir, rmdir, touch and the current folder, confined to the
/// game's folders. Reading (attributes, dir) reaches the persistent-data and package folders; changing
/// (mkdir, rmdir, touch) only the persistent-data folder, since the package is read-only. Relative paths
/// start at the current folder, which is the persistent-data folder. A path that leaves the folders,
/// lexically or through a symbolic link, is refused like any failure: nil, a message and an error number.
/// </summary>
public sealed class LfsModule : NativeModule
{
    public const string Name = "lfs";
    public const string Outside = "Permission denied (outside the game's folders)";
    const int EACCES = 13, ENOENT = 2, EEXIST = 17, ENOTDIR = 20, ENOTEMPTY = 39, EIO = 5;
    /// <summary>
    /// Forty links are followed for one path; the forty-first makes RealPath give up, which is how
    /// a loop ends.
    /// </summary>
    const int MaxLinks = 40;

    readonly string _writable;
    readonly string[] _readable;
    /// <summary>
    /// Each entry is a finished list of names and the index of the next one to hand out. Only
    /// dir_close removes an entry.
    /// </summary>
    readonly Dictionary<long, (string[] Names, int Next)> _dirs = new();
    long _lastDir;

    public LfsModule(string persistentFolder, string packageFolder)
    {
        // Made absolute once, because IsInside compares text and needs roots in the same normal
        // form as the paths it tests.
        _writable = Path.GetFullPath(persistentFolder);
        _readable = [_writable, Path.GetFullPath(packageFolder)];
    }

    public override IReadOnlyList<string> Names { get; } = [Name];

    /// <summary>
    /// The closed flag lets close run more than once: at the end of a loop, by hand, and again from
    /// __gc, which frees a listing whose loop was left early. Calling next after the end is an
    /// error, since reaching nil has already closed the directory. dir uses the native table so
    /// that a failure arrives as a flag and a message, which error(id, 2) then reports at the
    /// caller's line.
    /// </summary>
    public override string Source => """
        local raising, native = ...
        local error, setmetatable = error, setmetatable
        local lfs = {
            attributes = raising.attributes,
            mkdir = raising.mkdir,
            rmdir = raising.rmdir,
            currentdir = raising.currentdir,
            touch = raising.touch,
        }

        local dirmeta = {}
        dirmeta.__index = {
            next = function(self)
                if self.closed then error("calling 'next' on bad self (closed directory)", 2) end
                local name = raising.dir_next(self.id)
                if name == nil then self:close() end
                return name
            end,
            close = function(self)
                if not self.closed then
                    self.closed = true
                    native.dir_close(self.id)
                end
            end,
        }
        dirmeta.__gc = function(self) self:close() end
        dirmeta.__tostring = function() return "directory" end

        -- dir(path) -> iterator, directory; a folder that cannot be listed is a Lua error, as lfs has it.
        function lfs.dir(path)
            local ok, id = native.dir_open(path)
            if not ok then error(id, 2) end
            return dirmeta.__index.next, setmetatable({ id = id }, dirmeta)
        end

        return lfs
        """;

    /// <summary>
    /// The names here must match the fields the Lua chunk reads from its two tables.
    /// </summary>
    public override IEnumerable<(string, NativeFunction)> Functions() =>
    [
        ("attributes", Attributes),
        ("dir_open", DirOpen),
        ("dir_next", DirNext),
        ("dir_close", L => { _dirs.Remove(L.ToInteger(1)); return 0; }),
        ("mkdir", MakeDirectory),
        ("rmdir", RemoveDirectory),
        ("currentdir", L => { LuaArgs.PushText(L, _writable); return 1; }),
        ("touch", Touch),
    ];

    /// <summary>
    /// The return value is the number of results pushed, so it must stay equal to the pushes above
    /// it.
    /// </summary>
    static int Fail(LuaState L, string message, int errno)
    {
        L.PushNil();
        LuaArgs.PushText(L, message);
        L.PushInteger(errno);
        return 3;
    }

    static int Done(LuaState L)
    {
        L.PushBoolean(true);
        return 1;
    }

    /// <summary>
    /// Both not-found exceptions derive from IOException, so they must be matched before the
    /// general case; other I/O errors end as EIO.
    /// </summary>
    static (string Message, int Errno) Describe(Exception e) => e switch
    {
        UnauthorizedAccessException => ("Permission denied", EACCES),
        FileNotFoundException or DirectoryNotFoundException => ("No such file or directory", ENOENT),
        _ => ("Input/output error", EIO),
    };

    // ---- confinement ----

    /// <summary>The path as the system will be given it, or null when it, or what its links lead to, lies outside the folders.</summary>
    internal string? Resolve(string path, bool write)
    {
        // An empty path is refused rather than taken for the current folder, which "." names.
        if (path.Length == 0 || path.Contains('\0')) return null;
        string full;
        // This collapses ".." in the text: with the root /data/game, "save/../../x" becomes
        // /data/x and fails the check below. An absolute path ignores the base.
        try { full = Path.GetFullPath(path, _writable); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        var roots = write ? [_writable] : _readable;
        foreach (var root in roots)
        {
            // The first root that contains the path as text decides the answer; later roots are
            // not tried after it.
            if (!IsInside(full, root)) continue;
            var real = RealPath(full);
            // The root is followed too, because it may itself be reached through a link; comparing
            // a real path with an unresolved root would then refuse everything.
            var realRoot = RealPath(root);
            return real is not null && realRoot is not null && IsInside(real, realRoot) ? full : null;
        }
        return null;
    }

    /// <summary>
    /// The separator is part of the comparison, so /data/game2 does not count as inside /data/game.
    /// Trimming first avoids a doubled separator when the root already ends in one.
    /// </summary>
    static bool IsInside(string path, string root) =>
        path == root || path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // The path with every symbolic link along it followed; null for a loop of links.
    static string? RealPath(string full)
    {
        int links = 0;
        // Pushed in reverse so that the leftmost part is popped first.
        var pending = new Stack<string>(full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        var current = Path.GetPathRoot(full) ?? "/";
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".") continue;
            // Applied to the path resolved so far, so ".." after a link climbs from the link's
            // target. At the top it stays put.
            if (part == "..") { current = Path.GetDirectoryName(current) ?? current; continue; }
            var next = Path.Combine(current, part);
            string? target = null;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            // A name that does not exist has no target either and is kept as it is, which lets
            // mkdir resolve a folder still to be made.
            if (target is null) { current = next; continue; }
            if (++links > MaxLinks) return null;
            // The link's target takes the place of its name; the parts after it follow on from there.
            if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target) ?? "/";
            // A relative target continues from the folder holding the link. For /a/l/f with l
            // pointing to ../b, current is /a, ".." leads to /, then b and f give /b/f.
            foreach (var p in target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse()) pending.Push(p);
        }
        return current;
    }

    // ---- functions ----

    static readonly string[] AttributeNames = ["mode", "size", "access", "modification", "change", "permissions"];

    // attributes(path [, name | table]): the table of attributes, or the one named | nil, message, errno.
    int Attributes(LuaState L)
    {
        var path = LuaArgs.Text(L, 1, "attributes");
        // Only a real string selects one attribute; a table is filled instead, and any other kind
        // is ignored.
        var request = L.Type(2) == LuaType.String ? LuaArgs.Text(L, 2, "attributes") : null;
        if (request is not null && !AttributeNames.Contains(request))
            throw LuaModuleError.BadArgument(2, "attributes", $"invalid attribute name '{request}'");
        var full = Resolve(path, write: false);
        if (full is null) return Fail(L, $"cannot obtain information from file '{path}': {Outside}", EACCES);
        FileSystemInfo info = Directory.Exists(full) ? new DirectoryInfo(full) : new FileInfo(full);
        if (!info.Exists) return Fail(L, $"cannot obtain information from file '{path}': No such file or directory", ENOENT);

        // Values must be long or string, the two kinds Push can handle. A folder reports size 0,
        // and "change" repeats the last write time.
        var values = new Dictionary<string, object>
        {
            ["mode"] = info is DirectoryInfo ? "directory" : "file",
            ["size"] = info is FileInfo f ? f.Length : 0L,
            ["access"] = Seconds(info.LastAccessTimeUtc),
            ["modification"] = Seconds(info.LastWriteTimeUtc),
            ["change"] = Seconds(info.LastWriteTimeUtc),
            ["permissions"] = Permissions(info.UnixFileMode),
        };
        if (request is not null)
        {
            Push(L, values[request]);
            return 1;
        }
        // Leaves the destination table on top of the stack: the caller's own, whose other fields
        // survive, or a new one.
        if (L.Type(2) == LuaType.Table) L.SetTop(2);
        else { L.SetTop(1); L.NewTable(); }
        foreach (var (k, v) in values)
        {
            L.PushString(k);
            Push(L, v);
            // Key and value lie above the table, hence index -3; RawSet pops both, so the table is
            // on top again for the return.
            L.RawSet(-3);
        }
        return 1;
    }

    static long Seconds(DateTime utc) => new DateTimeOffset(utc).ToUnixTimeSeconds();

    static void Push(LuaState L, object value)
    {
        if (value is long n) L.PushInteger(n); else LuaArgs.PushText(L, (string)value);
    }

    static string Permissions(UnixFileMode m)
    {
        Span<char> s = stackalloc char[9];
        var bits = new[] { UnixFileMode.UserRead, UnixFileMode.UserWrite, UnixFileMode.UserExecute, UnixFileMode.GroupRead, UnixFileMode.GroupWrite,
            UnixFileMode.GroupExecute, UnixFileMode.OtherRead, UnixFileMode.OtherWrite, UnixFileMode.OtherExecute };
        // Three groups of three, with i % 3 choosing the letter: mode 754 gives "rwxr-xr--".
        for (int i = 0; i < 9; i++) s[i] = (m & bits[i]) != 0 ? "rwx"[i % 3] : '-';
        return new string(s);
    }

    // dir_open(path): the listing's id | false, message (the Lua half raises it).
    int DirOpen(LuaState L)
    {
        var path = LuaArgs.Text(L, 1, "dir");
        var full = Resolve(path, write: false);
        if (full is null) throw new LuaModuleError($"cannot open {path}: {Outside}");
        if (!Directory.Exists(full))
            throw new LuaModuleError($"cannot open {path}: " + (File.Exists(full) ? "Not a directory" : "No such file or directory"));
        string[] names;
        // The whole listing is read now, so later changes to the folder do not disturb the
        // iteration. The enumeration leaves out "." and "..", so they are added in front.
        try { names = [".", "..", .. Directory.EnumerateFileSystemEntries(full).Select(Path.GetFileName).OfType<string>()]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new LuaModuleError($"cannot open {path}: " + Describe(e).Message); }
        // Incremented before use, so ids start at 1 and a closed listing's id is not handed out
        // again.
        _dirs[++_lastDir] = (names, 0);
        L.PushInteger(_lastDir);
        return 1;
    }

    int DirNext(LuaState L)
    {
        var id = L.ToInteger(1);
        // An unknown or closed id answers nil just as a finished listing does.
        if (!_dirs.TryGetValue(id, out var d) || d.Next >= d.Names.Length)
        {
            L.PushNil();
            return 1;
        }
        // The tuple is a value, so the advanced copy must be stored back; d still holds the old
        // index for the name pushed next.
        _dirs[id] = (d.Names, d.Next + 1);
        LuaArgs.PushText(L, d.Names[d.Next]);
        return 1;
    }

    int MakeDirectory(LuaState L)
    {
        var full = Resolve(LuaArgs.Text(L, 1, "mkdir"), write: true);
        if (full is null) return Fail(L, Outside, EACCES);
        // Checked first because CreateDirectory accepts an existing folder without complaint.
        if (Directory.Exists(full) || File.Exists(full)) return Fail(L, "File exists", EEXIST);
        var parent = Path.GetDirectoryName(full);
        // CreateDirectory would also make missing parents; this check keeps mkdir to one level.
        if (parent is not null && !Directory.Exists(parent))
            return File.Exists(parent) ? Fail(L, "Not a directory", ENOTDIR) : Fail(L, "No such file or directory", ENOENT);
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { var (m, n) = Describe(e); return Fail(L, m, n); }
        return Done(L);
    }

    int RemoveDirectory(LuaState L)
    {
        var full = Resolve(LuaArgs.Text(L, 1, "rmdir"), write: true);
        // The persistent-data folder itself passes Resolve, so it needs its own refusal here.
        if (full is null || full == _writable) return Fail(L, Outside, EACCES);
        if (!Directory.Exists(full)) return File.Exists(full) ? Fail(L, "Not a directory", ENOTDIR) : Fail(L, "No such file or directory", ENOENT);
        // Tested separately to answer ENOTEMPTY; the exception from Delete would come out of
        // Describe as EIO.
        if (Directory.EnumerateFileSystemEntries(full).Any()) return Fail(L, "Directory not empty", ENOTEMPTY);
        try { Directory.Delete(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { var (m, n) = Describe(e); return Fail(L, m, n); }
        return Done(L);
    }

    // touch(path [, atime [, mtime]]): times in seconds since 1970, now when left out; mtime defaults to atime.
    int Touch(LuaState L)
    {
        var full = Resolve(LuaArgs.Text(L, 1, "touch"), write: true);
        var atime = LuaArgs.OptNumber(L, 2, "touch");
        // With only atime given both stamps take it; with neither, both take the same now.
        var mtime = LuaArgs.OptNumber(L, 3, "touch") ?? atime;
        if (full is null) return Fail(L, Outside, EACCES);
        bool isDirectory = Directory.Exists(full);
        // A missing file is an error: touch does not create one.
        if (!isDirectory && !File.Exists(full)) return Fail(L, "No such file or directory", ENOENT);
        var now = DateTime.UtcNow;
        try
        {
            // Both dates are worked out before either is written, so a number beyond the DateTime
            // range fails with the file unchanged.
            var a = atime is { } x ? DateTime.UnixEpoch.AddSeconds(x) : now;
            var m = mtime is { } y ? DateTime.UnixEpoch.AddSeconds(y) : now;
            FileSystemInfo info = isDirectory ? new DirectoryInfo(full) : new FileInfo(full);
            info.LastAccessTimeUtc = a;
            info.LastWriteTimeUtc = m;
        }
        catch (ArgumentOutOfRangeException) { return Fail(L, "Invalid argument", 22); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { var (m, n) = Describe(e); return Fail(L, m, n); }
        return Done(L);
    }
}
