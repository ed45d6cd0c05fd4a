using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace TestSupport;

public sealed record RecordedRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>A real Kestrel server on 127.0.0.1 with a free port: routes set per test, every request recorded.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly ConcurrentDictionary<string, RequestDelegate> _routes = new();
    readonly CancellationTokenSource _stopping = new();

    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();
    public string BaseUrl { get; }

    /// <summary>Cancelled when the server shuts down; routes that never answer wait on it.</summary>
    public CancellationToken Stopping => _stopping.Token;

    /// <summary>Requests whose connection went away before the route answered.</summary>
    public int AbortedCount;

    public LoopbackServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.Run(Handle);
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Urls.First().TrimEnd('/') + "/";
    }

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    public void Map(string path, RequestDelegate handler) => _routes["/" + path.TrimStart('/')] = handler;

    public void MapText(string path, string body, int status = 200) => Map(path, async c =>
    {
        c.Response.StatusCode = status;
        if (body.Length > 0) await c.Response.WriteAsync(body);
    });

    public void MapBytes(string path, byte[] body, int status = 200) => Map(path, async c =>
    {
        c.Response.StatusCode = status;
        c.Response.ContentLength = body.Length;
        await c.Response.Body.WriteAsync(body);
    });

    /// <summary>Answers with a redirect status and this Location (absolute, or relative to this server).</summary>
    public void MapRedirect(string path, string location, int status = 302) => Map(path, c =>
    {
        c.Response.StatusCode = status;
        c.Response.Headers.Location = location;
        return Task.CompletedTask;
    });

    /// <summary>Sends this many bytes at once, then holds the reply open until the client goes away.</summary>
    public void MapDrip(string path, int bytes) => Map(path, async c =>
    {
        c.Response.ContentLength = 1000;
        await c.Response.Body.WriteAsync(new byte[bytes]);
        await c.Response.Body.FlushAsync();
        await Hold(c);
    });

    /// <summary>Never answers; the wait ends when the client cancels or the server stops.</summary>
    public void MapHang(string path) => Map(path, Hold);

    async Task Hold(HttpContext c)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(c.RequestAborted, _stopping.Token);
        try { await Task.Delay(Timeout.Infinite, both.Token); }
        catch (OperationCanceledException) { if (c.RequestAborted.IsCancellationRequested) Interlocked.Increment(ref AbortedCount); }
    }

    async Task Handle(HttpContext ctx)
    {
        using var ms = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(ms);
        var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        Requests.Enqueue(new RecordedRequest(ctx.Request.Method, ctx.Request.Path.Value ?? "", ctx.Request.QueryString.Value ?? "", headers, ms.ToArray()));
        if (_routes.TryGetValue(ctx.Request.Path.Value ?? "", out var route)) await route(ctx);
        else ctx.Response.StatusCode = 404;
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
        _stopping.Dispose();
    }
}
