/*
 * Calls RemoteConfigInfo and GlobalGameSet from Lua through the CS table, checking that optional
 * arguments may be left out and that static fields can be read and written.
 */
using LuaCore;

namespace Shell.Tests.Startup;

public class RemoteConfigLuaTests
{
    [Fact]
    public void Lua_may_leave_out_the_getters_defaults()
    {
        using var f = new StartupFixture();
        using var env = new LuaEnv(LuaRegistry.Classes);
        var r = env.DoString("""
            local remote = CS.RemoteConfigInfo.Instance
            return remote:GetRemoteConfigLongValue('x'), remote:GetRemoteConfigStrValue('x'), remote:GetRemoteConfigLongValue('x', 7), remote:GetOpenADFlag()
            """);
        // Left-out defaults become 100 and the empty string, while the 7 passed in takes
        // precedence.
        Assert.Equal([100L, "", 7L, 0L], r);
    }

    [Fact]
    public void Lua_reads_and_writes_the_build_settings_and_the_package_name()
    {
        using var f = new StartupFixture();
        using var env = new LuaEnv(LuaRegistry.Classes);
        var r = env.DoString("""
            CS.GlobalGameSet.versionId = "2.3.4"
            return CS.GlobalGameSet.GetPackageMode(), CS.GlobalGameSet.releaseMode, CS.GameConstConfig.packageName
            """);
        Assert.Equal([false, "Release", ""], r);
        // Read from C#, so the assignment in Lua reached the real static field.
        Assert.Equal("2.3.4", GlobalGameSet.versionId);
    }
}
