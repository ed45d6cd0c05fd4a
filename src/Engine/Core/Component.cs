/*
 * Gives everything attached to a game object its base type, and drives scriptable components from
 * waking to destruction. A behaviour enters through ActivationChanged, which wakes it once and
 * then lets CallEnable and CallDisable alternate, guarded by enableCalled; those two also put it
 * in and out of the frame passes held by World. BehaviourList then reaches Start and the update
 * callbacks through the small call structs. TearDown ends the sequence, and DestroyNow detaches
 * the component only afterwards. BehaviourCallbacks works out by reflection, once per type, which
 * frame callbacks are overridden.
 */
namespace Engine;

/// <summary>Base of everything attached to a <see cref="GameObject"/>.</summary>
public class Component : Object
{
    GameObject? _gameObject;

    internal bool awoken;
    /// <summary>
    /// BehaviourList sorts and binary-searches on this number, so it must be unique and never
    /// change during the component's life.
    /// </summary>
    internal readonly long creationOrder = World.NextCreationOrder();

    /// <summary>
    /// Throws until Attach has run, so a component's constructor cannot use it or the lookups below
    /// that go through it.
    /// </summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to a GameObject.");
    public Transform transform => gameObject.transform;

    public override string name
    {
        // An attached component has no name of its own: reading and writing both go to the game
        // object, so renaming one component renames them all.
        get => _gameObject?.name ?? base.name;
        set { if (_gameObject is not null) _gameObject.name = value; else base.name = value; }
    }

    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    /// <summary>Called by the engine when the component is woken (behaviours override Awake instead).</summary>
    internal virtual void WakeInternal() => awoken = true;

    internal virtual void ActivationChanged(bool active) { }

    internal virtual void TearDown(bool disableFirst)
    {
        destroyed = true;
    }

    internal override void DestroyNow()
    {
        if (this is Transform)
        {
            Debug.LogError("Can't destroy Transform component of '" + name + "'. Destroy the GameObject instead.");
            // The transform lives on, so the pending request is withdrawn before returning.
            destroyRequested = false;
            return;
        }
        // Callbacks run while the component is still in the object's list, so OnDisable and
        // OnDestroy can still reach gameObject and its other components.
        TearDown(disableFirst: true);
        _gameObject?.RemoveComponent(this);
    }
}

/// <summary>A component with an enabled flag and the engine's life-cycle callbacks.</summary>
public class Behaviour : Component
{
    bool _enabled = true;

    internal bool started;
    /// <summary>
    /// True between CallEnable and the matching CallDisable; it keeps OnEnable and OnDisable
    /// strictly paired however often activation is reported.
    /// </summary>
    internal bool enableCalled;
    // In the frame passes (enabled and active, not destroyed); kept by World.
    internal bool listed;
    internal readonly BehaviourCallbacks callbacks;
    internal readonly List<Coroutine> routines = [];

    public Behaviour() => callbacks = BehaviourCallbacks.For(GetType());

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Before waking, only the flag is stored, and ActivationChanged reads it later.
            // Testing awoken first also lets a constructor set enabled, since gameObject would
            // throw before Attach.
            if (!awoken || destroyed || !gameObject.activeInHierarchy) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    public bool isActiveAndEnabled => _enabled && awoken && !destroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnTransformParentChanged() { }

    internal override void WakeInternal()
    {
        // Set before Awake runs, so an activation change caused by Awake itself cannot wake the
        // behaviour a second time.
        awoken = true;
        World.Guard(this, Awake);
    }

    /// <summary>
    /// The first activation wakes the behaviour, and deactivating one that never woke does nothing.
    /// Awake may destroy or deactivate the object, hence the second check. If Awake sets enabled to
    /// false, no OnEnable follows; if it then sets it back to true, the setter has already called
    /// CallEnable and the call here returns at once.
    /// </summary>
    internal override void ActivationChanged(bool active)
    {
        if (!awoken)
        {
            if (!active) return;
            WakeInternal();
            if (destroyed || !gameObject.activeInHierarchy) return;
        }
        if (!_enabled) return;
        if (active) CallEnable();
        else CallDisable();
    }

    void CallEnable()
    {
        if (enableCalled) return;
        enableCalled = true;
        // Entering the passes comes before OnEnable: should OnEnable disable the behaviour, the
        // nested CallDisable takes it out again, and nothing after it puts it back.
        World.Enter(this);
        World.Guard(this, OnEnable);
    }

    void CallDisable()
    {
        if (!enableCalled) return;
        enableCalled = false;
        // By the time OnDisable runs, the behaviour has left the frame passes and its running
        // routines are stopped.
        World.Leave(this);
        StopAllCoroutines();
        World.Guard(this, OnDisable);
    }

