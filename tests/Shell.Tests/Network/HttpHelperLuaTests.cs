/*
 * Drives HTTPHelper from Lua scripts and checks both what the Lua callbacks receive and what
 * reaches the local server. Setup creates the Lua environment through LuaManager and defines a
 * global list, calls, which the Lua function record appends to. Tests pass record as the callback,
 * pump frames until CallCount reaches the wanted number, then read the results back with DoString.
 * Numbers can come back from Lua as doubles, so they are turned into long before comparing.
 */
using LuaCore;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.Network;

/// <summary>The helper as the Lua game calls it: through the Lua host and the published classes.</summary>
public sealed class HttpHelperLuaTests : IAsyncLifetime
{
    NetFixture _f = null!;
    LuaEnv _env = null!;

    public Task InitializeAsync()
    {
        _f = new NetFixture();
        _env = LuaManager.Instance.CreateLuaEnv();
        // Each entry is a table of its own, so #calls grows even when v is nil; a bare nil
        // appended to the list would not be counted.
        _env.DoString("calls = {} function record(ok, v) calls[#calls + 1] = { ok = ok, v = v } end");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The Lua environment goes before the fixture, and the null checks let the fixture be
        // released even if no environment was made.
        LuaManager.instance?.m_luaEnv?.Dispose();
        await _f.DisposeAsync();
    }

    long CallCount() => Convert.ToInt64(_env.DoString("return #calls")[0]);

