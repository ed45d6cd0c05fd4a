/*
 * Decides whether the local patch data can be kept and rebuilds it when it cannot. ResetState
 * first makes the tests that need only local files, then CheckPatchVerMatch loads the package's
 * level and answers through a callback; a failure in either starts CopyFirstAsset. That coroutine
 * wipes the folders, waits for disk space, makes the patch folder and polls the copy task. Both
 * good outcomes fade to CheckRemoteState, while a failed copy opens a box that enters this state
 * again or quits.
 */
using System.Collections;
using System.Globalization;
using Veltrano.Login;

/// <summary>
/// The first state of the hot-update machine: is the writable data folder the installed package's? When it
/// is not (a fresh install, a package with a new data version, a patch level older than the package's), the
/// patch and temporary folders are wiped and the two installed-data markers are copied from the package.
/// </summary>
public class PrepareGameState(Tinker tinker) : TinkerState(tinker)
{
    public const int PREPARE_MIN_FREEDISK = 100;

    const string PreparingKey = "LAUNCH_PATCH_PREPARING_DATA";
    const string RestartKey = "LAUNCH_PATCH_RESTART_GAME";
    const string OkKey = "OK";
    const string CancelKey = "CANCEL";
    const string AlreadyExists = "already exists";
    public const string CopySuccess = "CopyFirstAsset success!";
    public const string CopyFailed = "CopyFirstAsset failed!";
    const string MarkerErrorPrefix = "PrepareGameState: cannot read the marker ";
    const string FolderErrorPrefix = "PrepareGameState: cannot prepare the folder ";
    const float PrgsFade = 0.2f;
    const float FadeDuration = 0.3f;
    const float PrgsStep = 0.001f;
    const float PrgsDuration = 0.1f;

    public override void EnterState(TinkerState? prevState) => ResetState();

    public override void UpdateState() { }

    public override void LeaveState(TinkerState? nextState) { }

    public override void ResetState()
    {
        // With hot update switched off the game starts directly, and no folder is tested or wiped.
        if (!TinkerUtil.openHotUpdate)
        {
            m_Tinker.ChangeState<EnterGameState>();
            return;
        }
        m_Tinker.SetTinkerLoadingRawInfo(NativeLocalize.Localize(PreparingKey), 0, 0);
        // The order matters: the version marker is read only once it is known to exist, so a fresh
        // install does not log a read error.
        bool candidate = Directory.Exists(TinkerUtil.TinkerPatchFullDir)
            && File.Exists(TinkerUtil.PatchVerFileFullPath)
            && File.Exists(TinkerUtil.GameVerFileFullPath)
            && IsGameVerMatch();
        if (!candidate)
        {
            m_Tinker.StartCoroutine(CopyFirstAsset());
            return;
        }
        CheckPatchVerMatch(valid =>
        {
            if (!valid)
            {
                m_Tinker.StartCoroutine(CopyFirstAsset());
                return;
            }
            NativeBIManager.LogBI_SDK(NativeBIManager.LoadTypeEnum.tinkerlog, 1, 1, AlreadyExists);
            m_Tinker.FadeToState<CheckRemoteState>(PrgsFade, FadeDuration);
        });
    }

    /// <summary>Whether "ver.txt" names the installed package's data version; a marker that is not a number does not.</summary>
    public bool IsGameVerMatch() =>
        TryReadNumber(TinkerUtil.GameVerFileFullPath, out int ver) && ver == ServerManager.Inst.GetSvnId();

    /// <summary>Answers later whether the local patch level is at least the package's, which must be at least 1.</summary>
    public void CheckPatchVerMatch(Action<bool> checkCB)
    {
        // For package level 3, a local level of 3 or 5 passes and 2 fails. A package level of 0,
        // or one that cannot be parsed, fails whatever the local level is.
        var packageMarker = Path.Combine(Application.streamingAssetsPath, TinkerUtil.patchVerFileName);
        LoadFileUtils.LoadStreamingAssetsString(packageMarker, text =>
            checkCB(TryParseNumber(text, out int packageLevel)
                && packageLevel >= 1
                && File.Exists(TinkerUtil.PatchVerFileFullPath)
                && TryReadNumber(TinkerUtil.PatchVerFileFullPath, out int localLevel)
                && localLevel >= packageLevel));
    }