    /// <summary>
    /// OnDestroy is called only on a behaviour that woke. The destroyed flag is set after it, so
    /// the callback still sees a live component, while a repeated TearDown returns at the top.
    /// Routines are stopped again because OnDisable can start new ones while the object is active.
    /// The last Leave covers disableFirst being false, and an OnDestroy that re-enabled the
    /// behaviour.
    /// </summary>
    internal override void TearDown(bool disableFirst)
    {
        if (destroyed) return;
        if (disableFirst) CallDisable();
        StopAllCoroutines();
        if (awoken) World.Guard(this, OnDestroy);
        destroyed = true;
        World.Leave(this);
    }

    // The frame passes call these through BehaviourList.Run, which guards each call.
    internal readonly struct StartCall : IBehaviourCall
    {
        public static void Invoke(Behaviour b)
        {
            // Marking comes first, so a Start that throws is already marked when BehaviourList.Run
            // logs the exception and goes on.
            World.MarkStarted(b);
            b.Start();
        }
    }

    /// <summary>
    /// Nested in Behaviour, like the other call structs, because the callbacks are protected and a
    /// type outside could not call them.
    /// </summary>
    internal readonly struct UpdateCall : IBehaviourCall
    {
        public static void Invoke(Behaviour b) => b.Update();
    }

    internal readonly struct FixedUpdateCall : IBehaviourCall
    {
        public static void Invoke(Behaviour b) => b.FixedUpdate();
    }

    internal readonly struct LateUpdateCall : IBehaviourCall
    {
        public static void Invoke(Behaviour b) => b.LateUpdate();
    }
    internal void RunFocus(bool focus) => World.Guard(this, () => OnApplicationFocus(focus));
    internal void RunPause(bool pause) => World.Guard(this, () => OnApplicationPause(pause));
    internal void RunQuit() => World.Guard(this, OnApplicationQuit);
    internal void RunParentChanged() => World.Guard(this, OnTransformParentChanged);

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Coroutine StartCoroutine(IEnumerator<object?> routine) => StartCoroutine((System.Collections.IEnumerator)routine);

    /// <summary>
    /// Only the object's active state is checked, not enabled, so a disabled behaviour on an active
    /// object can still start routines. A refused start returns a handle already finished, never
    /// null.
    /// </summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Coroutine(this, routine);
        if (destroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            handle.Finish();
            return handle;
        }
        // Listed before it starts, because the first step runs inside Start and may call
        // StopAllCoroutines, which must find this routine.
        routines.Add(handle);
        Scheduler.Start(handle);
        return handle;
    }

    /// <summary>Stops a routine with no further step; a finished or foreign handle is ignored.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || routine.IsDone || routine.host != this) return;
        routine.Stop();
    }

    public void StopCoroutine(System.Collections.IEnumerator routine)
    {
        // Finds routines by their enumerator rather than their handle. The loop walks a copy, so a
        // Stop that changes the list cannot break it.
        foreach (var r in routines.ToArray())
            if (r.IsRunning(routine)) r.Stop();
    }

    public void StopAllCoroutines()
    {
        if (routines.Count == 0) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }
}

/// <summary>Which callbacks a behaviour type overrides, so the frame loop only visits those that do work.</summary>
internal sealed class BehaviourCallbacks
{
    static readonly Dictionary<Type, BehaviourCallbacks> s_cache = [];

    public bool Update, FixedUpdate, LateUpdate;
    public int QuitOrder;

    public static BehaviourCallbacks For(Type t)
    {
        // The Behaviour constructor gets here, so the lock keeps the shared dictionary consistent
        // if components are constructed on several threads.
        lock (s_cache)
        {
            if (s_cache.TryGetValue(t, out var c)) return c;
            c = new BehaviourCallbacks
            {
                Update = Overrides(t, "Update"),
                FixedUpdate = Overrides(t, "FixedUpdate"),
                LateUpdate = Overrides(t, "LateUpdate"),
                QuitOrder = (t.GetCustomAttributes(typeof(QuitOrderAttribute), true).FirstOrDefault() as QuitOrderAttribute)?.Order ?? 0,
            };
            s_cache[t] = c;
            return c;
        }
    }

    /// <summary>
    /// True when the most derived parameterless method of that name overrides Behaviour's. If A
    /// overrides Update and B derives from A without doing so, B finds A's method: its base
    /// definition is in Behaviour and its declaring type is A, so the result is true. A method that
    /// merely hides Update is its own base definition and gives false, so the frame loop does not
    /// count it.
    /// </summary>
    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>
/// Orders <c>OnApplicationQuit</c> between components: lower values run first, equal values in creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class QuitOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Marks a non-public field as part of a component's saved state (scene data and cloning).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Keeps a public field out of scene data and cloning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute;
