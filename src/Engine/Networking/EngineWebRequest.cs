using System.Buffers;
using System.Net;
using System.Text;

namespace Engine;

/// <summary>
/// One HTTP exchange, driven from the main thread and polled once per frame. The transfer runs on
/// the thread pool, which writes only this request's own fields; <see cref="IsDone"/> is published last.
/// http and https go through one shared client; file addresses and absolute paths are read by the engine.
/// </summary>
public sealed class EngineWebRequest : IDisposable
{
    public const string MalformedUrlError = "Malformed URL";
    public const string UnsupportedSchemeError = "Unsupported URL";
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";
    const int ChunkSize = 16 * 1024;

    // The client default of 100 s would silently cut requests meant to run without a time-out.
    // Cookies are off: sessions travel in headers. Decompression is off so received bytes count the wire body.
    static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly EngineForm? _form;
    readonly List<KeyValuePair<string, string>> _headers = [];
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

    /// <summary>Whole seconds for the whole exchange, body included; 0 means none.</summary>
    public int TimeoutSeconds { get; set; }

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

    /// <summary>Null for a final status below 400; the status line from 400 up; the failure's text otherwise.</summary>
    public string? Error => _error;

    /// <summary>The body whatever the status; null when no response arrived or the body went to a file.</summary>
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

    /// <summary>"Content-Type" sets the body's type; any other name is sent as given.</summary>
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

    /// <summary>Streams the body into this file instead of memory; the file is removed when the request is aborted.</summary>
    public void DownloadToFile(string path) => _downloadPath = Path.GetFullPath(path);

    /// <summary>Starts the exchange. Never throws for a bad address: such a request is done at once with an error.</summary>
    public WebRequestAsyncOperation Send()
    {
        if (_operation is not null) return _operation;
        _operation = new WebRequestAsyncOperation(this);
        if (_disposed) { Fail(AbortedError); return _operation; }

        if (string.IsNullOrEmpty(Url) || !Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            Fail(MalformedUrlError);
            return _operation;
        }
        if (uri.IsFile)
        {
            if (Method == "GET") ReadFile(uri.LocalPath);
            else Fail(UnsupportedSchemeError);
            return _operation;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Fail(UnsupportedSchemeError);
            return _operation;
        }

        HttpRequestMessage message;
        try { message = BuildMessage(uri); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            Fail(e.Message);
            return _operation;
        }
        _cts = new CancellationTokenSource();
        if (TimeoutSeconds > 0) _cts.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        _task = Task.Run(() => TransferAsync(message, _cts.Token));
        return _operation;
    }

    HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
        HttpContent? content = null;
        if (_uploadBody is not null)
        {
            content = new ByteArrayContent(_uploadBody);
            var type = _explicitContentType ?? _uploadContentType;
            if (type is not null) content.Headers.TryAddWithoutValidation("Content-Type", type);
        }
        else if (_form is not null)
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
            if (!message.Headers.TryAddWithoutValidation(name, value))
                content?.Headers.TryAddWithoutValidation(name, value);
        }
        message.Content = content;
        return message;
    }

    async Task TransferAsync(HttpRequestMessage message, CancellationToken token)
    {
        HttpResponseMessage? response = null;
        Stream? sink = null;
        bool toFile = _downloadPath is not null;
        try
        {
            response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            Interlocked.Exchange(ref _contentLength, response.Content.Headers.ContentLength ?? -1);
            _charset = response.Content.Headers.ContentType?.CharSet;
            Interlocked.Exchange(ref _status, (long)response.StatusCode);

            sink = toFile ? OpenTarget(_downloadPath!) : new MemoryStream();
            await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
                try
                {
                    int n;
                    while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                    {
                        await sink.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                        Interlocked.Add(ref _downloaded, (ulong)n);
                    }
                }
                finally { ArrayPool<byte>.Shared.Return(buffer); }
            }
            int code = (int)response.StatusCode;
            if (code >= 400)
                _error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
        }
        catch (OperationCanceledException)
        {
            _error = _aborted ? AbortedError : TimeoutError;
        }
        catch (Exception e)
        {
            _error = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
        }
        finally
        {
            if (sink is MemoryStream ms && ResponseCode != 0) _data = ms.ToArray();
            if (sink is not null) await sink.DisposeAsync().ConfigureAwait(false);
            if (toFile && _aborted) DeleteQuietly(_downloadPath!);
            response?.Dispose();
            message.Dispose();
            _cts?.Dispose();
            _done = true;
        }
    }

    static FileStream OpenTarget(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, ChunkSize, useAsync: true);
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

    /// <summary>Cancels the exchange; the request is done with "Request aborted" and a file target is removed.</summary>
    public void Abort()
    {
        if (_done || _task is null) return;
        _aborted = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
        // Cancelled socket reads end promptly; waiting here lets the transfer close the file before it is removed.
        try { _task.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        if (!_done)
        {
            _error = AbortedError;
            if (_downloadPath is not null) DeleteQuietly(_downloadPath);
            _done = true;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_task is not null && !_done)
        {
            _aborted = true;
            try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
        }
        else if (_task is null)
        {
            _cts?.Dispose();
        }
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
