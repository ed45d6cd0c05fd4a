/*
 * Brings the game's packaged files into the writable data folder at start-up and remembers which
 * are in place. MoveResFile is the way in: the stored preference decides between ending at once
 * and a run, which starts as a job reading the package's list, then the stored list. Comparing the
 * two yields the files to copy, and each gets its own job. The jobs share the counters and lists
 * of the single instance, without locks, so they must not run on parallel threads. The last job to
 * end writes the new list and calls the caller back.
 */
using System.Collections;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Veltrano.Network;

/// <summary>One entry of a file list "filelist.txt": the file's path below "android", its MD5 text and its length.</summary>
public class ResourceCell
{
    public string? name;
    public string? md5;
    /// <summary>
    /// Length in bytes; a fetched file must match it exactly. It stays 0 when the list gives no
    /// size.
    /// </summary>
    public long size;
}

/// <summary>What one file's copy job works on: the entry's name and the package's entry.</summary>
public class SINGLE_RES_INFO
{
    public string CurPath = "";
    public ResourceCell CurCell = new();
}

/// <summary>
/// Copies the built-in files of the package's file list into the persistent "android" folder, one job per file,
/// all at once; files whose persistent entry carries the same MD5 text are skipped. The preference "ResUnZip"
/// becomes "Finish" once a run has copied every file; a run with failures records what it did write, so the next
/// run copies only the rest.
/// </summary>
public class ResourcesUnZip
{
    const string LogTag = "GameUnzipState";
    const string PlatformFolder = "android";
    const string FinishValue = "Finish";

    const string StartExtra = "MoveResFile start extra";
    const string NotExtraComplete = "MoveResFile start not extra complete";
    const string StreamingStart = "MoveResFile start extra streaming filelist start";
    const string StreamingEnd = "MoveResFile start extra streaming filelist end";
    const string PersistentStart = "MoveResFile start extra persistent filelist start";
    const string PersistentEnd = "MoveResFile start extra persistent filelist end";
    const string CopyNull = "MoveResFile copy single null:";
    const string CopyStart = "MoveResFile copy single start:";
    const string CopyAllFinish = "MoveResFile copy all finish";
    const string WriteFileList = "MoveResFile write fileList to persistent";
    public const string AlreadyRunning = "MoveResFile ignored: a copy is already running";
    public const string FileListNull = "[ERROR] filelist=null  path:";
    const string ErrTip = "errTip----------------->";
    const string UnzipFail = "[ERROR] ResourceUnzip fail!  name:";
    public const string DiskFull = "Disk full----------------->";
    const string DiskFullMarker = "Disk full";
    const string ListErrorPrefix = "ResourcesUnZip: unreadable file list ";
    const string WriteErrorPrefix = "ResourcesUnZip: cannot write ";
    const string RefusedName = "ResourcesUnZip: refused a name outside the android folder: ";
    const string EntryErrorPrefix = "ResourcesUnZip: skipped an entry with an unreadable size: ";
    const string FailedFormat = "MoveResFile {0} of {1} file(s) not copied; the next run copies them again";
    const string NoJobManager = "ResourcesUnZip: there is no JobManager, nothing is copied.";

    // Names are written as they are, not as \u escapes.
    static ResourcesUnZip? s_instance;

    /// <summary>
    /// Created on first use; after Reset the next access starts with empty lists and no callback.
    /// </summary>
    public static ResourcesUnZip Instance => s_instance ??= new ResourcesUnZip();

    internal static void Reset() => s_instance = null;

    /// <summary>
    /// Jobs ended in this run, failed ones included; reaching the count of m_needCopyList marks the
    /// end of the run.
    /// </summary>
    int singleResCount;
    int m_FailedCount;
    /// <summary>
    /// True from BeginRoutine until RunCompleted; MoveResFile turns calls away meanwhile.
    /// </summary>
    bool m_Running;
    // Insertion-ordered: a later entry of the same name replaces the earlier one at its position.
    readonly OrderedDictionary<string, ResourceCell> m_streamingPathCells = new(StringComparer.Ordinal);
    readonly Dictionary<string, ResourceCell> m_persistentPathCells = new(StringComparer.Ordinal);
    /// <summary>
    /// Fixed before the first job starts, because its count is the total the job callback waits
    /// for.
    /// </summary>
    readonly List<KeyValuePair<string, ResourceCell>> m_needCopyList = [];
    Action? completedFunc;
    /// <summary>
    /// Becomes the next stored list: entries skipped as unchanged plus those written in this run. A
    /// failed file is left out, even if the old list had it, so the next run sees it as missing.
    /// </summary>
    readonly List<ResourceCell> fileLists = [];

    static string PackageListPath => PathManager.fileListSrcPath + "/" + PlatformFolder + "/" + GlobalGameSet.resListFileName;

    static string PersistentListPath => Application.persistentDataPath + "/" + PlatformFolder + "/" + GlobalGameSet.resListFileName;

