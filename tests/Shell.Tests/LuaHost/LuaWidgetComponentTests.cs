/*
 * Drives the user-interface components through Lua chunks run in the host's own environment and
 * checks the outcome from C#. The constructor starts the host and builds a canvas; Widget hangs
 * objects under it, SetGlobal hands them to Lua, and Lua runs a chunk and gives back its return
 * values. Handlers written in Lua record their calls in global tables such as seen and asked,
 * which the tests read back later. Where a component works in the frame loop, Player.Step has to
 * run between the change and the check.
 */
using Engine.UI;
using LuaCore;
using Veltrano.UI;

namespace Shell.Tests.LuaHost;

/// <summary>Calls a toggle listener set up in scene data.</summary>
public sealed class ToggleSceneProbe : Behaviour
{
    public int hits;
    public void Hit(bool isOn) => hits++;
}

/// <summary>A localised text whose key a test sets (scene data sets it otherwise).</summary>
public sealed class KeyedLocalizeText : LocalizeText
{
    /// <summary>
    /// Passes the value straight to LocalizeKey and refreshes nothing itself, so a test sets it
    /// before the object becomes active.
    /// </summary>
    public string key { set => LocalizeKey = value; }
}

/// <summary>The user-interface components as the Lua game reaches them.</summary>
public class LuaWidgetComponentTests : HostFixture
{
    readonly LuaEnv _env;
    readonly Transform _canvas;

