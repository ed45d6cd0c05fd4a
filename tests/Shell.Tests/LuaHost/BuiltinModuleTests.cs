/*
 * Checks the native modules that Lua scripts reach through require: files, the file pack and TCP
 * sockets. Most tests call Env, which sets the static settings and then builds a host environment;
 * scripts run in it and their return values are compared as one array. Real folders, symbolic
 * links and loopback listeners stand behind the calls, so refusals are checked by their effect on
 * disk as well as by message. The last test builds its own environment to shorten the longest wait
 * a socket call may have.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using LuaCore;

namespace Shell.Tests.LuaHost;

public sealed class BuiltinModuleTests : HostFixture
{
    /// <summary>
    /// Settings.Current is static, so each test must put back what it found or later tests would
    /// see its allowed hosts.
    /// </summary>
    readonly Settings _savedSettings = Settings.Current;

    public override void Dispose()
    {
        Settings.Current = _savedSettings;
        base.Dispose();
    }

    /// <summary>
    /// Settings are replaced before the environment is created, so its modules start with the given
    /// host list; null leaves the settings without entries. The global helper try returns the error
    /// of a failing function, or the first result of one that succeeds.
    /// </summary>
    LuaEnv Env(string? allowedHosts = null)
    {
        Settings.Current = new Settings(allowedHosts is null ? null : new Dictionary<string, string> { [SocketModule.AllowedHostsKey] = allowedHosts });
        var env = HostWithEnv().m_luaEnv!;
        env.DoString("function try(f) local ok, e = pcall(f) return e end");
        return env;
    }

    string Data => Path.Combine(Root, "data");
    string Package => Path.Combine(Root, "package");

    [Fact]
    public void Every_built_in_module_is_a_preload_entry_of_the_game_s_environment()
    {
        var r = Env().DoString("""
            local names = { "socket.core", "socket", "pb", "core", "zlib", "lfs", "uint64" }
            local all = true
            for _, n in ipairs(names) do all = all and type(package.preload[n]) == "function" and type(require(n)) == "table" end
            return all, require("socket") == require("socket.core"), package.path, package.cpath
            """);
        // With package.path and package.cpath empty, require has no file pattern to search and
        // depends on the preload table. Both socket names must give the same table.
        Assert.Equal<object?>([true, true, "", ""], r);
    }

    [Fact]
    public void Lfs_lists_makes_touches_and_removes_inside_the_data_folder()
    {
        // The accented letter takes two bytes in UTF-8, so the size reported further down is 6,
        // not 5.
        File.WriteAllText(Path.Combine(Package, "readme.txt"), "héllo");
        // touch takes the access time first and the modification time second. The rmdir of "saves"
        // is tried once while it still holds a file, then again after os.remove, when it succeeds.
        var r = Env().DoString("""
            local lfs = require("lfs")
            assert(lfs.mkdir("saves"))
            local f = io.open(lfs.currentdir() .. "/saves/one.dat", "wb") f:write("12345") f:close()
            assert(lfs.touch("saves/one.dat", 1000000000, 1500000000))
            local a = lfs.attributes("saves/one.dat")
            local names = {}
            for name in lfs.dir("saves") do names[#names + 1] = name end
            table.sort(names)
            local existsNil, existsMsg, existsErr = lfs.mkdir("saves")
            local fullNil, fullMsg, fullErr = lfs.rmdir("saves")
            os.remove(lfs.currentdir() .. "/saves/one.dat")
            local removed = lfs.rmdir("saves")
            return lfs.currentdir(), a.mode, a.size, a.modification, a.access, lfs.attributes("saves", "mode"),
                   table.concat(names, " "), existsNil, existsMsg, existsErr, fullMsg, fullErr, removed,
                   lfs.attributes(PACKAGE .. "/readme.txt", "size"), lfs.attributes(PACKAGE, "mode")
            """.Replace("PACKAGE", "'" + Package + "'"));
        // 17 and 39 are the Linux error numbers that belong to the two messages. The null after
        // the times is the mode of "saves", which is read after the folder was removed.
        Assert.Equal<object?>([Data, "file", 5L, 1500000000L, 1000000000L, null, ". .. one.dat", null, "File exists", 17L,
            "Directory not empty", 39L, true, 6L, "directory"], r);
    }

    [Fact]
    public void Lfs_refuses_every_way_out_of_the_game_s_folders()
    {
        var outside = Path.Combine(Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "x");
        // Two ways out through links: an absolute link to a folder, and a link to a file by a
        // relative target that climbs with "..".
        Directory.CreateSymbolicLink(Path.Combine(Data, "link"), outside);
        File.CreateSymbolicLink(Path.Combine(Data, "relative"), "../outside/secret.txt");
        Directory.CreateDirectory(Path.Combine(Data, "inner"));
        // A link that stays within the data folder must keep working, so links as such are not
        // refused.
        Directory.CreateSymbolicLink(Path.Combine(Data, "inside"), "inner");
        // The helper msg drops the leading nil and joins the message and the error number into one
        // string. No folder "sub" exists, so "sub/../inside/ok" is found only if the ".." is
        // resolved before the disk is asked. Removing the data folder itself and touching the
        // package folder are refused as well.
        var r = Env().DoString("""
            local lfs = require("lfs")
            local function msg(...) local _, m, n = ... return m .. " " .. tostring(n) end
            return msg(lfs.attributes("../outside")), msg(lfs.mkdir("link/new")), msg(lfs.attributes("relative")),
                   msg(lfs.mkdir("/tmp/lfs-escape")), msg(lfs.touch(PACKAGE)), msg(lfs.rmdir(lfs.currentdir())),
                   try(function() lfs.dir("link") end), lfs.mkdir("inside/ok"), lfs.attributes("sub/../inside/ok", "mode"),
                   msg(lfs.attributes("missing")), try(function() lfs.dir("missing") end), try(function() lfs.attributes({}) end)
            """.Replace("PACKAGE", "'" + Package + "'"));
        var denied = "Permission denied (outside the game's folders) 13";
        // The numbers after "chunk" are lines of the Lua text above, so adding or joining lines
        // there changes these expectations.
        Assert.Equal<object?>([
            "cannot obtain information from file '../outside': Permission denied (outside the game's folders) 13", denied,
            "cannot obtain information from file 'relative': Permission denied (outside the game's folders) 13", denied, denied, denied,
            "[string \"chunk\"]:5: cannot open link: Permission denied (outside the game's folders)", true, "directory",
            "cannot obtain information from file 'missing': No such file or directory 2",
            "[string \"chunk\"]:6: cannot open missing: No such file or directory",
            "[string \"chunk\"]:6: bad argument #1 to 'attributes' (string expected, got table)"], r);
        Assert.False(Directory.Exists(Path.Combine(outside, "new")));
        // The folder made through the inner link must land in the link's target.
        Assert.True(Directory.Exists(Path.Combine(Data, "inner", "ok")));
    }

    [Fact]
    public void Core_reads_the_file_pack_byte_for_byte()
    {
        var pack = Path.Combine(Data, "patch");
        // The pack is a subfolder of the data folder, which puts beside.txt within the game's data
        // but outside the pack.
        CoreLib.Reset(pack);
        Directory.CreateDirectory(Path.Combine(pack, "Data"));
        // A zero, a byte that is not valid UTF-8 and a line feed would each suffer if the content
        // were treated as text.
        File.WriteAllBytes(Path.Combine(pack, "Data", "cfg.bin"), [0, 0xFF, 0x41, 0x0A]);
        File.WriteAllText(Path.Combine(Data, "beside.txt"), "not in the pack");
        // In the middle of a return list a call gives only its first value, so the missing file
        // shows as a single nil. select(2, ...) picks out the message for the refused path
        // instead.
        var r = Env().DoString("""
            local core = require("core")
            local bytes = core.read("Data/cfg.bin")
            return core.exists("Data/cfg.bin"), #bytes, bytes:byte(1), bytes:byte(2), bytes:byte(4),
                   core.exists("Data/none.bin"), core.read("Data/none.bin"), select(2, core.read("../beside.txt")), core.exists("../beside.txt")
            """);
        Assert.Equal<object?>([true, 4L, 0L, 255L, 10L, false, null, "'../beside.txt' is not in the pack", false], r);
    }

    /// <summary>A loopback echo server: answers each line it reads with "echo: " and the line, closes after "bye".</summary>
    sealed class EchoServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so parallel runs do not collide.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly Task _run;

        public EchoServer()
        {
            _listener.Start();
            // Serves a single client and then ends; a test that needs a second connection needs a
            // second server.
            _run = Task.Run(async () =>
            {
                using var client = await _listener.AcceptTcpClientAsync();
                using var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.UTF8);
                string? line;
                while ((line = await reader.ReadLineAsync()) is not null)
                {
                    // The answer to "bye" has no line end, so a client gets it whole only by
                    // reading until the connection closes.
                    var answer = Encoding.UTF8.GetBytes(line == "bye" ? "tail without end" : "echo: " + line + "\r\n");
                    await stream.WriteAsync(answer);
                    if (line == "bye") break;
                }
            });
        }

        /// <summary>
        /// Valid once the listener has started, which the constructor takes care of; before that
        /// the endpoint still shows port 0.
        /// </summary>
        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public void Dispose()
        {
            // Stopping first ends an accept that is still waiting, so the wait below does not run
            // to its full five seconds.
            _listener.Stop();
            // A server stopped before its client came ends with the cancelled accept.
            try { _run.Wait(TimeSpan.FromSeconds(5)); }
            catch (AggregateException) { }
        }
    }

    [Fact]
    public void A_TCP_client_talks_to_a_loopback_server_with_the_usual_patterns()
    {
        using var server = new EchoServer();
        var env = Env("127.0.0.1");
        // send starts at byte 3, skipping "xx", and returns the index of the last byte sent: 16,
        // as the check mark takes three bytes. The short timeout gives an empty partial result
        // because both answers were already read. receive(4, "<") puts the prefix before four new
        // bytes, giving "<echo" and leaving ": abc" for the next read. select returns lists that
        // can also be looked up by the socket itself.
        var r = env.DoString($$"""
            local socket = require("socket")
            local c = assert(socket.connect("127.0.0.1", {{server.Port}}))
            c:settimeout(5)
            local sent = c:send("xxhi ✓\nsecond\n", 3)
            local l1 = c:receive("*l")
            local l2 = c:receive()
            c:settimeout(0.05)
            local none, timeout, partial = c:receive("*l")
            local r, w, err = socket.select({ c }, nil, 0)
            c:send("abc\n")
            c:settimeout(5)
            local ready = socket.select({ c }, nil, 5)
            local _, writable = socket.select(nil, { c }, 0)
            local n4 = c:receive(4, "<")
            local rest = c:receive("*l")
            c:send("bye\n")
            local all = c:receive("*a")
            local after, closed = c:receive()
            local ip, port = c:getpeername()
            local open = tostring(c)
            c:close()
            return sent, l1, l2, none, timeout, partial, #r, err, ready[1] == c and ready[c] and writable[1] == c, n4, rest, all, after, closed,
                   ip, port == {{server.Port}}, open:match("^tcp{%a+}"), tostring(c), c:receive(), socket.gettime() > 1.7e9
            """);
        Assert.Equal<object?>([16L, "echo: hi ✓", "echo: second", null, "timeout", "", 0L, "timeout", true, "<echo", ": abc",
            "tail without end", null, "closed", "127.0.0.1", true, "tcp{client}", "tcp{closed}", null, true], r);
    }

    [Fact]
    public void Sockets_reach_only_the_hosts_the_settings_allow()
    {
        int closedPort;
        // Binding and releasing a port yields one where nothing listens, so an allowed host can
        // still give "connection refused".
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var server = new EchoServer();
        // "localhost" is refused although the server runs on loopback, because only the address is
        // on the list. The bad receive pattern is reported even though t is closed by then, so
        // arguments are checked before the state. Passing {} as self must raise a Lua error.
        var r = Env("127.0.0.1, example.invalid").DoString($$"""
            local socket = require("socket")
            local a, why = socket.connect("10.0.0.1", 80)
            local b, why2 = socket.connect("localhost", {{server.Port}})
            local c, refused = socket.connect("127.0.0.1", {{closedPort}})
            local t = socket.tcp()
            local d = assert(t:connect("127.0.0.1", {{server.Port}}))
            local again, twice = t:connect("127.0.0.1", {{server.Port}})
            t:close()
            return a, why, b, why2, c, refused, d, again, twice,
                   try(function() t:receive("*x") end), try(function() socket.tcp().send({}, "x") end), try(function() socket.select(5) end)
            """);
        Assert.Equal<object?>([null, SocketModule.Refused, null, SocketModule.Refused, null, "connection refused", 1L, null, "already connected",
            "[string \"chunk\"]:10: bad argument #1 to 'receive' (invalid receive pattern)",
            "[string \"chunk\"]:10: calling 'send' on bad self (tcp{client} expected)",
            "[string \"chunk\"]:10: bad argument #1 to 'select' (table expected, got number)"], r);
    }

    [Fact]
    public void No_call_holds_the_frame_longer_than_the_bound_whatever_Lua_asks()
    {
        // Nobody accepts here: the system completes the connection from the backlog, and no data
        // ever arrives to end a wait early.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        using var env = new LuaEnv([]);
        // The module is built directly so that MaxWait can be set to 0.2 seconds, which keeps the
        // test short.
        env.Preload(new SocketModule(["127.0.0.1"]) { MaxWait = 0.2 });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Asks for endless or hour-long waits in four calls: a receive without a timeout, a
        // receive with a total timeout, a sleep, and a select with a negative timeout.
        var r = env.DoString($$"""
            local socket = require("socket")
            local c = assert(socket.connect("127.0.0.1", {{((IPEndPoint)silent.LocalEndpoint).Port}}))
            c:settimeout(nil)
            local a, e1 = c:receive("*a")
            c:settimeout(3600, "t")
            local b, e2, partial = c:receive(10)
            socket.sleep(3600)
            local _, _, e3 = socket.select({ c }, nil, -1)
            return a, e1, b, e2, partial, e3
            """);
        Assert.Equal<object?>([null, "timeout", null, "timeout", "", "timeout"], r);
        // Four waits of 0.2 seconds come to about 0.8. The lower bound leaves some slack yet shows
        // that the calls do wait, and the upper one is far below the 3600 seconds asked for.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.6, 30);
    }
}
