using System.Collections;
using System.Globalization;
using LuaCore;

namespace Veltrano.Network;

/// <summary>
/// Plain HTTP for the Lua game and native code. Every request is a per-frame routine on
/// the start-up component (<see cref="RoutineHosts.StartUp"/>); results come back on the main thread through one
/// callback, called exactly once: with no host to run on, the failure answer comes inside the call. A callback
/// made from a Lua function is released with its routine, whichever way that ends (answered, stopped, its host
/// destroyed). Only http and https addresses are accepted here, so Lua cannot read local files through it.
/// Addresses are logged through <see cref="Extensions.LoggableURL"/>.
/// </summary>
public partial class HTTPHelper
{
    const string GetErrorLabel = "SimpleHttpGet error, code: ";
    const string PostErrorLabel = "SimpleHttpPostImpl error, code: ";
    const string DownloadErrorLabel = "DownloadFileFromURL error, code: ";
    const string UrlPart = ", url: ";
    const string ErrorPart = ",error: ";
    const string TextureLogLabel = "LoadTextureFromURL:";
    internal const string NoHostError = "HTTPHelper: GameStart.Instance is missing, the request to {0} is not sent.";

    static HTTPHelper? instance;
    static int LuaHttpHandle;

    public HTTPHelper() { }

    public static HTTPHelper Inst => instance ??= new HTTPHelper();

    /// <summary>Every read hands out a new handle.</summary>
    public static int luaHttpHandle => unchecked(++LuaHttpHandle);

#pragma warning disable IDE0051 // kept: the platform word of the original helper
    static string GetPlatformStr() => "android";
#pragma warning restore IDE0051

    internal static void Reset()
    {
        instance = null;
        LuaHttpHandle = 0;
        GameHttpHandler = null;
    }

    // ---- GET ----

    public static void SimpleHttpGet(string url, Action<bool, string>? f, int timeout = 0)
    {
        var callback = NoNullText(f);
        StartOnHost(SimpleHttpGetImpl(url, timeout, callback), url, f, () => callback?.Invoke(false, null));
    }

    public static void SimpleHttpGetNative(string url, int timeout, Action<bool, string?>? onDownloadFinishCallback)
        => StartOnHost(SimpleHttpGetImpl(url, timeout, onDownloadFinishCallback), url, onDownloadFinishCallback,
            () => onDownloadFinishCallback?.Invoke(false, null));

    /// <summary>The GET as an unstarted routine, for callers that run it inside their own.</summary>
    internal static IEnumerator SimpleHttpGetImpl(string url, int timeout, Action<bool, string?>? callback)
    {
        var request = EngineWebRequest.Get(WebOnly(url));
        request.TimeoutSeconds = timeout;
        return Exchange(request, GetErrorLabel, url, callback);
    }

    // ---- form POST ----

    public static void SimpleHttpPost(string url, Dictionary<string, string>? postData, Action<bool, string?>? cb)
    {
        var form = new EngineForm();
        if (postData is not null)
            foreach (var (key, value) in postData) form.AddField(key, value);
        StartOnHost(SimpleHttpPostImpl(url, form, cb), url, cb, () => cb?.Invoke(false, null));
    }

    static IEnumerator SimpleHttpPostImpl(string url, EngineForm form, Action<bool, string?>? callback)
        => Exchange(EngineWebRequest.PostForm(WebOnly(url), form), PostErrorLabel, url, callback);

    /// <summary>Sends, waits for completion and one more frame, logs a failure, calls back, releases the request.</summary>
    static IEnumerator Exchange(EngineWebRequest request, string label, string url, Action<bool, string?>? callback)
    {
        using (request)
        {
            yield return request.Send();
            yield return null;
            bool success = IsSuccess(request);
            if (!success) LogFailure(label, request, url);
            callback?.Invoke(success, request.Text);
        }
    }

    /// <summary>
    /// A POST of raw bytes; returned unstarted for the caller to run. The form's Content-Type header
    /// is what reaches the wire: an explicit request header wins over the upload's own type.
    /// </summary>
    public static IEnumerator HttpPostUploadFileImpl(string url, EngineForm? formData, byte[]? body, string? contentType, Action<bool, string?>? onDownloadFinishCallback)
    {
        // Built inside the routine, so nothing happens before the caller runs it.
        var request = EngineWebRequest.PostForm(WebOnly(url), formData ?? new EngineForm());
        request.SetUploadBody(body ?? [], contentType);
        yield return LuaCallbacks.ReleasingAtEnd(Exchange(request, PostErrorLabel, url, LuaEnv.Once(onDownloadFinishCallback)), onDownloadFinishCallback);
    }

