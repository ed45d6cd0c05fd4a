using System.Buffers;
using System.Net;
using System.Text;

namespace Engine;

/// <summary>
/// One HTTP exchange, driven from the main thread and polled once per frame. The transfer runs on
/// the thread pool, which writes only this request's own fields; <see cref="IsDone"/> is published last.
/// http and https go through one shared client; file addresses and paths inside the package folder are read by the engine.
/// </summary>
public sealed class EngineWebRequest : IDisposable
{
    public const string MalformedUrlError = "Malformed URL";
    public const string UnsupportedSchemeError = "Unsupported URL";
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";
    public const string InvalidHeaderError = "Invalid request header";
    public const string RedirectLimitError = "Too many redirects";
    public const string BodyTooLargeError = "Response body too large";
    public const string DiskFullError = "Not enough disk space";
    public const string OutsidePackageError = "Path outside the package folder";

    /// <summary>The setting that caps a reply body held in memory, in bytes.</summary>
    public const string MaxBodyBytesKey = "maxResponseBodyBytes";
    public const int DefaultMaxBodyBytes = 16 * 1024 * 1024;
    public const int MaxRedirects = 10;
    public const string SessionHeader = "SessionId";

    const int ChunkSize = 16 * 1024;
    // The longest delay a cancellation timer accepts (about 49.7 days).
    static readonly TimeSpan s_longestTimeout = TimeSpan.FromMilliseconds(uint.MaxValue - 1);

    // The client default of 100 s would silently cut requests meant to run without a time-out.
    // Cookies are off: sessions travel in headers. Decompression is off so received bytes count the wire body.
    // Redirects are followed here, so a session id or a body never travels to another origin.
    static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly EngineForm? _form;
    readonly List<KeyValuePair<string, string>> _headers = [];
    readonly object _gate = new();
    byte[]? _uploadBody;
    string? _uploadContentType;
    string? _explicitContentType;
    string? _downloadPath;

    CancellationTokenSource? _cts;
    Task? _task;
    WebRequestAsyncOperation? _operation;
    volatile bool _aborted;
    bool _disposed;

    // Written by the transfer, read by the main thread.
    long _status;
    ulong _downloaded;
    long _contentLength = -1;
    volatile string? _error;
    volatile byte[]? _data;
    volatile string? _charset;
    volatile bool _done;
    string? _text;

    EngineWebRequest(string? url, string method, EngineForm? form)
    {
        Url = url;
        Method = method;
        _form = form;
        MaxBodyBytes = ConfiguredCap();
    }

    sealed record CapSetting(Settings Source, long Bytes);
    static CapSetting? s_cap;

    // Read once per settings object, so a bad value is reported once rather than with every request.
    static long ConfiguredCap()
    {
        var settings = Settings.Current;
        var cap = s_cap;
        if (cap is null || !ReferenceEquals(cap.Source, settings))
        {
            int bytes = settings.GetInt(MaxBodyBytesKey, DefaultMaxBodyBytes);
            s_cap = cap = new CapSetting(settings, bytes > 0 ? bytes : DefaultMaxBodyBytes);
        }
        return cap.Bytes;
    }

    public static EngineWebRequest Get(string? url) => new(url, "GET", null);

    /// <summary>A POST of the form's fields; the request's Content-Type is the form's.</summary>
    public static EngineWebRequest PostForm(string? url, EngineForm? form)
    {
        form ??= new EngineForm();
        var r = new EngineWebRequest(url, "POST", form);
        r._explicitContentType = form.ContentType;
        return r;
    }

    public string? Url { get; }
    public string Method { get; }

    /// <summary>Whole seconds for the whole exchange, body included; 0 means none. Past about 49 days it is that long.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The largest body held in memory; a longer one fails the request. Bodies into a file are bounded by the disk instead.</summary>
    public long MaxBodyBytes { get; set; }

    public bool IsDone => _done;

    /// <summary>The HTTP status; 0 until headers arrive and when no response came.</summary>
    public long ResponseCode => Interlocked.Read(ref _status);

