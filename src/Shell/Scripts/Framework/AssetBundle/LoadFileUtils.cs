using System.Collections;
using LuaCore;

/// <summary>
/// Reads resource files as text or bytes: plain files directly, anything else through the engine's web request
/// (package files that are not plain files). Every failure, early or late, is logged and reads as the empty text
/// (bytes: null); the callback forms call their callback exactly once, and a Lua callback is released after
/// its call or, when its routine never gets that far (stopped, host destroyed), when the routine ends.
/// </summary>
public static class LoadFileUtils
{
    public const string ReadErrorPrefix = "LoadFileUtils: cannot read ";
    public const string NoRoutineHostError = "LoadFileUtils: no RoutineHost in the scene";
    // A blocking read holds the main thread; a server that never answers must not hold it for ever.
    const int BlockingTimeoutSeconds = 30;

    public static string LoadPersistOrStreamingAssetsFile(string path)
    {
        if (File.Exists(path))
        {
            try { return File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError(ReadErrorPrefix + path + ": " + e.Message);
                return "";
            }
        }
        using var request = SendBlocking(path);
        return Failed(request, path) ? "" : request.Text ?? "";
    }

    public static byte[]? LoadPersistOrStreamingAssetsFileByte(string path)
    {
        if (File.Exists(path))
        {
            try { return File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError(ReadErrorPrefix + path + ": " + e.Message);
                return null;
            }
        }
        using var request = SendBlocking(path);
        return Failed(request, path) ? null : request.Data;
    }

    public static string LoadProtoOrLua(string path) => LoadPersistOrStreamingAssetsFile(path);

    public static byte[]? LoadProtoOrLuaByte(string path) => LoadPersistOrStreamingAssetsFileByte(path);

    public static void LoadPersistOrStreamingAssetsString(string path, Action<string?> cb) =>
        ReadToCallback(path, cb, File.ReadAllText, LoadStreamingAssetsStringImpl);

    public static void LoadPersistOrStreamingAssetsBytes(string path, Action<byte[]?> cb) =>
        ReadToCallback(path, cb, File.ReadAllBytes, LoadStreamingAssetsBytesImpl);

    /// <summary>A plain file is read at once; anything else through a routine on the host. The callback runs exactly once.</summary>
    static void ReadToCallback<T>(string path, Action<T?> cb, Func<string, T> read, Func<string, Action<T?>, IEnumerator> routine)
    {
        LuaEnv.Once(cb);
        T? content;
        try
        {
            if (!File.Exists(path))
            {
                var host = RoutineHost.Instance ?? throw new InvalidOperationException(NoRoutineHostError);
                StartReleasing(host, routine(path, cb), cb);
                return;
            }
            content = read(path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError(ReadErrorPrefix + path + ": " + e.Message);
            content = default;
        }
        Call(cb, content);
    }

    /// <summary>Always through the routine host; with no host in the scene this raises.</summary>
    public static void LoadStreamingAssetsString(string path, Action<string?> action) =>
        StartOnRoutineHost(LoadStreamingAssetsStringImpl(path, action), action);

    public static void LoadStreamingAssetsBytes(string path, Action<byte[]?> action) =>
        StartOnRoutineHost(LoadStreamingAssetsBytesImpl(path, action), action);

    static void StartOnRoutineHost(IEnumerator routine, Delegate? action)
    {
        var host = RoutineHost.Instance;
        if (host is null)
        {
            LuaEnv.Release(action);
            throw new InvalidOperationException(NoRoutineHostError);
        }
        StartReleasing(host, routine, action);
    }

    // A host that refuses the routine (inactive) never runs it, and nothing else would release its callback.
    static void StartReleasing(RoutineHost host, IEnumerator routine, Delegate? action)
    {
        if (host.StartCoroutine(routine).IsDone) LuaEnv.Release(action);
    }

    /// <summary>The routine behind <see cref="LoadStreamingAssetsString"/>, not started; its callback is released when it ends.</summary>
    public static IEnumerator LoadStreamingAssetsStringImpl(string path, Action<string?> action) =>
        LuaCallbacks.ReleasingAtEnd(ReadString(path, LuaEnv.Once(action)), action);

    public static IEnumerator LoadStreamingAssetsBytesImpl(string path, Action<byte[]?> action) =>
        LuaCallbacks.ReleasingAtEnd(ReadBytes(path, LuaEnv.Once(action)), action);

    static IEnumerator ReadString(string path, Action<string?> action)
    {
        string result;
        using (var request = EngineWebRequest.Get(path))
        {
            request.Send();
            while (!request.IsDone) yield return null;
            result = Failed(request, path) ? "" : request.Text ?? "";
        }
        action?.Invoke(result);
    }

    static IEnumerator ReadBytes(string path, Action<byte[]?> action)
    {
        byte[]? result;
        using (var request = EngineWebRequest.Get(path))
        {
            request.Send();
            while (!request.IsDone) yield return null;
            result = Failed(request, path) ? null : request.Data;
        }
        action?.Invoke(result);
    }

    static EngineWebRequest SendBlocking(string path)
    {
        var request = EngineWebRequest.Get(path);
        request.TimeoutSeconds = BlockingTimeoutSeconds;
        request.Send();
        // The engine completes the request off the main thread, so waiting here cannot deadlock.
        var spin = new SpinWait();
        while (!request.IsDone) spin.SpinOnce();
        return request;
    }

    static bool Failed(EngineWebRequest request, string path)
    {
        if (request.Error is null && request.ResponseCode is 0 or (>= 200 and < 300)) return false;
        Debug.LogError(ReadErrorPrefix + path + ": " + (request.Error ?? "status " + request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return true;
    }

    static void Call<T>(Action<T?> cb, T? value)
    {
        try { cb?.Invoke(value); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