    public IEnumerator CopyFirstAsset()
    {
        // Wiping comes before the wait for disk space, so the room it frees counts towards the
        // minimum.
        if (!TryPrepareFolders(delete: true))
        {
            OnCopyFailed();
            yield break;
        }
        yield return m_Tinker.StartCoroutine(m_Tinker.WaitDiskFreeEnough(PREPARE_MIN_FREEDISK));
        // The wipe removed the patch folder, and the second marker is copied into it, so it has to
        // exist before the copy starts.
        if (!TryPrepareFolders(delete: false))
        {
            OnCopyFailed();
            yield break;
        }

        var task = new FileCopyTask();
        // Sources and targets pair up by position: the version marker keeps its name, the patch
        // level marker goes into the patch folder.
        task.DoCopy(
            [TinkerUtil.verFileName, TinkerUtil.patchVerFileName],
            [TinkerUtil.verFileName, Path.Combine(TinkerUtil.patchDir, TinkerUtil.patchVerFileName)]);
        float lastPrgs = 0;
        while (true)
        {
            // Read once per turn so that the tests below judge the same value: 1 or more is done,
            // below 0 is failed, anything between is progress.
            float prgs = task.prgs;
            if (prgs >= 1)
            {
                Debug.Log(CopySuccess);
                NativeBIManager.LogBI_SDK(NativeBIManager.LoadTypeEnum.tinkerlog, 1, 1, CopySuccess);
                m_Tinker.FadeToState<CheckRemoteState>(PrgsFade, FadeDuration);
                yield break;
            }
            if (prgs < 0)
            {
                OnCopyFailed();
                yield break;
            }
            // lastPrgs moves only when a value is passed on, so small steps add up: after 0.5, a
            // reading of 0.5005 is held back and 0.502 is shown.
            if (Math.Abs(prgs - lastPrgs) > PrgsStep)
            {
                m_Tinker.SetTinkerLoadingPrgs(prgs, PrgsDuration);
                lastPrgs = prgs;
            }
            yield return null;
        }
    }

    /// <summary>
    /// OK enters this state again, which repeats the tests from the start; CANCEL quits.
    /// </summary>
    void OnCopyFailed()
    {
        Debug.LogError(CopyFailed);
        NativeBIManager.LogBI_SDK(NativeBIManager.LoadTypeEnum.tinkerlog, 0, 1, CopyFailed);
        m_Tinker.PopupQuickMsgBox("", RestartKey, OkKey, CancelKey,
            () => m_Tinker.ChangeState<PrepareGameState>(),
            m_Tinker.Quit);
    }

    /// <summary>Wipes the patch and temporary folders, or makes the patch folder; a failure is logged and answers false.</summary>
    static bool TryPrepareFolders(bool delete)
    {
        // Follows the folder being worked on, so that the error below names the one that failed.
        var current = TinkerUtil.TinkerPatchFullDir;
        try
        {
            if (!delete)
            {
                Directory.CreateDirectory(current);
                return true;
            }
            if (Directory.Exists(current)) Directory.Delete(current, true);
            current = TinkerUtil.TinkerTmpFullDir;
            if (Directory.Exists(current)) Directory.Delete(current, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(FolderErrorPrefix + current + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// A missing or locked file is logged and answers false with value 0, so callers treat it like
    /// a marker that does not match.
    /// </summary>
    static bool TryReadNumber(string path, out int value)
    {
        value = 0;
        try { return TryParseNumber(File.ReadAllText(path), out value); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(MarkerErrorPrefix + path + ": " + e.Message);
            return false;
        }
    }

    static bool TryParseNumber(string? text, out int value)
    {
        // Needed because an empty text skips TryParse, which would otherwise set the value.
        value = 0;
        // Trimming lets a marker end in a line break: "12\n" gives 12, while "1.2" or an empty
        // text answers false.
        return !string.IsNullOrEmpty(text) && int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}
