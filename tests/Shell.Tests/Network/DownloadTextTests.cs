/*
 * Checks the timestamp put on addresses and the text download with its stall window, against a
 * local test server. Action collects the completion calls in _results and the timeout lambdas
 * count in _timeouts, so a test can tell which of the two ended a download. Pump runs frames until
 * a condition holds, and with dt 0 it lets network traffic arrive without using up the window.
 * Player.Step then moves the clock by known amounts.
 */
using System.Globalization;
using Veltrano.Network;

namespace Shell.Tests.Network;

public sealed class DownloadTextTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which the test framework awaits before the test body runs.
    /// </summary>
    NetFixture _f = null!;
    readonly List<(string? Text, bool Ok, long Status, string? Error)> _results = [];
    int _timeouts;

    public Task InitializeAsync()
    {
        _f = new NetFixture();
        _f.Server.MapText("list.json", "{\"ver\":1}");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Stands in for the caller's completion callback. It adds one entry per call, so a second
    /// completion would show up in the list.
    /// </summary>
    void Action(string? text, bool ok, long status, string? error) => _results.Add((text, ok, status, error));

    /// <summary>
    /// A null prefix means the address comes back unchanged. The scheme is matched with case, so
    /// HTTPS in capitals gets no stamp. An existing query is extended with &amp;, and a fragment is
    /// not treated specially: the stamp lands after it.
    /// </summary>
    [Theory]
    [InlineData("https://a/b", "https://a/b?timestamp=")]
    [InlineData("https://a/b?x=1", "https://a/b?x=1&timestamp=")]
    [InlineData("http://a/b", "http://a/b?timestamp=")]
    [InlineData("https://a/b#f", "https://a/b#f?timestamp=")]
    [InlineData("HTTPS://a/b", null)]
    [InlineData("file:///x", null)]
    [InlineData("", null)]
    public void Http_addresses_get_the_local_ticks_at_the_very_end(string url, string? prefix)
    {
        // The clock is read on both sides of the call, so the stamp can be checked as a range
        // without freezing time.
        long before = DateTime.Now.Ticks;
        var stamped = Extensions.MakeTimestampURL(url);
        long after = DateTime.Now.Ticks;
        if (prefix is null)
        {
            Assert.Equal(url, stamped);
            return;
        }
        Assert.StartsWith(prefix, stamped);
        long ticks = long.Parse(stamped[prefix.Length..], CultureInfo.InvariantCulture);
        Assert.InRange(ticks, before, after);
    }

    [Fact]
    public void No_address_is_returned_as_it_is_with_an_error_line()
    {
        // A null address does not throw to the caller; it gives null back and leaves an error in
        // the log.
        Assert.Null(Extensions.MakeTimestampURL(null!));
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("MakeTimestampURL ex: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_success_reads_the_text_and_logs_the_bytes_line()
    {
        var url = _f.Server.Url("list.json");
        DownloadFileUtil.DownloadTextFromURL(url, Action);
        _f.Pump(() => _results.Count == 1);
        Assert.Equal([("{\"ver\":1}", true, 200L, (string?)null)], _results);
        Assert.StartsWith("?timestamp=", _f.Server.Requests.Single().Query);
        // The reply {"ver":1} is nine characters of ASCII, hence nine bytes here and in the log
        // line.
        Assert.Equal(9UL, _f.Tinker.debugDownloadByteSize);
        Assert.Equal(
            ["Start Download Text from url:" + url, "\nDownload bytes: 9 error: NoError code: 200\n", "Downloaded Text from url:" + url + " isSuccessful:True"],
            _f.Infos.Where(m => m.Contains("Download", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_request_that_fails_at_once_is_reported_inside_the_call()
    {
        // There is no Pump here: the callback has already run when the call returns, with status 0
        // because no server answered.
        DownloadFileUtil.DownloadTextFromURL("", Action);
        Assert.Equal([(null, false, 0L, EngineWebRequest.MalformedUrlError)], _results);
        Assert.Contains($"\nDownload bytes: 0 error: {EngineWebRequest.MalformedUrlError} code: 0\n", _f.Infos);
        Assert.Contains("Downloaded Text from url: isSuccessful:False", _f.Infos);
    }

    /// <summary>
    /// The limit lies at 5 bytes per window: gaining 0 or 5 aborts and 6 goes on. With a timeout
    /// callback only that one is called; without it the completion callback gets the failure.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(5, true, true)]
    [InlineData(6, false, true)]
    [InlineData(0, true, false)]
    [InlineData(5, true, false)]
    [InlineData(6, false, false)]
    public void A_window_that_gains_the_minimum_or_less_aborts(int bytes, bool aborts, bool withTimeoutCallback)
    {
        var path = $"drip{bytes}{withTimeoutCallback}";
        _f.Server.MapDrip(path, bytes);
        DownloadFileUtil.DownloadTextFromURL(_f.Server.Url(path), Action, timeOut: 1f, onTimeout: withTimeoutCallback ? () => _timeouts++ : null);
        // Let the first bytes arrive without moving the clock, then walk through the window in quarters.
        _f.Pump(() => _f.Tinker.debugDownloadByteSize == (ulong)bytes && _f.Server.Requests.Any(r => r.Path == "/" + path), dt: 0f);
        // Three quarters of the one-second window pass and nothing may have happened yet; the next
        // quarter closes it.
        _f.Player.Step(3, 0.25f);
        Assert.Equal(0, _timeouts + _results.Count);
        _f.Player.Step(0.25f);
        int expected = aborts ? 1 : 0;
        Assert.Equal(expected, withTimeoutCallback ? _timeouts : _results.Count);
        Assert.Equal(0, withTimeoutCallback ? _results.Count : _timeouts);
        if (aborts && !withTimeoutCallback) Assert.Equal([(null, false, 0L, "Custom time out")], _results);
        // The closing log line belongs to the completion path, so an abort reported through the
        // timeout callback does not write it.
        bool falseLine = _f.Infos.Any(m => m == "Downloaded Text from url:" + _f.Server.Url(path) + " isSuccessful:False");
        Assert.Equal(aborts && !withTimeoutCallback, falseLine);
    }

    [Fact]
    public void Each_window_is_measured_from_the_end_of_the_one_before()
    {
        // 10 bytes in the first window pass; 3 more in the second do not, counted from 10 and from the
        // moment the first window closed.
        var more = new TaskCompletionSource();
        // A declared length of 1000 keeps the response open after the few bytes sent. The handler
        // waits for more before its second write, and the request's abort token ends it once the
        // client gives up.
        _f.Server.Map("two", async c =>
        {
            c.Response.ContentLength = 1000;
            await c.Response.Body.WriteAsync(new byte[10]);
            await c.Response.Body.FlushAsync();
            await more.Task.WaitAsync(c.RequestAborted);
            await c.Response.Body.WriteAsync(new byte[3]);
            await c.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, c.RequestAborted);
        });
        DownloadFileUtil.DownloadTextFromURL(_f.Server.Url("two"), Action, timeOut: 1f, onTimeout: () => _timeouts++);
        _f.Pump(() => _f.Tinker.debugDownloadByteSize == 10, dt: 0f);
        // Four quarters close the first window with 10 bytes gained, above the limit of 5, so the
        // download continues.
        _f.Player.Step(4, 0.25f);
        Assert.Equal(0, _timeouts);

        more.SetResult();
        // The total reaches 13, but the second window gained only 3, so it must abort. Counted
        // from the start, 13 would have passed. The condition also ends on a timeout, so an early
        // abort fails at the check below and not by waiting.
        _f.Pump(() => _f.Tinker.debugDownloadByteSize == 13 || _timeouts > 0, dt: 0f);
        _f.Player.Step(3, 0.25f);
        Assert.Equal(0, _timeouts);
        _f.Player.Step(0.25f);
        Assert.Equal(1, _timeouts);
        Assert.Empty(_results);
    }

    /// <summary>
    /// Zero and negative values both switch the window off, so 40 seconds without a byte bring
    /// neither callback.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void Without_a_window_a_stalled_download_keeps_waiting(float timeOut)
    {
        _f.Server.MapDrip("stall", 0);
        DownloadFileUtil.DownloadTextFromURL(_f.Server.Url("stall"), Action, timeOut: timeOut, onTimeout: () => _timeouts++);
        _f.Pump(() => _f.Server.Requests.Count == 1, dt: 0f);
        _f.Player.Step(40, 1f);
        Assert.Equal(0, _timeouts + _results.Count);
    }

    [Fact]
    public void The_stall_window_runs_on_real_time_while_the_game_clock_stands()
    {
        _f.Server.MapDrip("still", 0);
        // The time scale is static, so the finally block restores it even if a check fails. The
        // five steps add up to 1.25 s of real time, past the one-second window.
        Time.timeScale = 0f;
        try
        {
            DownloadFileUtil.DownloadTextFromURL(_f.Server.Url("still"), Action, timeOut: 1f, onTimeout: () => _timeouts++);
            _f.Pump(() => _f.Server.Requests.Count == 1, dt: 0f);
            _f.Player.Step(5, 0.25f);
            Assert.Equal(1, _timeouts);
            // The stalled request is given up on the wire too, not left to hang on the server.
            _f.Pump(() => _f.Server.AbortedCount == 1, dt: 0f);
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void A_destroyed_host_ends_the_download_silently_and_lets_the_request_go()
    {
        _f.Server.MapHang("hang");
        var holder = new GameObject("Holder").AddComponent<QuietGameStart>();
        DownloadFileUtil.DownloadTextFromURL(_f.Server.Url("hang"), Action, holder, 1f, () => _timeouts++);
        _f.Pump(() => _f.Server.Requests.Count == 1, dt: 0f);
        // The download runs on this holder, so destroying it must abort the request on the server
        // without reporting to anyone. The further 2.5 s are well past the window and would reveal
        // a late timeout.
        Object.Destroy(holder.gameObject);
        _f.Pump(() => _f.Server.AbortedCount == 1, dt: 0.25f);
        _f.Player.Step(10, 0.25f);
        Assert.Equal(0, _timeouts + _results.Count);
    }
}
