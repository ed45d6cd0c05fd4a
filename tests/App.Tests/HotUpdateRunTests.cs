/*
 * Runs the program as a separate process against a loopback content server and checks that it
 * downloads, verifies and plays a Lua patch. Setup builds a zip holding one changed module, a
 * patch list with its size and hash, and a signature over that list; each test then decides how
 * the zip itself is served. Start hands the process the server's address and the public key
 * through environment variables. The results are read from the process output and from files in
 * the data folder, which both runs of the killed-download test share.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace App.Tests;

/// <summary>The developer run: the program patches itself from a content server, then plays with the patched Lua.</summary>
public sealed class HotUpdateRunTests : IAsyncLifetime, IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    const string PatchBase = "publish/android/0/pub_patch/"; // the demo package's version 1.0.0 is data version 0
    const string PackageLevel = "1"; // the patch level the demo package carries
    const string CopyLog = "CopyFirstAsset success!";
    const string Marker = "Demo: patched module";

    readonly TempDir _tmp = new();
    /// <summary>
    /// A new key pair for each test instance: the private half signs the list here, and only the
    /// public half reaches the program.
    /// </summary>
    readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    LoopbackServer _server = null!;
    byte[] _patch = [];

    public Task InitializeAsync()
    {
        _server = new LoopbackServer();
        var original = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "android", "Lua", "Game", "ServerStatus.lua"));
        // The marker is logged just before the module returns, so seeing it proves the patched
        // file was loaded. If the module lacked the text "return ServerStatus", nothing would be
        // replaced and the wait for the marker would time out.
        var patched = original.Replace("return ServerStatus", "Native.Log(\"" + Marker + "\")\nreturn ServerStatus", StringComparison.Ordinal);
        using (var ms = new MemoryStream())
        {
            // The archive must be disposed before the bytes are taken, because its central
            // directory is written only then; leaveOpen keeps the memory stream usable afterwards.
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            using (var s = zip.CreateEntry("Lua/Game/ServerStatus.lua").Open())
                s.Write(Encoding.UTF8.GetBytes(patched));
            _patch = ms.ToArray();
        }
        // Kept as bytes because the signature covers exactly what is served; serialising again for
        // either use could make them differ.
        var list = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new
        {
            ver = 2,
            patch_list = new[] { new { ls = new[] { "p2.zip" }, size = new[] { _patch.Length }, sha256 = new[] { Convert.ToHexString(SHA256.HashData(_patch)) }, v = 2, svn_ver = 1 } },
        }));
        _server.MapBytes(PatchBase + "patch.json", list);
        _server.MapText(PatchBase + "patch.json.sig", Convert.ToBase64String(_key.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence)));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose()
    {
        _key.Dispose();
        _tmp.Dispose();
    }

    string Data => _tmp.Sub("data");

    /// <summary>
    /// The patch level as stored on disk: "1" after the copy from the package, "2" once the patch
    /// is applied.
    /// </summary>
    string Level => File.ReadAllText(Path.Combine(Data, "patch", "patch_ver.txt"));

    /// <summary>A run on the data folder as it is: the first one starts from nothing, as after an install.</summary>
    RunningApp Start() => new(["--headless", "--hot-update", "--data-dir", Data], _tmp.Path, new Dictionary<string, string?>
    {
        ["DISPLAY"] = null,
        ["CARDSHELL_CONTENT_SERVER_BASE"] = _server.BaseUrl,
        ["CARDSHELL_PATCH_LIST_PUBLIC_KEY"] = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()),
    });

    /// <summary>A run that patches and plays; <paramref name="firstRun"/>: the markers are copied from the package first.</summary>
    void PlayPatched(bool firstRun)
    {
        using var app = Start();
        app.WaitFor(Marker, Timeout);
        app.WaitFor("Demo: screen TableScreen", Timeout);
        // The app has no frame limit here, so it runs until interrupted, and it must still exit
        // with 0.
        app.Interrupt();
        app.WaitForExit(Timeout);
        Assert.True(app.ExitCode == 0, app.ToString());
        Assert.Equal(firstRun, app.Output.Contains(CopyLog, StringComparison.Ordinal));
        // A patch raises only the patch level: the data version stays 0 while the level goes from
        // 1 to 2.
        Assert.Equal("0", File.ReadAllText(Path.Combine(Data, "ver.txt")));
        Assert.Equal("2", Level);
        Assert.Contains("apply patch success!2", app.Output);
        Assert.DoesNotContain("[ERROR]", File.ReadAllText(Path.Combine(Data, "Player.log")));
    }

    [Fact]
    public void The_run_applies_the_signed_patch_and_the_game_runs_the_patched_module()
    {
        // Setup maps only the list and its signature, so each test must map the zip before it
        // starts the app.
        _server.MapBytes(PatchBase + "patches/p2.zip", _patch);
        PlayPatched(firstRun: true);
    }

    [Fact]
    public void A_run_killed_during_the_download_leaves_the_old_level_and_the_next_run_completes()
    {
        _server.MapDrip(PatchBase + "patches/p2.zip", 3);
        using (var app = Start())
        {
            var deadline = DateTime.UtcNow + Timeout;
            // The kill must land after the download has begun, so the server's request list is
            // polled every 20 ms until the zip is asked for.
            while (!_server.Requests.Any(r => r.Path.EndsWith("/p2.zip", StringComparison.Ordinal)))
            {
                Assert.True(DateTime.UtcNow < deadline, "the patch was never asked for\n" + app.Output);
                Thread.Sleep(20);
            }
            // Signal 9 cannot be caught, so the program gets no chance to tidy up, unlike with
            // Interrupt.
            app.Send(9);
            app.WaitForExit(Timeout);
        }
        Assert.Equal(PackageLevel, Level); // the first-run copy's level, and no more
        // Neither the patched module nor a patch record may be left behind by the unfinished
        // download.
        Assert.False(File.Exists(Path.Combine(Data, "patch", "Lua", "Game", "ServerStatus.lua")));
        Assert.False(File.Exists(Path.Combine(Data, "patch_record.json")));

        // The same path now serves the whole zip at once, so the next run can finish.
        _server.MapBytes(PatchBase + "patches/p2.zip", _patch);
        PlayPatched(firstRun: false); // the folder the killed run prepared is kept
    }
}
