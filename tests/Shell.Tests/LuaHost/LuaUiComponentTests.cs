/*
 * Runs the UI helper components from Lua chunks while the test steps frames by hand, then checks
 * the effect and that no Lua function stays referenced. The leak checks share one pattern: set up
 * the globals, take a baseline with References, run the callbacks, and compare again. The baseline
 * has to come after the set-up, or the set-up's own entries would look like a leak.
 */
using LuaCore;
using Platform.Skeleton;

namespace Shell.Tests.LuaHost;

/// <summary>The depth, grey-out, particle, skeleton and timeline helpers as the Lua game drives them.</summary>
public class LuaUiComponentTests : HostFixture
{
    public LuaUiComponentTests() => Player.Step(); // the first frame runs at the target frame time

    LuaEnv Env() => HostWithEnv().m_luaEnv!;

    /// <summary>
    /// Uses the version that also runs the .NET collector, so functions held by unreachable .NET
    /// objects do not count as kept.
    /// </summary>
    static int References(LuaEnv env) => LuaUiTests.References(env);

    [Fact]
    public void A_completion_handler_added_from_Lua_hears_the_entry_and_comes_off_with_the_same_function()
    {
        var env = Env();
        var widget = new GameObject("Hero").AddComponent<SkeletonGraphic>();
        // The looping clip lasts 0.2 seconds. Three steps of 0.1 pass its end once, and the four
        // steps after the removal would pass it again if the handler were still attached.
        widget.animations.Add(new SkeletonAnimationClip { name = "idle", duration = 0.2f });
        env.SetGlobal("widget", widget);
        env.DoString("""
            heard = {}
            onDone = function(entry) heard[#heard + 1] = entry.Animation .. '@' .. entry.TrackIndex end
            """);
        int before = 0;
        for (int round = 0; round < 2; round++)
        {
            // The first round makes the binding's tables for the types involved; the second must keep nothing.
            if (round == 1) before = References(env);
            // Nothing is playing at this point, so this handler has no entry to attach to and must
            // be dropped. If it were kept for later, "idle@0" would be heard twice below.
            env.DoString("heard = {} CS.SkeletonAnimManager.Instance:AddComplete(widget, onDone)");
            widget.AnimationState.SetAnimation(0, "idle", true);
            env.DoString("CS.SkeletonAnimManager.Instance:AddComplete(widget, onDone)");
            Player.Step(3, 0.1f);
            Assert.Equal(["idle@0"], env.DoString("return table.unpack(heard)"));

            env.DoString("CS.SkeletonAnimManager.Instance:RemoveComplete(widget, onDone)");
            Player.Step(4, 0.1f);
            Assert.Equal(1L, Convert.ToInt64(env.DoString("return #heard")[0]));
            Assert.Empty(widget.AnimationState.GetCurrent(0)!.CompleteHandlers);
            // Empties the track so that the second round also begins with nothing playing.
            widget.AnimationState.ClearTrack(0);
        }
        Assert.True(References(env) <= before, "a removed handler and one added with nothing playing keep no function");
    }

    [Fact]
    public void Particle_arrivals_reach_Lua_once_and_the_flight_gives_its_functions_back()
    {
        var env = Env();
        var (move, ps, target) = Shell.Tests.UiComponents.ParticleHelperTests.Flight(1);
        move.gameObject.AddComponent<ParticleMask>();
        env.SetGlobal("fx", move.gameObject);
        env.SetGlobal("coin", target.gameObject);
        env.DoString("""
            first, last = 0, 0
            mover = fx:GetComponent(typeof(CS.ParMove))
            mover.speed = 0.5
            mover:SetTarget(coin.transform)
            fx:GetComponent(typeof(CS.ParticleMask)):setClip()
            """);
        // Taken after the mover and its target are set up, so the two callbacks given to Play are
        // what could raise the count.
        int before = References(env);
        env.DoString("mover:Play(function() first = first + 1 end, function() last = last + 1 end)");
        // With a single particle the first arrival is also the last, so both callbacks are due,
        // once each. Its lifetime of 10 far outlasts the 0.06 seconds stepped, so it does not
        // expire before arriving.
        ps.SetParticles([new ParticleSystem.Particle { position = new Vector3(60, 0, 0), remainingLifetime = 10 }], 1);
        Player.Step(3, 0.02f);
        Assert.Equal([1L, 1L], env.DoString("return first, last").Select(Convert.ToInt64));
        Assert.False(ps.isPlaying);
        Assert.Null(ps.particleRenderer!.sharedMaterial); // a renderer without a material is left without one
        Assert.True(References(env) <= before, "the ended flight released both callbacks");
    }

