/*
 * Drives EngineWebRequest against two local servers and checks both what the caller sees and what
 * went over the wire. The Rows table feeds one theory: a row prepares a request, a coroutine sends
 * it and notes an outcome, and the test compares that outcome and the requests recorded by each
 * server with the row. Separate facts cover the configured body cap, the logging of a refused
 * header and downloads into files. Requests finish without frames being stepped, so the tests spin
 * on IsDone first; the theory then steps the fixture to let its coroutine go on.
 */
using System.Collections;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Engine.Tests.Networking;

/// <summary>
/// Hostile or careless exchanges seen from a caller shaped like the HTTP helper: a routine that yields the send,
/// waits a frame and takes its success or failure path once. The servers record what reached them.
/// </summary>
public sealed class RequestGuardTests : IAsyncLifetime
{
    /// <summary>
    /// Body limit in bytes that Get puts on its requests. The over-cap and at-cap routes are sized
    /// from it, 1025 and 1024 bytes, to test both sides of the limit.
    /// </summary>
    const int Cap = 1024;
    readonly LoopbackServer _origin = new();
    readonly LoopbackServer _other = new();
    readonly EngineFixture _fx = new();

    public Task InitializeAsync()
    {
        _origin.MapText("land", "landed");
        _other.MapText("land", "landed elsewhere");
        _origin.MapRedirect("to-other-302", _other.Url("land"));
        _origin.MapRedirect("to-other-307", _other.Url("land"), 307);
        _origin.MapRedirect("to-same-302", "/land");
        _origin.MapRedirect("to-same-307", "/land", 307);
        _origin.MapRedirect("to-same-303", "/land", 303);
        _origin.MapRedirect("loop", "/loop");
        _origin.MapBytes("over-cap", new byte[Cap + 1]);
        _origin.MapBytes("at-cap", new byte[Cap]);
        _origin.Map("over-cap-chunked", async c =>
        {
            // Eight writes of 512 bytes with no declared length, 4096 in all. The total passes the
            // cap on the third write, so only counting the received bytes can catch it.
            for (int i = 0; i < 8; i++) await c.Response.Body.WriteAsync(new byte[Cap / 2], c.RequestAborted);
        });
        _origin.MapHang("hang");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _fx.Dispose();
        await _origin.DisposeAsync();
        await _other.DisposeAsync();
    }

    /// <summary>
    /// A coroutine needs a component to run on, and this empty one is enough.
    /// </summary>
    sealed class Host : Behaviour;

    /// <param name="Prepare">Sets up the request; the servers are (origin, other).</param>
    /// <param name="Abort">Aborts once the origin has the request (a silent server), as a stall guard would.</param>
    public sealed record Row(
        Func<LoopbackServer, EngineWebRequest> Prepare, bool Success, long Status, string? Error,
        string[] AtOrigin, string[] AtOther, bool Abort = false);

    /// <summary>
    /// Without a session no SessionId header is set, which Arrivals shows as sid=-.
    /// </summary>
    static EngineWebRequest Get(LoopbackServer s, string path, string? session = null)
    {
        var r = EngineWebRequest.Get(s.Url(path));
        if (session is not null) r.SetRequestHeader("SessionId", session);
        r.MaxBodyBytes = Cap;
        return r;
    }

    /// <summary>
    /// Three raw bytes are set over the empty form, hence body=3 in the rows. Unlike Get, this
    /// leaves MaxBodyBytes as PostForm set it.
    /// </summary>
    static EngineWebRequest Post(LoopbackServer s, string path, string? session = null)
    {
        var r = EngineWebRequest.PostForm(s.Url(path), new EngineForm());
        r.SetUploadBody([1, 2, 3]);
        if (session is not null) r.SetRequestHeader("SessionId", session);
        return r;
    }

    static EngineWebRequest WithHeader(EngineWebRequest r, string name, string value)
    {
        r.SetRequestHeader(name, value);
        return r;
    }

