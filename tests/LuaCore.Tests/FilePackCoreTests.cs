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
        // The save after the destroy says the patch is gone, and the pack is as it was.
        Assert.False(core.SavePatch());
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
        Assert.False(core.SavePatch()); // the patch was thrown away, not saved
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

/// <summary>Saves that fail, links in the pack, processes killed mid-save, and applies that cannot finish.</summary>
public sealed class FilePackFaultTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "filepack-" + Guid.NewGuid().ToString("N"));
    readonly string _root;
    readonly string _outside;

    static readonly Dictionary<string, string> Old = new()
    {
        ["Lua/a.lua"] = "old a",
        ["Lua/b.lua"] = "old b",
        ["Lua/gone.lua"] = "gone",
        ["b.bundle"] = "bundle b",
        ["patch_ver.txt"] = "3",
    };

    static readonly Dictionary<string, string> Written = new()
    {
        ["Lua/a.lua"] = "new a",
        ["Lua/b.lua"] = "new b",
        ["Lua/sub/c.lua"] = "c",
        ["Lua/sub/deep/d.lua"] = "d",
        ["e.bundle"] = "e",
    };

    static readonly string[] Deleted = ["Lua/gone.lua", "b.bundle"];

    static Dictionary<string, string> New()
    {
        var tree = new Dictionary<string, string>(Old);
        foreach (var d in Deleted) tree.Remove(d);
        foreach (var (k, v) in Written) tree[k] = v;
        return tree;
    }

    public FilePackFaultTests()
    {
        _root = Path.Combine(_dir, "patch");
        _outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "keep.txt"), "keep");
        WriteOld();
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string Patch(Dictionary<string, string>? files = null, string[]? deletes = null)
    {
        var path = Path.Combine(_dir, "p" + Guid.NewGuid().ToString("N") + ".zip");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (var (name, text) in files ?? Written)
                using (var w = new StreamWriter(zip.CreateEntry(name).Open())) w.Write(text);
            using var m = new StreamWriter(zip.CreateEntry(FilePackCore.ManifestName).Open());
            m.Write(System.Text.Json.JsonSerializer.Serialize(new { delete = deletes ?? Deleted }));
        }
        return path;
    }

    Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(_root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(_root, f).Replace('\\', '/'), f => File.ReadAllText(f));

    /// <summary>Only the pack and what the test put there: no staging folder, no journal.</summary>
    void AssertNothingLeft()
    {
        Assert.Equal(["outside", "patch"], Directory.GetFileSystemEntries(_dir).Where(e => !e.EndsWith(".zip")).Select(Path.GetFileName).Order());
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(_outside).Select(Path.GetFileName));
    }

    /// <summary>The steps a save of the standard patch goes through.</summary>
    List<string> SaveSteps()
    {
        var copy = Path.Combine(_dir, "count");
        CopyTree(_root, copy);
        var core = new FilePackCore(copy);
        var steps = new List<string>();
        Assert.True(core.ApplyPatch(Patch(), null));
        core.SaveStep = steps.Add;
        Assert.True(core.SavePatch());
        Directory.Delete(copy, true);
        return steps;
    }

    static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    [Fact]
    public void A_save_that_fails_at_any_step_leaves_the_old_pack_and_the_next_save_works()
    {
        var steps = SaveSteps();
        Assert.Equal(Written.Count + Deleted.Length + Written.Count, steps.Count);
        for (int failAt = 0; failAt < steps.Count; failAt++)
        {
            var core = new FilePackCore(_root);
            Assert.True(core.ApplyPatch(Patch(), null));
            int step = 0;
            core.SaveStep = name => { if (step++ == failAt) throw new IOException("disk full at " + name); };
            Assert.False(core.SavePatch(), steps[failAt]);
            Assert.Equal(Old, Snapshot());
            AssertNothingLeft();
            Assert.Equal(0, core.StagedPatchCount);

            core.SaveStep = null;
            Assert.True(core.SavePatch());
            Assert.Equal(Old, Snapshot());
        }
        AssertTheStandardPatchSaves(new FilePackCore(_root));
    }

    [Fact]
    public void A_file_where_a_folder_must_go_fails_the_save_with_the_old_pack_kept()
    {
        var core = new FilePackCore(_root);
        var files = new Dictionary<string, string> { ["Lua/a.lua"] = "new a", ["b.bundle/x.lua"] = "x" };
        Assert.True(core.ApplyPatch(Patch(files, []), null));
        Assert.False(core.SavePatch());
        Assert.Equal(Old, Snapshot());
        AssertNothingLeft();
        Assert.True(core.SavePatch());
    }

    public static TheoryData<string> Links() => ["folder on the way", "file itself", "deleted through a folder"];

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_in_the_pack_is_never_followed(string where)
    {
        Dictionary<string, string> files;
        string[] deletes = [];
        switch (where)
        {
            case "folder on the way":
                Directory.Delete(Path.Combine(_root, "Lua"), true);
                Directory.CreateSymbolicLink(Path.Combine(_root, "Lua"), _outside);
                files = new() { ["Lua/keep.txt"] = "evil", ["Lua/x.lua"] = "evil" };
                break;
            case "file itself":
                File.Delete(Path.Combine(_root, "b.bundle"));
                File.CreateSymbolicLink(Path.Combine(_root, "b.bundle"), Path.Combine(_outside, "keep.txt"));
                files = new() { ["b.bundle"] = "evil" };
                break;
            default:
                Directory.CreateSymbolicLink(Path.Combine(_root, "Ext"), _outside);
                files = new() { ["Lua/a.lua"] = "new a" };
                deletes = ["Ext/keep.txt"];
                break;
        }
        var before = Snapshot();
        var core = new FilePackCore(_root);
        Assert.False(core.ApplyPatch(Patch(files, deletes), null));
        Assert.True(core.SavePatch());
        Assert.Equal(before, Snapshot());
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "keep.txt")));
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(_outside).Select(Path.GetFileName));
        Assert.False(core.ExistFileInPack(where == "file itself" ? "b.bundle" : "Lua/keep.txt"));
        Assert.Empty(core.ReadFileContentInPack("Ext/keep.txt"));
    }

    [Fact]
    public void A_link_that_appears_between_apply_and_save_fails_the_save()
    {
        var core = new FilePackCore(_root);
        Assert.True(core.ApplyPatch(Patch(), null));
        Directory.Delete(Path.Combine(_root, "Lua"), true);
        Directory.CreateSymbolicLink(Path.Combine(_root, "Lua"), _outside);
        var before = Snapshot();
        Assert.False(core.SavePatch());
        Assert.Equal(before, Snapshot());
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(_outside).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(0)] // the first report, inside the apply
    [InlineData(-1)] // the final 1
    public void A_progress_callback_that_throws_fails_the_apply_and_stages_nothing(int throwAt)
    {
        var core = new FilePackCore(_root);
        int calls = 0;
        Assert.False(core.ApplyPatch(Patch(), p =>
        {
            if (throwAt == calls++ || throwAt < 0 && p == 1f) throw new InvalidOperationException("progress");
        }));
        Assert.Equal(0, core.StagedPatchCount);
        AssertNothingLeft();
        Assert.True(core.SavePatch());
        Assert.Equal(Old, Snapshot());
        AssertTheStandardPatchSaves(core);
    }

    [Fact]
    public void Destroy_after_an_apply_makes_the_save_answer_false_and_a_later_one_work()
    {
        var core = new FilePackCore(_root);
        Assert.True(core.ApplyPatch(Patch(), null));
        core.Destroy();
        Assert.False(core.SavePatch());
        Assert.Equal(Old, Snapshot());
        AssertNothingLeft();
        AssertTheStandardPatchSaves(core);
    }

    [Fact]
    public void A_process_killed_during_a_save_leaves_the_old_or_the_new_pack_once_reopened()
    {
        var steps = SaveSteps();
        var random = new System.Random(1404);
        var stops = Enumerable.Range(0, 6).Select(_ => random.Next(steps.Count)).Append(0).Append(steps.Count - 1).Distinct();
        foreach (var stop in stops)
        {
            RunChildUntilStopped("save", Patch(), stop.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var reopened = new FilePackCore(_root);
            Assert.True(reopened.OpenPack(_root));
            // Killed before the journal's mark: rolled back; after it: completed.
            var expected = steps[stop].StartsWith("backup ", StringComparison.Ordinal) ? Old : New();
            var tree = Snapshot();
            Assert.True(tree.Count == expected.Count && tree.All(kv => expected.GetValueOrDefault(kv.Key) == kv.Value),
                $"killed before '{steps[stop]}': " + string.Join(", ", tree.Select(kv => kv.Key + "=" + kv.Value)));
            AssertNothingLeft();
            AssertTheStandardPatchSaves(reopened);
            WriteOld();
        }
    }

    [Fact]
    public void Staging_left_by_a_process_killed_during_an_apply_goes_when_the_pack_opens()
    {
        RunChildUntilStopped("apply", Patch());
        Assert.NotEmpty(Directory.GetDirectories(_dir, "patch.staging.*"));
        var reopened = new FilePackCore(_root);
        Assert.True(reopened.SavePatch());
        Assert.Equal(Old, Snapshot());
        AssertNothingLeft();
    }

    void WriteOld()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
        foreach (var (rel, text) in Old)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_root, rel))!);
            File.WriteAllText(Path.Combine(_root, rel), text);
        }
    }

    /// <summary>The pack works again: the standard patch applies and saves to the new tree, leaving nothing behind.</summary>
    void AssertTheStandardPatchSaves(FilePackCore core)
    {
        Assert.True(core.ApplyPatch(Patch(), null));
        Assert.True(core.SavePatch());
        Assert.Equal(New(), Snapshot());
        AssertNothingLeft();
    }

    /// <summary>Runs the test assembly as a child that works on the pack until its stop, then kills it (SIGKILL).</summary>
    void RunChildUntilStopped(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new System.Diagnostics.ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(FilePackChild).Assembly.Location);
        psi.ArgumentList.Add(args[0]);
        psi.ArgumentList.Add(_root);
        foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(psi)!;
        try
        {
            var line = child.StandardOutput.ReadLineAsync();
            Assert.True(line.Wait(TimeSpan.FromSeconds(30)), "the child did not reach its stop");
            if (line.Result != FilePackChild.Stopped)
            {
                child.WaitForExit(10_000);
                Assert.Fail($"the child ended with '{line.Result}', exit {child.ExitCode}: {child.StandardError.ReadToEnd()}");
            }
        }
        finally
        {
            child.Kill();
            child.WaitForExit(10_000);
        }
    }
}
