/*
 * Calls HTTPHelper from C# and checks its gets, posts, uploads, downloads and texture routines
 * against a local server. Setup maps the routes that the tests share, and Record collects
 * callbacks in _calls, where a missing, repeated or misplaced answer shows. A LuaEnv supplies the
 * tables and functions that the Lua-facing methods take. Tests start a request, pump frames until
 * the callbacks have come, then compare results, log lines and the requests the server saw. The
 * "slow" route waits for _answer, which a test or the teardown releases.
 */
using LuaCore;
using System.Text;
using Microsoft.AspNetCore.Http;
using NLua;
using Veltrano.Network;

namespace Shell.Tests.Network;

public sealed class HttpHelperTests : IAsyncLifetime
{
    static readonly byte[] s_png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 9, 9];
    NetFixture _f = null!;
    LuaEnv _env = null!;
    Lua _lua = null!;
    /// <summary>
    /// Keeps callbacks in order of arrival and is never cleared within a test, so a second answer
    /// to the same request makes the list comparison fail.
    /// </summary>
    readonly List<(bool Ok, string Text)> _calls = [];

    public Task InitializeAsync()
    {
        _f = new NetFixture();
        _env = new LuaEnv(LuaRegistry.Classes);
        _lua = _env.Lua;
        _f.Server.MapText("ok", "ok");
        // Has the same empty body as "nocontent" but status 200, so the pair shows that success
        // depends on the status and not on the text.
        _f.Server.MapText("empty", "");
        _f.Server.MapText("nocontent", "", 204);
        _f.Server.MapText("nf", "nf", 404);
        _f.Server.MapText("echo", "echoed");
        // Answers only once the test lets it, so a time-out alone can end a request before the answer.
        _f.Server.Map("slow", async c =>
        {
            // Ends on the release or when the client drops the request, whichever comes first.
            await _answer.Task.WaitAsync(c.RequestAborted);
            await c.Response.WriteAsync("late");
        });
        return Task.CompletedTask;
    }

    /// <summary>
    /// Continuations run asynchronously, so releasing the answer does not run the server's handler
    /// on the test's own thread. xUnit builds a new instance for each test, so a release never
    /// carries over.
    /// </summary>
    readonly TaskCompletionSource _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task DisposeAsync()
    {
        // Lets handlers that still wait finish before the server is taken down. The Try form is
        // needed because a test may have set the result already, and a second SetResult would
        // throw.
        _answer.TrySetResult();
        _env.Dispose();
        await _f.DisposeAsync();
    }

    void Record(bool ok, string text) => _calls.Add((ok, text));

    /// <summary>
    /// Evaluates a Lua table expression and returns its first result, as in Table("{ k = 'v' }").
    /// </summary>
    LuaTable Table(string lua) => (LuaTable)_lua.DoString("return " + lua)[0];

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. Once the listener stops, nothing answers
    /// there, so a connection is refused and the request ends without an HTTP status.
    /// </summary>
    static string ClosedPortUrl()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/x";
    }

    /// <summary>
    /// A null code means success and no log line. 204 counts as a failure although it is in the 2xx
    /// range, and code 0 stands for a request that got no HTTP answer, as with a refused connection
    /// or a file address.
    /// </summary>
    [Theory]
    [InlineData("ok", true, "ok", null)]
    [InlineData("empty", true, "", null)]
    [InlineData("nocontent", false, "", 204)]
    [InlineData("nf", false, "nf", 404)]
    [InlineData("refused", false, "", 0)]
    [InlineData("file", false, "", 0)]
    public void A_get_answers_once_by_the_success_rule_and_logs_each_failure(string route, bool ok, string text, int? code)
    {
        var url = route switch
        {
            "refused" => ClosedPortUrl(),
            "file" => new Uri(Path.Combine(_f.PackageDir, "secret.txt")).AbsoluteUri,
            _ => _f.Server.Url(route),
        };
        // The file really exists, so the "file" row fails because of the kind of address and not
        // for want of a file.
        File.WriteAllText(Path.Combine(_f.PackageDir, "secret.txt"), "secret");
        HTTPHelper.SimpleHttpGet(url, Record);
        _f.Pump(() => _calls.Count > 0);
        // Runs on for three frames after the first answer, so a second callback would be caught by
        // the comparison.
        _f.Player.Step(3, 1f / 60f);
        Assert.Equal([(ok, text)], _calls);
        var lines = _f.Infos.Where(m => m.StartsWith("SimpleHttpGet error", StringComparison.Ordinal)).ToList();
        Assert.Equal(code is null ? [] : [$"SimpleHttpGet error, code: {code}, url: {url}"], lines);
    }

    /// <summary>
    /// The ways to post differ in how they take their body, but they share one success rule and one
    /// log prefix, SimpleHttpPostImpl.
    /// </summary>
    [Theory]
    [InlineData("dictionary", "nf", false, "nf", 404)]
    [InlineData("lua", "nf", false, "nf", 404)]
    [InlineData("upload", "nf", false, "nf", 404)]
    [InlineData("raw", "nf", false, "nf", 404)]
    [InlineData("dictionary", "nocontent", false, "", 204)]
    [InlineData("raw", "echo", true, "echoed", null)]
    [InlineData("lua", "refused", false, "", 0)]
    public void Every_post_answers_once_by_the_success_rule_and_logs_each_failure(string operation, string route, bool ok, string text, int? code)
    {
        var url = route == "refused" ? ClosedPortUrl() : _f.Server.Url(route);
        switch (operation)
        {
            case "dictionary":
                // A null text is recorded as "<null>", so it cannot pass for the empty string that
                // the failing rows expect.
                HTTPHelper.SimpleHttpPost(url, new Dictionary<string, string> { ["k"] = "v" }, (s, t) => Record(s, t ?? "<null>"));
                break;
            case "lua":
                HTTPHelper.SimpleHttpPostLua(url, Table("{ k = 'v' }"), Record);
                break;
            case "upload":
                var file = Path.Combine(_f.DataDir, "u.bin");
                File.WriteAllBytes(file, [1]);
                // The path goes in as a Lua global, so its characters need no escaping in Lua
                // source.
                _lua["file"] = file;
                HTTPHelper.HttpPostUploadFileLua(url, Table("{ f = file }"), Table("{}"), Record);
                break;
            default:
                // This method only returns a routine, so the test has to start it on a host; the
                // other three start their own work.
                _f.Host.StartCoroutine(HTTPHelper.HttpPostUploadFileImpl(url, new EngineForm(), [1, 2], "application/octet-stream", (s, t) => Record(s, t ?? "<null>")));
                break;
        }
        _f.Pump(() => _calls.Count > 0);
        _f.Player.Step(3, 1f / 60f);
        Assert.Equal([(ok, text)], _calls);
        // Matches the error line under any prefix, so a failure logged a second time by another
        // method would be found.
        var lines = _f.Infos.Where(m => m.Contains(" error, code: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(code is null ? [] : [$"SimpleHttpPostImpl error, code: {code}, url: {url}"], lines);
    }

    [Fact]
    public void Gets_and_posts_answer_one_frame_after_byte_downloads()
    {
        // A malformed address is done at send: downloads answer inside the call, gets and posts wait their extra frame.
        var got = new List<string>();
        HTTPHelper.SimpleHttpGet("not an address", (_, _) => got.Add("get"));
        HTTPHelper.SimpleHttpPostLua("not an address", Table("{}"), (_, _) => got.Add("post"));
        HTTPHelper.DownloadFileFromURL("not an address", (_, _) => got.Add("bytes"));
        _f.Host.StartCoroutine(HTTPHelper.LoadTextureFromURL("not an address", _ => got.Add("texture")));
        // The first entry is taken before any step and so shows what answered inside the calls.
        // Sorting makes the order within a frame irrelevant.
        var frames = new List<string> { string.Join(",", got.Order()) };
        for (int i = 0; i < 2; i++)
        {
            _f.Player.Step(1f / 60f);
            frames.Add(string.Join(",", got.Order()));
        }
        // The third entry equals the second: get and post answer in the first step, and nothing
        // answers twice.
        Assert.Equal(["bytes,texture", "bytes,get,post,texture", "bytes,get,post,texture"], frames);
    }

    [Fact]
    public void A_positive_time_out_fails_the_get_while_none_waits_for_the_answer()
    {
        var url = _f.Server.Url("slow");
        var native = new List<(bool, string?)>();
        // Of the three gets on the held route only this one has a time-out. The route is released
        // after it has failed, which fixes the order in _calls as failure first, "late" second.
        HTTPHelper.SimpleHttpGet(url, Record, 1);
        HTTPHelper.SimpleHttpGet(url, Record);
        HTTPHelper.SimpleHttpGetNative(url, 0, (ok, t) => native.Add((ok, t)));
        _f.Pump(() => _calls.Count == 1);
        Assert.Empty(native);
        _answer.SetResult();
        _f.Pump(() => _calls.Count == 2 && native.Count == 1);
        Assert.Equal([(false, ""), (true, "late")], _calls);
        Assert.Equal([(true, "late")], native);
    }

    [Fact]
    public void An_upload_sends_files_as_multipart_parts_and_fields_alone_url_encoded()
    {
        var png = Path.Combine(_f.DataDir, "a.png");
        var raw = Path.Combine(_f.DataDir, "b.bin");
        File.WriteAllBytes(png, s_png);
        File.WriteAllBytes(raw, [1, 2, 3]);
        _lua["png"] = png;
        _lua["raw"] = raw;
        // The first upload has files and a field, the second only a field, so both body formats
        // are covered. The entry under the number key 1 must be left out, as only string keys
        // become fields.
        HTTPHelper.HttpPostUploadFileLua(_f.Server.Url("echo"), Table("{ f = png, g = raw }"), Table("{ k = 'v', [1] = 'dropped' }"), Record);
        HTTPHelper.HttpPostUploadFileLua(_f.Server.Url("echo"), Table("{}"), Table("{ k = 'v' }"), Record);
        _f.Pump(() => _calls.Count == 2);
        Assert.Equal([(true, "echoed"), (true, "echoed")], _calls);

        var seen = _f.Server.Requests.ToArray();
        var multipart = seen.Single(r => r.Headers["Content-Type"].StartsWith("multipart/form-data; boundary=\"", StringComparison.Ordinal));
        // Latin-1 maps each byte to one character, so the binary parts cannot disturb the search
        // for the headers.
        var body = Encoding.Latin1.GetString(multipart.Body);
        Assert.DoesNotContain("filename*", body);
        Assert.DoesNotContain("dropped", body);
        Assert.Contains("Content-Disposition: form-data; name=\"k\"", body);
        // Both files are sent under the fixed name text/json, not their own names, so the form
        // field name is what tells the parts apart.
        int f = body.IndexOf("Content-Disposition: form-data; name=\"f\"; filename=\"text/json\"", StringComparison.Ordinal);
        int g = body.IndexOf("Content-Disposition: form-data; name=\"g\"; filename=\"text/json\"", StringComparison.Ordinal);
        Assert.True(f >= 0 && g >= 0, body);
        // Cuts at the first blank line, which ends a part's headers, so the content type found
        // belongs to this part and not to a later one.
        var fPart = body[f..].Split("\r\n\r\n")[0];
        var gPart = body[g..].Split("\r\n\r\n")[0];
        Assert.Contains("Content-Type: image/png", fPart);
        Assert.Contains("Content-Type: application/octet-stream", gPart);

        var encoded = seen.Single(r => r != multipart);
        Assert.Equal("application/x-www-form-urlencoded", encoded.Headers["Content-Type"]);
        Assert.Equal("k=v", Encoding.ASCII.GetString(encoded.Body));
    }

    [Fact]
    public void Lua_values_become_fields_in_their_lua_text_form()
    {
        // Integer and float stay distinct: 5 gives "5" but 2.0 gives "2.0". The ü is sent as its
        // two UTF-8 bytes, %C3%BC. The fields are sorted below because Lua gives no fixed order
        // for table keys.
        HTTPHelper.SimpleHttpPostLua(_f.Server.Url("echo"), Table("{ n = 5, x = 1.5, w = 2.0, b = true, s = 'ü' }"), Record);
        _f.Pump(() => _calls.Count == 1);
        var fields = Encoding.ASCII.GetString(_f.Server.Requests.Single().Body).Split('&').Order().ToArray();
        Assert.Equal(["b=true", "n=5", "s=%C3%BC", "w=2.0", "x=1.5"], fields);
    }

    /// <summary>
    /// Floats are written with 14 significant digits, and a whole float keeps ".0". The ^ operator
    /// yields a float in Lua, so 2^53 = 9007199254740992 is rounded to 9.007199254741e+15 and is
    /// not written out as an integer.
    /// </summary>
    [Theory]
    [InlineData("5", "5")]
    [InlineData("-3", "-3")]
    [InlineData("2.0", "2.0")]
    [InlineData("-0.0", "-0.0")]
    [InlineData("0.1", "0.1")]
    [InlineData("1/3", "0.33333333333333")]
    [InlineData("1e20", "1e+20")]
    [InlineData("2^53", "9.007199254741e+15")]
    [InlineData("1e-5", "1e-05")]
    [InlineData("1/0", "inf")]
    [InlineData("-1/0", "-inf")]
    public void Numbers_read_as_Lua_writes_them(string expression, string text)
    {
        // Checks the expected text against Lua's own tostring first, so LuaText is measured by
        // what the running Lua really writes.
        Assert.Equal(text, _lua.DoString($"return tostring({expression})")[0]);
        Assert.Equal(text, HTTPHelper.LuaText(_lua.DoString($"return {expression}")[0]));
    }

    [Fact]
    public void A_missing_upload_file_answers_inside_the_call_and_sends_nothing()
    {
        var present = Path.Combine(_f.DataDir, "a.png");
        File.WriteAllBytes(present, s_png);
        _lua["present"] = present;
        // One of the two files exists, so this also shows that a single missing file stops the
        // whole upload. The answer is checked before any frame is pumped.
        HTTPHelper.HttpPostUploadFileLua(_f.Server.Url("echo"), Table("{ f = present, g = '/no/such/file' }"), Table("{}"), Record);
        Assert.Equal([(false, "File not exist")], _calls);
        _f.PumpFor(0.2);
        Assert.Empty(_f.Server.Requests);
        Assert.Single(_calls);
    }

    [Fact]
    public void Byte_downloads_keep_every_byte_and_a_failure_gives_nothing()
    {
        // These bytes are not valid UTF-8, so a detour through text would change them, and the
        // zeros at both ends would expose trimming.
        var bytes = new byte[] { 0x00, 0x41, 0x80, 0xC3, 0xFF, 0x00 };
        _f.Server.MapBytes("bin", bytes);
        var got = new List<(bool, byte[]?)>();
        HTTPHelper.DownloadFileFromURL(_f.Server.Url("bin"), (ok, b) => got.Add((ok, b)));
        HTTPHelper.DownloadFileFromURL(_f.Server.Url("missing"), (ok, b) => got.Add((ok, b)));
        _f.Pump(() => got.Count == 2);
        // The two downloads may finish in either order, so the results are looked up by content. A
        // failure hands over null, not an empty array.
        Assert.Contains(got, g => g.Item1 && g.Item2!.SequenceEqual(bytes));
        Assert.Contains((false, (byte[]?)null), got);
        Assert.Contains($"DownloadFileFromURL error, code: 404, url: {_f.Server.Url("missing")},error: HTTP/1.1 404 Not Found", _f.Infos);
    }

    [Fact]
    public void Routines_handed_back_send_nothing_until_they_run()
    {
        var tex = new Texture2D(3, 2);
        _f.Server.MapBytes("tex.png", tex.EncodeToPNG());
        var form = new EngineForm();
        var raw = new List<(bool, string?)>();
        var textures = new List<Texture2D?>();
        // Builds the routines without starting them. The pump that follows must produce no request
        // and no load line in the log.
        var upload = HTTPHelper.HttpPostUploadFileImpl(_f.Server.Url("echo"), form, [0x00, 0xFF], "application/json", (ok, t) => raw.Add((ok, t)));
        var load = HTTPHelper.LoadTextureFromURL(_f.Server.Url("tex.png"), textures.Add, true);
        var missing = HTTPHelper.LoadTextureFromURL(_f.Server.Url("none.png"), textures.Add);
        _f.PumpFor(0.2);
        Assert.Empty(_f.Server.Requests);
        Assert.DoesNotContain(_f.Infos, m => m.StartsWith("LoadTextureFromURL:", StringComparison.Ordinal));

        _f.Host.StartCoroutine(upload);
        _f.Host.StartCoroutine(load);
        _f.Pump(() => raw.Count == 1 && textures.Count == 1);
        // Started only after the first texture has arrived, so textures[0] is surely the loaded
        // one and textures[1] the null of the failed load.
        _f.Host.StartCoroutine(missing);
        _f.Pump(() => textures.Count == 2);

        var post = _f.Server.Requests.Single(r => r.Method == "POST");
        // The content type on the wire stays the form type, although the routine was given
        // "application/json".
        Assert.Equal("application/x-www-form-urlencoded", post.Headers["Content-Type"]);
        Assert.Equal(new byte[] { 0x00, 0xFF }, post.Body);
        // This load was made with true as its third argument, and its address still goes out
        // without a query.
        Assert.Equal("", _f.Server.Requests.Single(r => r.Path == "/tex.png").Query);
        Assert.Equal((3, 2), (textures[0]!.width, textures[0]!.height));
        Assert.Null(textures[1]);
        Assert.Contains("LoadTextureFromURL:" + _f.Server.Url("tex.png"), _f.Infos);
    }

    [Fact]
    public void A_raising_callback_is_logged_and_later_requests_still_work()
    {
        HTTPHelper.SimpleHttpGetNative(_f.Server.Url("ok"), 0, (_, _) => throw new InvalidOperationException("from callback"));
        // The exception ends up in the log and does not escape from the pump; the next get must
        // then complete as usual.
        _f.Pump(() => _f.Log.Entries.Any(e => e.Level == LogLevel.Exception));
        HTTPHelper.SimpleHttpGet(_f.Server.Url("ok"), Record);
        _f.Pump(() => _calls.Count == 1);
        Assert.Equal([(true, "ok")], _calls);
    }

    [Fact]
    public void A_lua_result_function_is_called_once_with_text_and_then_released()
    {
        _lua.DoString("got = {} function cb(ok, text) got[#got + 1] = tostring(ok) .. ':' .. text end");
        var fn = (Action<bool, string>)_lua.GetFunction(typeof(Action<bool, string>), "cb");
        // 204 is a failure with an empty text, so the Lua function records "false:" with nothing
        // after the colon.
        HTTPHelper.SimpleHttpGet(_f.Server.Url("nocontent"), fn);
        _f.Pump(() => ((LuaTable)_lua["got"]).Values.Count == 1);
        Assert.Equal("false:", ((LuaTable)_lua["got"])[1]);
        // The helper lets go of the Lua function once it has been called, so the delegate cannot
        // be used for a second answer.
        Assert.Null(((NLua.Method.LuaDelegate)fn.Target!).Function);
    }
}
