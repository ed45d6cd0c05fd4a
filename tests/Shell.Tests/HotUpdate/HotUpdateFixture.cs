using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.UI;
using Platform.Android;
using Shell.Tests.Network;
using Shell.Tests.Startup;
using Veltrano;
using Veltrano.Login;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// The hot-update host with its dialog, the scene's routine host, a worker thread, the loopback content server
/// as content base and a signing key whose public half is the configured one. The package is a real one in
/// small: its server list (read, as at start-up) names version 1.2.3, data version 20003, and its data folder
/// carries the two installed-data markers, level 1. Patches live at "20003/pub_patch/".
/// </summary>
public sealed class HotUpdateFixture : IAsyncDisposable
{
    public const string DataVersion = "20003";
    public const string PackageLevel = "1";
    public const string PatchBase = DataVersion + "/pub_patch/";
    readonly Settings _savedSettings = Settings.Current;

    public NetFixture Net { get; }
    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    public UIGameUpdaterPop Dialog { get; }
    public int FreeMegabytes = 100_000;

    public HotUpdateFixture(string? publicKey = "")
    {
        Net = new NetFixture();
        Net.Host.gameObject.AddComponent<RoutineHost>(); // the scene's host of package reads
        var worker = Net.Host.gameObject.AddComponent<AsyncThreadTask>();
        GameStart.m_AsyncThreadTask = worker;
        Dialog = UpdaterDialogTests.NewDialog(Net.Player);
        ServerManager.Inst.cdnUrl = Net.Server.BaseUrl;
        // The device service answers what the test says is free.
        JavaClassBridge.Register(JavaClassBridge.UtilityClass, JavaClassBridge.FreeDiskSpaceMethod, () => (long)FreeMegabytes);
        Settings.Current = new Settings(new Dictionary<string, string>
        {
            [TinkerUtil.PublicKeySetting] = publicKey == "" ? Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo()) : publicKey ?? "",
        });
        File.WriteAllText(Path.Combine(Net.PackageDir, "serverList.json"), "{\"engineVersion\":\"1.2.3\",\"checkStatus\":2}");
        File.WriteAllText(Path.Combine(Net.PackageDir, TinkerUtil.verFileName), DataVersion);
        File.WriteAllText(Path.Combine(Net.PackageDir, TinkerUtil.patchVerFileName), PackageLevel);
        bool read = false;
        ServerManager.Inst.Exec((_, _, _) => read = true);
        Net.Pump(() => read);
        // A desktop platform fetches no list, so the list leaves the status offline; the tests start online.
        Tinker.TinkerAppStatus = Tinker.AppStatus.APP_ONLINE;
    }

    public Tinker Tinker => Net.Tinker;
    public Player Player => Net.Player;
    public LoopbackServer Server => Net.Server;
    public string Persistent => Net.DataDir;

    /// <summary>A data folder prepared for this package (as the first-run copy leaves it) at the given patch level.</summary>
    public void SetLevel(int level)
    {
        Directory.CreateDirectory(TinkerUtil.TinkerPatchFullDir);
        File.WriteAllText(TinkerUtil.GameVerFileFullPath, DataVersion);
        File.WriteAllText(TinkerUtil.PatchVerFileFullPath, level.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public string Level => File.ReadAllText(TinkerUtil.PatchVerFileFullPath);

    public string Sign(byte[] data) => Convert.ToBase64String(Key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));

    /// <summary>Publishes the list and its signature; <paramref name="served"/> replaces what is served after signing.</summary>
    public void PublishList(string json, string? served = null, string? signature = null)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        Server.MapBytes(PatchBase + "patch.json", served is null ? bytes : Encoding.UTF8.GetBytes(served));
        Server.MapText(PatchBase + "patch.json.sig", signature ?? Sign(bytes));
    }

    public static byte[] PatchArchive(params (string Path, string Text)[] files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (path, text) in files)
            {
                using var s = zip.CreateEntry(path).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    public static string Sha(byte[] data) => Convert.ToHexString(SHA256.HashData(data));

    /// <summary>A list entry for a published patch; the listed size and digest default to the file's own.</summary>
    public static object Entry(int v, string name, byte[] file, int svn, int? size = null, string? sha = null) => new
    {
        ls = new[] { name },
        size = new[] { size ?? file.Length },
        sha256 = new[] { sha ?? Sha(file) },
        v,
        svn_ver = svn,
    };

    public static string List(int ver, params object[] entries) => JsonSerializer.Serialize(new { ver, patch_list = entries });

    public void PublishPatch(string name, byte[] file) => Server.MapBytes(PatchBase + "patches/" + name, file);

    public int RequestsTo(string path) => Server.Requests.Count(r => r.Path == "/" + PatchBase + path);

    public bool DialogShown => Dialog.transform.Find("ImgBg")!.gameObject.activeSelf;
    public string DialogContent => Dialog.transform.Find("ImgBg/content")!.GetComponent<RichText>()!.text;

    public void Press(string button) => Dialog.transform.Find("ImgBg/" + button)!.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>Runs the machine from the check on; the first state is the patch state, as after an online check.</summary>
    public void StartAtPatchState() => Tinker.ChangeState<PatchGameState>();

    public bool Idle => Tinker.CurrentState is null;

    public async ValueTask DisposeAsync()
    {
        Settings.Current = _savedSettings;
        Key.Dispose();
        await Net.DisposeAsync();
    }
}