    /// <summary>
    /// Expected results by case name. Refused headers end with status 0 and nothing at either
    /// server. A redirect to the other origin is followed only for the plain GET; with a session id
    /// or a body the request ends on the 3xx status. Within the origin a session id is kept, 307
    /// repeats the method and body, and 302 or 303 turns a POST into a GET with no body. The loop
    /// row expects MaxRedirects + 1 arrivals: the first request plus one for each redirect
    /// followed.
    /// </summary>
    public static readonly Dictionary<string, Row> Rows = new()
    {
        ["session id with CR/LF"] = new(s => Get(s, "land", "abc\r\nX-Injected: 1"), false, 0, EngineWebRequest.InvalidHeaderError, [], []),
        ["session id with a bare LF on a post"] = new(s => Post(s, "land", "abc\nX-Injected: 1"), false, 0, EngineWebRequest.InvalidHeaderError, [], []),
        ["header value with NUL"] = new(s => WithHeader(Get(s, "land"), "X-Tag", "a\0b"), false, 0, EngineWebRequest.InvalidHeaderError, [], []),
        ["header name with CR/LF"] = new(s => WithHeader(Get(s, "land"), "X-A\r\nX-Injected", "1"), false, 0, EngineWebRequest.InvalidHeaderError, [], []),
        ["content type with CR/LF"] = new(s => WithHeader(Post(s, "land"), "Content-Type", "text/plain\r\nX-Injected: 1"), false, 0, EngineWebRequest.InvalidHeaderError, [], []),

        ["cross-origin 302 with a session id"] = new(s => Get(s, "to-other-302", "abc"), false, 302, "HTTP/1.1 302 Found", ["GET /to-other-302 sid=abc body=0"], []),
        ["cross-origin 307 with a body"] = new(s => Post(s, "to-other-307"), false, 307, "HTTP/1.1 307 Temporary Redirect", ["POST /to-other-307 sid=- body=3"], []),
        ["cross-origin 307 with a body and a session id"] = new(s => Post(s, "to-other-307", "abc"), false, 307, "HTTP/1.1 307 Temporary Redirect", ["POST /to-other-307 sid=abc body=3"], []),
        ["cross-origin 302 of a plain get"] = new(s => Get(s, "to-other-302"), true, 200, null, ["GET /to-other-302 sid=- body=0"], ["GET /land sid=- body=0"]),
        ["same-origin 302 with a session id"] = new(s => Get(s, "to-same-302", "abc"), true, 200, null, ["GET /to-same-302 sid=abc body=0", "GET /land sid=abc body=0"], []),
        ["same-origin 307 keeps the post and its body"] = new(s => Post(s, "to-same-307", "abc"), true, 200, null, ["POST /to-same-307 sid=abc body=3", "POST /land sid=abc body=3"], []),
        ["same-origin 302 of a post becomes a get"] = new(s => Post(s, "to-same-302"), true, 200, null, ["POST /to-same-302 sid=- body=3", "GET /land sid=- body=0"], []),
        ["same-origin 303 of a post becomes a get"] = new(s => Post(s, "to-same-303"), true, 200, null, ["POST /to-same-303 sid=- body=3", "GET /land sid=- body=0"], []),
        ["a redirect loop stops at the limit"] = new(s => Get(s, "loop"), false, 302, EngineWebRequest.RedirectLimitError,
            Enumerable.Repeat("GET /loop sid=- body=0", EngineWebRequest.MaxRedirects + 1).ToArray(), []),

        ["declared body over the cap"] = new(s => Get(s, "over-cap"), false, 200, EngineWebRequest.BodyTooLargeError, ["GET /over-cap sid=- body=0"], []),
        ["undeclared body over the cap"] = new(s => Get(s, "over-cap-chunked"), false, 200, EngineWebRequest.BodyTooLargeError, ["GET /over-cap-chunked sid=- body=0"], []),
        ["body exactly at the cap"] = new(s => Get(s, "at-cap"), true, 200, null, ["GET /at-cap sid=- body=0"], []),

        ["silent server with a huge time-out"] = new(s =>
        {
            var r = Get(s, "hang");
            // In milliseconds this is 4,294,968,000, just above uint.MaxValue (4,294,967,295), so
            // it does not fit a 32-bit count. The request must still be pending when the test
            // aborts it.
            r.TimeoutSeconds = 4_294_968;
            return r;
        }, false, 0, EngineWebRequest.AbortedError, ["GET /hang sid=- body=0"], [], Abort: true),
        ["silent server with the largest time-out"] = new(s =>
        {
            var r = Get(s, "hang");
            // About 2.1 trillion milliseconds, which needs a 64-bit count.
            r.TimeoutSeconds = int.MaxValue;
            return r;
        }, false, 0, EngineWebRequest.AbortedError, ["GET /hang sid=- body=0"], [], Abort: true),
    };

    /// <summary>
    /// Only the names are handed to xUnit: strings can be serialized, so each row is listed as its
    /// own case, while the delegates in a Row cannot.
    /// </summary>
    public static TheoryData<string> RowNames() => [.. Rows.Keys];

    /// <summary>
    /// Turns each recorded request into one line in order of arrival, such as "POST /land sid=abc
    /// body=3", so that a row can state method, path, session and body length together.
    /// </summary>
    static string[] Arrivals(LoopbackServer s) => s.Requests.Select(q =>
        $"{q.Method} {q.Path} sid={(q.Headers.TryGetValue("SessionId", out var v) ? v : "-")} body={q.Body.Length}").ToArray();

