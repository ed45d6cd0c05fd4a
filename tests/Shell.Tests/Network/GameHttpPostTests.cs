/*
 * Checks the game's HTTP posts and the two receivers of their answer: the callback given with a
 * post and the shared GameHttpHandler, a Lua function. Setup starts a test server with fixed
 * routes and a Lua environment whose handler function records its calls in the table seen. A test
 * posts, pumps frames until an answer or request is noted, then compares what the server and both
 * receivers saw.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using LuaCore;
using NLua;
using Veltrano.Network;

namespace Shell.Tests.Network;

public sealed class GameHttpPostTests : IAsyncLifetime
{
    NetFixture _f = null!;
    LuaEnv _env = null!;
    /// <summary>
    /// Borrowed from _env, so it is usable only until that environment is disposed and is not
    /// disposed by itself.
    /// </summary>
    Lua _lua = null!;
    readonly List<string> _order = [];

    public Task InitializeAsync()
    {
        _f = new NetFixture();
        _env = new LuaEnv(LuaRegistry.Classes);
        _lua = _env.Lua;
        // Writes each call as handle|status|error|text. The error passes through tostring, so a
        // missing one reads "nil".
        _lua.DoString("seen = {} function handler(h, s, e, t) seen[#seen + 1] = string.format('%d|%d|%s|%s', h, s, tostring(e), t) end");
        _f.Server.MapText("game", "reply");
        _f.Server.MapText("nobody", "");
        _f.Server.MapText("fail", "e", 500);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _env.Dispose();
        await _f.DisposeAsync();
    }

    string[] HandlerSeen() => ((LuaTable)_lua["seen"]).Values.Cast<string>().ToArray();

    [Fact]
    public void Handles_count_up_and_every_read_takes_one()
    {
        // The first post takes 1, merely reading the property takes 2, and so the next post gets
        // 3.
        Assert.Equal(1, HTTPHelper.GameHttpPostLuaString(_f.Server.Url("game"), "", "a", null));
        Assert.Equal(2, HTTPHelper.luaHttpHandle);
        Assert.Equal(3, HTTPHelper.GameHttpPostLuaString(_f.Server.Url("game"), "", "b", null));
        // Waits until both posts have reached the server, so the test does not end with them still
        // on their way.
        _f.Pump(() => _f.Server.Requests.Count == 2);
    }

    [Fact]
    public void The_raw_body_goes_as_given_with_the_form_type_and_the_session_only_when_set()
    {
        // These bytes are not valid UTF-8, so any detour through text would change them.
        byte[] raw = [0x00, 0x80, 0xFE, 0xFF];
        int done = 0;
        HTTPHelper.GameHttpPostLuaBytes(_f.Server.Url("game"), null, raw, (_, _, _) => done++);
        HTTPHelper.GameHttpPostLuaBytes(_f.Server.Url("game"), "", raw, (_, _, _) => done++);
        HTTPHelper.GameHttpPostLuaString(_f.Server.Url("game"), "abc", "é", (_, _, _) => done++);
        _f.Pump(() => done == 3);
        // The three posts may arrive in any order, so they are told apart by the session header
        // and not by position.
        var seen = _f.Server.Requests.ToArray();
        Assert.All(seen, r => Assert.Equal("application/x-www-form-urlencoded", r.Headers["Content-Type"]));
        Assert.Equal(2, seen.Count(r => !r.Headers.ContainsKey("SessionId") && r.Body.SequenceEqual(raw)));
        var text = seen.Single(r => r.Headers.ContainsKey("SessionId"));
        Assert.Equal("abc", text.Headers["SessionId"]);
        // The string overload sends UTF-8, where é takes two bytes.
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, text.Body);
    }

    /// <summary>
    /// An HTTP error still delivers the reply's body, "e", while a refused connection has status 0
    /// and an empty text.
    /// </summary>
    [Theory]
    [InlineData("fail", 500, "HTTP/1.1 500 Internal Server Error", "e")]
    [InlineData("nobody", 200, null, "")]
    [InlineData("refused", 0, "refused", "")]
    public void Both_receivers_get_the_same_answer_callback_first(string route, int status, string? error, string text)
    {
        HTTPHelper.GameHttpHandler = (LuaFunction)_lua["handler"];
        string url = _f.Server.Url(route);
        if (route == "refused")
        {
            // Port 0 lets the system pick a free port. Stopping the listener again leaves an
            // address where nothing listens, so the connection is refused.
            var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            l.Start();
            url = $"http://127.0.0.1:{((System.Net.IPEndPoint)l.LocalEndpoint).Port}/x";
            l.Stop();
        }
        (int S, string? E, string T)? got = null;
        // Starts at -1 so that a callback that never ran cannot pass for one that ran before the
        // handler, which leaves 0.
        int handlerCallsAtCallback = -1;
        int handle = HTTPHelper.GameHttpPostLuaString(url, "sid", "x", (s, e, t) =>
        {
            got = (s, e, t);
            handlerCallsAtCallback = HandlerSeen().Length;
        });
        // The handler is the later of the two, so once it has recorded its call the callback is
        // done as well.
        _f.Pump(() => HandlerSeen().Length == 1);
        Assert.Equal(0, handlerCallsAtCallback);
        Assert.Equal(status, got!.Value.S);
        Assert.Equal(text, got.Value.T);
        // For a refused connection only the presence of an error is checked, not its wording.
        if (error == "refused") Assert.False(string.IsNullOrEmpty(got.Value.E));
        else Assert.Equal(error, got.Value.E);
        Assert.Equal($"{handle}|{status}|{got.Value.E ?? "nil"}|{text}", HandlerSeen().Single());
    }

    [Fact]
    public void Without_a_callback_only_the_handler_runs_and_without_a_handler_only_the_callback()
    {
        HTTPHelper.GameHttpHandler = (LuaFunction)_lua["handler"];
        HTTPHelper.GameHttpPostLuaString(_f.Server.Url("game"), "", "x", null);
        _f.Pump(() => HandlerSeen().Length == 1);
        HTTPHelper.GameHttpHandler = null;
        int calls = 0;
        HTTPHelper.GameHttpPostLuaString(_f.Server.Url("game"), "", "x", (_, _, _) => calls++);
        _f.Pump(() => calls == 1);
        // Two more frames give a wrongly kept handler time to run before the count is checked.
        _f.Player.Step(2, 1f / 60f);
        Assert.Single(HandlerSeen());
    }

    [Fact]
    public void A_raising_callback_skips_the_handler_and_later_posts_still_work()
    {
        HTTPHelper.GameHttpHandler = (LuaFunction)_lua["handler"];
        // The callback runs first, so its exception, which ends up in the log, keeps the handler
        // from being called for this post.
        HTTPHelper.GameHttpPostLuaString(_f.Server.Url("game"), "", "x", (_, _, _) => throw new InvalidOperationException("boom"));
        _f.Pump(() => _f.Log.Entries.Any(e => e.Level == LogLevel.Exception && e.Message == "boom"));
        Assert.Empty(HandlerSeen());
        int second = HTTPHelper.GameHttpPostLuaString(_f.Server.Url("game"), "", "x", null);
        _f.Pump(() => HandlerSeen().Length == 1);
        Assert.StartsWith($"{second}|200|nil|reply", HandlerSeen()[0]);
    }

    [Fact]
    public void The_Lua_callback_of_a_post_is_released_after_its_call()
    {
        _lua.DoString("got = 0 function cb(h, s, e, t) got = got + 1 end");
        // NLua builds a delegate whose target is a LuaDelegate holding the Lua function. A null
        // Function after the call shows that the post has released it.
        var fn = (Action<int, string?, string>)_lua.GetFunction(typeof(Action<int, string?, string>), "cb");
        HTTPHelper.GameHttpPostLuaString(_f.Server.Url("game"), "", "x", fn);
        _f.Pump(() => Convert.ToInt64(_lua["got"]) == 1);
        Assert.Null(((NLua.Method.LuaDelegate)fn.Target!).Function);
    }
}
