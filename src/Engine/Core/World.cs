namespace Engine;

/// <summary>
/// The live set of objects and behaviours, in creation order, and the deferred-destroy queue.
/// Main thread only. Lists are walked by index with the count re-read, so callbacks may add or
/// remove objects while a pass runs; removed entries are nulled and compacted at the end of the frame.
/// </summary>
internal static class World
{
    static long s_creationCounter;
    static readonly List<GameObject?> s_objects = [];
    static readonly List<Behaviour?> s_behaviours = [];
    // The frame passes walk only the behaviours they call: those enabled and active, by callback kind,
    // and apart from them the ones still waiting for Start.
    static readonly BehaviourList s_unstarted = new();
    static readonly BehaviourList s_fixedUpdaters = new();
    static readonly BehaviourList s_updaters = new();
    static readonly BehaviourList s_lateUpdaters = new();
    static readonly List<Object> s_destroyQueue = [];
    static int s_wakeSuspended;
    static bool s_needsCompaction;

    public static long NextCreationOrder() => Interlocked.Increment(ref s_creationCounter);

    public static bool WakeSuspended => s_wakeSuspended > 0;

    public static List<Behaviour?> Behaviours => s_behaviours;
    public static BehaviourList Unstarted => s_unstarted;
    public static BehaviourList FixedUpdaters => s_fixedUpdaters;
    public static BehaviourList Updaters => s_updaters;
    public static BehaviourList LateUpdaters => s_lateUpdaters;

    public static void Register(GameObject go) => s_objects.Add(go);

    public static void Register(Behaviour b) => s_behaviours.Add(b);

    /// <summary>The behaviour became enabled and active: the passes call it from now on.</summary>
    public static void Enter(Behaviour b)
    {
        if (b.listed || b.destroyed) return;
        b.listed = true;
        if (!b.started) s_unstarted.Add(b);
        else AddToPasses(b);
    }

    /// <summary>The behaviour was disabled, deactivated or destroyed: no pass calls it any more.</summary>
    public static void Leave(Behaviour b)
    {
        if (!b.listed) return;
        b.listed = false;
        if (!b.started) s_unstarted.Remove(b);
        else
        {
            if (b.callbacks.FixedUpdate) s_fixedUpdaters.Remove(b);
            if (b.callbacks.Update) s_updaters.Remove(b);
            if (b.callbacks.LateUpdate) s_lateUpdaters.Remove(b);
        }
    }

    /// <summary>Moves a behaviour that is about to run Start from the start pass to the update passes.</summary>
    public static void MarkStarted(Behaviour b)
    {
        b.started = true;
        if (!b.listed) return;
        s_unstarted.Remove(b);
        AddToPasses(b);
    }

    static void AddToPasses(Behaviour b)
    {
        if (b.callbacks.FixedUpdate) s_fixedUpdaters.Add(b);
        if (b.callbacks.Update) s_updaters.Add(b);
        if (b.callbacks.LateUpdate) s_lateUpdaters.Add(b);
    }

    // A destroyed entry of the creation list is dropped at compaction, so tearing down a large tree does
    // not search it once per object.
    public static void Unregister(Behaviour b)
    {
        Leave(b);
        s_needsCompaction = true;
        if (b.destroyed) return;
        var i = s_behaviours.IndexOf(b);
        if (i >= 0) s_behaviours[i] = null;
    }

    static void Unregister(GameObject go)
    {
        if (go.destroyed) { s_needsCompaction = true; return; }
        var i = s_objects.IndexOf(go);
        if (i >= 0) { s_objects[i] = null; s_needsCompaction = true; }
    }

    public static void Reset()
    {
        s_objects.Clear();
        s_behaviours.Clear();
        s_unstarted.Clear();
        s_fixedUpdaters.Clear();
        s_updaters.Clear();
        s_lateUpdaters.Clear();
        s_destroyQueue.Clear();
        s_wakeSuspended = 0;
        s_needsCompaction = false;
    }

