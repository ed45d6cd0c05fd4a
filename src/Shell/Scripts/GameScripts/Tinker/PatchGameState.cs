/*
 * Runs one patching pass as a coroutine. The answer of the update check either leaves for
 * EnterGameState or starts PatchGameRoutine, which first collects the missing entries in level
 * order and then downloads, verifies and applies them one by one. DownloadFile hands its outcome
 * back through fields that the routine reads as soon as it ends. The apply step runs as an
 * ApplyJob on a worker thread: its progress returns through curInstState and curApplyPatchPrgs,
 * and the routine polls for its end. Since the level is recorded patch by patch, a pass that is
 * repeated goes on after the last patch that was recorded.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Veltrano.Network;

/// <summary>
/// Brings the installed data up to the newest patch: runs the check, then downloads each missing patch
/// (stall guard, three tries, length and digest checked), applies it on the worker through the core library
/// and records the new level. Leaving saves and closes the pack.
/// </summary>
public partial class PatchGameState : TinkerState
{
    /// <summary>
    /// Counted in megabytes, like the download total it is weighed against in PatchGameRoutine.
    /// </summary>
    public const int PATCH_MIN_FREEDISK = 100;
    /// <summary>
    /// Failed tries allowed for one patch before the player is asked; choosing OK there grants the
    /// same number again.
    /// </summary>
    const int DownloadTries = 3;
    const string CheckingKey = "LAUNCH_PATCH_CHECKING_HOTUPDATE";
    const string NeedDownloadKey = "LAUNCH_PATCH_NEED_DOWNLOAD_MB";
    const string DownloadingKey = "LAUNCH_PATCH_DOWNLOADING_PATCH";
    const string ApplyingKey = "LAUNCH_PATCH_APPLYING_PATCH";
    const string ApplyFailedKey = "LAUNCH_PATCH_APPLYING_PATCH_FAILED";
    const string DownloadFailedKey = "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED";
    const string PatchesFolder = "patches/";
    const string TimeoutReason = "Timeout";
    const string DownloadFailedFormat = "download file failed!{0} : {1} -> {2}";
    const string DownloadSuccessFormat = "download file success!{0} -> {1}";
    const string RetryLog = "download file or apply patch failed!";
    const string MissingEntryLog = "cannot find path ver:";
    const string ProgressLog = "-------curApplyPatchPrgs---------->";
    const string ApplySuccess = "Apply patch success!";
    const string ApplyFailed = "Apply patch failed!";
    const string AppliedLog = "apply patch success!";
    const string SaveFailedInApply = "Save file pack patch failed";
    const string SaveFailedOnLeave = "save file pack patch failed！";
    const string DownloadSucceeded = "success";
    const string DownloadGaveUp = "download patch failed";
    const string RefusedEntryLog = "PatchGameState: the entry of patch {0} is refused: {1}.";
    const string MismatchLog = "PatchGameState: '{0}' does not match the list ({1}); it is deleted and counts as a failed try.";
    const string NoLevelLog = "PatchGameState: the local patch level cannot be read; going on with the installed data.";
    const string NoWorkerLog = "PatchGameState: no worker thread is running; the patch is not applied.";
    const string ApplyCheckLog = "PatchGameState: '{0}' is not a readable patch archive.";

    // Written at build time: built at run time they were parsed whenever the shell was reset, a player being made.
    [GeneratedRegex("^[A-Za-z0-9._-]{1,128}$", RegexOptions.CultureInvariant)]
    private static partial Regex PlainName();

    /// <summary>
    /// 64 hex digits are the 32 bytes of a SHA-256. Both letter cases pass, because MatchesList
    /// compares without regard to case.
    /// </summary>
    [GeneratedRegex("^[0-9A-Fa-f]{64}$", RegexOptions.CultureInvariant)]
    private static partial Regex Digest();

    /// <summary>
    /// Set by DownloadFile when the request ends without an error, and taken back by MatchesList
    /// when the file differs from the list.
    /// </summary>
    bool successDownloadPatchFile;
    bool isDownloadTimeout;
    /// <summary>
    /// DownloadFile only sets this, so PatchGameRoutine has to clear it before each try.
    /// </summary>
    bool networkError;
    /// <summary>
    /// Static because PatchPrgsUpdate, the callback given to the core library, is static and has no
    /// instance to write to. The state constructed last receives the progress.
    /// </summary>
    static PatchGameState? curInstState;
    /// <summary>
    /// Written on the worker and read by the coroutine while a patch is applied, hence the Volatile
    /// calls on both sides.
    /// </summary>
    float curApplyPatchPrgs;
    /// <summary>
    /// Bytes of all needed patches together; a long, because several int sizes can add up to more
    /// than an int holds.
    /// </summary>
    long totalDownloadSize;
    long curDownloadSize;
    string downloadPatchFailedMsg = "";

    internal static void Reset() => curInstState = null;

    /// <summary>
    /// Whether the download size is asked about first: on a reachable network that is not a local one,
    /// except on the Windows desktop player.
    /// </summary>
    static bool IsOnMobileData() =>
        Application.internetReachability != NetworkReachability.NotReachable
        && NativeUtility.GetNetworkInfo() != EnumNetworkType.Wifi
        && Application.platform != RuntimePlatform.WindowsPlayer;

    public PatchGameState(Tinker tinker) : base(tinker) => curInstState = this;

    internal string DownloadPatchFailedMsg => downloadPatchFailedMsg;
    internal long CurDownloadSize => curDownloadSize;
    internal long TotalDownloadSize => totalDownloadSize;

    public override void EnterState(TinkerState? prevState) => ResetState();

    /// <summary>
    /// EnterState does nothing but call this, so entering the state again, as the message boxes do,
    /// repeats the whole check.
    /// </summary>
    public override void ResetState()
    {
        isDownloadTimeout = false;
        m_Tinker.SetTinkerLoadingPrgs(0, 0);
        m_Tinker.SetTinkerLoadingRawInfo(NativeLocalize.Localize(CheckingKey), 0.95f, 3);
        TinkerUtil.CheckHotUpdate(OnCheckHotUpdate, m_Tinker.downloadFileTimeout);
    }

    public override void UpdateState() { }

    public override void LeaveState(TinkerState? nextState)
    {
        // A failed save is only logged and the pack is closed all the same. ApplyJob has already
        // saved the pack before it recorded a level, so no recorded level depends on this save.
        if (!CoreLib.core_SaveFilePackPatch()) Debug.LogError(SaveFailedOnLeave);
        CoreLib.core_CloseFilePack();
    }

    /// <summary>
    /// Only NEED_HOT_UPDATE keeps the machine in this state. OFFLINE and unknown statuses go on
    /// with the installed data just as an up-to-date install does, while TIMEOUT opens a box whose
    /// callback enters this state again.
    /// </summary>
    void OnCheckHotUpdate(TinkerUpdateStatus status)
    {
        // A check that answers after the machine moved on decides nothing.
        if (!ReferenceEquals(m_Tinker.CurrentState, this)) return;
        switch (status)
        {
            case TinkerUpdateStatus.OFFLINE:
                m_Tinker.ChangeState<EnterGameState>();
                Report(2, "Network Bad!");
                break;
            case TinkerUpdateStatus.NEED_HOT_UPDATE:
                m_Tinker.StartCoroutine(PatchGameRoutine());
                Report(2, "Need hot update");
                break;
            case TinkerUpdateStatus.CUR_NEWEST_RES:
                m_Tinker.ChangeState<EnterGameState>();
                Report(2, "Newest resource!");
                break;
            case TinkerUpdateStatus.TIMEOUT:
                m_Tinker.PopNetworkTimeoutMsg(m_Tinker.ChangeState<PatchGameState>);
                Report(2, TimeoutReason);
                break;
            default:
                m_Tinker.ChangeState<EnterGameState>();
                Report(2, string.Format(CultureInfo.InvariantCulture, "unknow status: {0}", status));
                break;
        }
    }

    static void Report(int type, string reason) =>
        NativeBIManager.LogBI_SDK(NativeBIManager.LoadTypeEnum.tinkerlog, 1, type, reason);

    /// <summary>
    /// Each exit first changes the state, quits or opens a box that carries the next step. A new
    /// exit must do the same: UpdateState is empty, so the machine would otherwise stay here.
    /// </summary>
    IEnumerator PatchGameRoutine()
    {
        var downloadDir = TinkerUtil.TinkerPatchTempFullDir;
        // Emptied on each pass, because DownloadFile deletes only the path it is about to write
        // and files left by an interrupted pass would pile up.
        FileTools.DeleteExistDirectory(downloadDir);
        Directory.CreateDirectory(downloadDir);

        if (!TinkerUtil.TryReadPatchLevel(out var level))
        {
            Debug.LogError(NoLevelLog);
            m_Tinker.ChangeState<EnterGameState>();
            yield break;
        }
        var config = m_Tinker.m_PatchListConfig;
        // A local level above the listed one also counts as up to date; nothing is rolled back.
        if (config is null || level >= config.ver)
        {
            m_Tinker.ChangeState<EnterGameState>();
            yield break;
        }

        totalDownloadSize = 0;
        // With level 3 and config.ver 6 this receives entries 4, 5 and 6. If 5 is unusable, not
        // even 4 is downloaded, since the whole chain is checked first. The n > level test ends
        // the loop if n wraps round after int.MaxValue.
        var needed = new List<Tinker.PatchListItem>();
        // Stops at the first number without a usable entry, so the count is bounded by the list.
        for (int n = level + 1; n <= config.ver && n > level; n++)
        {
            // Of several entries with the same number the first one counts. A missing list gives
            // null, which Refusal treats like a missing entry.
            var entry = config.patch_list?.FirstOrDefault(p => p is not null && p.v == n);
            var refusal = Refusal(entry);
            if (refusal is not null)
            {
                // An empty refusal covers both an absent entry and one without a name or size; it
                // is logged and reported. A refusal with a reason is only logged.
                if (entry is null || refusal.Length == 0)
                {
                    Debug.LogError(MissingEntryLog + n.ToString(CultureInfo.InvariantCulture));
                    Report(3, MissingEntryLog + n.ToString(CultureInfo.InvariantCulture));
                }
                else
                {
                    Debug.LogErrorFormat(RefusedEntryLog, n, refusal);
                }
                ShowEntryFailure();
                yield break;
            }
            needed.Add(entry!);
            totalDownloadSize += entry!.size![0];
        }

        // Bytes to megabytes, with a small addition and a floor so that the figure is never zero:
        // 5242880 bytes give about 5.005, and 0 bytes give 0.01.
        float mb = Math.Max(totalDownloadSize / 1048576f + 0.005f, 0.01f);
        // Twice the total, but at least the minimum: 30 MB of patches ask for 100, 80 MB ask for
        // 160 after the cut to an int.
        int require = (int)Math.Max(PATCH_MIN_FREEDISK, 2 * mb);
        yield return m_Tinker.StartCoroutine(m_Tinker.WaitDiskFreeEnough(require));

        if (IsOnMobileData())
        {
            // 0 means no answer yet. The box's callbacks write 1 or 2 and the loop looks once per
            // frame; 2 enters the game without the patches.
            int answer = 0;
            ShowDownloadSizeMsg(mb, () => answer = 1, () => answer = 2);
            while (answer == 0) yield return null;
            if (answer == 2)
            {
                m_Tinker.ChangeState<EnterGameState>();
                yield break;
            }
        }

        curDownloadSize = 0;
        // Each patch is applied and recorded before the next is downloaded, so a pass that stops
        // at the third keeps the first two.
        for (int i = 0; i < needed.Count; i++)
        {
            var entry = needed[i];
            var fileName = entry.ls![0];
            int size = entry.size![0];
            // Refusal has let only plain names through, so the name holds no separator and the
            // file lands directly in downloadDir.
            var localPath = Path.Combine(downloadDir, fileName);
            var url = m_Tinker.GetPatchPlatformUrl(PatchesFolder + Uri.EscapeDataString(fileName));
            // Tested when the entry's turn comes, so the patches before it are already applied
            // when this ends the pass.
            if (!NetworkSettings.IsSecureAddress(url))
            {
                Debug.LogErrorFormat(RefusedEntryLog, entry.v, "the address " + Extensions.LoggableURL(url) + " is neither https nor http on loopback");
                ShowEntryFailure();
                yield break;
            }
            int tries = 0;
            while (true)
            {
                m_Tinker.SetTinkerLoadingPrgs(0, 0);
                networkError = false;
                yield return m_Tinker.StartCoroutine(DownloadFile(url, localPath, size));
                // A stall or a missing network ends the pass at once and uses up no try; only
                // request errors and mismatches are tried again.
                if (isDownloadTimeout || networkError)
                {
                    m_Tinker.PopNetworkTimeoutMsg(m_Tinker.ChangeState<PatchGameState>);
                    yield break;
                }
                // MatchesList stands last because it may hash the whole file and deletes it on a
                // mismatch.
                if (successDownloadPatchFile && File.Exists(localPath) && MatchesList(entry, localPath))
                {
                    Report(3, DownloadSucceeded);
                    m_Tinker.SetTinkerLoadingRawInfo(FormatText(ApplyingKey, i + 1, needed.Count), 0, 0);
                    // Must come before the job starts: the bar would otherwise open at the end
                    // value of the previous patch, or a value already sent by the worker would be
                    // wiped.
                    curApplyPatchPrgs = 0;
                    var job = new ApplyJob(localPath, entry.v);
                    var worker = RoutineHosts.Threads.Worker;
                    // Without a worker nobody would run the job, so it is finished as failed here;
                    // the polling loop below would otherwise never end.
                    if (!worker.IsAlive() || !worker!.IsWorkerAlive)
                    {
                        Debug.LogError(NoWorkerLog);
                        job.Finish(false);
                    }
                    else
                    {
                        worker.AsyncRun(job.Run);
                    }
                    while (!job.IsFinished)
                    {
                        float prgs = Volatile.Read(ref curApplyPatchPrgs);
                        m_Tinker.SetTinkerLoadingPrgs(prgs, 0.2f);
                        Debug.Log(ProgressLog + prgs.ToString(CultureInfo.InvariantCulture));
                        yield return null;
                    }
                    // In release mode the archive goes whether or not the apply succeeded. In
                    // other modes it stays until the next pass empties the folder.
                    if (GlobalGameSet.defaultMode == GlobalGameSet.releaseMode) DeleteQuietly(localPath);
                    // A failed apply is not tried again here: OK leads back to PrepareGameState,
                    // which judges the local data anew.
                    if (!job.Result)
                    {
                        Report(4, ApplyFailed + localPath);
                        Debug.LogError(ApplyFailed + localPath);
                        m_Tinker.PopupQuickMsgBox("", ApplyFailedKey, Tinker.OkKey, Tinker.CancelKey, m_Tinker.ChangeState<PrepareGameState>, m_Tinker.Quit);
                        yield break;
                    }
                    Report(4, ApplySuccess + localPath);
                    m_Tinker.resSvnVersion = entry.svn_ver.ToString(CultureInfo.InvariantCulture);
                    Debug.Log(AppliedLog + entry.v.ToString(CultureInfo.InvariantCulture));
                    break;
                }
                // The first and second failure make tries 1 and 2 and loop; the third makes it 3
                // and falls through to the question.
                if (++tries < DownloadTries) continue;

                Report(3, DownloadGaveUp);
                int answer = 0;
                m_Tinker.PopupQuickMsgBox("", DownloadFailedKey, Tinker.OkKey, Tinker.CancelKey, () => answer = 1, () => answer = 2);
                while (answer == 0) yield return null;
                if (answer == 2)
                {
                    m_Tinker.Quit();
                    yield break;
                }
                Debug.Log(RetryLog);
                tries = 0;
            }
        }
        m_Tinker.ChangeState<EnterGameState>();
    }

    /// <summary>Null for a usable entry; "" for a missing one; otherwise why it is refused.</summary>
    static string? Refusal(Tinker.PatchListItem? entry)
    {
        // Later code reads element 0 of both lists without a test, so this check has to come
        // first. A size of 0 is accepted, and so is an entry without a digest.
        if (entry is null || entry.ls is not { Count: > 0 } || entry.size is not { Count: > 0 }) return "";
        var name = entry.ls[0];
        // Dots are allowed characters, so the pattern alone would accept "." and "..", which name
        // folders.
        if (name is null || !PlainName().IsMatch(name) || name is "." or "..") return "the file name '" + name + "' is not a plain file name";
        if (entry.size[0] < 0) return "a negative size";
        if (ListedDigest(entry) is { } digest && !Digest().IsMatch(digest)) return "the digest '" + digest + "' is not a SHA-256";
        return null;
    }

    /// <summary>
    /// Null when the list is absent or empty or its first text is empty; MatchesList then compares
    /// the length alone.
    /// </summary>
    static string? ListedDigest(Tinker.PatchListItem entry) =>
        entry.sha256 is { Count: > 0 } d && !string.IsNullOrEmpty(d[0]) ? d[0] : null;

    /// <summary>
    /// More than a test: a mismatch or a read error also clears the success flag and deletes the
    /// file, and the false answer makes the caller count a failed try. The cheap length test runs
    /// first, so only a file of the right length is hashed.
    /// </summary>
    bool MatchesList(Tinker.PatchListItem entry, string path)
    {
        string? mismatch = null;
        try
        {
            long length = new FileInfo(path).Length;
            if (length != entry.size![0]) mismatch = "length " + length.ToString(CultureInfo.InvariantCulture) + ", listed " + entry.size[0].ToString(CultureInfo.InvariantCulture);
            else if (ListedDigest(entry) is { } digest)
            {
                // Closed at the end of this block, before DeleteQuietly runs; on Windows the open
                // handle would block the deletion.
                using var stream = File.OpenRead(path);
                if (!string.Equals(Convert.ToHexString(SHA256.HashData(stream)), digest, StringComparison.OrdinalIgnoreCase)) mismatch = "SHA-256 differs";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mismatch = e.Message;
        }
        if (mismatch is null) return true;
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, MismatchLog, path, mismatch));
        successDownloadPatchFile = false;
        DeleteQuietly(path);
        return false;
    }

    /// <summary>
    /// For a fault in the list itself, where another download would bring the same result. OK
    /// enters this state again and so repeats the check.
    /// </summary>
    void ShowEntryFailure() =>
        m_Tinker.PopupQuickMsgBox("", DownloadFailedKey, Tinker.OkKey, Tinker.CancelKey, m_Tinker.ChangeState<PatchGameState>, m_Tinker.Quit);

    // The one box with CANCEL on the left.
    void ShowDownloadSizeMsg(float mb, Action ok, Action close)
    {
        var pop = UIGameUpdaterPop.Instance;
        if (!pop.IsAlive())
        {
            m_Tinker.PopupQuickMsgBox("", NeedDownloadKey, Tinker.OkKey, Tinker.CancelKey, ok, close);
            return;
        }
        // Labels and actions go in the same order, CANCEL with close and OK with ok; swapping only
        // one pair would reverse the player's answer.
        pop!.ShowTwo(NativeLocalize.Localize(Tinker.CancelKey), NativeLocalize.Localize(Tinker.OkKey), FormatText(NeedDownloadKey, mb), "", close, ok);
    }

    /// <summary>A localised text filled in; a text whose format items are broken shows as it is.</summary>
    static string FormatText(string key, params object[] values)
    {
        var text = NativeLocalize.Localize(key);
        // Uses the player's culture, as the text is shown on screen. A text that asks for {2} when
        // two values are given raises the FormatException caught below.
        try { return string.Format(CultureInfo.CurrentCulture, text, values); }
        catch (FormatException) { return text; }
    }

    /// <summary>
    /// Success sets successDownloadPatchFile, a stall isDownloadTimeout and a missing network
    /// networkError. A request error sets none of them, which the caller counts as a failed try.
    /// </summary>
    IEnumerator DownloadFile(string url, string filePath, int totalSize)
    {
        downloadPatchFailedMsg = "";
        // Removes what an earlier try left, so that the caller's File.Exists test speaks of this
        // try.
        DeleteQuietly(filePath);
        successDownloadPatchFile = false;
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            networkError = true;
            yield break;
        }
        using var request = EngineWebRequest.Get(url);
        request.DownloadToFile(filePath);
        isDownloadTimeout = false;
        request.Send();
        ulong lastBytes = 0;
        float lastTime = Time.realtimeSinceStartup;
        float total = Math.Max(totalSize / 1048576f + 0.005f, 0.01f);
        while (!request.IsDone)
        {
            m_Tinker.debugDownloadByteSize = request.DownloadedBytes;
            float now = Time.realtimeSinceStartup;
            // Judges one window at a time, not the whole download, so a slow but steady transfer
            // may take as long as it needs. With a timeout of 10 seconds and a minimum of 1000
            // bytes, a window that brought 1000 aborts and one that brought 1001 goes on.
            if (now - lastTime > m_Tinker.downloadFileTimeout)
            {
                lastTime = now;
                ulong received = request.DownloadedBytes;
                if (received - lastBytes <= m_Tinker.minTimeoutDownloadBytes)
                {
                    downloadPatchFailedMsg = TimeoutReason;
                    isDownloadTimeout = true;
                    request.Abort();
                    yield break;
                }
                lastBytes = received;
            }
            ulong bytes = request.DownloadedBytes;
            m_Tinker.debugDownloadByteSize = bytes;
            m_Tinker.SetTinkerLoadingRawInfo(FormatText(DownloadingKey, bytes / 1048576f, total), request.DownloadProgress, 0.2f);
            yield return null;
        }
        if (request.Error is not null)
        {
            downloadPatchFailedMsg = string.Format(CultureInfo.InvariantCulture, DownloadFailedFormat, request.Error, Extensions.LoggableURL(url), filePath);
            Debug.LogWarning(downloadPatchFailedMsg);
        }
        else
        {
            // Says only that the request ended without an error; the content is judged afterwards
            // by MatchesList.
            successDownloadPatchFile = true;
            Debug.LogFormat(DownloadSuccessFormat, Extensions.LoggableURL(url), filePath);
        }
    }

    static void PatchPrgsUpdate(float prags)
    {
        // Copied to a local because Reset can clear the static field between the null test and the
        // write.
        var state = curInstState;
        if (state is not null) Volatile.Write(ref state.curApplyPatchPrgs, prags);
    }

    static void DeleteQuietly(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("PatchGameState: cannot delete '" + path + "': " + e.Message); }
    }

    /// <summary>
    /// One apply on the worker: apply, save, then the verified-file record and the level, in that order, so a
    /// stop anywhere leaves a level no newer than what the pack and the record hold. The finished mark is the last write.
    /// </summary>
    sealed class ApplyJob(string patchFile, int level)
    {
        int _finished;
        /// <summary>
        /// Needs no Volatile of its own: it is written before _finished and is meant to be read
        /// only after IsFinished answers true.
        /// </summary>
        bool _result;

        public bool IsFinished => Volatile.Read(ref _finished) == 1;
        public bool Result => _result;

        public void Finish(bool result)
        {
            // The result must be stored before the mark. The other way round, the coroutine could
            // see a finished job and still read false for a success.
            _result = result;
            Volatile.Write(ref _finished, 1);
        }

        public void Run()
        {
            bool ok = false;
            try
            {
                // Read before the core library touches the pack, so an unreadable archive fails
                // with the installed data unchanged.
                var changes = PatchRecord.ChangesOf(patchFile);
                if (changes is null) Debug.LogErrorFormat(ApplyCheckLog, patchFile);
                else if (CoreLib.core_ApplyPatch(patchFile, PatchPrgsUpdate))
                {
                    if (CoreLib.core_SaveFilePackPatch())
                    {
                        // If the process stops between these two writes, the level file still
                        // names the previous patch; the next pass applies this one again and
                        // Commit merges the same entries once more.
                        PatchRecord.Commit(level, changes);
                        PatchRecord.WriteAtomically(TinkerUtil.PatchVerFileFullPath, Encoding.ASCII.GetBytes(level.ToString(CultureInfo.InvariantCulture)));
                        ok = true;
                    }
                    else
                    {
                        Debug.LogError(SaveFailedInApply);
                    }
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            finally
            {
                // In a finally block because the coroutine waits for the mark without a time
                // limit; an exception must end the job as failed, not leave it open.
                Finish(ok);
            }
        }
    }
}
