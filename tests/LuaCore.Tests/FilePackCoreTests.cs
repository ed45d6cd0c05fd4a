using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using LuaCore.FilePack;

namespace LuaCore.Tests;

public sealed class FilePackCoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "filepack-" + Guid.NewGuid().ToString("N"));
    readonly string _root;

    public FilePackCoreTests()
    {
        _root = Path.Combine(_dir, "patch");
        Directory.CreateDirectory(Path.Combine(_root, "Lua"));
        File.WriteAllText(Path.Combine(_root, "Lua", "a.lua"), "old a");
        File.WriteAllText(Path.Combine(_root, "b.bundle"), "bundle b");
        File.WriteAllText(Path.Combine(_root, "patch_ver.txt"), "3");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static string Hex(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    static byte[] Zip(params (string Name, string Text, int Attributes)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text, attributes) in entries)
            {
                var e = zip.CreateEntry(name);
                if (attributes != 0) e.ExternalAttributes = attributes;
                using var w = new StreamWriter(e.Open());
                w.Write(text);
            }
        return ms.ToArray();
    }

    static (string, string, int) F(string name, string text) => (name, text, 0);

    string WritePatch(byte[] bytes)
    {
        var path = Path.Combine(_dir, "p" + Guid.NewGuid().ToString("N") + ".zip");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(_root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(_root, f).Replace('\\', '/'), f => File.ReadAllText(f));

    string[] StagingFolders() => Directory.GetDirectories(_dir, "patch.staging*");

    byte[] GoodPatch() => Zip(
        F("Lua/a.lua", "new a"),
        F("Lua/sub/c.lua", "c"),
        F(FilePackCore.ManifestName, $$$"""{"delete":["b.bundle"],"sha256":{"Lua/a.lua":"{{{Hex("new a")}}}"}}"""));

    [Fact]
    public void A_core_never_opened_saves_closes_and_destroys_quietly()
    {
        var core = new FilePackCore(_root);
        var before = Snapshot();
        Assert.True(core.SavePatch());
        core.ClosePack();
        core.ClosePack();
        core.Destroy();
        core.Destroy();
        Assert.True(core.SavePatch());
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Apply_stages_then_save_moves_files_in_and_deletes()
    {
        var core = new FilePackCore(_root);
        var before = Snapshot();
        var progress = new List<float>();
        Assert.True(core.ApplyPatch(WritePatch(GoodPatch()), progress.Add));
        Assert.Equal(before, Snapshot());
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);

        Assert.True(core.SavePatch());
        Assert.Equal(new Dictionary<string, string>
        {
            ["Lua/a.lua"] = "new a",
            ["Lua/sub/c.lua"] = "c",
            ["patch_ver.txt"] = "3",
        }, Snapshot());
        Assert.Empty(StagingFolders());
        Assert.True(core.ExistFileInPack("Lua/sub/c.lua"));
        Assert.False(core.ExistFileInPack("../patch/Lua/a.lua"));
        Assert.Equal("c"u8.ToArray(), core.ReadFileContentInPack("Lua/sub/c.lua"));
        Assert.Empty(core.ReadFileContentInPack("missing.lua"));
    }

    [Fact]
    public void Applying_and_saving_the_same_patch_again_gives_the_same_tree()
    {
        var core = new FilePackCore(_root);
        var patch = WritePatch(GoodPatch());
        Assert.True(core.ApplyPatch(patch, null));
        Assert.True(core.SavePatch());
        var once = Snapshot();
        Assert.True(core.ApplyPatch(patch, null));
        Assert.True(core.SavePatch());
        Assert.Equal(once, Snapshot());
    }

    /// <summary>
    /// Patches to refuse, by name. The cases carry only the name (the bytes are built in the test), so every
    /// run discovers the same test cases, which runners that match cases across runs rely on.
    /// </summary>
    static Dictionary<string, byte[]> RejectedPatches()
    {
        var data = new Dictionary<string, byte[]>
        {
            { "parent", Zip(F("Lua/ok.lua", "x"), F("../x", "evil")) },
            { "rooted", Zip(F("/abs", "evil")) },
            { "drive", Zip(F("C:\\x", "evil")) },
            { "backslashes", Zip(F("a\\..\\..\\x", "evil")) },
            { "dot segment", Zip(F("Lua/./a.lua", "evil")) },
            { "patch marker", Zip(F("patch_ver.txt", "99")) },
            { "version marker", Zip(F("sub/ver.txt", "99")) },
            { "symlink", Zip(("Lua/link.lua", "/etc/passwd", unchecked((int)0xA1FF0000))) },
            { "digest mismatch", Zip(F("Lua/a.lua", "new a"), F(FilePackCore.ManifestName, $$$"""{"sha256":{"Lua/a.lua":"{{{Hex("other")}}}"}}""")) },
            { "digest of a missing entry", Zip(F("Lua/a.lua", "new a"), F(FilePackCore.ManifestName, $$$"""{"sha256":{"Lua/z.lua":"{{{Hex("z")}}}"}}""")) },
            { "delete outside", Zip(F(FilePackCore.ManifestName, """{"delete":["../outside.txt"]}""")) },
            { "delete marker", Zip(F(FilePackCore.ManifestName, """{"delete":["patch_ver.txt"]}""")) },
            { "added and deleted", Zip(F("Lua/a.lua", "x"), F(FilePackCore.ManifestName, """{"delete":["Lua/a.lua"]}""")) },
            { "same entry twice", Zip(F("Lua/a.lua", "x"), F("Lua/a.lua", "y")) },
            { "bad manifest", Zip(F(FilePackCore.ManifestName, "{nope")) },
            { "over size cap", Zip(F("Lua/big.lua", new string('x', 5000))) },
            { "not a zip", "plain text"u8.ToArray() },
        };
        var good = Zip(F("Lua/a.lua", new string('y', 3000)), F("Lua/b.lua", "b"));
        data.Add("truncated", good[..(good.Length / 2)]);
        return data;
    }

    public static TheoryData<string> Rejected() => new(RejectedPatches().Keys);

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Rejected_patches_leave_the_pack_untouched(string why)
    {
        var patch = RejectedPatches()[why];
        var core = new FilePackCore(_root) { MaxTotalBytes = 4096 };
        var before = Snapshot();
        Assert.False(core.ApplyPatch(WritePatch(patch), null), why);
        Assert.Empty(StagingFolders());
        Assert.True(core.SavePatch());
        Assert.Equal(before, Snapshot());
        Assert.False(File.Exists(Path.Combine(_dir, "x")));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void The_entry_cap_takes_as_many_entries_as_it_allows_and_no_more(int entries, bool taken)
    {
        var core = new FilePackCore(_root) { MaxEntries = 3 };
        var patch = Zip(Enumerable.Range(0, entries).Select(i => F($"Lua/f{i}.lua", "x")).ToArray());
        Assert.Equal(taken, core.ApplyPatch(WritePatch(patch), null));
        if (!taken) Assert.Empty(StagingFolders());
    }

    /// <summary>The patch with the sizes in its headers changed to <paramref name="declared"/> (the data stays as it is).</summary>
    static byte[] WithDeclaredSize(byte[] zip, uint declared)
    {
        var z = (byte[])zip.Clone();
        for (int i = 0; i + 4 <= z.Length; i++)
        {
            uint sig = BitConverter.ToUInt32(z, i);
            // local header: uncompressed size at +22; central directory record: at +24
            if (sig == 0x04034b50) BitConverter.GetBytes(declared).CopyTo(z, i + 22);
            else if (sig == 0x02014b50) BitConverter.GetBytes(declared).CopyTo(z, i + 24);
        }
        return z;
    }

    [Fact]
    public void Both_size_caps_hold_alone_the_declared_sizes_before_anything_is_written_and_the_bytes_that_come_out()
    {
        // Declared sizes past the cap: refused before the first entry is written (no progress is reported).
        var core = new FilePackCore(_root) { MaxTotalBytes = 4096 };
        var progress = new List<float>();
        var declaredTooBig = Zip(F("Lua/small.lua", "s"), F("Lua/big.lua", new string('x', 5000)));
        Assert.False(core.ApplyPatch(WritePatch(declaredTooBig), progress.Add));
        Assert.Empty(progress);

        // Headers that claim less than the entry holds: what comes out counts, whatever the headers say.
        var before = Snapshot();
        var lying = WithDeclaredSize(Zip(F("Lua/big.lua", new string('x', 50_000))), 100);
        Assert.False(core.ApplyPatch(WritePatch(lying), null));
        Assert.Empty(StagingFolders());
        Assert.True(core.SavePatch());
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_destroy_after_the_last_entry_is_written_still_cancels_the_apply()
    {
        var core = new FilePackCore(_root);
        var before = Snapshot();
        // Progress below 1 comes after each entry is written; with one entry, the first report follows the last entry.
        Assert.False(core.ApplyPatch(WritePatch(Zip(F("Lua/a.lua", "late"))), p => { if (p < 1f) core.Destroy(); }));
        Assert.Empty(StagingFolders());
        Assert.Equal(0, core.StagedPatchCount);
        Assert.True(core.SavePatch());
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_missing_patch_file_is_a_plain_false()
    {
        var core = new FilePackCore(_root);
        Assert.False(core.ApplyPatch(Path.Combine(_dir, "none.zip"), null));
        Assert.False(core.ApplyPatch((string?)null, null));
    }

    [Fact]
    public void Close_discards_unsaved_staging()
    {
        var core = new FilePackCore(_root);
        var before = Snapshot();
        Assert.True(core.ApplyPatch(WritePatch(GoodPatch()), null));
        core.ClosePack();
        Assert.Empty(StagingFolders());
        Assert.True(core.SavePatch());
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Destroy_during_a_slow_apply_cancels_without_waiting()
    {
        var core = new FilePackCore(_root);
        var before = Snapshot();
        using var inApply = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var patch = WritePatch(GoodPatch());
        bool? result = null;
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                result = core.ApplyPatch(patch, _ =>
                {
                    if (inApply.IsSet) return;
                    inApply.Set();
                    // Held past the destroy's ceiling: a destroy that waited for the apply cannot end in time.
                    release.Wait(TimeSpan.FromSeconds(120));
                });
            }
            catch (Exception e) { failure = e; }
        });
        worker.Start();
        Assert.True(inApply.Wait(TimeSpan.FromSeconds(60)));
        var destroy = new Thread(core.Destroy);
        destroy.Start();
        Assert.True(destroy.Join(TimeSpan.FromSeconds(60)), "destroy waited for the apply");
        release.Set();
        Assert.True(worker.Join(TimeSpan.FromSeconds(60)));
        Assert.Null(failure);
        Assert.False(result);
        Assert.Equal(0, core.StagedPatchCount);
        Assert.True(core.SavePatch());
        Assert.Equal(before, Snapshot());
        Assert.Empty(StagingFolders());
    }

    [Fact]
    public void Opening_points_the_pack_at_another_folder()
    {
        var core = new FilePackCore(_root);
        var other = Path.Combine(_dir, "game");
        Assert.True(core.OpenPack(other));
        Assert.Equal(Path.GetFullPath(other), core.Root);
        Assert.True(Directory.Exists(other));
        Assert.False(core.OpenPack(""));
    }
}