    /// <summary>Body bytes received so far; grows while the body streams.</summary>
    public ulong DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>Received / Content-Length when the length is known; otherwise 0 until done, then 1.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done) return 1f;
            long length = Interlocked.Read(ref _contentLength);
            return length > 0 ? Math.Min(1f, (float)((double)DownloadedBytes / length)) : 0f;
        }
    }

    /// <summary>
    /// Null for a final status below 400; the status line from 400 up and for a redirect not followed;
    /// the failure's text otherwise.
    /// </summary>
    public string? Error => _error;

    /// <summary>The body whatever the status; null when no response arrived, the body went to a file or was over the cap.</summary>
    public byte[]? Data => _data;

    /// <summary>The body decoded with the reply's charset, else UTF-8, without a leading byte-order mark.</summary>
    public string? Text
    {
        get
        {
            if (_text is not null) return _text;
            var data = _data;
            if (data is null) return null;
            var encoding = EncodingOf(_charset);
            var preamble = encoding.GetPreamble();
            int skip = preamble.Length > 0 && data.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
            return _text = encoding.GetString(data, skip, data.Length - skip);
        }
    }

    /// <summary>"Content-Type" sets the body's type; any other name is sent as given. A line break or NUL in either fails the send.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) _explicitContentType = value;
        else _headers.Add(new(name, value));
    }

    /// <summary>Replaces the body; an explicit Content-Type header still wins over the type given here.</summary>
    public void SetUploadBody(byte[]? body, string? contentType = null)
    {
        _uploadBody = body ?? [];
        _uploadContentType = contentType;
    }

    /// <summary>Streams the body into this file instead of memory; the file is removed when the request is aborted or the disk fills.</summary>
    public void DownloadToFile(string path) => _downloadPath = Path.GetFullPath(path);

    /// <summary>Starts the exchange. Never throws: a request that cannot start is done at once with an error.</summary>
    public WebRequestAsyncOperation Send()
    {
        if (_operation is not null) return _operation;
        _operation = new WebRequestAsyncOperation(this);
        try { Start(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError("Web request not started: " + e.Message);
            if (_task is null) Fail(string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message);
        }
        return _operation;
    }

    void Start()
    {
        if (_disposed) { Fail(AbortedError); return; }
        if (string.IsNullOrEmpty(Url) || !Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            Fail(MalformedUrlError);
            return;
        }
        if (UnsafeHeaderName() is { } unsafeName)
        {
            // The value is left out: it may be a session id.
            Debug.LogError($"Web request not sent: the header '{Printable(unsafeName)}' holds a line break or NUL.");
            Fail(InvalidHeaderError);
            return;
        }
        if (uri.IsFile)
        {
            ServeFile(uri);
            return;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Fail(UnsupportedSchemeError);
            return;
        }

        HttpRequestMessage message;
        try { message = BuildMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri, withBody: true, crossOrigin: false); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            Fail(e.Message);
            return;
        }
        _cts = new CancellationTokenSource();
        if (TimeoutSeconds > 0)
        {
            var timeout = TimeSpan.FromSeconds(TimeoutSeconds);
            _cts.CancelAfter(timeout < s_longestTimeout ? timeout : s_longestTimeout);
        }
        var token = _cts.Token;
        _task = Task.Run(() => TransferAsync(message, token));
    }

    string? UnsafeHeaderName()
    {
        if (HasLineBreakOrNul(_explicitContentType) || HasLineBreakOrNul(_uploadContentType)) return "Content-Type";
        foreach (var (name, value) in _headers)
            if (HasLineBreakOrNul(name) || HasLineBreakOrNul(value)) return name;
        return null;
    }

    static bool HasLineBreakOrNul(string? s) => s is not null && s.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0;

    static string Printable(string s) => s.Replace("\r", "\\r").Replace("\n", "\\n").Replace("\0", "\\0");

    HttpRequestMessage BuildMessage(HttpMethod method, Uri uri, bool withBody, bool crossOrigin)
    {
        var message = new HttpRequestMessage(method, uri);
        HttpContent? content = null;
        if (withBody && _uploadBody is not null)
        {
            content = new ByteArrayContent(_uploadBody);
            var type = _explicitContentType ?? _uploadContentType;
            if (type is not null) content.Headers.TryAddWithoutValidation("Content-Type", type);
        }
        else if (withBody && _form is not null)
        {
            content = _form.CreateContent();
            if (_explicitContentType is not null && _explicitContentType != _form.ContentType)
            {
                content.Headers.Remove("Content-Type");
                content.Headers.TryAddWithoutValidation("Content-Type", _explicitContentType);
            }
        }
        foreach (var (name, value) in _headers)
        {
            // Credentials stay with the origin they were meant for, as the client's own redirects did.
            if (crossOrigin && string.Equals(name, "Authorization", StringComparison.OrdinalIgnoreCase)) continue;
            if (!message.Headers.TryAddWithoutValidation(name, value))
                content?.Headers.TryAddWithoutValidation(name, value);
        }
        message.Content = content;
        return message;
    }

    bool CarriesSessionId => _headers.Any(h => string.Equals(h.Key, SessionHeader, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Sends and follows redirects within the rules: another origin only for a request with neither a session id nor
    /// a body, never from https to http, at most <see cref="MaxRedirects"/> hops. A redirect not followed is the final
    /// reply, with its status line as the error.
    /// </summary>
    async Task<(HttpResponseMessage Response, HttpRequestMessage Message, string? Error)> SendFollowingAsync(HttpRequestMessage message, CancellationToken token)
    {
        for (int hop = 0; ; hop++)
        {
            var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            var location = response.Headers.Location;
            if (code is not (300 or 301 or 302 or 303 or 307 or 308) || location is null) return (response, message, null);

            var from = message.RequestUri!;
            if (!location.IsAbsoluteUri) location = new Uri(from, location);
            bool sameOrigin = string.Equals(from.Scheme, location.Scheme, StringComparison.OrdinalIgnoreCase)
                && string.Equals(from.IdnHost, location.IdnHost, StringComparison.OrdinalIgnoreCase)
                && from.Port == location.Port;
            bool followable = (location.Scheme == Uri.UriSchemeHttp || location.Scheme == Uri.UriSchemeHttps)
                && !(from.Scheme == Uri.UriSchemeHttps && location.Scheme == Uri.UriSchemeHttp)
                && (sameOrigin || (message.Content is null && !CarriesSessionId));
            if (!followable) return (response, message, StatusLine(response));
            if (hop == MaxRedirects) return (response, message, RedirectLimitError);

            // 307 and 308 repeat the request as it was; the others turn a POST into a GET without its body.
            bool keep = code is 307 or 308 || (code is not 303 && message.Method != HttpMethod.Post);
            var next = BuildMessage(keep ? message.Method : HttpMethod.Get, location, withBody: keep && message.Content is not null, crossOrigin: !sameOrigin);
            response.Dispose();
            message.Dispose();
            message = next;
        }
    }

    static string StatusLine(HttpResponseMessage response)
        => $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    async Task TransferAsync(HttpRequestMessage message, CancellationToken token)
    {
        HttpResponseMessage? response = null;
        Stream? sink = null;
        string? error = null;
        bool toFile = _downloadPath is not null;
        bool removeFile = false;
        bool overCap = false;
        try
        {
            (response, message, error) = await SendFollowingAsync(message, token).ConfigureAwait(false);
            long? declared = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref _contentLength, declared ?? -1);
            _charset = response.Content.Headers.ContentType?.CharSet;
            Interlocked.Exchange(ref _status, (long)response.StatusCode);

            if (toFile)
            {
                var dir = Path.GetDirectoryName(_downloadPath!);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (declared > FreeSpace(dir))
                {
                    Debug.LogError($"Download refused: {declared} bytes declared, more than the free space at '{dir}'.");
                    throw new RefusedException(DiskFullError);
                }
                sink = new FileStream(_downloadPath!, FileMode.Create, FileAccess.Write, FileShare.Read, ChunkSize, useAsync: true);
            }
            else
            {
                if (declared > MaxBodyBytes) throw OverCap();
                sink = new MemoryStream();
            }

            await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
                try
                {
                    long total = 0;
                    int n;
                    while ((n = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
                    {
                        total += n;
                        if (!toFile && total > MaxBodyBytes) throw OverCap();
                        await WriteSinkAsync(sink.WriteAsync(buffer.AsMemory(0, n), token)).ConfigureAwait(false);
                        Interlocked.Add(ref _downloaded, (ulong)n);
                    }
                }
                finally { ArrayPool<byte>.Shared.Return(buffer); }
            }
            await WriteSinkAsync(sink.FlushAsync(token)).ConfigureAwait(false);
            if (error is null && (int)response.StatusCode >= 400) error = StatusLine(response);
        }
        catch (OperationCanceledException)
        {
            error = _aborted ? AbortedError : TimeoutError;
        }
        catch (RefusedException e)
        {
            error = e.Message;
            overCap = e.Message == BodyTooLargeError;
            // A file this request never opened may be someone's earlier download: it stays.
            removeFile = toFile && sink is not null;
        }
        catch (Exception e)
        {
            error = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
        }

        byte[]? data = sink is MemoryStream ms && ResponseCode != 0 && !overCap ? ms.ToArray() : null;
        if (sink is not null)
        {
            try { await sink.DisposeAsync().ConfigureAwait(false); }
            catch (IOException e)
            {
                error ??= IsDiskFull(e) ? DiskFullError : e.Message;
                removeFile = toFile;
            }
        }
        response?.Dispose();
        message.Dispose();
        bool published = Publish(error, data);
        if (toFile && (removeFile || !published)) DeleteQuietly(_downloadPath!);
    }

    RefusedException OverCap()
    {
        Debug.LogError($"Web request refused a reply body over {MaxBodyBytes} bytes (setting {MaxBodyBytesKey}).");
        return new RefusedException(BodyTooLargeError);
    }

    /// <summary>A write into the download's file; a full disk or any other write failure ends the request and removes the file.</summary>
    async Task WriteSinkAsync(Task write)
    {
        try { await write.ConfigureAwait(false); }
        catch (IOException e)
        {
            bool full = IsDiskFull(e);
            if (full) Debug.LogError($"Download stopped: the disk is full at '{_downloadPath}'.");
            throw new RefusedException(full ? DiskFullError : e.Message);
        }
    }

    async Task WriteSinkAsync(ValueTask write) => await WriteSinkAsync(write.AsTask()).ConfigureAwait(false);

    // ENOSPC on Unix; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    static bool IsDiskFull(IOException e) => e.HResult is 28 or unchecked((int)0x80070027) or unchecked((int)0x80070070);

    static long FreeSpace(string? dir)
    {
        if (string.IsNullOrEmpty(dir)) return long.MaxValue;
        try { return new DriveInfo(dir).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return long.MaxValue; }
    }

    /// <summary>Publishes the transfer's outcome unless an abort has already answered; false then.</summary>
    bool Publish(string? error, byte[]? data)
    {
        lock (_gate)
        {
            if (_done) return false;
            _error = error;
            _data = data;
            _done = true;
            _cts?.Dispose();
            return true;
        }
    }

    sealed class RefusedException(string message) : Exception(message);

    /// <summary>
    /// Plain files are the engine's to serve when addressed by "file:" or lying inside the package folder; any other
    /// rooted path is refused, so an address from outside cannot read the machine's files.
    /// </summary>
    void ServeFile(Uri uri)
    {
        var path = uri.LocalPath;
        if (!Url!.TrimStart().StartsWith("file:", StringComparison.OrdinalIgnoreCase) && !IsPackagePath(path))
        {
            Debug.LogError($"Web request refused the path '{path}': it is not inside the package folder.");
            Fail(OutsidePackageError);
            return;
        }
        if (Method == "GET") ReadFile(path);
        else Fail(UnsupportedSchemeError);
    }

    /// <summary>Whether a rooted path lies inside the package folder (after "." and ".." are resolved).</summary>
    public static bool IsPackagePath(string path)
    {
        var root = Application.streamingAssetsPath;
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(path)) return false;
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        return Path.GetFullPath(path).StartsWith(root, comparison);
    }

    void ReadFile(string path)
    {
        try
        {
            if (_downloadPath is not null)
            {
                File.Copy(path, _downloadPath, overwrite: true);
                Interlocked.Exchange(ref _downloaded, (ulong)new FileInfo(_downloadPath).Length);
            }
            else
            {
                long length = new FileInfo(path).Length;
                if (length > MaxBodyBytes)
                {
                    Debug.LogError($"Web request refused the file '{path}': {length} bytes, over {MaxBodyBytes} (setting {MaxBodyBytesKey}).");
                    Fail(BodyTooLargeError);
                    return;
                }
                var bytes = File.ReadAllBytes(path);
                Interlocked.Exchange(ref _downloaded, (ulong)bytes.Length);
                _data = bytes;
            }
            Interlocked.Exchange(ref _status, 200);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _error = e.Message;
        }
        _done = true;
    }

    void Fail(string error)
    {
        _error = error;
        _done = true;
    }

    /// <summary>
    /// Cancels the exchange without waiting for it: the request is done with "Request aborted" at once, and the
    /// transfer removes a file target once it has closed it.
    /// </summary>
    public void Abort()
    {
        if (_task is null) return;
        lock (_gate)
        {
            if (_done) return;
            _aborted = true;
            _error = AbortedError;
            _done = true;
            // Callbacks of the cancellation run on the pool, not on this thread.
            _ = _cts!.CancelAsync();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_task is not null) Abort();
        else _cts?.Dispose();
    }

    static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static Encoding EncodingOf(string? charset)
    {
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try { return Encoding.GetEncoding(charset.Trim('"')); }
        catch (ArgumentException) { return Encoding.UTF8; }
    }
}

/// <summary>The send operation of a request; yield it from a routine to resume once the request is done.</summary>
public sealed class WebRequestAsyncOperation : CustomYieldInstruction
{
    internal WebRequestAsyncOperation(EngineWebRequest request) => webRequest = request;

    public EngineWebRequest webRequest { get; }
    public bool isDone => webRequest.IsDone;
    public float progress => webRequest.DownloadProgress;
    public override bool keepWaiting => !webRequest.IsDone;
}
