namespace Shell.Tests.LuaHost;

public class CoreLibTests : HostFixture
{
    public override void Dispose()
    {
        CoreLib.Reset();
        base.Dispose();
    }

    [Fact]
    public void The_running_order_works_on_a_core_never_opened()
    {
        CoreLib.Reset(Path.Combine(Root, "data", "patch"));
        Assert.True(CoreLib.core_SaveFilePackPatch());
        CoreLib.core_CloseFilePack();
        CoreLib.core_CloseFilePack();
        CoreLib.core_Destroy();
        CoreLib.core_Destroy();
        int len = -1;
        Assert.Empty(CoreLib.ReadFileContentInPack("nothing.lua", ref len));
        Assert.Equal(0, len);
    }

    [Fact]
    public void The_default_pack_is_the_patch_folder_of_the_persistent_data()
    {
        CoreLib.Reset();
        var file = Path.Combine(Application.persistentDataPath, "patch", "Lua", "x.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "x = 1");
        Assert.True(CoreLib.core_ExistFileInPack("Lua/x.lua"));
        int len = 0;
        Assert.Equal("x = 1"u8.ToArray(), CoreLib.ReadFileContentInPack("Lua/x.lua", ref len));
        Assert.Equal(5, len);
        Assert.False(CoreLib.core_ApplyPatch(Path.Combine(Root, "missing.zip"), _ => { }));
    }
}
