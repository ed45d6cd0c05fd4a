/*
 * Makes keys and patch sets with the content server's tool, run as a child process, and checks
 * them from the client's side: the list's signature, the size and hash of each pack, and the files
 * left after applying them. Run serves the commands that must end by themselves with exit code 0,
 * while the server that stays up is started through ContentServer.Start. The order matters: the
 * key comes first, then each folder is published into the same root, and only then is that root
 * served, fetched and applied in order of level.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace App.Tests;

/// <summary>The content server's signed patch sets: made by the tool, fetched over HTTP, checked as the client checks them, applied by the core.</summary>
public partial class ContentServerTests
{
    /// <summary>
    /// Has no slash in front because it is joined to an address that ends in one, and to "GET /"
    /// when the server's log is searched.
    /// </summary>
    const string PatchSet = "publish/android/0/pub_patch/";

    /// <summary>
    /// For commands that do their work and end, so no address is waited for. The exit code can be
    /// read only after the process has ended, hence the wait comes first; a failure shows the
    /// tool's whole output.
    /// </summary>
    static string Run(params string[] args)
    {
        using var tool = ContentServer.Start(args, waitForAddress: false);
        Assert.True(tool.WaitForExit(Timeout), string.Join(" ", args) + " did not end");
        Assert.True(tool.ExitCode == 0, $"{string.Join(" ", args)}: exit {tool.ExitCode}\n{tool.Output}");
        return tool.Output;
    }

    static void Write(string folder, string name, string text)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public async Task A_patch_set_published_from_folders_verifies_with_the_tools_key_and_applies_through_the_core()
    {
        using var tmp = new TempDir();
        var keyFile = Path.Combine(tmp.Sub("keys"), "patch-list.pem");
        // The tool prints the public key among other text, and Single fails unless exactly one
        // line looks like it.
        var publicKey = Run("keygen", "--key", keyFile).Split('\n').Single(l => l.StartsWith("MFkw", StringComparison.Ordinal));
        // Only the owner may read or write the private key. Windows has no such file modes, so the
        // check is left out there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        var first = tmp.Sub("first");
        Write(first, "Lua/Game/x.lua", "return 2");
        Write(first, "Data/rules.txt", "rules");
        // Changes one of the two files and leaves out the other, so the end result shows both that
        // the later patch wins and that it does not remove what the earlier one brought.
        var second = tmp.Sub("second");
        Write(second, "Lua/Game/x.lua", "return 3");
        var served = tmp.Sub("cdn");
        foreach (var from in new[] { first, second })
            Run("publish", "--from", from, "--root", served, "--key", keyFile, "--data-version", "0");

        using var content = ContentServer.Start(["--root", served, "--port", "0"]);
        using var http = new HttpClient();
        var list = await http.GetByteArrayAsync(content.Address + PatchSet + "patch.json");
        // The signature is Base64 text and covers the list's bytes exactly as served, so it is
        // checked against the download before any parsing.
        var signature = Convert.FromBase64String(await http.GetStringAsync(content.Address + PatchSet + "patch.json.sig"));
        using (var key = ECDsa.Create())
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            Assert.True(key.VerifyData(list, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
            var tampered = (byte[])list.Clone();
            // Changes a single digit and keeps the length, as little tampering as possible; the
            // signature must no longer fit.
            tampered[Array.IndexOf(tampered, (byte)'2')] = (byte)'3';
            Assert.False(key.VerifyData(tampered, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        }

        var config = JsonSerializer.Deserialize<PatchListAsRead>(list)!;
        // A new set starts after the level the package carries (1 by default).
        Assert.Equal(3, config.ver);
        // Two publishes on top of level 1 give the levels 2 and 3, and ver names the last of them.
        Assert.Equal([2, 3], config.patch_list.Select(e => e.v));
        var pack = tmp.Sub("data/patch");
        CoreLib.Reset(pack);
        // Lowest level first: both packs carry x.lua, and the reverse order would leave "return 2"
        // in place.
        foreach (var entry in config.patch_list.OrderBy(e => e.v))
        {
            var bytes = await http.GetByteArrayAsync(content.Address + PatchSet + "patches/" + Uri.EscapeDataString(entry.ls[0]));
            Assert.Equal(entry.size[0], bytes.Length);
            Assert.Equal(entry.sha256[0], Convert.ToHexString(SHA256.HashData(bytes)), StringComparer.OrdinalIgnoreCase);
            var local = tmp.Sub(entry.ls[0]);
            File.WriteAllBytes(local, bytes);
            // Each pack is applied and saved before the next one is fetched, so each level builds
            // on the one stored before it.
            Assert.True(CoreLib.core_ApplyPatch(local, _ => { }));
            Assert.True(CoreLib.core_SaveFilePackPatch());
        }
        Assert.Equal("return 3", File.ReadAllText(Path.Combine(pack, "Lua", "Game", "x.lua")));
        Assert.Equal("rules", File.ReadAllText(Path.Combine(pack, "Data", "rules.txt")));
        content.WaitFor($"GET /{PatchSet}patches/p3.zip -> 200", Timeout);
    }

    /// <summary>The list as the client reads it: exact member names, extra ones ignored.</summary>
    sealed record PatchListAsRead(int ver, List<PatchEntryAsRead> patch_list);

    /// <summary>
    /// The three lists run in parallel: the same index gives a pack's name, size and hash. Each
    /// publish here makes one pack, so the test reads index 0.
    /// </summary>
    sealed record PatchEntryAsRead(List<string> ls, List<int> size, List<string> sha256, int v, int svn_ver);

    [Fact]
    public void Key_and_publish_commands_refuse_what_would_leak_a_key_or_make_a_patch_the_pack_refuses()
    {
        using var tmp = new TempDir();
        var keyFile = tmp.Sub("k.pem");
        Run("keygen", "--key", keyFile);
        // Kept to show at the end that none of the refused commands touched the existing key.
        var keyText = File.ReadAllText(keyFile);
        var folder = tmp.Sub("changed");
        Write(folder, "Lua/a.lua", "a");
        var marker = tmp.Sub("marker");
        Write(marker, "patch_ver.txt", "9");
        var notAKey = tmp.Sub("not-a-key.pem");
        File.WriteAllText(notAKey, "hello");
        var inRepo = Path.Combine(AppContext.BaseDirectory, "patch-list.pem");
        (string[] Args, int Exit, string Reason)[] cases =
        [
            (["keygen", "--key", keyFile], 1, "exists; a key is never overwritten"),
            (["keygen", "--key", inRepo], 1, "keep the private key outside the repository"),
            (["keygen"], 2, "option --key is missing"),
            (["publish", "--from", folder, "--root", tmp.Sub("cdn"), "--key", keyFile], 2, "option --data-version is missing"),
            (["publish", "--from", folder, "--root", tmp.Sub("cdn"), "--key", notAKey, "--data-version", "0"], 1, "holds no P-256 private key"),
            (["publish", "--from", marker, "--root", tmp.Sub("cdn"), "--key", keyFile, "--data-version", "0"], 1, "patch_ver.txt cannot be part of a patch"),
            (["publish", "--from", folder, "--root", tmp.Sub("cdn"), "--key", keyFile, "--data-version", "x"], 2, "bad data version 'x'"),
        ];
        // Exit code 2 goes with a command line that is incomplete or unreadable, 1 with one that
        // is understood but refused. The output is searched for the reason, so a command failing
        // for another cause does not pass.
        foreach (var (args, exit, reason) in cases)
        {
            using var tool = ContentServer.Start(args, waitForAddress: false);
            Assert.True(tool.WaitForExit(Timeout), string.Join(" ", args) + " did not end");
            Assert.True(tool.ExitCode == exit, $"{string.Join(" ", args)}: exit {tool.ExitCode}\n{tool.Output}");
            Assert.Contains(reason, tool.Output);
        }
        Assert.Equal(keyText, File.ReadAllText(keyFile));
        Assert.False(File.Exists(inRepo));
        // The refused publishes all named this root, so none of them may have got as far as
        // creating it.
        Assert.False(Directory.Exists(tmp.Sub("cdn")));
    }
}