    public void MoveResFile(Action? completed = null)
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        if (m_Running)
        {
            // A second run would empty the lists the running one is filling.
            Log(AlreadyRunning);
            // The ignored call's callback is not kept and will not be invoked.
            return;
        }
        completedFunc = completed;
        CheckExtractResource();
    }

    /// <summary>
    /// An empty preference means a copy is due; any other text ends the call with just the
    /// callback. The m_Running test is in MoveResFile, so a direct call skips it.
    /// </summary>
    public void CheckExtractResource()
    {
        if (string.IsNullOrEmpty(Prefs.GetString(LocalPrefs.ResUnZip)))
        {
            Log(StartExtra);
            BeginRoutine();
        }
        else if (completedFunc is not null)
        {
            Log(NotExtraComplete);
            RunCompleted();
        }
    }

    public void BeginRoutine()
    {
        var manager = JobManager.Instance;
        if (!manager.IsAlive())
        {
            Debug.LogError(NoJobManager);
            // The callback runs here too, so a caller waiting on it is not left hanging. It takes
            // no argument: it tells that the attempt ended, not that the files were copied.
            RunCompleted();
            return;
        }
        singleResCount = 0;
        m_FailedCount = 0;
        m_streamingPathCells.Clear();
        m_persistentPathCells.Clear();
        m_needCopyList.Clear();
        fileLists.Clear();
        m_Running = true;
        var job = Job.Make(ReadFileList());
        manager!.AddJob(job);
        manager.StartJob(job.id);
    }

    /// <summary>
    /// Waits for the package's list, then calls ReadStoredFileList, which goes on to
    /// CopyBuiltinResource. That order matters, since the comparison needs both dictionaries
    /// filled.
    /// </summary>
    IEnumerator ReadFileList()
    {
        Log(StreamingStart);
        var url = PackageListPath;
        string? text;
        using (var request = EngineWebRequest.Get(LoadFileUtils.AddressOf(url)))
        {
            request.Send();
            while (!request.IsDone) yield return null;
            text = request.Text;
        }
        if (string.IsNullOrEmpty(text)) Debug.LogError(FileListNull + Extensions.LoggableURL(url));
        else ReadList(text, url, cell => m_streamingPathCells[cell.name!] = cell);
        Log(StreamingEnd);
        ReadStoredFileList();
    }

    /// <summary>
    /// A missing or unreadable stored list leaves m_persistentPathCells empty, so every package
    /// entry counts as new and is copied.
    /// </summary>
    void ReadStoredFileList()
    {
        Log(PersistentStart);
        var path = PersistentListPath;
        if (File.Exists(path))
        {
            try { ReadList(File.ReadAllText(path), path, cell => m_persistentPathCells[cell.name!] = cell); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError(ListErrorPrefix + path + ": " + e.Message);
            }
        }
        Log(PersistentEnd);
        CopyBuiltinResource();
    }

    /// <summary>Every object element with a name; anything that is not a list of objects reads as an empty list.</summary>
    static void ReadList(string text, string where, Action<ResourceCell> store)
    {
        try
        {
            // The whole text is parsed before the first entry is stored, so malformed JSON adds
            // nothing rather than half a list.
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Debug.LogError(ListErrorPrefix + Extensions.LoggableURL(where) + ": not a JSON array");
                return;
            }
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object) continue;
                var cell = CreateCell(element);
                // The name becomes a dictionary key, which must not be null.
                if (cell is not null && !string.IsNullOrEmpty(cell.name)) store(cell);
            }
        }
        catch (JsonException e)
        {
            Debug.LogError(ListErrorPrefix + Extensions.LoggableURL(where) + ": " + e.Message);
        }
    }

    /// <summary>A cell from one list element; "size" may be a number or a text holding one. Null when the size does not read.</summary>
    static ResourceCell? CreateCell(JsonElement entry)
    {
        var cell = new ResourceCell();
        // Read before the size, so that the size error below can name the entry.
        if (entry.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String) cell.name = name.GetString();
        if (entry.TryGetProperty("md5", out var md5) && md5.ValueKind == JsonValueKind.String) cell.md5 = md5.GetString();
        if (entry.TryGetProperty("size", out var size) && size.ValueKind != JsonValueKind.Null)
        {
            // Both 120 and "120" give the text 120 and parse alike. 1.5 or 1e3 is not accepted as
            // a whole number, and the entry is dropped.
            var sizeText = size.ValueKind == JsonValueKind.String ? size.GetString() : size.GetRawText();
            if (!long.TryParse(sizeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out cell.size))
            {
                Debug.LogError(EntryErrorPrefix + cell.name);
                return null;
            }
        }
        return cell;
    }

    void CopyBuiltinResource()
    {
        m_needCopyList.Clear();
        fileLists.Clear();
        foreach (var (name, cell) in m_streamingPathCells)
        {
            // Only the two lists are compared, not the files on disk. The comparison is ordinal,
            // so "AB12" against "ab12" counts as changed and the file is copied again.
            if (m_persistentPathCells.TryGetValue(name, out var stored) && string.Equals(stored.md5, cell.md5, StringComparison.Ordinal))
                fileLists.Add(new ResourceCell { name = name, md5 = cell.md5, size = cell.size });
            else
                m_needCopyList.Add(new(name, cell));
        }

        var jobs = new List<Job>(m_needCopyList.Count);
        foreach (var (name, cell) in m_needCopyList)
        {
            var info = new SINGLE_RES_INFO { CurPath = name, CurCell = cell };
            jobs.Add(Job.Make(CopySingleResource(info)).NotifyOnJobComplete(CopySingleResCallBack));
        }
        // With no jobs, CopySingleResCallBack would never be called, so the run has to end here.
        if (jobs.Count == 0)
        {
            Log(CopyNull);
            Prefs.SetString(LocalPrefs.ResUnZip, FinishValue);
            RunCompleted();
            return;
        }
        var manager = JobManager.Instance!;
        manager.AddJob(jobs);
        Log(CopyStart + jobs.Count.ToString(CultureInfo.InvariantCulture));
        manager.StartAll();
    }

    /// <summary>
    /// Failures are counted and the routine ends normally, so that the job still completes and the
    /// callback's count can reach the total.
    /// </summary>
    IEnumerator CopySingleResource(SINGLE_RES_INFO info)
    {
        var cell = info.CurCell;
        var source = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", PathManager.fileListSrcPath, PlatformFolder, info.CurPath);
        byte[]? data;
        bool fetched;
        using (var request = EngineWebRequest.Get(LoadFileUtils.AddressOf(source)))
        {
            request.Send();
            while (!request.IsDone) yield return null;
            data = request.Data;
            // A reply cut short is caught by its length: 80 bytes for an entry listed with 120 is
            // a failure. The MD5 text is not checked here, only passed on to the new list.
            fetched = request.Error is null && data is not null && data.LongLength == cell.size;
        }
        if (!fetched)
        {
            Debug.LogError(ErrTip + UnzipFail + info.CurPath + " size:" + cell.size.ToString(CultureInfo.InvariantCulture) + " md5:" + cell.md5);
            m_FailedCount++;
            yield break;
        }
        // Listed only after the write succeeded, since a listed entry with the same MD5 text is
        // skipped by the next run.
        if (WriteResource(info.CurPath, data!)) fileLists.Add(new ResourceCell { name = info.CurPath, md5 = cell.md5, size = cell.size });
        else m_FailedCount++;
    }

    /// <summary>Writes one file below the persistent "android" folder; a name that leads outside it is refused.</summary>
    static bool WriteResource(string name, byte[] data)
    {
        var destination = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", Application.persistentDataPath, PlatformFolder, name);
        try
        {
            // The closing separator keeps sibling folders out: "../android2/x" resolves to a path
            // that begins with ".../android" but not with ".../android/", so it is refused.
            var root = Path.GetFullPath(Application.persistentDataPath + "/" + PlatformFolder) + Path.DirectorySeparatorChar;
            if (Path.IsPathRooted(name) || !Path.GetFullPath(destination).StartsWith(root, StringComparison.Ordinal))
            {
                Debug.LogError(RefusedName + name);
                return false;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.WriteAllBytes(destination, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A full disk is recognised by the wording of the exception message; with any other
            // wording the error is logged with its path.
            Debug.LogError(e.Message.Contains(DiskFullMarker, StringComparison.Ordinal) ? DiskFull : WriteErrorPrefix + destination + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Only the last job to end gets past the count. With three files to copy and one failed, the
    /// third call logs 1 of 3, leaves the preference unset and stores the entries that succeeded.
    /// </summary>
    void CopySingleResCallBack(Job finishJob)
    {
        singleResCount++;
        if (singleResCount != m_needCopyList.Count) return;
        if (m_FailedCount == 0) Prefs.SetString(LocalPrefs.ResUnZip, FinishValue);
        else Debug.LogError(string.Format(CultureInfo.InvariantCulture, FailedFormat, m_FailedCount, m_needCopyList.Count));
        Log(CopyAllFinish);
        WriteStoredFileList();
        RunCompleted();
    }

    /// <summary>The new persistent list, in the package list's order: compact JSON, keys name, md5, size, no byte-order mark.</summary>
    void WriteStoredFileList()
    {
        var path = PersistentListPath;
        // Jobs may end in any order, so the entries are sorted back by their position in the
        // package's list.
        var ordered = fileLists.OrderBy(c => m_streamingPathCells.IndexOf(c.name!)).ToList();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The writer is disposed before the stream, which flushes its buffered JSON into the
            // file before that closes.
            using (var stream = File.Create(path))
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                writer.WriteStartArray();
                foreach (var cell in ordered)
                {
                    writer.WriteStartObject();
                    writer.WriteString("name", cell.name);
                    // A missing MD5 is written as JSON null, which CreateCell reads back as
                    // missing.
                    writer.WriteString("md5", cell.md5);
                    writer.WriteNumber("size", cell.size);
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
            }
            Log(WriteFileList);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(WriteErrorPrefix + path + ": " + e.Message);
        }
    }

    void RunCompleted()
    {
        // Cleared before the callback, so the callback itself may call MoveResFile again.
        m_Running = false;
        var completed = completedFunc;
        try { completed?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    static void Log(string text) => GameStateManager.GamePlayStateLog(LogTag, text);
}
