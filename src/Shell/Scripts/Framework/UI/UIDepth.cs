using Engine.UI;

/// <summary>
/// Gives a subtree its own drawing order: through the canvas on its object with sorting overridden (canvas
/// mode), or by the sorting order of every active renderer below it (renderer mode). Applied when it starts.
/// </summary>
public class UIDepth : Behaviour
{
    public int order;
    public bool isUI = true;
    public Canvas? canvas;
    GraphicRaycaster? canvasRaycast;

    protected override void Start()
    {
        if (isUI)
        {
            canvas = GetComponent<Canvas>();
            if (!canvas.IsAlive())
            {
                canvas = gameObject.AddComponent<Canvas>();
                // A canvas that sorts on its own takes input only through a raycaster of its own.
                canvasRaycast = gameObject.AddComponent<GraphicRaycaster>();
            }
            canvas!.overrideSorting = true;
            canvas.sortingOrder = order;
        }
        else
        {
            foreach (var r in GetComponentsInChildren<Renderer>()) r.sortingOrder = order;
        }
    }

    /// <summary>Moves a canvas-mode subtree to another order; <see cref="order"/> keeps the one it started with.</summary>
    public void SetOrder(int newOrder)
    {
        if (!canvas.IsAlive()) return;
        canvas!.overrideSorting = true;
        canvas.sortingOrder = newOrder;
    }

    /// <summary>Removes this component, the raycaster it added and the canvas it used, also one that was there before it.</summary>
    public void Clear()
    {
        Destroy(this);
        if (canvasRaycast.IsAlive()) Destroy(canvasRaycast);
        if (canvas.IsAlive()) Destroy(canvas);
    }
}
