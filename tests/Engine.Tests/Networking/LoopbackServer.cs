/*
 * Gives HTTP tests a live server to call and a record of what reached it. Construction blocks
 * until the server listens, so BaseUrl is usable at once. A single terminal handler takes each
 * request: it reads the whole body, queues a RecordedRequest, and only then runs the mapped route
 * or answers 404. Routes can be added while the server runs, and both collections are concurrent
 * because handlers run on server threads.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Networking;

public sealed record RecordedRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>A real Kestrel server on 127.0.0.1 with a free port; records every request it sees.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly ConcurrentDictionary<string, RequestDelegate> _routes = new();
    readonly CancellationTokenSource _stopping = new();

    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();
    public string BaseUrl { get; }

    /// <summary>Cancelled when the server shuts down; routes that never answer wait on it.</summary>
    public CancellationToken Stopping => _stopping.Token;

    public LoopbackServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.Run(Handle);
        // Port 0 makes the system pick a free port, and the real number shows in Urls only after
        // the start, so BaseUrl has to be read after this.
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Urls.First().TrimEnd('/') + "/";
    }

    public void Map(string path, RequestDelegate handler) => _routes[path] = handler;

    public string Url(string path) => BaseUrl + path.TrimStart('/');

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
        // Cancelled before the stop so that routes waiting on Stopping can return; otherwise the
        // stop would wait for them up to its two-second limit.
        _stopping.Cancel();
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
        _stopping.Dispose();
    }
}
