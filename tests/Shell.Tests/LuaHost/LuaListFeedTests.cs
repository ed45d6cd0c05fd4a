using Engine.UI;
using LuaCore;
using Platform.UI;

namespace Shell.Tests.LuaHost;

/// <summary>A recycling list fed with rows from Lua: pooled cells filled by a Lua function, which is given back when it goes.</summary>
public class LuaListFeedTests : HostFixture
{
    // A list 250 high with rows 100 high: three rows in view at a time.
    static (RecyclingScrollList List, GameObject Cell) NewList()
    {
        var go = new GameObject("Rounds", typeof(RectTransform));
        ((RectTransform)go.transform).sizeDelta = new Vector2(200, 250);
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(go.transform, false);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        go.AddComponent<ScrollRect>().content = content;
        var list = go.AddComponent<RecyclingScrollList>();
        list.cellHeight = 100;
        var cell = new GameObject("Cell", typeof(RectTransform));
        cell.AddComponent<Text>();
        cell.transform.SetParent(go.transform, false);
        cell.SetActive(false);
        return (list, cell);
    }

    /// <summary>The texts of the live cells, top to bottom.</summary>
    static string[] Shown(RecyclingScrollList list)
    {
        var content = list.GetComponent<ScrollRect>()!.content!;
        var cells = Enumerable.Range(0, content.childCount).Select(content.GetChild).Where(t => t.gameObject.activeSelf);
        return cells.OrderByDescending(t => ((RectTransform)t).anchoredPosition.y).Select(t => t.GetComponent<Text>()!.text).ToArray();
    }

    // Without a .NET collection, so a function left unreleased still counts (a finalizer would give it back late).
    static int References(LuaEnv env)
    {
        env.FullCollect();
        env.Tick();
        return env.RegistryCount();
    }

    [Fact]
    public void Rows_in_view_are_filled_by_the_Lua_function_as_they_scroll_in_and_its_functions_are_given_back()
    {
        var env = HostWithEnv().m_luaEnv!;
        env.DoString("""
            rows = { "r1", "r2", "r3", "r4", "r5" }
            function feed(tag)
                filled = {}
                return CS.LuaListFeed.SetRows(list, cell, #rows, function(go, row)
                    go:GetComponent(typeof(CS.Engine.UI.Text)).text = tag .. rows[row]
                    filled[#filled + 1] = row
                end)
            end
            """);
        int before = 0;
        for (int round = 0; round < 2; round++)
        {
            // The first round makes the binding's tables for the types involved; the second must keep nothing.
            var (list, cell) = NewList();
            env.SetGlobal("list", list);
            env.SetGlobal("cell", cell);
            if (round == 1) before = References(env);
            Assert.Equal(true, env.DoString("return feed('a:')")[0]);
            Assert.Equal(["a:r1", "a:r2", "a:r3"], Shown(list));
            Assert.Equal([1L, 2L, 3L], env.DoString("return table.unpack(filled)").Select(Convert.ToInt64));

            list.ScrollToCell(2);
            Assert.Equal(["a:r3", "a:r4", "a:r5"], Shown(list));
            Assert.Equal([1L, 2L, 3L, 4L, 5L], env.DoString("return table.unpack(filled)").Select(Convert.ToInt64));

            // New rows replace the function; the cells in view are filled again by the new one.
            Assert.Equal(true, env.DoString("return feed('b:')")[0]);
            Assert.Equal(["b:r3", "b:r4", "b:r5"], Shown(list));

            Object.Destroy(list.gameObject);
            Player.Step();
            env.DoString("list, cell = nil, nil");
        }
        Assert.True(References(env) <= before, "the list's functions are given back when it goes");
    }

    [Theory]
    [InlineData("nil, cell", LuaListFeed.NoList)]
    [InlineData("list, nil", LuaListFeed.NoTemplate + "Rounds")]
    public void Rows_without_a_list_or_a_template_are_refused_with_an_error_and_keep_no_function(string args, string error)
    {
        var env = HostWithEnv().m_luaEnv!;
        var (list, cell) = NewList();
        env.SetGlobal("list", list);
        env.SetGlobal("cell", cell);
        env.DoString("function try() return CS.LuaListFeed.SetRows(" + args + ", 3, function() end) end");
        env.DoString("try()");
        int before = References(env);
        Assert.Equal(false, env.DoString("return try()")[0]);
        Assert.Contains(error, Log.Messages(LogLevel.Error));
        Assert.True(References(env) <= before, "a refused function is given back");
        Assert.Empty(list.visibleIndices);
    }
}
