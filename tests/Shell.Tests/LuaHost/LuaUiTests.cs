/*
 * Checks the UI toolkit from the script side: listeners that come off again, widgets found by
 * class, readable errors for wrong arguments, and cloning. Chunks leave globals such as ev, fire
 * and calls in the environment, and later chunks of the same test build on them. The leak tests
 * first run the scenario once to warm up the binding, then compare registry counts taken by
 * References, which LuaUiComponentTests also uses.
 */
using LuaCore;

namespace Shell.Tests.LuaHost;

/// <summary>The UI toolkit as Lua meets it through the publishing list: widgets by type, listeners, clones.</summary>
public class LuaUiTests : HostFixture
{
    LuaEnv Env() => HostWithEnv().m_luaEnv!;

    // Each event the toolkit's widgets publish: the widget class, the event and a value to invoke it with.
    [Theory]
    [InlineData("Button", "onClick", "")]
    [InlineData("Toggle", "onValueChanged", "true")]
    [InlineData("Slider", "onValueChanged", "0.5")]
    [InlineData("Scrollbar", "onValueChanged", "0.25")]
    [InlineData("ScrollRect", "onValueChanged", "CS.Engine.Vector2(0, 1)")]
    [InlineData("Dropdown", "onValueChanged", "3")]
    [InlineData("InputField", "onValueChanged", "'Höher'")]
    [InlineData("InputField", "onEndEdit", "'done'")]
    public void A_Lua_listener_comes_off_again_and_takes_its_function_with_it(string widget, string eventName, string arg)
    {
        var env = Env();
        // Double braces insert here and single ones stay Lua tables. The argument is pasted in as
        // Lua source, so strings carry their own quotes, and Button's empty one makes a plain
        // Invoke() whose listener sees nil.
        env.DoString($$"""
            local go = CS.Engine.GameObject('w')
            ev = go:AddComponent(typeof(CS.Engine.UI.{{widget}})).{{eventName}}
            fire = function() ev:Invoke({{arg}}) end
            calls = {}
            function listener(tag) return function(v) calls[#calls + 1] = tag .. '=' .. tostring(v) end end
            """);
        int before = 0;
        for (int round = 0; round < 2; round++)
        {
            // The first round makes the binding's tables for the types involved; the second must add nothing.
            if (round == 1) before = References(env);
            Round(env);
        }
        Assert.True(References(env) <= before, "every function taken by the listeners is released");
    }

    /// <summary>
    /// Needs the globals ev, fire, calls and listener from the calling test, and leaves ev without
    /// listeners so that it can run again on the same widget.
    /// </summary>
    static void Round(LuaEnv env)
    {
        // Since f is removed before the first fire, one call is recorded and it begins with "g=".
        // The second fire comes after g is gone and adds nothing, so the count stays at 1.
        var r = env.DoString("""
            calls = {}
            local f, g = listener('f'), listener('g')
            ev:AddListener(f)
            ev:AddListener(g)
            local two = ev.listenerCount
            ev:RemoveListener(f)
            local one = ev.listenerCount
            fire()
            local afterRemove = #calls
            ev:RemoveListener(g)
            fire()
            return two, one, afterRemove, calls[1]:sub(1, 2), ev.listenerCount, #calls
            """);
        // Numbers are brought to long and the string is left alone, so the mixed result can be
        // compared in one go.
        Assert.Equal([2L, 1L, 1L, "g=", 0L, 1L], r.Select(v => v is string ? v : (object)Convert.ToInt64(v)));

        // The same function added twice and removed once: one stays, as with a native delegate.
        var native = new Engine.UI.UIEvent();
        Action d = () => { };
        native.AddListener(d);
        native.AddListener(d);
        native.RemoveListener(d);
        // Two adds and one removal leave one listener, so the first fire records one call. After
        // RemoveAllListeners the second fire leaves that count at 1.
        var twice = env.DoString("""
            calls = {}
            local f = listener('f')
            ev:AddListener(f) ev:AddListener(f)
            ev:RemoveListener(f)
            local left = ev.listenerCount
            fire()
            ev:RemoveAllListeners()
            fire()
            return left, #calls, ev.listenerCount
            """);
        // The expected remainder is read from the native event, which ties the Lua behaviour to
        // the C# one instead of to a fixed number.
        Assert.Equal([(long)native.listenerCount, 1L, 0L], twice.Select(Convert.ToInt64));
    }

    [Fact]
    public void Listeners_of_a_destroyed_widget_and_of_a_screen_opened_many_times_leave_no_reference()
    {
        var env = Env();
        env.DoString("""
            calls = 0
            function open()
                local go = CS.Engine.GameObject('screen')
                local b = go:AddComponent(typeof(CS.Engine.UI.Button))
                local onClick = function() calls = calls + 1 end
                b.onClick:AddListener(onClick)
                return go, b, onClick
            end
            """);
        // One full open and destroy before the baseline lets the binding create its tables for
        // these types, so they are not mistaken for a leak.
        env.DoString("local go, b, f = open() b.onClick:RemoveListener(f) CS.Engine.Object.DestroyImmediate(go)");
        int before = References(env);
        // Even passes remove their listener; the 100 odd ones leave it attached, and there
        // destroying the object has to release the function.
        env.DoString("""
            for i = 1, 200 do
                local go, b, f = open()
                b.onClick:Invoke()
                if i % 2 == 0 then b.onClick:RemoveListener(f) end
                CS.Engine.Object.DestroyImmediate(go)
            end
            """);
        Assert.Equal(200L, Convert.ToInt64(env.DoString("return calls")[0]));
        Assert.True(References(env) <= before, "destroyed widgets give their Lua listeners back");
    }