    [Theory]
    [MemberData(nameof(RowNames))]
    public void Each_exchange_ends_in_one_caller_path_with_nothing_sent_that_should_not_be(string name)
    {
        var row = Rows[name];
        var request = row.Prepare(_origin);
        var outcomes = new List<string>();
        // A marker that differs from null, so the null check for an oversized body passes only if
        // the routine really read Text.
        string? text = "unset";

        IEnumerator Caller()
        {
            using (request)
            {
                yield return request.Send();
                yield return null;
                bool success = string.IsNullOrEmpty(request.Error) && request.ResponseCode == 200;
                text = request.Text;
                outcomes.Add($"{(success ? "success" : "failure")} {request.ResponseCode} {request.Error}");
            }
        }

        var host = new GameObject("caller").AddComponent<Host>();
        // The waits below step no frames, so this call itself has to run Caller to its first
        // yield, which sends the request.
        host.StartCoroutine(Caller());
        if (row.Abort)
        {
            // The server records a request before it runs the route, so an entry here proves
            // arrival, not an answer. Aborting earlier could leave the origin's list empty and
            // fail the comparison.
            Assert.True(SpinWait.SpinUntil(() => !_origin.Requests.IsEmpty, TimeSpan.FromSeconds(10)), "the request never arrived");
            Assert.False(request.IsDone);
            request.Abort();
        }
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)), "request did not finish");
        // The routine needs frames to resume from the send, wait its extra frame and note the
        // outcome; four leave some room.
        _fx.Step(4);

        // Comparing the whole list fails a routine that noted nothing as well as one that noted
        // two outcomes. A null error formats as empty text, so a success reads "success 200 " with
        // a trailing space.
        Assert.Equal([$"{(row.Success ? "success" : "failure")} {row.Status} {row.Error}"], outcomes);
        Assert.Equal(row.AtOrigin, Arrivals(_origin));
        Assert.Equal(row.AtOther, Arrivals(_other));
        Assert.DoesNotContain(_origin.Requests.Concat(_other.Requests), q => q.Headers.ContainsKey("X-Injected"));
        if (row.Error == EngineWebRequest.BodyTooLargeError) Assert.Null(text);
        if (row.Success) Assert.NotNull(text);
    }

    [Fact]
    public void The_body_cap_comes_from_the_settings_with_a_default_of_16_MiB()
    {
        // Settings.Current is static, so it is put back in the finally block to keep the change
        // from reaching other tests.
        var saved = Settings.Current;
        try
        {
            Settings.Current = new Settings();
            using (var r = EngineWebRequest.Get("http://127.0.0.1/")) Assert.Equal(16L << 20, r.MaxBodyBytes);
            Settings.Current = new Settings(new Dictionary<string, string> { [EngineWebRequest.MaxBodyBytesKey] = "100" });
            using var limited = EngineWebRequest.Get(_origin.Url("at-cap"));
            // The limit is already in place before the send, so it is taken from the settings when
            // the request is created. The 1024-byte body then exceeds 100, and the error comes
            // with the status still at 200.
            Assert.Equal(100, limited.MaxBodyBytes);
            limited.Send();
            Assert.True(SpinWait.SpinUntil(() => limited.IsDone, TimeSpan.FromSeconds(10)));
            Assert.Equal((200L, EngineWebRequest.BodyTooLargeError), (limited.ResponseCode, limited.Error));
        }
        finally { Settings.Current = saved; }
    }

    [Fact]
    public void A_refused_header_is_logged_by_name_only()
    {
        using var r = Get(_origin, "land", "secret\r\nX-Injected: 1");
        r.Send();
        // Checked without a wait: the refusal has to happen inside Send, before anything goes out.
        Assert.True(r.IsDone);
        var line = Assert.Single(_fx.Log.Messages(LogLevel.Error));
        Assert.Contains("SessionId", line);
        Assert.DoesNotContain("secret", line);
        Assert.Empty(_origin.Requests);
    }

    [Fact]
    public void A_download_into_a_file_is_refused_past_the_free_space_and_stops_when_the_disk_fills()
    {
        var dir = Path.Combine(_fx.DataDir, "dl");
        Directory.CreateDirectory(dir);
        // Declares a petabyte, sends a little and then waits: only the declared length can end this.
        _origin.Map("huge", async c =>
        {
            c.Response.ContentLength = 1L << 50;
            await c.Response.Body.WriteAsync(new byte[16]);
            // The flush pushes out the headers with the declared length; the wait below then keeps
            // the body unfinished until the client drops the connection.
            await c.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, c.RequestAborted);
        });
        _origin.MapBytes("file", Encoding.ASCII.GetBytes(new string('x', 64 * 1024)));

        var target = Path.Combine(dir, "huge.bin");
        using (var huge = EngineWebRequest.Get(_origin.Url("huge")))
        {
            huge.DownloadToFile(target);
            huge.Send();
            Assert.True(SpinWait.SpinUntil(() => huge.IsDone, TimeSpan.FromSeconds(10)), "a declared length past the free space was not refused");
            Assert.Equal(EngineWebRequest.DiskFullError, huge.Error);
        }
        // A refused download must leave no file behind at its target path.
        Assert.False(File.Exists(target));

        // On systems without this device the test ends here and passes on the first half alone.
        if (!File.Exists("/dev/full")) return;
        // A link to the device that always reports a full disk.
        var full = Path.Combine(dir, "full.bin");
        File.CreateSymbolicLink(full, "/dev/full");
        using var filling = EngineWebRequest.Get(_origin.Url("file"));
        filling.DownloadToFile(full);
        filling.Send();
        Assert.True(SpinWait.SpinUntil(() => filling.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(EngineWebRequest.DiskFullError, filling.Error);
        // The failed download must not remove the device behind the link.
        Assert.True(File.Exists("/dev/full"));
    }
}
