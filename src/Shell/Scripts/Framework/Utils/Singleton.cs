/// <summary>A process-wide single instance of a plain class, created on first access.</summary>
public class Singleton<T> where T : class, new()
{
    public static T Instance => SingletonCreator.instance;

    static class SingletonCreator
    {
        internal static readonly T instance = new();
    }
}
