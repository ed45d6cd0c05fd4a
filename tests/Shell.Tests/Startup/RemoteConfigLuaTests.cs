namespace Shell.Tests.Startup;

public class RemoteConfigLuaTests
{
    [Fact]
    public void Lua_may_leave_out_the_getters_defaults()
    {
        using var f = new StartupFixture();
        using var lua = new NLua.Lua();
        lua["remote"] = RemoteConfigInfo.Instance;
        var r = lua.DoString("return remote:GetRemoteConfigLongValue('x'), remote:GetRemoteConfigStrValue('x'), remote:GetRemoteConfigLongValue('x', 7), remote:GetOpenADFlag()");
        Assert.Equal(100L, Convert.ToInt64(r[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("", r[1]);
        Assert.Equal(7L, Convert.ToInt64(r[2], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0L, Convert.ToInt64(r[3], System.Globalization.CultureInfo.InvariantCulture));
    }
}
