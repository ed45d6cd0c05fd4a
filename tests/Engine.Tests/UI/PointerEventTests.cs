using System.Globalization;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Pointer and selection events with what they carry, for the details a widget reads.</summary>
public sealed class PointerEventTests : IDisposable
{
    /// <summary>Notes each event it gets as "name.Event", with the click count and drag delta where they matter.</summary>
    sealed class Probe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, ISelectHandler, IDeselectHandler
    {
        public List<string>? journal;
        void Note(string e) => journal!.Add($"{name}.{e}");
        public void OnPointerEnter(PointerEventData d) => Note("Enter");
        public void OnPointerExit(PointerEventData d) => Note("Exit");
        public void OnPointerDown(PointerEventData d) => Note("Down");
        public void OnPointerClick(PointerEventData d) => Note("Click" + d.clickCount);
        public void OnBeginDrag(PointerEventData d) => Note("BeginDrag");
        public void OnDrag(PointerEventData d) => Note("Drag" + d.delta.x.ToString("+0;-0", CultureInfo.InvariantCulture));
        public void OnSelect(BaseEventData d) => Note("Select");
        public void OnDeselect(BaseEventData d) => Note("Deselect");
    }

    readonly UiFixture _ui = new();
    readonly List<string> _journal = [];
    readonly Probe _outer, _inner, _sibling;

    // An outer panel across the middle of the 800x600 screen, with two children: inner on the left, sibling on the right.
    public PointerEventTests()
    {
        _outer = Make("Outer", _ui.Canvas.transform, Vector2.zero, new Vector2(400, 200));
        _inner = Make("Inner", _outer.transform, new Vector2(-100, 0), new Vector2(100, 100));
        _sibling = Make("Sibling", _outer.transform, new Vector2(100, 0), new Vector2(100, 100));
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    Probe Make(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var p = UiFixture.Add<Probe>(name, parent, pos, size);
        p.journal = _journal;
        p.gameObject.AddComponent<Image>();
        return p;
    }

    string[] Take()
    {
        var taken = _journal.ToArray();
        _journal.Clear();
        return taken;
    }

    [Fact]
    public void Hover_exits_the_old_chain_up_to_the_shared_parent_and_disabled_handlers_hear_nothing()
    {
        _ui.MoveTo(300, 300);
        Assert.Equal(["Inner.Enter", "Outer.Enter"], Take());
        // Across to the sibling: the inner one is left, the outer panel (shared by both) is not.
        _ui.MoveTo(500, 300);
        Assert.Equal(["Inner.Exit", "Sibling.Enter"], Take());
        _ui.MoveTo(700, 300);
        Assert.Equal(["Outer.Exit", "Sibling.Exit"], Take().Order());

        // A disabled handler is passed over: its parent hears the press instead, and it hears no hover.
        _inner.enabled = false;
        _ui.MoveTo(300, 300);
        _ui.Press(300, 300);
        _ui.Release(300, 300);
        Assert.Equal(["Outer.Enter", "Outer.Down", "Outer.Click1"], Take());
    }

    [Fact]
    public void Quick_clicks_count_up_drag_deltas_point_the_way_the_pointer_went_and_selection_deselects_first()
    {
        _ui.Click(300, 300);
        _ui.Click(300, 300);
        _ui.Step(30); // half a second: the next click starts a new count
        _ui.Click(300, 300);
        Assert.Equal(["Inner.Click1", "Inner.Click2", "Inner.Click1"], Take().Where(e => e.Contains("Click")));

        _ui.Press(300, 300);
        _ui.MoveTo(340, 300);
        _ui.MoveTo(330, 300);
        _ui.Release(330, 300);
        Assert.Equal(["Inner.BeginDrag", "Inner.Drag+40", "Inner.Drag-10"], Take().Where(e => e.Contains("Drag")));

        var es = EventSystem.current!;
        es.SetSelectedGameObject(_inner.gameObject);
        es.SetSelectedGameObject(_sibling.gameObject);
        es.SetSelectedGameObject(null);
        Assert.Equal(["Inner.Select", "Inner.Deselect", "Sibling.Select", "Sibling.Deselect"], Take());
    }
}
