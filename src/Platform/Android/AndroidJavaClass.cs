namespace Platform.Android;

/// <summary>What the Java side raises: no such class, no such static method, or a method of another return type.</summary>
public sealed class AndroidJavaException(string message) : Exception(message);

/// <summary>
/// A handle on a Java class of the application's Android plug-ins. Making the handle never fails; as with
/// the real bridge, a call on a class or method that does not exist throws <see cref="AndroidJavaException"/>.
/// </summary>
public sealed class AndroidJavaClass(string className)
{
    public string className { get; } = className;

    /// <summary>Calls a static method without arguments and returns its result.</summary>
    public T CallStatic<T>(string methodName) => JavaClassBridge.CallStatic<T>(className, methodName);
}

/// <summary>
/// The static methods the desktop answers in place of the Android plug-ins, keyed by class and method name.
/// The desktop entries are registered from the start; tests may register other answers and <see cref="Reset"/> after.
/// </summary>
public static class JavaClassBridge
{
    public const string UtilityClass = "com.kestrun.tessaro.extendlib.Utility";
    public const string FreeDiskSpaceMethod = "GetFreeDiskSpace";
    const long BytesPerMegabyte = 1024 * 1024;

    // Keyed "class::method" (a Java class name never holds "::"), in a plain dictionary under a lock: the first
    // clear of a concurrent dictionary compiles generic span code, most of a start's shell reset.
    const string Separator = "::";

    static readonly Dictionary<string, Delegate> s_methods = new(StringComparer.Ordinal);

    static JavaClassBridge() => RegisterDesktopEntries();

    public static void Register<T>(string className, string methodName, Func<T> body)
    {
        lock (s_methods) s_methods[className + Separator + methodName] = body;
    }

    public static void Unregister(string className, string methodName)
    {
        lock (s_methods) s_methods.Remove(className + Separator + methodName);
    }

    /// <summary>Back to the desktop entries only.</summary>
    public static void Reset()
    {
        lock (s_methods) s_methods.Clear();
        RegisterDesktopEntries();
    }

    internal static T CallStatic<T>(string className, string methodName)
    {
        Delegate? body;
        bool classKnown = false;
        lock (s_methods)
        {
            if (!s_methods.TryGetValue(className + Separator + methodName, out body))
                classKnown = s_methods.Keys.Any(k => k.StartsWith(className + Separator, StringComparison.Ordinal));
        }
        if (body is null)
        {
            throw classKnown
                ? new AndroidJavaException($"java.lang.NoSuchMethodError: no static method \"{methodName}\" in class {className}")
                : new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");
        }
        if (body is not Func<T> typed)
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: {className}.{methodName} does not return {typeof(T).Name}");
        return typed();
    }

    static void RegisterDesktopEntries() => Register(UtilityClass, FreeDiskSpaceMethod, FreeMegabytesOfPersistentVolume);

    /// <summary>Free space of the volume that holds the persistent-data folder, in whole megabytes.</summary>
    static long FreeMegabytesOfPersistentVolume()
    {
        var folder = Application.persistentDataPath;
        if (string.IsNullOrEmpty(folder)) folder = Path.GetTempPath();
        // The volume is measured at the folder; one not made yet lies on the volume of its nearest existing parent.
        var existing = Path.GetFullPath(folder);
        while (!Directory.Exists(existing) && Path.GetDirectoryName(existing) is { } parent) existing = parent;
        return new DriveInfo(existing).AvailableFreeSpace / BytesPerMegabyte;
    }
}
