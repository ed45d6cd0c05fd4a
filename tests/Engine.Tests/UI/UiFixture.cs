/*
 * Runs a headless UI scene for tests and feeds it input. UiFixture starts a player and a root
 * canvas, Add and NewCanvas build objects below it, and the input helpers queue a mouse or key
 * state and then step a frame so that it is processed. Results are read from the draw list, from a
 * raycast, or from the journal that EventProbe and ClickProbe share. Disposing the fixture
 * disposes the player it started.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A player with a 800x600 screen, a root canvas with a raycaster, and helpers to build and click.</summary>
public sealed class UiFixture : IDisposable
{
    /// <summary>
    /// The options are built anew to set the screen size, so the clock and paths are carried over
    /// from the ones given; the fixed seed makes random values repeat between runs.
    /// </summary>
    public EngineFixture Engine { get; } = new(o => new PlayerOptions
    {
        Clock = o.Clock, PersistentDataPath = o.PersistentDataPath, PackagePath = o.PackagePath, RandomSeed = 1,
        ScreenWidth = 800, ScreenHeight = 600,
    });

    public Canvas Canvas { get; }

    public UiFixture()
    {
        Canvas = NewCanvas("Canvas", null, 0, false);
        // The first frame runs before a test adds anything, so tests start from a player that has
        // already stepped.
        Engine.Step();
    }

    /// <summary>
    /// With a null parent the canvas is a root; otherwise it is nested and stretched over its
    /// parent.
    /// </summary>
    public Canvas NewCanvas(string name, Transform? parent, int order, bool overrideSorting)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        // False keeps the local values instead of preserving the world position.
        if (parent is not null) go.transform.SetParent(parent, false);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        c.overrideSorting = overrideSorting;
        go.AddComponent<GraphicRaycaster>();
        if (parent is not null)
        {
            var rt = (RectTransform)go.transform;
            // Anchors on opposite corners with a zero sizeDelta make the rectangle exactly as
            // large as the parent.
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.sizeDelta = Vector2.zero;
        }
        return c;
    }

    /// <summary>A child with a rect transform at a centre-anchored position and size.</summary>
    public static T Add<T>(string name, Transform parent, Vector2 pos, Vector2 size) where T : Component
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        // The object already has its RectTransform, so that one is returned when it is the type
        // asked for. The cast goes through Component because the compiler allows no direct cast to
        // T.
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rt : go.AddComponent<T>();
    }

    public void Step(int frames = 1) => Engine.Step(frames);

    /// <summary>The graphics the draw list draws, back to front (a mask's pop is not a drawing of its own).</summary>
    public static List<Graphic> Drawn() => UISystem.DrawList.Where(r => r.Stencil != StencilOp.Pop).Select(r => r.Source).ToList();

    public static List<string> DrawnNames() => Drawn().Select(g => g.name).ToList();

    /// <summary>A key pressed in one frame and released in the next.</summary>
    public void Tap(KeyCode key)
    {
        Input.FeedKey(key, true);
        Step();
        Input.FeedKey(key, false);
        Step();
    }

    public void MoveTo(float x, float y)
    {
        Input.FeedMousePosition(new Vector2(x, y));
        Step();
    }

    /// <summary>
    /// The button stays down after this call until Release, so MoveTo calls in between act as a
    /// drag.
    /// </summary>
    public void Press(float x, float y)
    {
        Input.FeedMousePosition(new Vector2(x, y));
        Input.FeedMouseButton(0, true);
        Step();
    }

    public void Release(float x, float y)
    {
        Input.FeedMousePosition(new Vector2(x, y));
        Input.FeedMouseButton(0, false);
        Step();
    }

    /// <summary>
    /// Press and release fall in separate frames, so a click advances the player by two.
    /// </summary>
    public void Click(float x, float y) { Press(x, y); Release(x, y); }

    /// <summary>
    /// Names come back in the order RaycastAll left the results; an EventSystem must be current.
    /// </summary>
    public List<string> RaycastNames(float x, float y)
    {
        var es = EventSystem.current!;
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(x, y) }, results);
        return results.Select(r => r.gameObject!.name).ToList();
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes every pointer event it gets into a shared journal as "name.Event".</summary>
public sealed class EventProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler,
    IDragHandler, IEndDragHandler, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Static, so both kinds of probe write to one list and the order between objects can be
    /// checked. Entries outlive a fixture, and a test that compares the whole list needs it cleared
    /// first.
    /// </summary>
    public static List<string> Journal { get; } = [];
    /// <summary>
    /// Turning this off keeps repeated drag entries out of the journal while the object still
    /// handles the drag.
    /// </summary>
    public bool logDrag = true;
    void Note(string e) => Journal.Add($"{name}.{e}");
    public void OnPointerDown(PointerEventData d) => Note("Down");
    public void OnPointerUp(PointerEventData d) => Note("Up");
    public void OnPointerClick(PointerEventData d) => Note("Click");
    public void OnBeginDrag(PointerEventData d) => Note("BeginDrag");
    public void OnDrag(PointerEventData d) { if (logDrag) Note("Drag"); }
    public void OnEndDrag(PointerEventData d) => Note("EndDrag");
    public void OnDrop(PointerEventData d) => Note("Drop");
    public void OnPointerEnter(PointerEventData d) => Note("Enter");
    public void OnPointerExit(PointerEventData d) => Note("Exit");
}

/// <summary>Presses, ups and clicks only (no drag handler), like a button.</summary>
public sealed class ClickProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Writes to the other probe's journal, so its entries interleave with those in order of
    /// arrival.
    /// </summary>
    void Note(string e) => EventProbe.Journal.Add($"{name}.{e}");
    public void OnPointerDown(PointerEventData d) => Note("Down");
    public void OnPointerUp(PointerEventData d) => Note("Up");
    public void OnPointerClick(PointerEventData d) => Note("Click");
}

/// <summary>A raycast filter that refuses every point.</summary>
public sealed class RefuseAll : Behaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => false;
}
