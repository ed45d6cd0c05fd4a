/// <summary>
/// The hot-update host placed in the first scene. On the shipped start-up road it is the loading-screen
/// facade, the holder of the download stall settings and of the application status.
/// </summary>
public partial class Tinker : Behaviour
{
    public enum AppStatus
    {
        APP_ONLINE = 0,
        APP_SANDBOX = 1,
        APP_OFFLINE = 2,
    }

    const string MissingHostFormat = "Tinker.Inst is missing: the first scene holds no Tinker host, so {0} cannot reach the loading screen.";

    public static Tinker? Inst { get; private set; }

    internal static void Reset()
    {
        Inst = null;
    }

    /// <summary>Seconds of one stall-guard window of a download.</summary>
    public float downloadFileTimeout = 8f;

    /// <summary>A download that gains this many bytes or fewer within one window counts as stalled.</summary>
    public ulong minTimeoutDownloadBytes = 5;

    /// <summary>Bytes the running download has received; written by the downloads, read by nobody.</summary>
    public ulong debugDownloadByteSize;

    internal AppStatus appStatus = AppStatus.APP_ONLINE;

    public AppStatus TinkerAppStatus
    {
        get => appStatus;
        set => appStatus = value;
    }

    protected override void Awake()
    {
        // Reported before the newer host takes over, so the error names the earlier one.
        Utils.CheckMultipleInst(Inst);
        Inst = this;
    }

    public void Quit() => Application.Quit();

    internal static void LogMissingHost(string caller) => Debug.LogErrorFormat(MissingHostFormat, caller);
}
