/// <summary>The hot-update host of the first scene: download stall settings and the application status.</summary>
public partial class Tinker : Behaviour
{
    public enum AppStatus
    {
        APP_ONLINE = 0,
        APP_SANDBOX = 1,
        APP_OFFLINE = 2,
    }

    public static Tinker? Inst { get; private set; }

    public float downloadFileTimeout = 8f;
    public ulong minTimeoutDownloadBytes = 5;
    public ulong debugDownloadByteSize;

    internal AppStatus appStatus = AppStatus.APP_ONLINE;

    public AppStatus TinkerAppStatus
    {
        get => appStatus;
        set => appStatus = value;
    }

    protected override void Awake() => Inst = this;

    public void Quit() => Application.Quit();
}