    public LuaWidgetComponentTests()
    {
        // The environment is taken from the host and not created here, so this class does not
        // dispose it and leaves the clean-up to the base fixture.
        _env = HostWithEnv().m_luaEnv!;
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        _canvas = go.transform;
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    /// <summary>
    /// Parents the object first and sets size and position afterwards, so both are values relative
    /// to the canvas.
    /// </summary>
    GameObject Widget(string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(_canvas, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go;
    }

    object?[] Lua(string chunk) => _env.DoString(chunk);

    [Fact]
    public void Lua_callbacks_of_the_event_trigger_get_the_object_and_the_event_data()
    {
        var go = Widget("Btn", Vector2.zero, new Vector2(50, 50));
        _env.SetGlobal("btn", go);
        // The handlers append to seen, so its order is the order of the events. The two returned
        // comparisons check that the trigger's own count equals the static sum, and that Get finds
        // the same component through the transform as through the object.
        var r = Lua("""
            seen = {}
            local t = CS.UIEventTrigger.Get(btn)
            t.onClick = function(g, e) seen[#seen + 1] = g.name .. ' click ' .. e.position.x .. ' ' .. e.clickCount end
            t.onLongPress = function(g, e) seen[#seen + 1] = g.name .. ' long ' .. tostring(e) end
            t.onSubmit = function(g, e) seen[#seen + 1] = 'submit ' .. tostring(e.selectedObject) end
            t.onMove = function(g, e) seen[#seen + 1] = 'move ' .. e.moveVector.x end
            t.clickIntervalTime = 0.5
            return t.eventTriggerNum == CS.UIEventTrigger.eventTriggerSum, CS.UIEventTrigger.Get(btn.transform) == t
            """);
        Assert.Equal([true, true], r);
        var t = go.GetComponent<UIEventTrigger>()!;
        Assert.Equal(0.5f, t.clickIntervalTime);

        // The position is a float and reaches Lua as 12.0, while the click count is an integer and
        // prints as 2.
        t.OnPointerClick(new PointerEventData(null) { position = new Vector2(12, 0), clickCount = 2 });
        t.OnPointerDown(new PointerEventData(null));
        // Five frames of 0.25 s hold the pointer down for 1.25 s with no release, which raises the
        // long press. Its handler gets nil in place of event data.
        Player.Step(5, 0.25f);
        t.OnSubmit(new BaseEventData(null));
        t.OnMove(new AxisEventData(null) { moveVector = new Vector2(-1, 0) });
        Assert.Equal(["Btn click 12.0 2", "Btn long nil", "submit nil", "move -1.0"], Seen());

        Assert.Equal([true], Lua("""
            local t = CS.UIEventTrigger.Get(btn)
            t:CancelClickCD()
            return CS.UIEventTrigger.lastClickEventTriggerGo == btn
            """));
        Assert.False(t.enableClickInterval);
    }

    /// <summary>
    /// Reads the global seen in table order as strings. A chunk must have assigned that table
    /// before, or the result of the lookup is null.
    /// </summary>
    List<string> Seen() => ((NLua.LuaTable)Lua("return seen")[0]!).Values.Cast<object>().Select(v => v.ToString()!).ToList();

    [Fact]
    public void A_toggle_routed_to_Lua_keeps_its_scene_listener_and_loses_the_code_ones()
    {
        var go = Widget("Tg", Vector2.zero, new Vector2(20, 20));
        var toggle = go.AddComponent<Toggle>();
        var probe = go.AddComponent<ToggleSceneProbe>();
        // Adds the probe the way scene data does, as a persistent call. The counter below is added
        // by code, so the two kinds can be told apart after the routing.
        toggle.onValueChanged.m_PersistentCalls.Add(new PersistentCall { target = probe, methodName = nameof(ToggleSceneProbe.Hit), mode = "Dynamic" });
        int codeCalls = 0;
        toggle.onValueChanged.AddListener(_ => codeCalls++);
        _env.SetGlobal("tg", toggle);
        // The second call passes nil for the toggle and has to return quietly, since an error
        // there would fail the whole chunk.
        Lua("""
            seen = {}
            CS.UIEventTrigger.ToggleEventForLua(tg, function(g, on) seen[#seen + 1] = g.name .. ' ' .. tostring(on) end)
            CS.UIEventTrigger.ToggleEventForLua(nil, function() end)
            """);
        // Flipping the value raises the event once. The expected text is built from the new state,
        // so the check does not depend on how a toggle starts out.
        toggle.isOn = !toggle.isOn;
        Assert.Equal((1, 0), (probe.hits, codeCalls));
        Assert.Equal(["Tg " + (toggle.isOn ? "true" : "false")], Seen());
    }

    [Fact]
    public void Lua_gives_the_guide_mask_its_targets_as_tables_and_places_a_hole_by_hand()
    {
        var maskGo = Widget("Mask", Vector2.zero, new Vector2(400, 300));
        // The mask stays inactive until its frame is assigned, so it first becomes active with
        // roundRectImgGo already in place.
        maskGo.SetActive(false);
        var mask = maskGo.AddComponent<GuideMask>();
        var frame = Widget("Frame", Vector2.zero, new Vector2(10, 10));
        frame.AddComponent<Image>();
        frame.transform.SetParent(maskGo.transform, false);
        mask.roundRectImgGo = frame;
        maskGo.SetActive(true);
        _env.SetGlobal("mask", mask);
        _env.SetGlobal("a", Widget("A", new Vector2(-100, 0), new Vector2(20, 20)));
        _env.SetGlobal("b", Widget("B", new Vector2(100, 0), new Vector2(30, 30)));
        Player.Step();

        // The Lua tables arrive as C# lists, so Count is 2 and index 1 counts from zero: it is the
        // second offset, (1, 2), whose y is 2.
        var r = Lua("""
            mask:SetGuideTargetList({ a, b }, { CS.Engine.Vector2(5, 4), CS.Engine.Vector2(1, 2) })
            return mask.guideRectTransTargetList.Count, mask.offsetList[1].y
            """);
        // Integers stay long and other numbers become double, so the comparison does not depend on
        // the floating type that comes back.
        Assert.Equal([2L, 2.0], r.Select(v => v is long l ? (object)l : Convert.ToDouble(v)));
        Player.Step(2);
        // False at the centre of b means the mask does not claim the pointer there, so the target
        // below can receive it.
        Assert.False(mask.IsRaycastLocationValid((Vector2)((GameObject)_env.DoString("return b")[0]!).transform.position, null));

        // With the target lists cleared, centre and size come from the fields set by hand. A 40 by
        // 20 hole around the mask's own position has its lower left corner at (-20, -10), found at
        // vertex 4. Unlike a target, this hole still claims the pointer at its centre.
        Lua("""
            mask:Clear()
            mask.guideTargetCenter = mask.transform.position
            mask.guideTargetSize = CS.Engine.Vector2(40, 20)
            """);
        Player.Step(2);
        Assert.Equal(8, mask.mesh.vertexCount);
        Assert.Equal(new Vector3(-20, -10), mask.mesh.positions[4]);
        Assert.True(mask.IsRaycastLocationValid((Vector2)mask.transform.position, null));
    }

    [Fact]
    public void The_language_switch_updates_the_live_texts_in_start_order_and_survives_a_failing_Lua_handler()
    {
        // Notes the keys it is asked for, in order. The key spelled 'nil' is an ordinary string
        // for which the function returns nil, and the text then becomes empty instead of keeping
        // "scene".
        Lua("""
            asked = {}
            lang = 'en'
            CS.LocalizeText.LocalizeFunc = function(key)
                asked[#asked + 1] = key
                if key == 'nil' then return nil end
                return lang .. ':' .. key
            end
            """);
        // Each object is inactive while its key is set, so the component starts with the key
        // known. Creating them as A, B, C, nil fixes the start order checked below.
        var texts = new[] { "A", "B", "C", "nil" }.Select(k =>
        {
            var go = Widget(k, Vector2.zero, new Vector2(100, 20));
            go.SetActive(false);
            var text = go.AddComponent<Text>();
            text.text = "scene";
            go.AddComponent<KeyedLocalizeText>().key = k;
            go.SetActive(true);
            return text;
        }).ToArray();
        var empty = Widget("Empty", Vector2.zero, new Vector2(100, 20));
        empty.AddComponent<Text>().text = "scene";
        empty.AddComponent<LocalizeText>();
        Player.Step();
        Assert.Equal(["en:A", "en:B", "en:C", ""], texts.Select(t => t.text));

        // The step lets the destruction finish, so B is gone from the switch and its key is not
        // asked for again.
        Object.Destroy(texts[1].gameObject);
        Player.Step();
        // The failing handler is registered ahead of the counting one and removed after the first
        // switch. Both switches must reach the counter, so later ends at 2, while the error is
        // logged just once.
        Lua("""
            asked = {}
            lang = 'fr'
            failing = function() error('handler broke') end
            CS.LocalizeManager.RegLanguageSwitchHandler(failing)
            later = 0
            CS.LocalizeManager.RegLanguageSwitchHandler(function() later = later + 1 end)
            CS.LocalizeManager.SwitchLanguage()
            CS.LocalizeManager.RemoveLanguageSwitchHandler(failing)
            CS.LocalizeManager.SwitchLanguage()
            """);
        Assert.Equal(["fr:A", "fr:C", ""], new[] { texts[0], texts[2], texts[3] }.Select(t => t.text));
        Assert.Equal([2L], Lua("return later"));
        // The list was emptied before the two switches, so it holds two rounds of the three
        // surviving keys.
        Assert.Equal("A C nil A C nil", string.Join(' ', ((NLua.LuaTable)Lua("return asked")[0]!).Values.Cast<object>()));
        Assert.Equal("scene", empty.GetComponent<Text>()!.text);
        // Four texts (the one without a key included) and the Lua handler left; the failure was logged once.
        Assert.Equal(5, LocalizeManager.OnLanguageSwitchHandler!.GetInvocationList().Length);
        Assert.Single(Log.Entries, e => e.Message.Contains("handler broke"));
    }

    [Fact]
    public void Lua_forces_a_safe_area_refit_and_the_simulated_phone_has_no_effect_outside_the_editor()
    {
        var panel = Widget("Panel", Vector2.zero, Vector2.zero);
        var sa = panel.AddComponent<SafeArea>();
        var rt = (RectTransform)panel.transform;
        // An anchor off the expected value makes the refit visible: ForceRefresh must bring it
        // back to zero within the call, with no frame stepped.
        rt.anchorMin = new Vector2(0.3f, 0.3f);
        _env.SetGlobal("sa", sa);
        Lua("""
            CS.SafeArea.Sim = CS.SafeArea.SimDevice.iPhoneX
            sa:ForceRefresh()
            """);
        // Sim is static, so it is put back even when a check fails; otherwise later tests would
        // see the simulated phone.
        try
        {
            Assert.Equal(SafeArea.SimDevice.iPhoneX, SafeArea.Sim);
            Assert.Equal(Vector2.zero, rt.anchorMin);
            Assert.Equal(Vector2.one, rt.anchorMax);
        }
        finally { SafeArea.Sim = SafeArea.SimDevice.None; }
    }
}
