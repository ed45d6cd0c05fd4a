/*
 * Times the same small GET through three client layers against one web server that runs inside the
 * benchmark process. Setup starts the server first, then makes the player and a GameStart host
 * with empty callbacks; the benchmarks share the resulting address, client and player. Each of
 * them blocks until the reply is in, so a figure covers the whole round trip.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Veltrano.Network;

namespace Engine.Bench.Networking;

/// <summary>One GET on a loopback server: raw HttpClient, the engine request, and the Lua-facing helper with its frame loop.</summary>
[MemoryDiagnoser]
public class HttpBenchmarks
{
    sealed class BenchHost : GameStart
    {
        protected override void Awake() { }
        protected override void Start() { }
        protected override void Update() { }
        protected override void OnApplicationQuit() { }
    }

    WebApplication _app = null!;
    HttpClient _raw = null!;
    Player _player = null!;
    string _url = "";

    [GlobalSetup]
    public void Setup()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can be read from Urls only
        // after StartAsync has finished.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.Run(c => c.Response.WriteAsync("ok"));
        _app.StartAsync().GetAwaiter().GetResult();
        _url = _app.Urls.First().TrimEnd('/') + "/ok";
        _raw = new HttpClient();

        var tmp = Path.Combine(Path.GetTempPath(), "http-bench", Guid.NewGuid().ToString("N"));
        _player = new Player(new PlayerOptions { Clock = new ManualClock(), PersistentDataPath = tmp, PackagePath = tmp });
        Debug.ResetSinks(console: false);
        var host = new GameObject("GameStart").AddComponent<BenchHost>();
        // Reflection sets the property whatever the access of its setter; the target is null
        // because the property is static.
        typeof(GameStart).GetProperty(nameof(GameStart.Instance))!.SetValue(null, host);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        _raw.Dispose();
        _app.StopAsync().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    public string RawHttpClient() => _raw.GetStringAsync(_url).GetAwaiter().GetResult();

    [Benchmark]
    public string? EngineRequest()
    {
        using var r = EngineWebRequest.Get(_url);
        r.Send();
        while (!r.IsDone) Thread.SpinWait(20);
        return r.Text;
    }

    /// <summary>Includes the helper's one extra frame after completion.</summary>
    [Benchmark]
    public string? HelperGet()
    {
        string? text = null;
        bool done = false;
        // The callback stores the text before it raises the flag, and the loop below steps frames
        // of 1/60 s until the flag is up.
        HTTPHelper.SimpleHttpGetNative(_url, 0, (_, t) => { text = t; done = true; });
        while (!done) _player.Step(1f / 60f);
        return text;
    }
}
