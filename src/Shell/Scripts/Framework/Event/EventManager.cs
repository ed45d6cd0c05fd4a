namespace Tessaro.Event;

public delegate void EventHandler();
public delegate void EventHandler<T1>(T1 arg1);
public delegate void EventHandler<T1, T2>(T1 arg1, T2 arg2);

/// <summary>
/// Event id to handlers. An id holds handlers of one shape and one set of argument types: adding
/// another kind throws (the stored handlers stay), dispatching another kind does nothing.
/// Main thread only; handlers run on the caller's thread, in the order they were added.
/// </summary>
public static class EventManager
{
    static readonly Dictionary<int, Delegate?> eventDict = [];

    internal static void Reset() => eventDict.Clear();

    public static void AddListener(int eventId, EventHandler handler) => Add(eventId, handler);
    public static void AddListener<T1>(int eventId, EventHandler<T1> handler) => Add(eventId, handler);
    public static void AddListener<T1, T2>(int eventId, EventHandler<T1, T2> handler) => Add(eventId, handler);

    public static void RemoveListener(int eventId, EventHandler handler) => Remove(eventId, handler);
    public static void RemoveListener<T1>(int eventId, EventHandler<T1> handler) => Remove(eventId, handler);
    public static void RemoveListener<T1, T2>(int eventId, EventHandler<T1, T2> handler) => Remove(eventId, handler);

    public static void Dispatcher(int eventId)
    {
        if (eventDict.TryGetValue(eventId, out var d) && d is EventHandler h) h();
    }

    public static void Dispatcher<T1>(int eventId, T1 arg1)
    {
        if (eventDict.TryGetValue(eventId, out var d) && d is EventHandler<T1> h) h(arg1);
    }

    public static void Dispatcher<T1, T2>(int eventId, T1 arg1, T2 arg2)
    {
        if (eventDict.TryGetValue(eventId, out var d) && d is EventHandler<T1, T2> h) h(arg1, arg2);
    }

    internal static bool HasEvent(int eventId) => eventDict.ContainsKey(eventId);

    static void Add(int eventId, Delegate handler)
    {
        eventDict.TryGetValue(eventId, out var current);
        // Combine throws on a shape mismatch before anything is stored.
        eventDict[eventId] = Delegate.Combine(current, handler);
    }

    static void Remove(int eventId, Delegate handler)
    {
        if (!eventDict.TryGetValue(eventId, out var current)) return;
        var rest = Delegate.Remove(current, handler);
        if (rest is null) eventDict.Remove(eventId);
        else eventDict[eventId] = rest;
    }
}
