/*
 * Drives the Lua host the way the player does, through frames, pause, focus and quit events, and
 * checks what reaches Lua, the log and the registry. Tests that need a working environment start
 * from HostWithEnv. Those about a host without one, or with its own list of types, begin at
 * LuaManager.Instance. Lua records its side in globals, which the test reads back with DoString or
 * GetGlobal once the events have run.
 */
using LuaCore;
using NLua;

namespace Shell.Tests.LuaHost;

/// <summary>
/// Reached from Lua by its full name under CS, after a test hands this type to the LuaEnv
/// constructor. It has to be public and static for the plain dotted call used there.
/// </summary>
public static class ThrowingMember
{
    public static void Fail() => throw new InvalidOperationException("native member failed");
}

public class LuaManagerTests : HostFixture
{
    /// <summary>
    /// Each hook notes its name and whether self was GameMain, so a call that forgot to pass the
    /// table shows up. GameMain:OnApplicationPause() records "OnApplicationPause:true", while
    /// GameMain.OnApplicationPause() would record "OnApplicationPause:false".
    /// </summary>
    const string GameMainStub = """
        GameMain = { calls = {} }
        local function hook(name) return function(self) GameMain.calls[#GameMain.calls + 1] = name .. ":" .. tostring(self == GameMain) end end
        for _, n in ipairs({ "OnApplicationQuit", "OnApplicationPause", "OnApplicationResume", "OnApplicationFocusIn", "OnApplicationFocusOut" }) do
            GameMain[n] = hook(n)
        end
        function GameMain.Calls() return table.concat(GameMain.calls, ",") end
        """;

    [Fact]
    public void Ticks_every_frame_and_collects_on_every_hundredth()
    {
        var host = HostWithEnv();
        var env = host.m_luaEnv!;
        // Stopping at frame 98 makes 99 the first frame measured, just before a hundredth.
        Player.StepUntil(() => Time.frameCount == 98, 200);
        var seen = new List<(int Frame, int Ticks, int Collections)>();
        // Both counters are taken again after each step, so a tuple holds what one frame added and
        // not a running total. (100, 1, 1) reads as one tick and one full collection during frame
        // 100.
        int ticks = env.TickCount, full = env.FullCollectionCount;
        while (Time.frameCount < 201)
        {
            Player.Step();
            if (Time.frameCount is 99 or 100 or 101 or 200)
                seen.Add((Time.frameCount, env.TickCount - ticks, env.FullCollectionCount - full));
            ticks = env.TickCount;
            full = env.FullCollectionCount;
        }
        Assert.Equal([(99, 1, 0), (100, 1, 1), (101, 1, 0), (200, 1, 1)], seen);
    }