    /// <summary>
    /// The order matters. The first Lua collection lets go of .NET objects that only dead Lua
    /// values held, so the .NET collector can then find them. Finalizers are waited for because
    /// they may give references back late, and the second Lua collection and the tick take that in
    /// before the count is read.
    /// </summary>
    internal static int References(LuaEnv env)
    {
        env.FullCollect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.FullCollect();
        env.Tick();
        return env.RegistryCount();
    }

    /// <summary>
    /// Must keep the same order as the class list in the Lua chunk below, because the two are
    /// compared position by position. A new widget has to be added to both.
    /// </summary>
    static readonly Type[] Widgets =
    [
        typeof(Engine.UI.Image), typeof(Engine.UI.RawImage), typeof(Engine.UI.Text), typeof(Engine.UI.Button), typeof(Engine.UI.Toggle),
        typeof(Engine.UI.ToggleGroup), typeof(Engine.UI.Slider), typeof(Engine.UI.Scrollbar), typeof(Engine.UI.ScrollRect),
        typeof(Engine.UI.Dropdown), typeof(Engine.UI.InputField), typeof(Engine.UI.Mask), typeof(Engine.UI.RectMask2D), typeof(Canvas),
        typeof(RectTransform), typeof(Engine.UI.EventSystem),
    ];

    [Fact]
    public void The_toolkit_widgets_are_found_by_type_from_Lua()
    {
        var env = Env();
        var r = env.DoString("""
            local UI, found = CS.Engine.UI, {}
            for _, class in ipairs({ UI.Image, UI.RawImage, UI.Text, UI.Button, UI.Toggle, UI.ToggleGroup, UI.Slider,
                    UI.Scrollbar, UI.ScrollRect, UI.Dropdown, UI.InputField, UI.Mask, UI.RectMask2D, CS.Engine.Canvas,
                    CS.Engine.RectTransform, UI.EventSystem }) do
                local go = CS.Engine.GameObject('c')
                go:AddComponent(typeof(class))
                found[#found + 1] = go:GetComponent(typeof(class))
            end
            return table.unpack(found)
            """);
        // Compares exact runtime types, so a lookup that returned a base class or another
        // component on the object would fail.
        Assert.Equal(Widgets, r.Select(c => c!.GetType()));
    }

    /// <summary>
    /// The message names the first part of the path that is unknown: CS.System for System.IO.File,
    /// but the full name when only the last part is missing. Indexes are checked at both ends, with
    /// 7 on an empty list and with -1.
    /// </summary>
    [Theory]
    [InlineData("return typeof(CS.Engine.UI.NoSuchWidget)", "CS.Engine.UI.NoSuchWidget is not a published class")]
    [InlineData("return typeof(CS.System.IO.File)", "CS.System is not a published class")]
    [InlineData("return typeof(nil)", "typeof: not a published class: nil")]
    [InlineData("return typeof({})", "typeof: not a published class: table")]
    [InlineData("CS.ResourceManager.Instance:LoadAssetAsync('K', nil, function() end)", "LoadAssetAsync: argument #2 (type) must be given, not nil")]
    [InlineData("CS.ResourceManager.Instance:LoadAssetAsync('K', nil, nil, true)", "LoadAssetAsync: argument #2 (type) must be given, not nil")]
    [InlineData("local d = CS.Engine.GameObject('d'):AddComponent(typeof(CS.Engine.UI.Dropdown))\nreturn d.options[7]", "index 7 is out of range (0 items)")]
    [InlineData("local d = CS.Engine.GameObject('d'):AddComponent(typeof(CS.Engine.UI.Dropdown))\nreturn d.options[-1]", "index -1 is out of range")]
    public void A_wrong_class_type_or_index_is_a_Lua_error_naming_it(string chunk, string message)
    {
        var env = Env();
        var e = Assert.Throws<LuaError>(() => env.DoString(chunk.Replace("\\n", "\n")));
        Assert.Contains(message, e.Message);
        // The script author should see a plain message, without the name of a .NET exception type
        // in it.
        Assert.DoesNotContain("Exception", e.Message);
    }

    [Fact]
    public void Lua_clones_objects_with_the_plain_forms_of_Instantiate()
    {
        var env = Env();
        // Only b and d are given the parent, so it ends with two children. Passing a component
        // clones its whole object and returns the matching component on the clone, which is why d
        // can be compared with what GetComponent finds there.
        var r = env.DoString("""
            local O = CS.Engine.Object
            local template = CS.Engine.GameObject('row')
            template:AddComponent(typeof(CS.Engine.UI.Button))
            local parent = CS.Engine.GameObject('list').transform
            local a = O.Instantiate(template)
            local b = O.Instantiate(template, parent)
            local c = O.Instantiate(template, CS.Engine.Vector3(5, 6, 0), CS.Engine.Quaternion.identity)
            local d = O.Instantiate(template:GetComponent(typeof(CS.Engine.UI.Button)), parent)
            return a.name, a.transform.parent == nil, b.transform.parent == parent, c.transform.position.y,
                d.gameObject.transform.parent == parent, d:GetComponent(typeof(CS.Engine.UI.Button)) == d, parent.childCount
            """);
        // The inner conditional has a long and a double branch, so its type is double and integers
        // are widened too. That is why the child count is expected as 2.0 and not 2L.
        Assert.Equal(["row(Clone)", true, true, 6.0, true, true, 2.0], r.Select(v => v is float or double or long or int ? (object)(v is long or int ? Convert.ToInt64(v) : Convert.ToDouble(v)) : v));
    }
}
