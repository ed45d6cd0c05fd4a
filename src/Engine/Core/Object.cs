namespace Engine;

/// <summary>
/// Base of everything the engine can destroy. A destroyed object compares equal to null through
/// <c>==</c>; <c>is null</c>, <c>?.</c> and <c>??</c> bypass that, so code asking "live or gone" uses <see cref="ObjectExtensions.IsAlive"/>.
/// </summary>
public class Object
{
    static int s_nextInstanceId;

    readonly int _instanceId = Interlocked.Increment(ref s_nextInstanceId);
    string _name = "";

    internal bool destroyed;        // torn down: compares equal to null from now on
    internal bool destroyRequested; // Destroy called; torn down at the end of the frame

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int GetInstanceID() => _instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    public static bool operator ==(Object? a, Object? b)
    {
        if (ReferenceEquals(a, b)) return true;
        bool aGone = a is null || a.destroyed, bGone = b is null || b.destroyed;
        return aGone && bGone;
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? o) => o.IsAlive();

    public override bool Equals(object? obj) => obj is Object o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => _instanceId;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(Object? obj)
    {
        if (!obj.IsAlive() || obj!.destroyRequested) return;
        obj.destroyRequested = true;
        World.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now (tear-down and tests).</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (!obj.IsAlive()) return;
        obj!.destroyRequested = true;
        obj.DestroyNow();
        // Outside a frame no pass is walking the lists, so the destroyed objects let go at once.
        if (!World.InFrame) World.CompactIfNeeded();
    }

    internal virtual void DestroyNow() => destroyed = true;

    public static void DontDestroyOnLoad(Object? target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (!go.IsAlive()) return;
        var root = go!.transform.root.gameObject;
        SceneManager.MoveToDontDestroyOnLoad(root);
    }

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Object =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    // The forms scripts call: a script binding cannot fill in a type parameter. Each answers the clone,
    // or null (logged) when there is nothing to clone.
    public const string NothingToClone = "Instantiate: the object to clone is null or destroyed";
    public const string CannotClone = "Instantiate: only scene objects, components and prefabs are cloned, not ";
    public const string RotationIgnored = "Instantiate: placement has no rotation; the clone is placed unrotated";

    public static Object? Instantiate(Object? original) => Instantiate(original, null, false);

    public static Object? Instantiate(Object? original, Transform? parent) => Instantiate(original, parent, false);

    public static Object? Instantiate(Object? original, Transform? parent, bool worldPositionStays)
    {
        if (!original.IsAlive()) return Refused(NothingToClone);
        return original switch
        {
            GameObject or Component => ObjectCloner.Clone(original!, parent, worldPositionStays),
            Prefab prefab => prefab.Instantiate(parent),
            _ => Refused(CannotClone + original!.GetType().Name),
        };
    }

    static Object? Refused(string message)
    {
        Debug.LogError(message);
        return null;
    }

    /// <summary>A clone at a world position, with no parent.</summary>
    public static Object? Instantiate(Object? original, Vector3 position, Quaternion rotation)
    {
        var copy = Instantiate(original, null, false);
        if (copy is null) return null;
        if (!rotation.IsIdentity) Debug.LogWarning(RotationIgnored);
        var t = copy switch
        {
            GameObject g => g.transform,
            Component c => c.transform,
            _ => null,
        };
        if (t is not null) t.position = position;
        return copy;
    }

    /// <summary>First live, active and enabled component of type T in the loaded scenes, in creation order.</summary>
    public static T? FindObjectOfType<T>() where T : class => World.FindComponent<T>(includeInactive: false);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindComponents<T>(includeInactive);
}

public static class ObjectExtensions
{
    /// <summary>True for a set reference to an object that has not been destroyed.</summary>
    public static bool IsAlive(this Object? obj) => obj is not null && !obj.destroyed;
}
