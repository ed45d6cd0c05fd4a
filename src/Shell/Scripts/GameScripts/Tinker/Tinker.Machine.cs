using System.Collections;
using System.Globalization;
using Veltrano.Login;
using Veltrano.Network;

/// <summary>
/// The hot-update state machine, its driver, the free-disk wait, the flow's message boxes and the text
/// download with retries. Main thread only; every routine runs on this host.
/// </summary>
public partial class Tinker
{
    const string NotEnoughSpaceKey = "LAUNCH_NOT_ENOUGH_SPACE";
    const string ExitKey = "PATCH_WND_BTN_EXIT";
    internal const string OkKey = "OK";
    internal const string CancelKey = "CANCEL";
    const string NetworkBadKey = "TINKER_NETWORK_BAD";
    const string NoDialogError = "Tinker: no updater dialog in the scene, the message '{0}' cannot be shown.";

    public PatchListConfig? m_PatchListConfig;
    string? m_ResSvnVersion;
    TinkerState? m_CurState;


    /// <summary>The state the machine is in; none before it starts and after it finished.</summary>
    public TinkerState? CurrentState => m_CurState;

    /// <summary>The data version of the installed resources, as decimal text; a write is stored and flushed at once.</summary>
    public string resSvnVersion
    {
        get => m_ResSvnVersion ??= Prefs.GetString(LocalPrefs.GetUniqueKey(LocalPrefs.TINKER_GAME_RES_VER),
            ServerManager.Inst.GetSvnId().ToString(CultureInfo.InvariantCulture));
        set
        {
            m_ResSvnVersion = value;
            Prefs.SetString(LocalPrefs.GetUniqueKey(LocalPrefs.TINKER_GAME_RES_VER), value);
            Prefs.Save();
        }
    }

    /// <summary>The driver: enters the first state, then gives the current state its per-frame call until the machine is idle.</summary>
    public IEnumerator TinkerGame()
    {
        ChangeState<PrepareGameState>();
        while (m_CurState is not null)
        {
            m_CurState.UpdateState();
            yield return null;
        }
    }

    /// <summary>Switches to a new T, or runs the current state's work again when it is exactly a T.</summary>
    public void ChangeState<T>() where T : TinkerState
    {
        if (m_CurState is not null && m_CurState.GetType() == typeof(T))
        {
            m_CurState.ResetState();
            return;
        }
        // One-element array: the host converts to bool, which would pick the wrong overload.
        var next = (T)Activator.CreateInstance(typeof(T), new object[] { this })!;
        TinkerState? prev = null;
        if (m_CurState is not null)
        {
            m_CurState.LeaveState(next);
            // A leave that switched again decides what "previous" is.
            prev = m_CurState;
        }
        m_CurState = next;
        next.EnterState(prev);
    }

    /// <summary>Moves the bar towards full, paced by <paramref name="prgsFade"/>, and switches after <paramref name="fadeDuration"/> seconds of game time.</summary>
    public void FadeToState<T>(float prgsFade, float fadeDuration) where T : TinkerState =>
        StartCoroutine(FadeToStateRoutine<T>(prgsFade, fadeDuration));

    IEnumerator FadeToStateRoutine<T>(float prgsFade, float fadeDuration) where T : TinkerState
    {
        SetTinkerLoadingPrgs(1, prgsFade);
        yield return new WaitForSeconds(fadeDuration);
        ChangeState<T>();
    }

    /// <summary>Ends the machine: the current state is left with no next state.</summary>
    public void Finish()
    {
        m_CurState?.LeaveState(null);
        m_CurState = null;
    }

    /// <summary>A routine that ends once at least <paramref name="requireSize"/> megabytes are free; the user is asked to make room meanwhile.</summary>
    public IEnumerator WaitDiskFreeEnough(int requireSize)
    {
        bool done = false;
        WaitAndHintDiskRequire(requireSize, () => done = true);
        while (!done) yield return null;
    }

    // Free space is tested when the wait begins and on each OK, never polled.
    void WaitAndHintDiskRequire(int requireSize, Action ok)
    {
        if (requireSize <= NativeUtility.GetFreeDiskSpace())
        {
            ok();
            return;
        }
        PopupQuickMsgBox("", NotEnoughSpaceKey, OkKey, ExitKey, () => WaitAndHintDiskRequire(requireSize, ok), Quit);
    }


    /// <summary>The flow's two-button box: OK text on the left, cancel text on the right; empty keys give empty texts.</summary>
    public void PopupQuickMsgBox(string titleKey, string contentKey, string okKey, string cancelkey, Action? okAction = null, Action? cancelAction = null)
    {
        var pop = UIGameUpdaterPop.Instance;
        if (!pop.IsAlive())
        {
            Debug.LogErrorFormat(NoDialogError, contentKey);
            return;
        }
        pop!.ShowTwo(NativeLocalize.Localize(okKey), NativeLocalize.Localize(cancelkey), NativeLocalize.Localize(contentKey),
            NativeLocalize.Localize(titleKey), okAction, cancelAction);
    }

    /// <summary>The network-failure box; with no cancel action CANCEL gives up the check and goes into the game.</summary>
    public void PopNetworkTimeoutMsg(Action? okAction, Action? cancelAction = null) =>
        PopupQuickMsgBox("", NetworkBadKey, OkKey, CancelKey, okAction, cancelAction ?? ChangeState<EnterGameState>);

    public void DownloadTextFileRoutine(string url, string backupUrl, Action<bool, string?> action, float timeOut = -1, Action? onTimeout = null) =>
        StartCoroutine(DownloadTextFileRoutineInner(url, backupUrl, action, timeOut, onTimeout));

    /// <summary>
    /// Two tries on <paramref name="url"/>, then one on <paramref name="backupUrl"/> when given. Without a backup a
    /// stall in either try is reported as a time-out; with one, the backup try alone decides.
    /// </summary>
    public IEnumerator DownloadTextFileRoutineInner(string url, string backupUrl, Action<bool, string?> action, float timeOut = -1, Action? onTimeOut = null)
    {
        bool received = false, success = false, stickyTimeout = false;
        string? text = null;

        for (int attempt = 0; attempt < 2; attempt++)
        {
            received = false;
            bool timedOut = false;
            DownloadFileUtil.DownloadTextFromURL(url, (t, ok, _, _) => { text = t; success = ok; received = true; }, this, timeOut, () => timedOut = true);
            while (!received && !timedOut) yield return null;
            if (timedOut) stickyTimeout = true;
            if (received && success)
            {
                action(true, text);
                yield break;
            }
        }

        if (string.IsNullOrEmpty(backupUrl))
        {
            if (stickyTimeout) onTimeOut?.Invoke();
            else action(false, text);
            yield break;
        }

        received = false;
        bool backupTimedOut = false;
        DownloadFileUtil.DownloadTextFromURL(backupUrl, (t, ok, _, _) => { text = t; success = ok; received = true; }, Inst, timeOut, () => backupTimedOut = true);
        while (!received && !backupTimedOut) yield return null;
        if (received) action(success, text);
        else onTimeOut?.Invoke();
    }
}
