/*
 * Base class that gives UI tests a running player, a canvas that can receive pointer events and
 * helpers for time and input. The constructor builds the player first, because the objects after
 * it live in that player, and then runs one frame so that a test starts with a canvas already set
 * up. Input is fed first and takes effect in the frame that the same helper steps.
 */
using Engine.UI;

namespace Shell.Tests.UI;

/// <summary>A player on a manual clock with an 800x600 screen, a root canvas with a raycaster, and a log capture.</summary>
public class UiComponentFixture : IDisposable
{
    /// <summary>
    /// The GUID gives every fixture instance its own folder, so tests do not see each other's
    /// files.
    /// </summary>
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "shell-ui-" + Guid.NewGuid().ToString("N"));
    protected readonly Player Player;
    /// <summary>
    /// Created by its initializer before the constructor body runs and disposed after the player,
    /// so it spans the player's whole life.
    /// </summary>
    protected readonly LogCapture Log = new();
    protected readonly Canvas Canvas;

    protected UiComponentFixture()
    {
        Player = new Player(new PlayerOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Path.Combine(Root, "data"),
            PackagePath = Path.Combine(Root, "package"),
            ScreenWidth = 800,
            ScreenHeight = 600,
        });
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        Step();
    }

    /// <summary>A child with a rect transform at a centre-anchored position and size.</summary>
    protected static T Add<T>(string name, Transform parent, Vector2 pos, Vector2 size) where T : Component
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        // An object has one RectTransform and it was added above, so asking for that type returns
        // it instead of adding a second.
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rt : go.AddComponent<T>();
    }

    protected void Step(int frames = 1, float dt = 1f / 60f) => Player.Step(frames, dt);

    protected List<string> RaycastNames(float x, float y)
    {
        var es = EventSystem.current!;
        var results = new List<RaycastResult>();
        // The names come back in the order in which the event system lists its hits.
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(x, y) }, results);
        return results.Select(r => r.gameObject!.name).ToList();
    }

    protected void Press(float x, float y)
    {
        // The position goes in before the button and both before the frame, so the press lands at
        // the new place.
        Input.FeedMousePosition(new Vector2(x, y));
        Input.FeedMouseButton(0, true);
        Step();
    }

    protected void MoveTo(float x, float y)
    {
        Input.FeedMousePosition(new Vector2(x, y));
        Step();
    }

    protected void Release(float x, float y)
    {
        Input.FeedMousePosition(new Vector2(x, y));
        Input.FeedMouseButton(0, false);
        Step();
    }

    public virtual void Dispose()
    {
        Player.Dispose();
        Log.Dispose();
        // A missing folder also raises an IOException, so a test that wrote nothing to disk still
        // ends cleanly.
        try { Directory.Delete(Root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
