/*
 * Checks the named object pools behind EasyObjectPoolResourceManager and the scrolling list that
 * draws its rows from one. Most tests create a pool from a template with InitPool, take and return
 * copies through the manager, and compare availableCount with inUseCount after each step. CellMark
 * tells a reused copy from a fresh clone, since its value travels with the object. The last test
 * joins pool, cell source, data source and RecyclingScrollList, and checks that scrolling reuses
 * rows instead of growing the pool.
 */
using Engine.UI;
using Platform.UI;
using SG;

namespace Shell.Tests.UI;

/// <summary>A cell that carries a value its clones copy.</summary>
public sealed class CellMark : Behaviour
{
    public int value;
}

public class CellPoolTests : UiComponentFixture
{
    static EasyObjectPoolResourceManager Manager => EasyObjectPoolResourceManager.Instance;

    static GameObject Template(string name = "Cell")
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<CellMark>();
        return go;
    }

    /// <summary>
    /// The expected count is max(size, 1) + 1: sizes 0 and 1 both give 2 copies, and 5 gives 6.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    public void A_pool_starts_with_one_copy_more_than_asked_all_inactive_and_named_after_it(int size, int copies)
    {
        Manager.InitPool("cells", Template(), size);
        var pool = Manager.GetPool("cells")!;
        Assert.Equal(copies, pool.availableCount);
        var root = pool.root!;
        Assert.Equal("cellsPool", root.name);
        Assert.Same(Manager.gameObject, root.transform.parent!.gameObject);
        Assert.Equal(copies, root.transform.childCount);
        for (int i = 0; i < root.transform.childCount; i++)
        {
            var go = root.transform.GetChild(i).gameObject;
            Assert.False(go.activeSelf);
            Assert.Equal("cells", go.name);
            Assert.Equal("cells", go.GetComponent<PoolObject>()!.poolName);
        }
        Assert.Equal(EasyObjectPoolResourceManager.HostName, Manager.name);
        Assert.Equal(new Vector3(9999999, 9999999, 9999999), Manager.transform.localPosition);
    }

    [Fact]
    public void Increment_pops_while_two_are_in_stock_and_then_clones_one_more_from_the_last()
    {
        Manager.InitPool("inc", Template(), 1);
        var pool = Manager.GetPool("inc")!;
        var first = Manager.GetObjectFromPool("inc", null)!;
        Assert.True(first.activeSelf);
        // Two copies were in stock, so this was a plain pop: (2, 0) became (1, 1).
        Assert.Equal((1, 1), (pool.availableCount, pool.inUseCount));
        // With one copy left the pool clones before it pops: (1, 1) goes to (2, 1) and then (1,
        // 2). One copy therefore stays behind as the source for the next clone.
        var second = Manager.GetObjectFromPool("inc", null, autoActive: false)!;
        Assert.False(second.activeSelf);
        Assert.Equal((1, 2), (pool.availableCount, pool.inUseCount));
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Double_adds_as_many_copies_as_exist_before_it_pops()
    {
        Manager.InitPool("dbl", Template(), 2, PoolInflationType.DOUBLE);
        var pool = Manager.GetPool("dbl")!;
        // Size 2 starts with 3 copies, so these two pops need no growth and leave 1 in stock.
        for (int i = 0; i < 2; i++) Manager.GetObjectFromPool("dbl", null);
        Assert.Equal((1, 2), (pool.availableCount, pool.inUseCount));
        Manager.GetObjectFromPool("dbl", null);     // 1 in stock + 2 in use: 3 clones, then a pop
        Assert.Equal((3, 3), (pool.availableCount, pool.inUseCount));
        Manager.GetObjectFromPool("dbl", null);
        Manager.GetObjectFromPool("dbl", null);     // 1 in stock + 5 in use... after 2 pops: 1 + 5 in use = 6 clones
        Assert.Equal((1, 5), (pool.availableCount, pool.inUseCount));
        // The growth shows in this call: 1 in stock + 5 in use gives 6 clones, the stock rises to
        // 7, and the pop leaves 6 with 6 in use.
        Manager.GetObjectFromPool("dbl", null);
        Assert.Equal((6, 6), (pool.availableCount, pool.inUseCount));
    }

    [Fact]
    public void A_copy_goes_back_only_to_its_own_pool_and_a_second_return_only_lowers_the_count()
    {
        Manager.InitPool("a", Template("A"), 1);
        Manager.InitPool("b", Template("B"), 1);
        Manager.InitPool("a", Template("Other"), 9);    // an existing name keeps its pool
        var a = Manager.GetPool("a")!;
        var b = Manager.GetPool("b")!;
        var cell = Manager.GetObjectFromPool("a", null)!;

        // The copy carries its pool's name, so b refuses it: an error is logged and the counts of
        // both pools stay as they were.
        b.ReturnObjectToPool(cell.GetComponent<PoolObject>()!);
        Assert.Contains(string.Format(Pool.WrongPool, "a", "b"), Log.Messages(LogLevel.Error));
        Assert.Equal((1, 1, 2, 0), (a.availableCount, a.inUseCount, b.availableCount, b.inUseCount));

        // A return by transform finds the pool through the copy itself: stock goes from 1 to 2,
        // use from 1 to 0, and the copy is deactivated.
        Manager.ReturnTransformToPool(cell.transform);
        Assert.Equal((2, 0), (a.availableCount, a.inUseCount));
        Assert.False(cell.activeSelf);
        Manager.ReturnObjectToPool(cell);
        Assert.Equal((2, -1), (a.availableCount, a.inUseCount));
    }

    [Fact]
    public void A_returned_copy_keeps_its_changes_and_is_the_next_one_handed_out()
    {
        Manager.InitPool("mod", Template(), 1);
        var pool = Manager.GetPool("mod")!;
        var cell = Manager.GetObjectFromPool("mod", null)!;
        cell.GetComponent<CellMark>()!.value = 42;
        cell.name = "renamed";
        // Returning resets the object's name and its pooled flag but not its component data, so
        // whoever fills a cell must overwrite every value it shows.
        Manager.ReturnObjectToPool(cell);
        Assert.Equal("mod", cell.name);
        Assert.True(cell.GetComponent<PoolObject>()!.isPooled);
        // The stock works as a stack: the copy returned last lies on top and is the next to leave.
        Assert.Same(cell, pool.top!.gameObject);

        Assert.Same(cell, Manager.GetObjectFromPool("mod", null));
        Assert.Equal(42, cell.GetComponent<CellMark>()!.value);
        Assert.False(cell.GetComponent<PoolObject>()!.isPooled);
        // Growth clones the copy left at the bottom, which was never handed out.
        Assert.Equal(0, Manager.GetObjectFromPool("mod", null)!.GetComponent<CellMark>()!.value);
    }

    [Fact]
    public void Without_a_template_nothing_is_made_and_an_unknown_pool_answers_none()
    {
        // A null template logs an error and registers no usable pool, so the request below gets
        // null.
        Manager.InitPool("none", null, 3);
        Assert.Contains(EasyObjectPoolResourceManager.NoTemplate + "none", Log.Messages(LogLevel.Error));
        Assert.Null(Manager.GetObjectFromPool("none", null));
        // autoCreate makes the pool from the given cell.
        Assert.NotNull(Manager.GetObjectFromPool("auto", Template(), autoCreate: 2));
        // autoCreate 2 makes three copies by the one-more rule; handing one out leaves 2.
        Assert.Equal(2, Manager.GetPool("auto")!.availableCount);
    }

    [Fact]
    public void The_recycling_list_keeps_only_the_rows_in_view_and_gives_the_rest_back_to_the_pool()
    {
        var view = Add<RectTransform>("List", Canvas.transform, Vector2.zero, new Vector2(300, 300));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // Unrestricted movement lets the test push the content to 950 later, past the 700 at which
        // a 1000-high content ends in a 300-high view.
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        var content = Add<RectTransform>("Content", view, Vector2.zero, Vector2.zero);
        // Anchored and pivoted at the top edge, so anchoredPosition.y is the distance scrolled
        // down and rows lie at negative y.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        scroll.content = content;
        var list = view.gameObject.AddComponent<RecyclingScrollList>();
        var filled = new Dictionary<int, GameObject>();
        list.cellSource = new PoolCellSource(Template(), "rows");
        list.dataSource = new Filler(filled);
        list.totalCount = 10;
        list.RefillCells();

        // Ten rows make the content 1000 high, so a row takes 100 and the 300-high view holds
        // three; row 2 starts at -200.
        Assert.Equal([0, 1, 2], list.visibleIndices);
        Assert.Equal(1000, content.sizeDelta.y);
        Assert.Equal(new Vector2(0, -200), ((RectTransform)filled[2].transform).anchoredPosition);
        var pool = Manager.GetPool("rows")!;
        Assert.Equal(3, pool.inUseCount);

        list.ScrollToCell(5);
        Assert.Equal([5, 6, 7], list.visibleIndices);
        Assert.Equal(3, pool.inUseCount);
        Assert.True(filled[5].activeSelf);
        Assert.Equal(1, pool.availableCount);   // the three rows that left went back and out again: no growth

        // The view now spans 950 to 1250, and row 9, from 900 to 1000, is the one row that still
        // meets it.
        content.anchoredPosition = new Vector2(0, 950);
        Step();
        Assert.Equal([9], list.visibleIndices);
    }

    sealed class Filler(Dictionary<int, GameObject> filled) : ICellDataSource
    {
        /// <summary>
        /// Keeps the object last bound to each index. Entries of rows that scrolled away stay, so
        /// two indices may name the same reused copy.
        /// </summary>
        public void ProvideData(Transform cell, int index) => filled[index] = cell.gameObject;
    }
}