    // ---- bytes and textures ----

    public static void DownloadFileFromURL(string url, Action<bool, byte[]?>? f)
    {
        void Completion(byte[]? data, bool success, long status, string? error)
        {
            if (!success) Debug.Log(DownloadErrorLabel + Decimal(status) + UrlPart + Extensions.LoggableURL(url) + ErrorPart + error);
            f?.Invoke(success, data);
        }
        StartOnHost(DownloadBytesImpl(url, Completion), url, f, () => f?.Invoke(false, null));
    }

    static IEnumerator DownloadBytesImpl(string url, Action<byte[]?, bool, long, string?> completion)
    {
        using var request = EngineWebRequest.Get(WebOnly(url));
        yield return request.Send();
        bool success = IsSuccess(request);
        completion(success ? request.Data ?? [] : null, success, request.ResponseCode, request.Error);
    }

    public static void WebTexture(string url, Action<Texture2D?>? action)
        => StartOnHost(LoadTexture(url, action), url, action, () => action?.Invoke(null));

    /// <summary>
    /// Returned unstarted; the reply is decoded when it is a 200 with no error, else the callback gets nothing.
    /// With no callback nothing is decoded: a texture nobody receives would never be destroyed.
    /// </summary>
    public static IEnumerator LoadTextureFromURL(string url, Action<Texture2D?>? action, bool withTimestamp = false)
        => LuaCallbacks.ReleasingAtEnd(LoadTexture(url, LuaEnv.Once(action)), action);

    static IEnumerator LoadTexture(string url, Action<Texture2D?>? action)
    {
        Debug.Log(TextureLogLabel + Extensions.LoggableURL(url));
        Texture2D? texture = null;
        using (var request = EngineWebRequest.Get(WebOnly(url)))
        {
            yield return request.Send();
            if (action is not null && IsSuccess(request) && request.Data is { Length: > 0 } data)
            {
                var decoded = new Texture2D(2, 2);
                if (decoded.LoadImage(data)) texture = decoded;
                else Object.DestroyImmediate(decoded);
            }
        }
        action?.Invoke(texture);
    }

    // ---- game server ----

    public static int GameHttpPostLuaBytes(string url, string? sessionID, byte[]? rawBytes, Action<int, string?, string>? onFinishCallback)
    {
        int handle = luaHttpHandle;
        // With no host the answer comes before the handle is returned; the handle is in it all the same.
        StartOnHost(GameHttpPostImpl(url, sessionID, rawBytes ?? [], onFinishCallback, handle), url, onFinishCallback,
            () => Deliver(onFinishCallback, handle, 0, NoHost(url), ""));
        return handle;
    }

    static IEnumerator GameHttpPostImpl(string url, string? sessionID, byte[] rawBytes, Action<int, string?, string>? callback, int handle)
    {
        using var request = EngineWebRequest.PostForm(WebOnly(url), new EngineForm());
        request.SetUploadBody(rawBytes);
        if (!string.IsNullOrEmpty(sessionID)) request.SetRequestHeader("SessionId", sessionID);
        yield return request.Send();
        yield return null;
        Deliver(callback, handle, unchecked((int)request.ResponseCode), request.Error, request.Text);
    }

    /// <summary>The caller's callback first, then the game's handler, with the same values.</summary>
    static void Deliver(Action<int, string?, string>? callback, int handle, int status, string? error, string? text)
    {
        if (string.IsNullOrEmpty(text)) text = "";
        callback?.Invoke(status, error, text);
        LuaEnv.Invoke(GameHttpHandler, handle, status, error, text);
    }

    // ---- shared ----

    internal static bool IsSuccess(EngineWebRequest request) => string.IsNullOrEmpty(request.Error) && request.ResponseCode == 200;

    /// <summary>http and https pass; anything else becomes a request that fails like a malformed address.</summary>
    static string? WebOnly(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? url : null;

    static void LogFailure(string label, EngineWebRequest request, string url)
        => Debug.Log(label + Decimal(request.ResponseCode) + UrlPart + Extensions.LoggableURL(url));

    static string Decimal(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts the routine on the start-up component. Its callback is called once; one made from a Lua function
    /// is released when the routine ends, however it ends. With no host, <paramref name="failure"/> answers.
    /// </summary>
    static void StartOnHost(IEnumerator routine, string? url, Delegate? callback, Action failure)
    {
        LuaEnv.Once(callback);
        RoutineHosts.Start(RoutineHosts.StartUp, routine, NoHost(url), failure, callback);
    }

    internal static string NoHost(string? url) => string.Format(CultureInfo.InvariantCulture, NoHostError, Extensions.LoggableURL(url));
}