    [Fact]
    public void Application_events_become_the_five_hook_chunks()
    {
        var host = HostWithEnv();
        Player.Step();
        host.SafeDoString(GameMainStub);
        var env = host.m_luaEnv!;
        // The order of these calls is the order of names in the expected string, since the hooks
        // append to one list.
        Player.SetPaused(true);
        Player.SetPaused(false);
        Player.SetFocus(true);
        Player.SetFocus(false);
        Player.RunQuit();
        var calls = env.DoString("return GameMain.Calls()")[0];
        Assert.Equal("OnApplicationPause:true,OnApplicationResume:true,OnApplicationFocusIn:true,OnApplicationFocusOut:true,OnApplicationQuit:true", calls);
        Assert.Empty(Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The chunk would raise an error if it ran, so an empty log also proves that SafeDoString
    /// dropped it. Entries is checked here instead of the error messages, so a line at another
    /// level fails the test too.
    /// </summary>
    [Fact]
    public void Without_an_environment_events_send_and_log_nothing()
    {
        var host = LuaManager.Instance;
        Player.Step();
        Player.SetPaused(true);
        Player.SetFocus(false);
        host.SafeDoString("error('x')");
        Player.RunQuit();
        Assert.Null(host.m_luaEnv);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void A_Lua_error_is_logged_once_with_its_traceback_and_the_host_goes_on()
    {
        var host = HostWithEnv();
        host.SafeDoString("local function inner() error('boom') end inner()");
        var line = Assert.Single(Log.Messages(LogLevel.Error));
        Assert.StartsWith("Lua exception : [string \"chunk\"]:1: boom\n ", line);
        Assert.Contains("stack traceback:", line);
        host.SafeDoString("ok = 1 + 1");
        // Lua integers come back as long, hence 2L; a boxed int 2 would not compare equal.
        Assert.Equal(2L, host.m_luaEnv!.GetGlobal("ok"));
        Assert.Single(Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_failing_native_member_is_logged_with_its_message_and_both_traces()
    {
        var host = LuaManager.Instance;
        // This environment publishes a single type, so the chunk depends on nothing else being
        // listed.
        host.m_luaEnv = new LuaEnv([typeof(ThrowingMember)]);
        host.SafeDoString("CS.Shell.Tests.LuaHost.ThrowingMember.Fail()");
        var line = Assert.Single(Log.Messages(LogLevel.Error));
        Assert.StartsWith("Lua exception : native member failed\n ", line);
        Assert.Contains("stack traceback:", line);
        Assert.Contains(nameof(ThrowingMember.Fail), line);
        // The same environment has to go on working after 2000 more failures, which something left
        // behind by each failed call, such as a stack slot, could prevent. The single log line is
        // checked before this loop, because each pass may add another.
        for (int i = 0; i < 2000; i++) host.SafeDoString("CS.Shell.Tests.LuaHost.ThrowingMember.Fail()");
        host.SafeDoString("ok = true");
        Assert.Equal(true, host.m_luaEnv.GetGlobal("ok"));
    }

    /// <summary>
    /// Installer and loader write to one shared list, so the assertion covers both the sequence and
    /// the number of calls: the installer runs once, before the first module is looked up, and
    /// GameMain is the one name the loader is asked for.
    /// </summary>
    [Fact]
    public void Init_installs_the_loader_then_requires_GameMain()
    {
        var host = HostWithEnv();
        var order = new List<string>();
        host.Init(env =>
        {
            order.Add("installer");
            env.AddLoader((ref string path) =>
            {
                order.Add("load " + path);
                return path == "GameMain" ? "GameMain = { loaded = true }"u8.ToArray() : null;
            });
        });
        Assert.Equal(["installer", "load GameMain"], order);
        Assert.Equal(true, host.m_luaEnv!.DoString("return GameMain.loaded")[0]);
        Assert.Empty(Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Host_lifetime_rules()
    {
        var host = LuaManager.Instance;
        LuaManager.AddCustomLoader installer = _ => throw new InvalidOperationException("must not run");
        // With no environment yet, Init logs the error and leaves the installer uncalled, but
        // still stores it in the static field.
        host.Init(installer);
        Assert.Equal(["InitLuaEnv null!!!"], Log.Messages(LogLevel.Error));
        Assert.Same(installer, LuaManager.m_customLoaderFunc);

        var env = host.CreateLuaEnv();
        Assert.Same(env, host.CreateLuaEnv());
        Assert.Equal("LuaManager", host.gameObject.name);

        // The immediate form destroys the host before the next line runs, so the cleared static
        // field and the new Instance can be checked without stepping a frame.
        Object.DestroyImmediate(host.gameObject);
        Assert.Null(LuaManager.m_customLoaderFunc);
        var again = LuaManager.Instance;
        Assert.NotSame(host, again);
        Assert.Equal("LuaManager", again.gameObject.name);
        Assert.Null(again.m_luaEnv);
        env.Dispose();
    }

    /// <summary>
    /// An object already carrying the name is reused: Instance puts the component on it instead of
    /// making a second object, and the next read returns that same component.
    /// </summary>
    [Fact]
    public void Instance_adds_the_component_to_an_existing_object_without_it()
    {
        var go = new GameObject("LuaManager");
        var host = LuaManager.Instance;
        Assert.Same(go, host.gameObject);
        Assert.Same(host, LuaManager.Instance);
    }

    [Fact]
    public void Bridges_call_by_name_and_keep_stack_and_registry_flat()
    {
        var host = HostWithEnv();
        var env = host.m_luaEnv!;
        // PlayClickAudio lives in Base and is found through __index alone, so the bridge has to
        // respect metatables. PlayAudio joins the number's subtype, the self check and the id: for
        // 7 that gives "integer" .. "true" .. "7".
        env.DoString("""
            local Base = { PlayClickAudio = function(self) self.clicks = self.clicks + 1 end }
            AudioManager = setmetatable({ clicks = 0, kinds = {} }, { __index = Base })
            function AudioManager:PlayAudio(id) self.kinds[#self.kinds + 1] = math.type(id) .. tostring(self == AudioManager) .. id end
            Silent = {}
            Failing = { PlayClickAudio = function() error("x marks it") end }
            Prefs = { GetLocalPrefsPre = function() return "pre_" end }
            NumPrefs = { GetLocalPrefsPre = function() return 7 end }
            NilPrefs = { GetLocalPrefsPre = function() end }
            """);
        // Stack height and registry size are taken after the tables exist, so growth seen later
        // comes from the bridges.
        int top = env.State.GetTop();
        int reg = env.RegistryCount();
        for (int i = 0; i < 1000; i++)
        {
            using var audio = IAudioManagerBridge.FromGlobal(env, "AudioManager")!;
            audio.PlayClickAudio();
            audio.PlayAudio(7);
            using var silent = IAudioManagerBridge.FromGlobal(env, "Silent")!;
            // A table lacking the function still yields a bridge; the error comes when the member
            // is called.
            Assert.Equal("no such function PlayClickAudio", Assert.Throws<LuaError>(silent.PlayClickAudio).Message);
            using var failing = IAudioManagerBridge.FromGlobal(env, "Failing")!;
            Assert.Contains("x marks it", Assert.Throws<LuaError>(failing.PlayClickAudio).Message);
            using var prefs = IPlayerManagerBridge.FromGlobal(env, "Prefs")!;
            Assert.Equal("pre_", prefs.GetLocalPrefsPre());
        }
        Assert.Equal(top, env.State.GetTop());
        env.FullCollect();
        // The allowance is four entries for the whole loop, so even one reference kept per pass
        // would exceed it by far. The collection comes first so that garbage is not counted.
        Assert.True(env.RegistryCount() <= reg + 4, $"registry grew from {reg} to {env.RegistryCount()}");
        Assert.Equal(1000L, env.DoString("return AudioManager.clicks")[0]);
        Assert.Equal("integertrue7", env.DoString("return AudioManager.kinds[1000]")[0]);
        // A number returned where a string is expected arrives as its text, and nil arrives as
        // null. A missing global gives no bridge at all, unlike the empty table above.
        using var num = IPlayerManagerBridge.FromGlobal(env, "NumPrefs")!;
        Assert.Equal("7", num.GetLocalPrefsPre());
        using var nil = IPlayerManagerBridge.FromGlobal(env, "NilPrefs")!;
        Assert.Null(nil.GetLocalPrefsPre());
        Assert.Null(IAudioManagerBridge.FromGlobal(env, "NoSuchGlobal"));
    }

    [Fact]
    public void Engine_types_are_published_and_luanet_is_gone()
    {
        var host = HostWithEnv();
        var go = new GameObject("probe");
        host.m_luaEnv!.SetGlobal("go", go);
        var r = host.m_luaEnv.DoString("""
            local v = CS.Engine.Vector3(1, 2, 3)
            local w = v + v
            assert(w.y == 4 and w == CS.Engine.Vector3(2, 4, 6) and not (w == v), "vector operators")
            local alive = CS.Engine.ObjectExtensions.IsAlive(go)
            return v.y, go.name, go.transform.childCount, alive, luanet, type(CS.Engine.Time.frameCount), CS.Veltrano.Utils.LuaJsonUtil ~= nil
            """);
        // Converted before comparing, so the test does not depend on which numeric type Lua hands
        // back.
        Assert.Equal(2.0, Convert.ToDouble(r[0]));
        Assert.Equal("probe", r[1]);
        Assert.Equal(true, r[3]);
        Assert.Null(r[4]);
        Assert.Equal("number", r[5]);
        Assert.Equal(true, r[6]);
        // The Lua global still refers to the object after it is destroyed; IsAlive is what tells
        // the script that it is gone.
        Object.DestroyImmediate(go);
        Assert.Equal(false, host.m_luaEnv.DoString("return CS.Engine.ObjectExtensions.IsAlive(go)")[0]);
    }
}