    /// <summary>Calls a behaviour callback; an escaping exception is logged and the frame goes on.</summary>
    public static void Guard(Behaviour b, Action callback)
    {
        try { callback(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public static IDisposable SuspendWake() => new WakeScope();

    /// <summary>Position in the creation list, to find the objects made after it.</summary>
    public static int ObjectMark => s_objects.Count;

    public static IEnumerable<GameObject> ObjectsSince(int mark)
    {
        for (int i = mark; i < s_objects.Count; i++)
            if (s_objects[i] is { destroyed: false } go) yield return go;
    }

    sealed class WakeScope : IDisposable
    {
        bool _done;
        public WakeScope() => s_wakeSuspended++;
        public void Dispose() { if (!_done) { _done = true; s_wakeSuspended--; } }
    }

    /// <summary>Wakes (and enables) every component of the given objects that is active and not yet awake.</summary>
    public static void WakeAll(IEnumerable<GameObject> objects)
    {
        foreach (var go in objects.ToArray())
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.ComponentList.ToArray())
                if (!c.destroyed && !c.awoken) c.ActivationChanged(true);
        }
    }

    public static void RefreshActivation(GameObject go)
    {
        var parent = go.transform.parent;
        bool now = go.activeSelf && (parent is null || parent.gameObject.activeInHierarchyCache);
        if (now == go.activeInHierarchyCache) return;
        go.activeInHierarchyCache = now;
        if (!WakeSuspended)
            foreach (var c in go.ComponentList.ToArray())
                if (!c.destroyed) c.ActivationChanged(now);
        foreach (var child in go.transform.ChildList.ToArray())
            if (!child.destroyed) RefreshActivation(child.gameObject);
    }

    public static void NotifyParentChanged(Transform moved)
    {
        foreach (var b in moved.gameObject.GetComponentsInChildren<Behaviour>(true))
            if (b.awoken) b.RunParentChanged();
    }

    public static void MoveToScene(GameObject go, Scene scene)
    {
        if (ReferenceEquals(go.scene, scene)) return;
        go.scene = scene;
        foreach (var c in go.transform.ChildList) MoveToScene(c.gameObject, scene);
    }

    public static void QueueDestroy(Object o) => s_destroyQueue.Add(o);

    /// <summary>Tears down everything destroyed during the frame; teardown may queue more.</summary>
    public static void ProcessDestroyQueue()
    {
        for (int i = 0; i < s_destroyQueue.Count; i++)
        {
            var o = s_destroyQueue[i];
            if (!o.destroyed) o.DestroyNow();
        }
        s_destroyQueue.Clear();
    }

    public static void DestroyGameObject(GameObject go, bool disableFirst)
    {
        if (go.destroyed) return;
        var subtree = new List<GameObject>();
        Collect(go, subtree);
        foreach (var o in subtree) o.destroyRequested = true;
        if (disableFirst)
            foreach (var o in subtree)
                foreach (var c in o.ComponentList.ToArray())
                    if (c is Behaviour b && !b.destroyed) b.ActivationChanged(false);
        foreach (var o in subtree)
            foreach (var c in o.ComponentList.ToArray())
                c.TearDown(disableFirst: false);
        go.transform.DetachFromParentForDestroy();
        foreach (var o in subtree)
        {
            o.activeInHierarchyCache = false;
            foreach (var c in o.ComponentList)
            {
                c.destroyed = true;
                if (c is Behaviour b) Unregister(b);
            }
            o.destroyed = true;
            Unregister(o);
        }
    }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform.ChildList) Collect(c.gameObject, into);
    }

    /// <summary>True while the player runs a frame, whose passes walk the lists by index.</summary>
    public static bool InFrame { get; set; }

    public static void CompactIfNeeded()
    {
        if (!s_needsCompaction) return;
        s_objects.RemoveAll(o => o is null || o.destroyed);
        s_behaviours.RemoveAll(b => b is null || b.destroyed);
        s_unstarted.Compact();
        s_fixedUpdaters.Compact();
        s_updaters.Compact();
        s_lateUpdaters.Compact();
        s_needsCompaction = false;
    }

    public static IEnumerable<GameObject> LiveObjects()
    {
        for (int i = 0; i < s_objects.Count; i++)
        {
            var o = s_objects[i];
            if (o is not null && !o.destroyed && o.scene.isLoaded) yield return o;
        }
    }

    public static T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var go in LiveObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (!c.destroyed && c is T t) return t;
        }
        return null;
    }

    public static T[] FindComponents<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var go in LiveObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (!c.destroyed && c is T t) result.Add(t);
        }
        return result.ToArray();
    }

    public static GameObject? FindGameObject(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var go in LiveObjects())
            {
                if (go.transform.parent is not null || go.name != parts[0]) continue;
                var t = parts.Length > 1 ? go.transform.Find(parts[1]) : go.transform;
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var go in LiveObjects())
            if (go.activeInHierarchy && go.name == name) return go;
        return null;
    }

    public static IEnumerable<Behaviour> LiveBehaviours()
    {
        for (int i = 0; i < s_behaviours.Count; i++)
        {
            var b = s_behaviours[i];
            if (b is not null && !b.destroyed) yield return b;
        }
    }

    /// <summary>Destroys every object, with callbacks (player tear-down and quit).</summary>
    public static void DestroyAll()
    {
        foreach (var go in s_objects.ToArray())
            if (go is not null && !go.destroyed && go.transform.parent is null) DestroyGameObject(go, disableFirst: true);
        CompactIfNeeded();
    }
}
