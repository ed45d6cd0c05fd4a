/*
 * Checks the order of calls on CoreLib's file pack: applying a patch only stages it, saving puts
 * its files in place, and Destroy drops what was staged. The pack's root is state behind static
 * calls, so the tests either point it at their temporary folder with Reset or use the default
 * under the persistent data path.
 */
namespace Shell.Tests.LuaHost;

public class CoreLibTests : HostFixture
{
    [Fact]
    public void The_running_order_works_on_a_core_never_opened()
    {
        CoreLib.Reset(Path.Combine(Root, "data", "patch"));
        Assert.True(CoreLib.core_SaveFilePackPatch());
        CoreLib.core_CloseFilePack();
        CoreLib.core_CloseFilePack();
        CoreLib.core_Destroy();
        CoreLib.core_Destroy();
        // Starts at -1 so that the 0 below proves the call wrote the length even for a missing
        // file.
        int len = -1;
        Assert.Empty(CoreLib.ReadFileContentInPack("nothing.lua", ref len));
        Assert.Equal(0, len);
    }

    [Fact]
    public void The_default_pack_is_the_patch_folder_of_the_persistent_data()
    {
        var file = Path.Combine(Application.persistentDataPath, "patch", "Lua", "x.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "x = 1");
        Assert.True(CoreLib.core_ExistFileInPack("Lua/x.lua"));
        int len = 0;
        Assert.Equal("x = 1"u8.ToArray(), CoreLib.ReadFileContentInPack("Lua/x.lua", ref len));
        Assert.Equal(5, len);
        Assert.False(CoreLib.core_ApplyPatch(Path.Combine(Root, "missing.zip"), _ => { }));
    }

    /// <summary>A patch that replaces "Lua/x.lua" in a pack holding "x = 1".</summary>
    string PackWithPatch(out string root)
    {
        root = Path.Combine(Root, "data", "patch");
        Directory.CreateDirectory(Path.Combine(root, "Lua"));
        File.WriteAllText(Path.Combine(root, "Lua", "x.lua"), "x = 1");
        var patch = Path.Combine(Root, "p1.zip");
        // The writer is disposed before the archive, and the zip is complete only once both are
        // closed, so it can be applied afterwards.
        using (var zip = System.IO.Compression.ZipFile.Open(patch, System.IO.Compression.ZipArchiveMode.Create))
        using (var w = new StreamWriter(zip.CreateEntry("Lua/x.lua").Open()))
            w.Write("x = 2");
        CoreLib.Reset(root);
        return patch;
    }

    [Fact]
    public void A_save_after_destroy_says_the_patch_is_gone_and_a_failed_apply_stages_nothing()
    {
        var patch = PackWithPatch(out var root);
        Assert.True(CoreLib.core_ApplyPatch(patch, _ => { }));
        // Destroy discards the staged patch, so the next save reports false, whereas a save with
        // nothing staged reports true.
        CoreLib.core_Destroy();
        Assert.False(CoreLib.core_SaveFilePackPatch());
        Assert.Equal("x = 1", File.ReadAllText(Path.Combine(root, "Lua", "x.lua")));

        // A progress callback that throws fails the apply; the leave-save then has nothing to persist.
        Assert.False(CoreLib.core_ApplyPatch(patch, p => throw new InvalidOperationException("bar gone")));
        Assert.True(CoreLib.core_SaveFilePackPatch());
        CoreLib.core_CloseFilePack();
        Assert.Equal("x = 1", File.ReadAllText(Path.Combine(root, "Lua", "x.lua")));
        // Staging folders lie beside the pack root, so the search starts in its parent.
        Assert.Empty(Directory.GetDirectories(Path.GetDirectoryName(root)!, "patch.staging.*"));

        Assert.True(CoreLib.core_ApplyPatch(patch, _ => { }));
        Assert.True(CoreLib.core_SaveFilePackPatch());
        Assert.Equal("x = 2", File.ReadAllText(Path.Combine(root, "Lua", "x.lua")));
    }
}
