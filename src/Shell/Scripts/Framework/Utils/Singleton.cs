/// <summary>A plain process-wide object, made on first access.</summary>
public class Singleton<T> where T : new()
{
    public Singleton() { }

    public static T Instance => SingletonCreator.instance;

    class SingletonCreator
    {
        // The explicit static constructor keeps the type from being initialised before first access.
        static SingletonCreator() { }

        internal static readonly T instance = new();
    }
}