    [Fact]
    public void A_byte_download_reaches_Lua_as_a_string_equal_byte_for_byte()
    {
        // Gives 131 bytes: 0, 65, then 128 to 255, then 0. The zeros would expose a string cut at
        // a terminator, the high bytes a conversion through a text encoding.
        var bytes = new byte[] { 0x00, 0x41 }.Concat(Enumerable.Range(0x80, 0x80).Select(b => (byte)b)).Append((byte)0x00).ToArray();
        _f.Server.MapBytes("bin", bytes);
        _env.DoString($"CS.Veltrano.Network.HTTPHelper.DownloadFileFromURL('{_f.Server.Url("bin")}', record)");
        _f.Pump(() => CallCount() == 1);
        // The bytes are read inside Lua and come back as decimal text such as "0,65,128", so the
        // comparison does not depend on how a Lua string is converted to a C# one.
        var r = _env.DoString("""
            local c = calls[1]
            local t = {}
            for i = 1, #c.v do t[i] = c.v:byte(i) end
            return c.ok, type(c.v), #c.v, table.concat(t, ',')
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal("string", r[1]);
        Assert.Equal((long)bytes.Length, Convert.ToInt64(r[2]));
        Assert.Equal(string.Join(',', bytes), r[3]);
    }

    [Fact]
    public void A_failed_byte_download_gives_Lua_false_and_nil()
    {
        var url = _f.Server.Url("missing");
        _env.DoString($"CS.Veltrano.Network.HTTPHelper.DownloadFileFromURL('{url}', record)");
        _f.Pump(() => CallCount() == 1);
        // Three more frames give a wrong second callback the chance to show up in #calls.
        _f.Player.Step(3, 1f / 60f);
        Assert.Equal([1L, false, true], _env.DoString("return #calls, calls[1].ok, calls[1].v == nil").Select(v => v is double d ? (long)d : v).ToArray());
        Assert.Contains($"DownloadFileFromURL error, code: 404, url: {url},error: HTTP/1.1 404 Not Found", _f.Infos);
    }

    [Fact]
    public void A_get_from_Lua_without_a_time_out_waits_and_with_one_fails_once()
    {
        // Answers only once the time-out has ended the first get, so the order of the answers is fixed.
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _f.Server.Map("slow", async c =>
        {
            // Also ends when the client drops the request, so the timed-out get leaves no handler
            // waiting.
            await answer.Task.WaitAsync(c.RequestAborted);
            await c.Response.WriteAsync("late");
        });
        var url = _f.Server.Url("slow");
        // Only the first get has a time-out, of 1; leaving the argument out and passing 0 must
        // both mean no limit. In a raw string with a single dollar sign a brace opens an
        // expression, so the Lua braces are written as the expression {"{"}.
        _env.DoString($"""
            local H = CS.Veltrano.Network.HTTPHelper
            H.SimpleHttpGet('{url}', function(ok, t) timed = {"{"} ok = ok, t = t {"}"} end, 1)
            H.SimpleHttpGet('{url}', record)
            H.SimpleHttpGet('{url}', record, 0)
            """);
        _f.Pump(() => _env.DoString("return timed ~= nil")[0] is true);
        // The time-out has ended its own get alone; the other two are still waiting for the
        // answer.
        Assert.Equal(0L, CallCount());
        answer.SetResult();
        _f.Pump(() => CallCount() == 2);
        _f.Player.Step(3, 1f / 60f);
        var r = _env.DoString("return timed.ok, timed.t, #calls, calls[1].ok, calls[1].v, calls[2].ok, calls[2].v");
        // A timed-out get passes false and an empty string, not nil.
        Assert.Equal([false, "", 2L, true, "late", true, "late"], r.Select(v => v is double d ? (long)d : v).ToArray());
    }

    [Fact]
    public void A_game_post_from_Lua_sends_its_raw_bytes_and_answers_both_receivers_in_order()
    {
        _f.Server.MapText("game", "reply");
        // Two dollar signs make single braces plain Lua text and {{ }} the C# expression. The raw
        // string leaves the backslashes alone, so Lua itself reads '\0\128\255' as three bytes
        // given in decimal.
        var r = _env.DoString($$"""
            local H = CS.Veltrano.Network.HTTPHelper
            order = {}
            H.GameHttpHandler = function(h, s, e, t) order[#order + 1] = string.format('handler %d %d %s %s', h, s, tostring(e), t) end
            local first = H.GameHttpPostLuaBytes('{{_f.Server.Url("game")}}', 'abc', '\0\128\255', function(s, e, t)
                order[#order + 1] = string.format('callback %d %s %s', s, tostring(e), t)
            end)
            local read = H.luaHttpHandle
            return first, read
            """);
        // The call returns handle 1 and luaHttpHandle then reads 2, so the field has moved past
        // the handle just given out. The handler below receives the same 1.
        Assert.Equal([1L, 2L], r.Select(Convert.ToInt64));
        _f.Pump(() => Convert.ToInt64(_env.DoString("return #order")[0]) == 2);
        // The callback of the call runs before the shared GameHttpHandler, and both get nil as the
        // error on success.
        Assert.Equal(["callback 200 nil reply", "handler 1 200 nil reply"], _env.DoString("return order[1], order[2]"));
        var seen = _f.Server.Requests.Single();
        Assert.Equal(new byte[] { 0x00, 0x80, 0xFF }, seen.Body);
        Assert.Equal("abc", seen.Headers["SessionId"]);
        Assert.Equal("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
    }

    [Fact]
    public void An_upload_from_Lua_with_a_missing_file_answers_inside_the_call()
    {
        _f.Server.MapText("echo", "echoed");
        // The results are read in the same Lua chunk as the call, with no frame in between, so the
        // callback must have run before the call returned.
        var r = _env.DoString($"""
            CS.Veltrano.Network.HTTPHelper.HttpPostUploadFileLua('{_f.Server.Url("echo")}', {"{"} f = '/no/such/file' {"}"}, {"{"} k = 'v' {"}"}, record)
            return #calls, calls[1].ok, calls[1].v
            """);
        Assert.Equal([1L, false, "File not exist"], r.Select(v => v is double d ? (long)d : v).ToArray());
        _f.PumpFor(0.2);
        Assert.Empty(_f.Server.Requests);
    }

    [Fact]
    public void An_upload_from_Lua_of_a_file_that_cannot_be_read_answers_inside_the_call()
    {
        _f.Server.MapText("echo", "echoed");
        var huge = NetFixture.UnreadableFile(_f.DataDir);
        // pcall shows that the failure comes through the callback and is not raised into Lua. The
        // "calls[1] and" guards return nil instead of raising when no callback came, so the
        // assertion can report it.
        var r = _env.DoString($"""
            local ok = pcall(CS.Veltrano.Network.HTTPHelper.HttpPostUploadFileLua, '{_f.Server.Url("echo")}', {"{"} f = '{huge}' {"}"}, nil, record)
            return ok, #calls, calls[1] and calls[1].ok, calls[1] and calls[1].v
            """);
        Assert.Equal([true, 1L, false, "File not readable"], r.Select(v => v is double d ? (long)d : v).ToArray());
        Assert.Single(_f.Log.Messages(LogLevel.Error), m => m.StartsWith("HttpPostUploadFileLua: an upload file could not be read, nothing is sent: ", StringComparison.Ordinal));
        // Pumps once more to show that neither a late second callback nor a request follows the
        // immediate answer.
        _f.PumpFor(0.2);
        Assert.Equal(1L, CallCount());
        Assert.Empty(_f.Server.Requests);
    }

    [Fact]
    public void A_texture_load_with_no_callback_decodes_nothing()
    {
        // Every engine object takes the next instance id, so the ids of two probes tell how many objects came between.
        _f.Server.MapBytes("tex.png", new Texture2D(3, 2).EncodeToPNG());
        _env.Lua["host"] = _f.Host;
        // The callback is spliced in as Lua source, so "nil" passes a real nil. If the first probe
        // has id 100 and one texture is decoded, the second gets 102, and 102 - 100 - 1 = 1.
        // Anything else that creates an engine object in between would spoil the count.
        int ObjectsMadeBy(string callback)
        {
            int before = new Texture2D(1, 1).GetInstanceID();
            var run = (Coroutine)_env.DoString($"return host:StartCoroutine(CS.Veltrano.Network.HTTPHelper.LoadTextureFromURL('{_f.Server.Url("tex.png")}', {callback}))")[0]!;
            _f.Pump(() => run.IsDone);
            return new Texture2D(1, 1).GetInstanceID() - before - 1;
        }
        _env.DoString("got = 0");
        Assert.Equal(1, ObjectsMadeBy("function(t) got = got + t.width end"));
        Assert.Equal(0, ObjectsMadeBy("nil"));
        // 3 is the width of one texture, so the function ran once. The two requests below show
        // that a load without a callback still downloads and only skips the decoding.
        Assert.Equal(3L, Convert.ToInt64(_env.DoString("return got")[0]));
        Assert.Equal(2, _f.Server.Requests.Count);
    }

    [Fact]
    public void Routines_handed_to_Lua_send_nothing_until_Lua_runs_them_on_a_host()
    {
        _f.Server.MapBytes("tex.png", new Texture2D(3, 2).EncodeToPNG());
        _f.Server.MapText("echo", "echoed");
        // load and upload are Lua globals, so the routines outlive this chunk and can be started
        // by a later one.
        _env.DoString($"""
            local H = CS.Veltrano.Network.HTTPHelper
            textures = {"{"}{"}"}
            load = H.LoadTextureFromURL('{_f.Server.Url("tex.png")}', function(t) textures[#textures + 1] = t end, true)
            upload = H.HttpPostUploadFileImpl('{_f.Server.Url("echo")}', nil, '\0\255', 'application/json', record)
            """);
        // Calling the helper only builds the routines: after pumping there is neither a request
        // nor a load line in the log.
        _f.PumpFor(0.2);
        Assert.Empty(_f.Server.Requests);
        Assert.DoesNotContain(_f.Infos, m => m.StartsWith("LoadTextureFromURL:", StringComparison.Ordinal));

        _env.Lua["host"] = _f.Host;
        _env.DoString("""
            host:StartCoroutine(load)
            host:StartCoroutine(upload)
            """);
        // The upload and the texture load finish independently, so both results are awaited before
        // anything is read.
        _f.Pump(() => CallCount() == 1 && Convert.ToInt64(_env.DoString("return #textures")[0]) == 1);
        Assert.Equal(2, _f.Server.Requests.Count);
        Assert.Equal([true, "echoed", 3L, 2L], _env.DoString("return calls[1].ok, calls[1].v, textures[1].width, textures[1].height").Select(v => v is double d ? (long)d : v is int i ? i : v).ToArray());
        Assert.Equal(new byte[] { 0x00, 0xFF }, _f.Server.Requests.Single(r => r.Method == "POST").Body);
    }
}
