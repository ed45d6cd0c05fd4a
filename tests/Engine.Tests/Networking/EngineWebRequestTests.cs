/*
 * Runs EngineWebRequest and EngineForm against a loopback HTTP server, local files and bad
 * addresses. InitializeAsync maps the server's replies; each test then makes a request, calls
 * Send, blocks until IsDone and compares status, error, text and bytes. Transfers go on in the
 * background, so most tests need no player; those that read the package folder or yield a request
 * from a coroutine create an EngineFixture. Tests of running transfers use replies that stop
 * halfway or wait for a signal, so that their outcome does not hang on timing.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Engine.Tests.Networking;

public sealed class EngineWebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Sent as a form part to show that its content type is taken from these bytes.
    /// </summary>
    static readonly byte[] s_png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
    readonly LoopbackServer _server = new();
    readonly string _tmp = Path.Combine(Path.GetTempPath(), "engine-net-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds back the second half of "/drip". Asynchronous continuations keep the server's work off
    /// the test thread that opens the gate.
    /// </summary>
    readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_tmp);
        _server.Map("/ok", c => c.Response.WriteAsync("ok"));
        _server.Map("/empty", c => { c.Response.StatusCode = 200; return Task.CompletedTask; });
        _server.Map("/nocontent", c => { c.Response.StatusCode = 204; return Task.CompletedTask; });
        _server.Map("/nf", c => { c.Response.StatusCode = 404; return c.Response.WriteAsync("nf"); });
        _server.Map("/err", c => { c.Response.StatusCode = 500; return c.Response.WriteAsync("boom"); });
        // The byte 0xE9 is é in the declared charset but not valid UTF-8 here, so ignoring the
        // header would garble the text.
        _server.Map("/latin1", c =>
        {
            c.Response.ContentType = "text/plain; charset=iso-8859-1";
            return c.Response.Body.WriteAsync(new byte[] { 0x63, 0x61, 0x66, 0xE9 }).AsTask();
        });
        // A UTF-8 byte order mark followed by "{}", five bytes in all, sent without a content
        // type.
        _server.Map("/bom", c => c.Response.Body.WriteAsync(new byte[] { 0xEF, 0xBB, 0xBF, 0x7B, 0x7D }).AsTask());
        _server.Map("/moved", c => { c.Response.Redirect("/ok"); return Task.CompletedTask; });
        _server.Map("/binary", c => c.Response.Body.WriteAsync(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray()).AsTask());
        // Announces 15 bytes, sends 10 and stops until the gate opens, which gives tests a
        // transfer that is surely in progress. RequestAborted ends the wait when the client hangs
        // up.
        _server.Map("/drip", async c =>
        {
            c.Response.ContentLength = 15;
            await c.Response.Body.WriteAsync(Encoding.ASCII.GetBytes("0123456789"));
            await c.Response.Body.FlushAsync();
            await _gate.Task.WaitAsync(c.RequestAborted);
            await c.Response.Body.WriteAsync(Encoding.ASCII.GetBytes("abcde"));
        });
        _server.Map("/echo", c => c.Response.WriteAsync("echo"));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Opened before the server is disposed, so that no handler is left waiting. TrySetResult
        // allows for a test that has opened it already.
        _gate.TrySetResult();
        await _server.DisposeAsync();
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    /// <summary>
    /// Blocks the test thread without stepping any frame, so IsDone has to be set by the transfer
    /// itself. The limit is there to fail a hung test, not to measure speed.
    /// </summary>
    static void WaitDone(EngineWebRequest r, double seconds = 60)
        => Assert.True(SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(seconds)), "request did not finish");

    static void WaitFor(Func<bool> condition)
        => Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(60)), "condition never held");

    [Theory]
    [InlineData("ok", 200, null, "ok")]
    [InlineData("empty", 200, null, "")]
    [InlineData("nocontent", 204, null, "")]
    [InlineData("moved", 200, null, "ok")]
    [InlineData("nf", 404, "HTTP/1.1 404 Not Found", "nf")]
    [InlineData("err", 500, "HTTP/1.1 500 Internal Server Error", "boom")]
    public void Every_status_gives_its_body_and_only_400_and_up_an_error(string path, long status, string? error, string text)
    {
        using var r = EngineWebRequest.Get(_server.Url(path));
        r.Send();
        WaitDone(r);
        // "/moved" answers with a redirect, yet the test sees 200 and "ok": the request follows it
        // and reports the final reply. An error status fills Error and still leaves the body
        // readable.
        Assert.Equal((status, error, text), (r.ResponseCode, r.Error, r.Text));
        Assert.Equal((ulong)Encoding.UTF8.GetByteCount(text), r.DownloadedBytes);
        // Holds for empty replies too, where there are no bytes to measure progress by.
        Assert.Equal(1f, r.DownloadProgress);
    }

    [Fact]
    public void Text_follows_the_reply_charset_and_drops_a_leading_byte_order_mark()
    {
        using var latin = EngineWebRequest.Get(_server.Url("latin1"));
        using var bom = EngineWebRequest.Get(_server.Url("bom"));
        latin.Send();
        bom.Send();
        WaitDone(latin);
        WaitDone(bom);
        Assert.Equal("café", latin.Text);
        Assert.Equal("{}", bom.Text);
        // The mark is dropped from Text alone; Data keeps all five bytes.
        Assert.Equal(5, bom.Data!.Length);
    }

    [Fact]
    public void A_refused_connection_is_done_with_the_transport_error_and_no_response()
    {
        // Port 0 makes the system pick a free port. Once the listener has stopped, nothing answers
        // there and the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var r = EngineWebRequest.Get($"http://127.0.0.1:{port}/x");
        r.Send();
        WaitDone(r);
        // Code 0 stands for "no reply", which sets a transport failure apart from an HTTP error
        // status.
        Assert.Equal(0, r.ResponseCode);
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.Null(r.Text);
        Assert.Null(r.Data);
    }

    [Theory]
    [InlineData(null, EngineWebRequest.MalformedUrlError)]
    [InlineData("", EngineWebRequest.MalformedUrlError)]
    [InlineData("relative/path.json", EngineWebRequest.MalformedUrlError)]
    [InlineData("http://", EngineWebRequest.MalformedUrlError)]
    [InlineData("ftp://127.0.0.1/x", EngineWebRequest.UnsupportedSchemeError)]
    public void A_bad_address_is_done_at_send_with_an_error_and_never_throws(string? url, string error)
    {
        using var get = EngineWebRequest.Get(url);
        using var post = EngineWebRequest.PostForm(url, null);
        foreach (var r in new[] { get, post })
        {
            var op = r.Send();
            // Checked right after Send with no waiting: a bad address never becomes a background
            // transfer. The operation that a coroutine would yield is done as well.
            Assert.True(r.IsDone);
            Assert.True(op.isDone);
            Assert.Equal((0L, error), (r.ResponseCode, r.Error));
            Assert.Null(r.Text);
        }
    }

    [Fact]
    public void File_addresses_and_package_paths_are_read_by_the_engine_at_send()
    {
        // Package paths are resolved against the running player's package folder, so a player has
        // to exist.
        using var f = new EngineFixture();
        // A line break of CR and LF inside braces, to show that the text comes back without
        // newline conversion.
        byte[] content = [0x7B, 0x0D, 0x0A, 0x7D];
        var inPackage = Path.Combine(f.PackageDir, "list.json");
        var outside = Path.Combine(_tmp, "list.json");
        File.WriteAllBytes(inPackage, content);
        File.WriteAllBytes(outside, content);
        // Three accepted forms: a file address inside the package, a plain rooted path inside it,
        // and a file address outside it.
        foreach (var url in new[] { new Uri(inPackage).AbsoluteUri, inPackage, new Uri(outside).AbsoluteUri })
        {
            using var r = EngineWebRequest.Get(url);
            r.Send();
            Assert.True(r.IsDone);
            // A file that was read reports 200, as a web reply would, so callers can treat both
            // alike.
            Assert.Equal((200L, (string?)null, "{\r\n}"), (r.ResponseCode, r.Error, r.Text));
        }
        using var missing = EngineWebRequest.Get(new Uri(Path.Combine(_tmp, "none.json")).AbsoluteUri);
        missing.Send();
        Assert.True(missing.IsDone);
        Assert.Equal(0, missing.ResponseCode);
        Assert.False(string.IsNullOrEmpty(missing.Error));
        Assert.Null(missing.Text);
    }

    [Fact]
    public void A_rooted_path_outside_the_package_folder_is_refused_at_send()
    {
        using var f = new EngineFixture();
        var outside = Path.Combine(_tmp, "secret.txt");
        File.WriteAllText(outside, "secret");
        // Lies in the fixture's root folder, next to the package folder, and is deleted along with
        // it.
        File.WriteAllText(Path.Combine(f.PackageDir, "..", "beside.txt"), "beside");
        // A path elsewhere, one that starts in the package and climbs out with "..", and one whose
        // folder name merely begins with the package folder's name. The last would pass a plain
        // comparison of string beginnings.
        foreach (var path in new[] { outside, f.PackageDir + "/../beside.txt", f.PackageDir + "-sibling/x.txt" })
        {
            using var r = EngineWebRequest.Get(path);
            r.Send();
            Assert.True(r.IsDone);
            Assert.Equal((0L, EngineWebRequest.OutsidePackageError), (r.ResponseCode, r.Error));
            Assert.Null(r.Text);
        }
    }

    [Fact]
    public void A_positive_time_out_ends_the_request_and_zero_means_none()
    {
        // The server answers only when the test lets it, so the limit alone can end the limited request first.
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.Map("/held", async c =>
        {
            await answer.Task.WaitAsync(c.RequestAborted);
            await c.Response.WriteAsync("late");
        });
        using var limited = EngineWebRequest.Get(_server.Url("held"));
        limited.TimeoutSeconds = 1;
        using var unlimited = EngineWebRequest.Get(_server.Url("held"));
        unlimited.TimeoutSeconds = 0;
        var watch = Stopwatch.StartNew();
        limited.Send();
        unlimited.Send();
        WaitDone(limited, 60);
        // The lower bound shows that the limit was really waited for; 0.9 instead of 1 leaves room
        // for timer inaccuracy.
        Assert.True(watch.Elapsed.TotalSeconds >= 0.9, $"timed out after {watch.Elapsed.TotalSeconds:0.00} s");
        Assert.Equal((0L, EngineWebRequest.TimeoutError), (limited.ResponseCode, limited.Error));
        // Both requests were sent together, so this one has by now outlived the other's limit with
        // the same silent server.
        Assert.False(unlimited.IsDone);
        answer.SetResult();
        WaitDone(unlimited, 60);
        Assert.Equal((200L, (string?)null, "late"), (unlimited.ResponseCode, unlimited.Error, unlimited.Text));
    }

    [Fact]
    public void The_shared_client_has_no_time_out_of_its_own()
    {
        // A client default would cut "no time-out" requests only after 100 s, far beyond any test's wait.
        var client = (HttpClient)typeof(EngineWebRequest).GetField("s_client", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        Assert.Equal(Timeout.InfiniteTimeSpan, client.Timeout);
    }

    [Fact]
    public void Bytes_received_grow_while_the_body_streams()
    {
        using var r = EngineWebRequest.Get(_server.Url("drip"));
        r.Send();
        WaitFor(() => r.DownloadedBytes == 10);
        Assert.False(r.IsDone);
        // The status is known as soon as the headers arrive, long before the request is done.
        Assert.Equal(200, r.ResponseCode);
        // 10 of the announced 15 bytes, about 0.667, compared to three decimals.
        Assert.Equal(10f / 15f, r.DownloadProgress, 3);
        _gate.SetResult();
        WaitDone(r);
        Assert.Equal(("0123456789abcde", 15UL), (r.Text, r.DownloadedBytes));
    }

    [Fact]
    public void A_download_into_a_file_keeps_every_byte_and_abort_removes_the_file()
    {
        // The "sub" folder does not exist yet; the request has to create it.
        var target = Path.Combine(_tmp, "sub", "bin.dat");
        using (var r = EngineWebRequest.Get(_server.Url("binary")))
        {
            r.DownloadToFile(target);
            r.Send();
            WaitDone(r);
            Assert.Null(r.Error);
            // The body goes to the file and is not kept in memory as well.
            Assert.Null(r.Data);
            // All 256 byte values come back in order, which any text conversion on the way would
            // spoil.
            Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), File.ReadAllBytes(target));
        }

        var partial = Path.Combine(_tmp, "drip.dat");
        using var aborted = EngineWebRequest.Get(_server.Url("drip"));
        aborted.DownloadToFile(partial);
        aborted.Send();
        // Waits until half the body has arrived, so the abort meets a file that is open and partly
        // written.
        WaitFor(() => aborted.DownloadedBytes == 10);
        Assert.True(File.Exists(partial));
        aborted.Abort();
        // Abort finishes the request before it returns, while the file goes a little later, which
        // is why its removal is polled.
        Assert.True(aborted.IsDone);
        Assert.Equal(EngineWebRequest.AbortedError, aborted.Error);
        // The transfer removes the file once it has closed it.
        WaitFor(() => !File.Exists(partial));
    }

    [Fact]
    public async Task Abort_answers_at_once_while_the_transfer_is_stuck()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Opening a pipe with no reader blocks the transfer thread until the test opens the other end.
        var pipe = Path.Combine(_tmp, "pipe");
        using (var mk = Process.Start("mkfifo", pipe)) mk.WaitForExit();
        using var r = EngineWebRequest.Get(_server.Url("binary"));
        r.DownloadToFile(pipe);
        r.Send();
        // The status is set before the target is opened, so it can be seen although the transfer
        // is about to block, or already blocks, on the pipe.
        WaitFor(() => r.ResponseCode == 200);
        r.Abort();
        Assert.True(r.IsDone);
        Assert.Equal(EngineWebRequest.AbortedError, r.Error);
        // The transfer still holds its file: the abort answered without waiting for it, and the
        // transfer removes the file itself once it lets go.
        Assert.True(File.Exists(pipe));
        // Opening the read end lets the blocked writer go on. It runs as a task with a time limit
        // because this open can block too, if no writer turns up.
        var release = Task.Run(() => new FileStream(pipe, FileMode.Open, FileAccess.Read).Dispose());
        await release.WaitAsync(TimeSpan.FromSeconds(10));
        WaitFor(() => !File.Exists(pipe));
    }

    [Fact]
    public void Text_fields_alone_go_url_encoded_in_insertion_order()
    {
        var form = new EngineForm();
        form.AddField("k", "v");
        form.AddField("a b", "ü&");
        using var r = EngineWebRequest.PostForm(_server.Url("echo"), form);
        r.Send();
        WaitDone(r);
        var seen = _server.Requests.Single();
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
        // Form encoding turns the space into "+", ü into its two UTF-8 bytes C3 BC and "&" into
        // %26, so that it does not split the fields.
        Assert.Equal("k=v&a+b=%C3%BC%26", Encoding.ASCII.GetString(seen.Body));
    }

    [Fact]
    public void Binary_parts_go_multipart_with_quoted_part_headers_and_no_extended_file_name()
    {
        var form = new EngineForm();
        form.AddField("k", "v");
        // The third argument ends up as the part's file name, although it looks like a content
        // type here.
        form.AddBinaryData("f", s_png, "text/json");
        form.AddBinaryData("g", [1, 2, 3], "text/json");
        using var r = EngineWebRequest.PostForm(_server.Url("echo"), form);
        r.Send();
        WaitDone(r);
        var seen = _server.Requests.Single();
        var type = seen.Headers["Content-Type"];
        Assert.StartsWith("multipart/form-data; boundary=\"", type);
        // The form has to report the same boundary that was sent, or its type would not describe
        // the body.
        Assert.Equal(form.ContentType, type);
        // Latin-1 turns each byte into one character, so the binary parts cannot upset the search.
        var body = Encoding.Latin1.GetString(seen.Body);
        Assert.DoesNotContain("filename*", body);
        int k = body.IndexOf("Content-Disposition: form-data; name=\"k\"\r\n", StringComparison.Ordinal);
        int f = body.IndexOf("Content-Disposition: form-data; name=\"f\"; filename=\"text/json\"", StringComparison.Ordinal);
        int g = body.IndexOf("Content-Disposition: form-data; name=\"g\"; filename=\"text/json\"", StringComparison.Ordinal);
        // The parts must stand in the order in which they were added; the body is shown if they do
        // not.
        Assert.True(k >= 0 && f > k && g > f, body);
        // The slice from f to g is the first binary part alone. Its type follows from the PNG
        // bytes, while the three plain bytes of g give the general binary type.
        Assert.Contains("Content-Type: image/png", body[f..g]);
        Assert.Contains("Content-Type: application/octet-stream", body[g..]);
    }

    [Fact]
    public void A_replaced_body_keeps_the_form_type_and_carries_custom_headers()
    {
        byte[] raw = [0x00, 0x80, 0xFF, 0x41];
        using var r = EngineWebRequest.PostForm(_server.Url("echo"), new EngineForm());
        // The type passed here does not replace the form's own, as the check of Content-Type below
        // shows.
        r.SetUploadBody(raw, "application/json");
        r.SetRequestHeader("SessionId", "abc");
        r.Send();
        using var empty = EngineWebRequest.PostForm(_server.Url("echo"), new EngineForm());
        empty.SetUploadBody([]);
        // Sent one after the other, so that seen[0] and seen[1] are known to be the full and the
        // empty body.
        WaitDone(r);
        empty.Send();
        WaitDone(empty);
        var seen = _server.Requests.ToArray();
        Assert.Equal("application/x-www-form-urlencoded", seen[0].Headers["Content-Type"]);
        Assert.Equal("abc", seen[0].Headers["SessionId"]);
        Assert.Equal(raw, seen[0].Body);
        // An empty body is still announced with a length of zero instead of leaving the header
        // out.
        Assert.Equal("0", seen[1].Headers["Content-Length"]);
        Assert.Empty(seen[1].Body);
    }

    [Fact]
    public void Dispose_of_a_running_request_cancels_it()
    {
        // No using here, because the moment of disposal is what is being tested.
        var r = EngineWebRequest.Get(_server.Url("drip"));
        r.Send();
        WaitFor(() => r.DownloadedBytes == 10);
        r.Dispose();
        // A disposed request still answers IsDone and Error, so a caller that is waiting on it
        // gets an end.
        WaitDone(r);
        Assert.Equal(EngineWebRequest.AbortedError, r.Error);
        // A second Dispose must do nothing.
        r.Dispose();
    }

    sealed class Host : Behaviour;

    [Fact]
    public void A_routine_yielding_the_send_resumes_in_the_first_pass_after_done()
    {
        using var f = new EngineFixture();
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        // Lets the test reach the request that the routine creates inside itself.
        EngineWebRequest? pending = null;

        IEnumerator Run()
        {
            using var bad = EngineWebRequest.Get("");
            // The operation is done before it is yielded, so the routine goes on at once. The log
            // therefore has its entry when StartCoroutine returns, still in the starting frame.
            yield return bad.Send();
            log.Add($"bad at {Time.frameCount}: {bad.Error}");
            using var r = EngineWebRequest.Get(_server.Url("ok"));
            pending = r;
            yield return r.Send();
            log.Add($"ok: {r.Text} done {r.IsDone}");
        }

        int startFrame = Time.frameCount;
        host.StartCoroutine(Run());
        Assert.Equal($"bad at {startFrame}: {EngineWebRequest.MalformedUrlError}", log.Single());
        // No frame runs during this wait: the transfer finishes by itself, while the routine stays
        // suspended until the next step.
        WaitDone(pending!);
        // A single frame is enough for the routine to notice the finished request and resume.
        f.Step();
        Assert.Equal("ok: ok done True", log[1]);
    }
}
