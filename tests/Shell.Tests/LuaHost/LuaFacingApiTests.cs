/*
 * Runs Lua text against the shell's classes under CS, in the environment HostWithEnv creates, and
 * reads the results back as an array of return values. One test checks that the services resolve;
 * the other follows a timer that is paused, looked up and resumed by its Lua function alone.
 */
namespace Shell.Tests.LuaHost;

/// <summary>The shell's services as the Lua game reaches them: through the published classes only.</summary>
public class LuaFacingApiTests : HostFixture
{
    [Fact]
    public void Services_of_every_subsystem_are_reachable_from_Lua()
    {
        var env = HostWithEnv().m_luaEnv!;
        var r = env.DoString("""
            return CS.Utils.GetStringMD5("abc"),
                   CS.PathManager.GetPlatformFileName(),
                   CS.Veltrano.Login.ServerManager ~= nil,
                   CS.Veltrano.Network.HTTPHelper ~= nil,
                   CS.ResourceManager ~= nil,
                   CS.TimerManager.initTimerNum
            """);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", r[0]);
        Assert.Equal("android", r[1]);
        Assert.Equal([true, true, true], r[2..5]);
        Assert.Equal(8L, Convert.ToInt64(r[5]));
    }

    [Fact]
    public void A_timer_started_from_Lua_is_found_again_by_its_Lua_callback()
    {
        var env = HostWithEnv().m_luaEnv!;
        TimerManager.Instance!.Init(TimerManager.initTimerNum);
        // The onDone function is global because later chunks must pass the very same function; a
        // new one is not found.
        env.DoString("""
            fired = 0
            onDone = function() fired = fired + 1 end
            local tm = CS.TimerManager.Instance
            id = tm:StartTimer(0.1, onDone)
            tm:SetPaused(onDone, true)
            """);
        var paused = env.DoString("return CS.TimerManager.Instance:IsPaused(onDone), CS.TimerManager.Instance:IsPaused(function() end)");
        Assert.Equal([true, false], paused);
        // Twenty steps make 0.4 seconds, four times the timer's 0.1, so only the pause can keep
        // fired at 0.
        Player.Step(20, 0.02f);
        Assert.Equal(0L, Convert.ToInt64(env.DoString("return fired")[0]));
        env.DoString("CS.TimerManager.Instance:SetPaused(onDone, false)");
        Player.Step(20, 0.02f);
        Assert.Equal(1L, Convert.ToInt64(env.DoString("return fired")[0]));
    }
}
