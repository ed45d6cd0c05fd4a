using System.Collections;
using LuaCore;
using Veltrano.Network;

/// <summary>
/// Reads resource files as text or bytes: plain files directly, anything else through the engine's web request
/// (package files that are not plain files). Every failure, early or late, is logged and reads as the empty text
/// (bytes: null); the callback forms call their callback exactly once, also with no routine host in the scene,
/// and a Lua callback is released after its call or, when its routine never gets that far (stopped, host
/// destroyed), when the routine ends.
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
                Debug.LogError(ReadErrorPrefix + Extensions.LoggableURL(path) + ": " + e.Message);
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
                Debug.LogError(ReadErrorPrefix + Extensions.LoggableURL(path) + ": " + e.Message);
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
                RoutineHosts.Start(RoutineHosts.Scene, routine(path, cb), NoHost(path), () => Call(cb, default), cb);
                return;
            }
            content = read(path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError(ReadErrorPrefix + Extensions.LoggableURL(path) + ": " + e.Message);
            content = default;
        }
        Call(cb, content);
    }

    /// <summary>Always through the routine host; with none in the scene the callback gets what a failed read gives.</summary>
    public static void LoadStreamingAssetsString(string path, Action<string?> action) =>
        RoutineHosts.Start(RoutineHosts.Scene, LoadStreamingAssetsStringImpl(path, action), NoHost(path), () => Call(action, ""), action);

    public static void LoadStreamingAssetsBytes(string path, Action<byte[]?> action) =>
        RoutineHosts.Start(RoutineHosts.Scene, LoadStreamingAssetsBytesImpl(path, action), NoHost(path), () => Call(action, null), action);

    static string NoHost(string path) => ReadErrorPrefix + Extensions.LoggableURL(path) + ": " + NoRoutineHostError;

    /// <summary>The routine behind <see cref="LoadStreamingAssetsString"/>, not started; its callback is released when it ends.</summary>
    public static IEnumerator LoadStreamingAssetsStringImpl(string path, Action<string?> action) =>
        LuaCallbacks.ReleasingAtEnd(ReadString(path, LuaEnv.Once(action)), action);

    public static IEnumerator LoadStreamingAssetsBytesImpl(string path, Action<byte[]?> action) =>
        LuaCallbacks.ReleasingAtEnd(ReadBytes(path, LuaEnv.Once(action)), action);

    static IEnumerator ReadString(string path, Action<string?> action)
    {
        string result;
        using (var request = EngineWebRequest.Get(AddressOf(path)))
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
        using (var request = EngineWebRequest.Get(AddressOf(path)))
        {
            request.Send();
            while (!request.IsDone) yield return null;
            result = Failed(request, path) ? null : request.Data;
        }
        action?.Invoke(result);
    }

    static EngineWebRequest SendBlocking(string path)
    {
        var request = EngineWebRequest.Get(AddressOf(path));
        request.TimeoutSeconds = BlockingTimeoutSeconds;
        request.Send();
        // The engine completes the request off the main thread, so waiting here cannot deadlock.
        var spin = new SpinWait();
        while (!request.IsDone) spin.SpinOnce();
        return request;
    }

    /// <summary>
    /// The address a path is read through: a rooted path becomes its file address (the engine serves a bare
    /// path only inside the package folder, and a patch file lies outside it); anything else goes as given.
    /// </summary>
    internal static string AddressOf(string path) =>
        Path.IsPathRooted(path) && Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile ? uri.AbsoluteUri : path;

    static bool Failed(EngineWebRequest request, string path)
    {
        if (request.Error is null && request.ResponseCode is 0 or (>= 200 and < 300)) return false;
        Debug.LogError(ReadErrorPrefix + Extensions.LoggableURL(path) + ": " + (request.Error ?? "status " + request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return true;
    }

    static void Call<T>(Action<T?> cb, T? value)
    {
        try { cb?.Invoke(value); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
