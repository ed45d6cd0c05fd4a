/*
 * Holds an object's components, its one transform and its active state, and answers component
 * lookups on itself, its ancestors and its descendants. Construction attaches the transform before
 * the object is registered with World and its scene, and extra components follow. AddComponent
 * attaches, lists and registers a component before waking it. Activation changes, searches by name
 * and destruction are handed to World.
 */
namespace Engine;

public sealed class GameObject : Object
{
    /// <summary>
    /// Slot 0 holds the transform; the constructor puts it there, AddComponent replaces it in
    /// place, and Component.DestroyNow refuses to remove it. The rest follow in the order they were
    /// added.
    /// </summary>
    readonly List<Component> _components = [];
    Transform _transform;
    bool _activeSelf = true;
    internal bool activeInHierarchyCache = true;
    internal readonly long creationOrder = World.NextCreationOrder();
    internal Scene scene;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] components)
    {
        this.name = name;
        scene = SceneManager.SceneForNewObjects;
        _transform = new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        World.Register(this);
        scene.AddRoot(this);
        // Each component wakes before the next is added: with types A and B on an active object,
        // A's Awake cannot find B yet, unless waking is suspended.
        foreach (var t in components) AddComponent(t);
    }

    public Transform transform => _transform;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => activeInHierarchyCache && !destroyed;
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Scene Scene => scene;

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// Writes only this object's own flag; under an inactive parent, activeSelf can be true while
    /// activeInHierarchy is false.
    /// </summary>
    public void SetActive(bool value)
    {
        if (destroyed || _activeSelf == value) return;
        _activeSelf = value;
        World.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Constructs the component; when this object is active it wakes (and is enabled) inside this call.
    /// Adding a <see cref="Transform"/> subtype replaces the object's transform, keeping its place.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type that can be added.", nameof(type));
        if (destroyed) throw new InvalidOperationException("The GameObject has been destroyed.");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == _transform.GetType()) return _transform;
            var replacement = (Transform)ComponentTypes.Create(type);
            replacement.Attach(this);
            replacement.TakePlaceOf(_transform);
            _components[0] = replacement;
            // The old transform is marked destroyed without a TearDown. References kept to it are
            // stale from here on, so read the transform property again after such a call.
            _transform.destroyed = true;
            _transform = replacement;
            return replacement;
        }
        var c = ComponentTypes.Create(type);
        c.Attach(this);
        _components.Add(c);
        _transform.InvalidateSubtreeBounds();
        if (c is Behaviour b) World.Register(b);
        // Waking comes last because Awake may use gameObject or look this component up. On an
        // inactive object, or while waking is suspended, the component is returned unwoken and its
        // Awake waits for a later activation.
        if (activeInHierarchy && !World.WakeSuspended) c.ActivationChanged(true);
        return c;
    }

    /// <summary>
    /// Only takes the component out of the list and World; its callbacks must already have run, as
    /// Component.DestroyNow does through TearDown.
    /// </summary>
    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        _transform.InvalidateSubtreeBounds();
        if (c is Behaviour b) World.Unregister(b);
    }

    // The list itself, not an interface: a foreach over it, done every frame by input and masking, then boxes nothing.
    // Callers only read it.
    internal List<Component> ComponentList => _components;

    public T? GetComponent<T>() where T : class
    {
        // Destroyed components are skipped because one stays listed between its TearDown and
        // RemoveComponent. The first match in list order wins, so asking for Component itself
        // gives the transform.
        foreach (var c in _components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.destroyed).OfType<T>().ToArray();

    public T GetOrAddComponent<T>() where T : Component => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>First component of T on this object or below it, depth-first pre-order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The enumeration is lazy, so returning the first match ends the walk there.
        foreach (var t in EnumerateComponentsInChildren<T>(includeInactive)) return t;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        EnumerateComponentsInChildren<T>(includeInactive).ToArray();

    /// <summary>
    /// An inactive or destroyed object hides its whole subtree, this object included, since its
    /// children are never pushed. With includeInactive only destroyed ones are skipped.
    /// </summary>
    IEnumerable<T> EnumerateComponentsInChildren<T>(bool includeInactive) where T : class
    {
        var stack = new Stack<GameObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            // Iterates a copy because the caller's code runs between yields and may add or remove
            // components.
            foreach (var c in go._components.ToArray())
                if (!c.destroyed && c is T t) yield return t;
            var children = go.transform.ChildList;
            // Pushed last to first so the first child is popped first: a root with children A and
            // B, where A has child C, is visited as root, A, C, B.
            for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i].gameObject);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state, so a component on an inactive
        // ancestor is found too.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>An active object with this name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => World.FindGameObject(name);

    internal override void DestroyNow() => World.DestroyGameObject(this, disableFirst: true);
}
