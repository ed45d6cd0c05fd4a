/*
 * Checks the small services the game asks of the device: the network kind, the free disk space and
 * the reporting of loading steps. The disk space comes from a Java method registered in
 * JavaClassBridge, which the tests replace or remove to steer the answer. The step table is
 * compared with its enum and then used from Lua, as scripts would.
 */
using Platform.Android;
using Shell.Tests.LuaHost;

namespace Shell.Tests.HotUpdate;

public class DeviceServicesTests : HostFixture
{
    [Theory]
    [InlineData(NetworkReachability.NotReachable, EnumNetworkType.None)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, EnumNetworkType.Wifi)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, EnumNetworkType.Mobile)]
    public void The_network_kind_follows_the_engine_reachability(NetworkReachability reachability, EnumNetworkType expected)
    {
        Application.internetReachability = reachability;
        Assert.Equal(expected, NativeUtility.GetNetworkInfo());
    }

    [Theory]
    [InlineData(12345L, 12345)]
    [InlineData(0x1_0000_0005L, 5)]
    public void The_free_space_is_the_plugin_answer_narrowed_to_its_low_32_bits_with_one_log_line(long answer, int expected)
    {
        JavaClassBridge.Register(JavaClassBridge.UtilityClass, JavaClassBridge.FreeDiskSpaceMethod, () => answer);
        Assert.Equal(expected, NativeUtility.GetFreeDiskSpace());
        Assert.Equal(["----------size--------->" + answer], Log.Messages(LogLevel.Info).Where(m => m.StartsWith("----------size", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_desktop_answers_the_disk_space_and_a_missing_plugin_method_reaches_the_caller()
    {
        Assert.True(NativeUtility.GetFreeDiskSpace() > 0);
        // With the method gone the exception has to pass through GetFreeDiskSpace, not turn into a
        // number such as 0.
        JavaClassBridge.Unregister(JavaClassBridge.UtilityClass, JavaClassBridge.FreeDiskSpaceMethod);
        Assert.Throws<AndroidJavaException>(() => NativeUtility.GetFreeDiskSpace());
    }

    [Fact]
    public void The_step_table_is_complete_and_reports_from_Lua_bind_with_numbers_and_do_nothing()
    {
        Assert.Equal(Enumerable.Range(1001, 10), NativeBIManager.loadTypeDict.Keys.Order());
        Assert.Equal("enter_game", NativeBIManager.loadTypeDict[1010]);
        // Each enum value needs an entry under its own number, or the lookup throws, and the text
        // must equal the enum name.
        Assert.All(Enum.GetValues<NativeBIManager.LoadTypeEnum>(), e => Assert.Equal(NativeBIManager.loadTypeDict[(int)e], e.ToString()));

        var env = HostWithEnv().m_luaEnv!;
        // Drops what starting the host has logged, so the final check covers the Lua calls alone.
        Log.Clear();
        var r = env.DoString("""
            local bi = CS.NativeBIManager
            bi.LogBI_SDK(1006, 1)
            bi.LogBI_SDK(1006, 1, 2, "why")
            bi.LogBI_SDK(bi.LoadTypeEnum.tinkerlog, 0)
            bi.Init()
            bi.LogBI_Common("x")
            bi.LogBI_IDFA(1)
            return bi.loadTypeDict[1006]
            """);
        Assert.Equal("tinkerlog", r[0]);
        Assert.Empty(Log.Entries);
    }
}
