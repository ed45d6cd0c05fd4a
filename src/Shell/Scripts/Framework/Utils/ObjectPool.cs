namespace Base.Pool;

/// <summary>
/// A last-in-first-out store of reusable objects. No limit, never shrinks and does not check for
/// duplicates: callers store an object once per use.
/// </summary>
public class ObjectPool<T> where T : class, new()
{
    readonly Stack<T> m_objectStack;

    public ObjectPool(int capacity) => m_objectStack = new Stack<T>(Math.Max(0, capacity));

    public T New() => m_objectStack.Count > 0 ? m_objectStack.Pop() : new T();

    public T New(Action<T>? onSpawn)
    {
        var t = New();
        onSpawn?.Invoke(t);
        return t;
    }

    public void Clear() => m_objectStack.Clear();

    public void Store(T? instance)
    {
        if (instance is null) return;
        m_objectStack.Push(instance);
    }

    public void Store(T? instance, Action<T> onDespawn)
    {
        if (instance is null) return;
        onDespawn(instance);
        m_objectStack.Push(instance);
    }
}
