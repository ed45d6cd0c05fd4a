/*
 * Checks how a UIPanel fills a Lua table with the widgets of the binders below it, and how the
 * entries leave it again. Screen builds one hierarchy with the awkward cases in it: an inactive
 * child, a nested panel, a repeated key, a binder without a widget and one whose widget was
 * destroyed. The tests bind that panel to fresh tables, destroy or rebind parts, and read the
 * tables raw. The Lua environment comes from the fixture's run, so Screen creates the fixture
 * first.
 */
using Engine.UI;
using LuaCore;
using NLua;

namespace Shell.Tests.Startup;

public class BinderTests
{
    sealed class Screen : IDisposable
    {
        public readonly StartupFixture F = new();
        public readonly LuaEnv Env;
        public readonly UIPanel Panel;
        public readonly GameObject Inactive;
        public readonly GameObject Nested;

        public Screen()
        {
            Env = LuaManager.Instance.CreateLuaEnv();
            var root = new GameObject("Screen");
            Panel = root.AddComponent<UIPanel>();
            Bind<UITextBinder, Text>(root, "title");
            Inactive = Child(root, "Hidden");
            Bind<UIButtonBinder, Button>(Inactive, "ok");
            Inactive.SetActive(false);
            // Both this object and its child lie under a second UIPanel. The outer panel has to
            // gather them all the same and not stop at the nested one.
            Nested = Child(root, "Nested");
            Nested.AddComponent<UIPanel>();
            Bind<UIImageBinder, Image>(Nested, "icon");
            Bind<UITextBinder, Text>(Child(Nested, "Second"), "title"); // the later one in depth-first order
            // A key with no widget assigned: bindUI stays null, so binding must leave "slider" out
            // of the table.
            var unset = Child(root, "Unset").AddComponent<UISliderBinder>();
            unset.bindID = "slider";
            var gone = Child(root, "Gone");
            Bind<UIToggleBinder, Toggle>(gone, "toggle");
            // The binder stays while its widget is destroyed, so bindUI is a dead engine
            // reference. It must count as missing and not reach Lua as a usable object.
            Object.DestroyImmediate(gone.GetComponent<Toggle>());
        }

        /// <summary>
        /// Reuses a widget already on the object and adds one otherwise, so one object can carry
        /// the binder and the widget it points to.
        /// </summary>
        public static TBinder Bind<TBinder, TWidget>(GameObject go, string id) where TBinder : UIBinder<TWidget> where TWidget : Component
        {
            var widget = go.GetComponent<TWidget>() ?? go.AddComponent<TWidget>();
            var binder = go.AddComponent<TBinder>();
            binder.bindID = id;
            binder.bindUI = widget;
            return binder;
        }

        public static GameObject Child(GameObject parent, string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform, false);
            return go;
        }

        /// <summary>
        /// A raw read bypasses metatables, so it shows what is really stored in the table.
        /// </summary>
        public object? Get(LuaTable t, string key) => Env.RawGet(t, key);

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Binding_gathers_every_binder_below_the_panel_inactive_and_nested_ones_included()
    {
        using var s = new Screen();
        var t = s.Env.NewTable();
        s.Panel.BindLua(t);
        Assert.IsType<Button>(s.Get(t, "ok"));
        Assert.IsType<Image>(s.Get(t, "icon"));
        // "title" is bound twice, on the root and on Second. Binders are written in depth-first
        // order, so the later one overwrites the root's entry.
        Assert.Same(s.Nested.transform.Find("Second")!.GetComponent<Text>(), s.Get(t, "title"));
        Assert.Null(s.Get(t, "slider"));
        Assert.Null(s.Get(t, "toggle"));
        Assert.Same(t, s.Panel.GetBindTable());
    }

    [Fact]
    public void A_destroyed_binder_takes_its_key_away_and_a_destroyed_panel_all_of_them()
    {
        using var s = new Screen();
        var t = s.Env.NewTable();
        s.Panel.BindLua(t);
        Object.DestroyImmediate(s.Nested.transform.Find("Second")!.gameObject);
        // The key is removed and doesn't fall back to the root's text, which had been overwritten
        // when the panel was bound.
        Assert.Null(s.Get(t, "title"));
        Assert.NotNull(s.Get(t, "icon"));
        Object.DestroyImmediate(s.Panel.gameObject);
        Assert.Null(s.Get(t, "icon"));
        Assert.Null(s.Get(t, "ok"));
        Assert.Empty(s.F.Errors);
    }

    [Fact]
    public void Switching_tables_leaves_the_old_entries_and_unbinding_clears_the_last_table_only()
    {
        using var s = new Screen();
        var t1 = s.Env.NewTable();
        var t2 = s.Env.NewTable();
        s.Panel.BindLua(t1);
        // Binding to a new table doesn't clean the old one: "ok" remains in t1. The panel
        // remembers the last table alone, so unbinding empties t2.
        s.Panel.BindLua(t2);
        s.Panel.UnBindLua();
        Assert.NotNull(s.Get(t1, "ok"));
        Assert.Null(s.Get(t2, "ok"));
        Assert.Null(s.Panel.GetBindTable());

        var t3 = s.Env.NewTable();
        var icon = s.Nested.GetComponent<UIImageBinder>()!;
        icon.Bind(t1);
        // ReBind on a single binder follows the same rule as the panel: the entry is added to t3
        // and the one in t1 stays.
        icon.ReBind(t3);
        Assert.NotNull(s.Get(t1, "icon"));
        Assert.NotNull(s.Get(t3, "icon"));
    }

    [Fact]
    public void Unbinding_before_any_bind_and_binders_without_a_key_or_table_do_nothing_harmful()
    {
        using var s = new Screen();
        s.Panel.UnBindLua();
        Assert.Null(s.Panel.GetBindTable());
        // An empty key can't be used as an entry, so this binder is skipped with a warning. The
        // null tables below must likewise pass without an error.
        var keyless = Screen.Bind<UITextBinder, Text>(Screen.Child(s.Panel.gameObject, "Keyless"), "");
        var t = s.Env.NewTable();
        s.Panel.BindLua(t);
        s.Panel.BindLua(null!);
        keyless.Bind(null!);
        Assert.Empty(s.F.Errors);
        Assert.Contains(s.F.Log.Messages(LogLevel.Warning), m => m.Contains("bindID is empty", StringComparison.Ordinal));
    }

    [Fact]
    public void Lua_binds_a_screen_and_reads_its_widgets_even_through_a_guarded_table()
    {
        using var s = new Screen();
        s.Env.SetGlobal("panel", s.Panel);
        // The guard's __newindex raises an error on an ordinary write of a new key. Binding gets
        // through because it writes raw, and rawget then finds the widget. Unbinding has to clear
        // the entry without tripping the guard too.
        var r = s.Env.DoString("""
            local ui = setmetatable({}, { __newindex = function() error("no writes") end })
            panel:BindLua(ui)
            local title = rawget(ui, "title")
            panel:UnBindLua()
            return title ~= nil, rawget(ui, "title") == nil
            """);
        Assert.Equal([true, true], r.Cast<bool>().ToArray());
    }
}