    [Fact]
    public void A_failing_panel_callback_is_logged_and_neither_repeats_nor_keeps_another_panel_from_its_own()
    {
        var env = Env();
        new GameObject("RoutineHost").AddComponent<RoutineHost>();
        TimelinePanelListener NewPanel(string name)
        {
            var p = new GameObject(name, typeof(RectTransform)).AddComponent<TimelinePanelListener>();
            // The timeline lasts 0.2 seconds, and the five steps of 0.1 that follow opening run
            // well past its end.
            p.uiOnShow = new TimelineScriptObject { m_Timeline = new TimelineAsset { duration = 0.2 }, m_WrapMode = DirectorWrapMode.Hold };
            return p;
        }
        env.SetGlobal("a", NewPanel("A"));
        env.SetGlobal("b", NewPanel("B"));
        int before = References(env);
        env.DoString("""
            done = 0
            a:OpenPanel(function() error('panel A broke') end)
            b:OpenPanel(function() done = done + 1 end)
            """);
        Player.Step(5, 0.1f);
        // NewPanel sets uiOnShow alone, so there is no closing timeline here. The callback must
        // not run, as done would then be 11 and not 1, yet its function still has to be given
        // back.
        env.DoString("a:Clear() b:Clear() b:ClosePanel(function() done = done + 10 end)");
        Player.Step(5, 0.1f);
        Assert.Equal(1L, Convert.ToInt64(env.DoString("return done")[0]));
        // Exactly one matching line after ten steps shows that the failing callback was not tried
        // again, and done at 1 shows that panel B was still served.
        Assert.Single(Log.Messages(LogLevel.Error), m => m.Contains("panel A broke", StringComparison.Ordinal));
        Assert.True(References(env) <= before, "each callback is given back once it has run");
    }

    [Fact]
    public void Depth_and_grey_out_are_driven_from_Lua()
    {
        var env = Env();
        env.DoString("""
            item = CS.Engine.GameObject('Item')
            img = item:AddComponent(typeof(CS.Engine.UI.Image))
            depth = item:AddComponent(typeof(CS.UIDepth))
            depth.order = 4
            """);
        Player.Step();
        // SetOrder(6) reaches the canvas but leaves the component's own order at 4, hence the
        // expected pair 6 and 4. The canvas is kept in a local because Clear takes it off the
        // object.
        var r = env.DoString("""
            depth:SetOrder(6)
            local canvas = depth.canvas
            CS.UIExtend.SetItemGray(item.transform, true)
            CS.UIExtend.SetImageGray(img, false)
            depth:Clear()
            return canvas.sortingOrder, depth.order
            """);
        Assert.Equal([6L, 4L], r.Select(Convert.ToInt64));
        // The grey shader cannot be loaded in this set-up. That is logged and does not stop the
        // chunk, whose later lines still return their values.
        Assert.Contains(UIExtend.LoadFailedError + UIExtend.GrayShaderKey, Log.Messages(LogLevel.Error));
        // The canvas is looked for after a further frame, so the test does not demand that Clear
        // removes it at once.
        Player.Step();
        Assert.Equal(true, env.DoString("return item:GetComponent(typeof(CS.Engine.Canvas)) == nil")[0]);
    }
}
