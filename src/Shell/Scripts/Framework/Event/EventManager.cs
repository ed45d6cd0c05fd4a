namespace Tessaro.Event;

public delegate void EventHandler<T1>(T1 arg1);

public static class GlobalEventID
{
    public const int GameUpdater_OnProgress = 100;
}

public static class EventManager
{
    static readonly Dictionary<int, Delegate?> eventDict = [];

    public static void AddListener<T1>(int eventId, EventHandler<T1> handler)
    {
        eventDict.TryGetValue(eventId, out var current);
        eventDict[eventId] = Delegate.Combine(current, handler);
    }

    public static void Dispatcher<T1>(int eventId, T1 arg1)
    {
        if (eventDict.TryGetValue(eventId, out var d) && d is EventHandler<T1> h) h(arg1);
    }
}
