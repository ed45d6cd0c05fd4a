using System.Collections;
using System.Globalization;
using System.Text;
using LuaCore;
using NLua;

namespace Veltrano.Network;

/// <summary>
/// Plain HTTP for the Lua game and native code. Every request is a per-frame routine on
/// the start-up component (<see cref="RoutineHosts.StartUp"/>); results come back on the main thread through one
/// callback, called exactly once: with no host to run on, the failure answer comes inside the call. A callback
/// made from a Lua function is released with its routine, whichever way that ends (answered, stopped, its host
/// destroyed). Only http and https addresses are accepted here, so Lua cannot read local files through it.
/// Addresses are logged through <see cref="Extensions.LoggableURL"/>.
/// </summary>
public class HTTPHelper
{
    const string GetErrorLabel = "SimpleHttpGet error, code: ";
    const string PostErrorLabel = "SimpleHttpPostImpl error, code: ";
    const string DownloadErrorLabel = "DownloadFileFromURL error, code: ";
    const string UrlPart = ", url: ";
    const string ErrorPart = ",error: ";
    const string FileNotExist = "File not exist";
    const string FileNotRead = "File not readable";
    const string UploadReadError = "HttpPostUploadFileLua: an upload file could not be read, nothing is sent: ";
    const string UploadFileName = "text/json";
    const string TextureLogLabel = "LoadTextureFromURL:";
    internal const string NoHostError = "HTTPHelper: GameStart.Instance is missing, the request to {0} is not sent.";

    static HTTPHelper? instance;
    static int LuaHttpHandle;
    static LuaFunction? s_gameHttpHandler;

    /// <summary>
    /// Receives every game-server answer as (handle, status, error, text); set by Lua. The handle it
    /// replaces is released: each write from Lua arrives as a handle of its own.
    /// </summary>
    public static LuaFunction? GameHttpHandler
    {
        get => s_gameHttpHandler;
        set
        {
            var old = s_gameHttpHandler;
            s_gameHttpHandler = value;
            if (!ReferenceEquals(old, value)) old?.Dispose();
        }
    }

    public HTTPHelper() { }

    public static HTTPHelper Inst => instance ??= new HTTPHelper();

    /// <summary>Every read hands out a new handle.</summary>
    public static int luaHttpHandle => unchecked(++LuaHttpHandle);

#pragma warning disable IDE0051 // kept: the platform word of the original helper
    static string GetPlatformStr() => "android";
#pragma warning restore IDE0051

    internal static void ResetForTests()
    {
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

    /// <summary>The table is read during the call and its handle released.</summary>
    public static void SimpleHttpPostLua(string url, LuaTable? postData, Action<bool, string>? f)
    {
        var callback = NoNullText(f);
        StartOnHost(SimpleHttpPostImpl(url, FormOf(postData), callback), url, f, () => callback?.Invoke(false, null));
    }

    /// <summary>Both tables are read during the call and their handles released.</summary>
    public static void HttpPostUploadFileLua(string url, LuaTable? filePath, LuaTable? postData, Action<bool, string>? f)
    {
        var form = FormOf(postData);
        bool fileMissing = false;
        try
        {
            if (filePath is not null)
            {
                foreach (var (key, value) in TakeEntries(filePath))
                {
                    var path = value as string;
                    if (fileMissing || string.IsNullOrEmpty(path) || !File.Exists(path))
                    {
                        fileMissing = true;
                        break;
                    }
                    form.AddBinaryData(LuaText(key), File.ReadAllBytes(path), UploadFileName);
                }
            }
        }
        catch (Exception e)
        {
            // Answered like a missing file: the caller hears back and nothing is sent.
            Debug.LogError(UploadReadError + e.Message);
            LuaEnv.Once(f)?.Invoke(false, FileNotRead);
            return;
        }
        if (fileMissing)
        {
            LuaEnv.Once(f)?.Invoke(false, FileNotExist);
            return;
        }
        var callback = NoNullText(f);
        StartOnHost(SimpleHttpPostImpl(url, form, callback), url, f, () => callback?.Invoke(false, null));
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

    public static int GameHttpPostLuaString(string url, string? sessionID, string? rawData, Action<int, string?, string>? onFinishCallback)
        => GameHttpPostLuaBytes(url, sessionID, new UTF8Encoding(false).GetBytes(rawData ?? ""), onFinishCallback);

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

    /// <summary>Lua's result functions get "" for no text.</summary>
    static Action<bool, string?>? NoNullText(Action<bool, string>? f) =>
        f is null ? null : (success, text) => f(success, string.IsNullOrEmpty(text) ? "" : text);

    static EngineForm FormOf(LuaTable? table)
    {
        var form = new EngineForm();
        if (table is null) return form;
        foreach (var (key, value) in TakeEntries(table))
            form.AddField(key, LuaText(value));
        return form;
    }

    /// <summary>
    /// Entries with text keys, in the table's own iteration order. Each read of a table from Lua makes
    /// handles (the table's own, and one per nested table or function met); all are released here, a nested
    /// value keeping only its text.
    /// </summary>
    static List<(string Key, object? Value)> TakeEntries(LuaTable table)
    {
        var entries = new List<(string, object?)>();
        using (table)
        {
            var e = table.GetEnumerator();
            while (e.MoveNext())
            {
                var value = e.Value;
                if (value is IDisposable handle)
                {
                    value = new HandleText(value.ToString() ?? "");
                    handle.Dispose();
                }
                if (e.Key is string key) entries.Add((key, value));
                else (e.Key as IDisposable)?.Dispose();
            }
        }
        return entries;
    }

    /// <summary>A nested Lua value as a form field sees it: its text, never a path.</summary>
    sealed record HandleText(string Text)
    {
        public override string ToString() => Text;
    }

    /// <summary>Lua's own tostring form for numbers and booleans.</summary>
    internal static string LuaText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => LuaFloatText(d),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Lua's "%.14g" with ".0" on floats that look like integers.</summary>
    static string LuaFloatText(double d)
    {
        if (double.IsNaN(d)) return double.IsNegative(d) ? "-nan" : "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        var text = d.ToString("G14", CultureInfo.InvariantCulture).Replace('E', 'e');
        return text.AsSpan().IndexOfAnyExcept("-0123456789") < 0 ? text + ".0" : text;
    }
}
