/*
 * Runs the content server as a child process and checks the lists it serves, how the demo uses
 * them and how bad options are refused. ContentServer.Start launches it, by default waits for the
 * line that gives its address, and the tests hand that address to the program through
 * CARDSHELL_CONTENT_SERVER_BASE or fetch from it over HTTP. What the server prints is gathered by
 * reader callbacks into one buffer under a lock, and WaitFor sleeps on that same lock until the
 * wanted text has arrived.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Veltrano.Login;

namespace App.Tests;

/// <summary>The local content server of tools/ContentServer with the demo, as the README's recipe runs them.</summary>
public partial class ContentServerTests
{
    /// <summary>
    /// Bounds each single wait, so a test with several of them can take longer in all.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    // Logs the server label's text after the demo's lines about its table and its server; by then the label is set.
    const string LabelProbe = """
        local Native = require("Game.Native")
        local log = Native.Log
        function Native.Log(text)
            log(text)
            if text == "Demo: screen TableScreen" or text:find("^Demo: server ") then
                local ui = Native.GetScreenWidgets("TableScreen")
                log("Probe: label = " .. tostring(ui and ui.txtServer and ui.txtServer.text))
            end
        end
        """;

    [Theory]
    [InlineData("Android", "android", "Android Publish")]
    [InlineData("IPhonePlayer", "ios", "iOS Publish")]
    public void The_demo_asks_the_content_server_for_its_list_and_shows_the_server_it_names(string platform, string folder, string server)
    {
        using var tmp = new TempDir();
        // Port 0 lets the system choose a free port, so servers of different tests do not collide;
        // Start reads the chosen one from the output.
        using var content = ContentServer.Start(["--root", TestPackage.BuiltDir, "--port", "0"]);
        var package = TestPackage.WithModule(tmp.Sub("package"), "LabelProbe", LabelProbe);
        // The probe goes into the platform's own folder: the iPhone player reads ios/.
        if (folder != "android")
            foreach (var file in new[] { "LabelProbe.lua", "GameMain.lua" })
                File.Copy(Path.Combine(package, "android", "Lua", file), Path.Combine(package, folder, "Lua", file), true);
        var data = tmp.Sub("data");

        // No frame count is given, so the program runs on until it is interrupted below. The inner
        // block disposes it before its log file is read.
        using (var app = new RunningApp(["--headless", "--platform", platform, "--package-dir", package, "--data-dir", data], tmp.Path,
                   new Dictionary<string, string?> { ["DISPLAY"] = null, ["CARDSHELL_CONTENT_SERVER_BASE"] = content.Address }))
        {
            app.WaitFor("Probe: label = Server: " + server, Timeout);
            // Interrupted only after the label was seen. The program must take this as an orderly
            // end, with exit code 0.
            app.Interrupt();
            app.WaitForExit(Timeout);
            Assert.True(app.ExitCode == 0, app.ToString());
        }

        // Shows that the list was fetched from this server, at the platform's own path, and was
        // not just read from the package.
        content.WaitFor($"GET /publish/{folder}/serverList.json -> 200", Timeout);
        var log = File.ReadAllText(Path.Combine(data, "Player.log"));
        Assert.Contains("Demo: server " + server + "\n", log);
        Assert.DoesNotContain("[ERROR]", log);
    }

    // A name is shown as the list gives it ("%" is no pattern); with no list at all, remote or local, the table says offline.
    [Theory]
    [InlineData("Zürich 100% 東京", "Server: Zürich 100% 東京")]
    [InlineData(null, "Server: offline")]
    public void The_label_shows_any_server_name_and_offline_without_a_list(string? remoteName, string label)
    {
        using var tmp = new TempDir();
        var package = TestPackage.WithModule(tmp.Sub("package"), "LabelProbe", LabelProbe);
        // With no name to serve there is no server at all; a using declaration accepts null and
        // then disposes nothing.
        using var content = remoteName is null ? null : ServeListNaming(tmp.Sub("served"), remoteName);
        // The package carries a list of its own that would serve as a fallback, so it has to go as
        // well before the table can say offline.
        if (remoteName is null) File.Delete(Path.Combine(package, "serverList.json"));
        var data = tmp.Sub("data");

        using var app = new RunningApp(["--headless", "--platform", "Android", "--package-dir", package, "--data-dir", data], tmp.Path,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["CARDSHELL_CONTENT_SERVER_BASE"] = content?.Address });
        app.WaitFor("Probe: label = " + label, Timeout);
        Assert.DoesNotContain("Lua exception", app.Output);
    }

    /// <summary>Serves the Android publish list with its server renamed.</summary>
    static ContentServer ServeListNaming(string root, string serverName)
    {
        // A plain text replacement, so the rest of the list stays as published. The name goes into
        // JSON unescaped: one with a quote or a backslash would break the list.
        var list = File.ReadAllText(Path.Combine(TestPackage.BuiltDir, "publish", "android", "serverList.json")).Replace("Android Publish", serverName);
        Directory.CreateDirectory(Path.Combine(root, "publish", "android"));
        File.WriteAllText(Path.Combine(root, "publish", "android", "serverList.json"), list);
        // The caller owns the running server and has to dispose it.
        return ContentServer.Start(["--root", root, "--port", "0"]);
    }

    [Fact]
    public async Task The_server_serves_a_list_for_every_mode_and_phone_platform()
    {
        using var content = ContentServer.Start(["--root", TestPackage.BuiltDir, "--port", "0"]);
        using var http = new HttpClient();
        // Holds platform and name together, so the same name on both platforms counts twice, but a
        // name repeated in another mode only once.
        var names = new HashSet<string>();
        foreach (var mode in new[] { "dev", "preview", "publish" })
            foreach (var platform in new[] { "android", "ios" })
            {
                var path = $"{mode}/{platform}/serverList.json";
                using var reply = await http.GetAsync(content.Address + path);
                Assert.True(reply.StatusCode == HttpStatusCode.OK, path + ": " + reply.StatusCode);
                // Read as the program reads it: exact member names, nothing left unset.
                var list = JsonSerializer.Deserialize<ServerConfig>(await reply.Content.ReadAsStringAsync())!;
                Assert.Equal((int)CheckStatus.checkSuccess, list.checkStatus);
                Assert.Matches(@"^\d+\.\d+\.\d+$", list.engineVersion);
                // The spread adds the test servers to the three single ones; a list that lacks its
                // test servers altogether fails here.
                ServerItem[] items = [list.publishServerItem!, list.checkServerItem!, list.previewServerItem!, .. list.testServerList!];
                Assert.All(items, item => Assert.False(string.IsNullOrEmpty(item?.serverName), path));
                foreach (var item in items) names.Add(platform + " " + item.serverName);
            }
        // The three modes repeat the same names, so six lists shrink to two sets of four. Two
        // servers of one platform sharing a name would leave the count below 8.
        Assert.Equal(2 * 4, names.Count); // one set of servers a platform, every one with its own name
    }

    [Fact]
    public void Bad_options_and_a_busy_port_end_with_a_reason_and_an_exit_code()
    {
        // Holds a port for the whole test so that the last case finds it taken. The system picks
        // the number, which is then read back from the endpoint.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var busyPort = ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (string[] Args, int Exit, string Reason)[] cases =
        [
            (["--port", "eighty"], 2, "bad port 'eighty'"),
            (["--port", "70000"], 2, "bad port '70000'"),
            (["--root"], 2, "option --root needs a value"),
            (["--host", "x"], 2, "unknown option --host"),
            (["--root", "/no/such/folder", "--port", "0"], 1, "no folder /no/such/folder"),
            (["--root", TestPackage.BuiltDir, "--port", busyPort], 1, $"cannot listen on 127.0.0.1:{busyPort}"),
        ];
        // Exit code 2 marks options that cannot be accepted, such as port 70000, which is above
        // the highest port, 65535. Exit code 1 marks good options that cannot be carried out: a
        // missing folder or a port in use.
        foreach (var (args, exit, reason) in cases)
        {
            using var server = ContentServer.Start(args, waitForAddress: false);
            Assert.True(server.WaitForExit(Timeout), string.Join(" ", args) + " did not end");
            Assert.True(server.ExitCode == exit, $"{string.Join(" ", args)}: exit {server.ExitCode}\n{server.Output}");
            Assert.Contains(reason, server.Output);
        }
    }

    /// <summary>tools/ContentServer as its own process; its output is read as it comes.</summary>
    sealed class ContentServer : IDisposable
    {
        static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "ContentServer.dll");
        const string ServingPrefix = "serving ";

        readonly Process _p;
        /// <summary>
        /// Also the lock for everything below. Both output streams are written into it line by
        /// line, in the order in which their callbacks come.
        /// </summary>
        readonly StringBuilder _output = new();

        ContentServer(IEnumerable<string> args)
        {
            // Prefers the dotnet host named by the environment, if that variable is set and the
            // file exists, and otherwise leaves it to the search path.
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            _p = new Process { StartInfo = psi };
            // The handlers are attached before the process starts and reading begins, so no early
            // line is lost.
            _p.OutputDataReceived += (_, e) => Append(e.Data);
            _p.ErrorDataReceived += (_, e) => Append(e.Data);
            _p.Start();
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        /// <summary>The base address the server printed, ending in "/".</summary>
        public string Address { get; private set; } = "";

        public string Output
        {
            get { lock (_output) return _output.ToString(); }
        }

        /// <summary>
        /// Can be read only once the process has ended, before that it throws; callers go through
        /// WaitForExit first.
        /// </summary>
        public int ExitCode => _p.ExitCode;

        /// <summary>
        /// With waitForAddress false the address stays empty. That is meant for commands that end
        /// by themselves, since waiting for an address they never print would fail the test.
        /// </summary>
        public static ContentServer Start(IEnumerable<string> args, bool waitForAddress = true)
        {
            var server = new ContentServer(args);
            if (waitForAddress)
            {
                server.WaitFor(ServingPrefix, Timeout);
                var line = server.Output.Split('\n').First(l => l.StartsWith(ServingPrefix, StringComparison.Ordinal));
                var at = line.IndexOf(" at ", StringComparison.Ordinal) + 4;
                server.Address = line[at..line.IndexOf(' ', at)];
                Assert.StartsWith("http://127.0.0.1:", server.Address);
                Assert.DoesNotContain(":0/", server.Address); // the port the system chose, not the 0 asked for
            }
            return server;
        }

        void Append(string? line)
        {
            // A null line marks the end of a stream and carries no text.
            if (line is null) return;
            lock (_output)
            {
                _output.Append(line).Append('\n');
                Monitor.PulseAll(_output);
            }
        }

        /// <summary>
        /// Searches all that was printed so far, so text from before the call counts too. If the
        /// time runs out, or the process ends without printing the text, the test fails with the
        /// output so far.
        /// </summary>
        public void WaitFor(string text, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            lock (_output)
            {
                while (!_output.ToString().Contains(text, StringComparison.Ordinal))
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || _p.HasExited && !_output.ToString().Contains(text, StringComparison.Ordinal))
                        Assert.Fail($"the content server did not print '{text}'\n{_output}");
                    // Waiting releases the lock, without which Append could never add a line. A
                    // new line wakes it at once, but the end of the process does not, so it looks
                    // again after at most 200 ms, or sooner when less time is left: with 50 ms to
                    // go it waits 50.
                    Monitor.Wait(_output, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
                }
            }
        }

        /// <summary>
        /// On false the process is still running, and it is left to Dispose to end it.
        /// </summary>
        public bool WaitForExit(TimeSpan timeout)
        {
            if (!_p.WaitForExit(timeout)) return false;
            _p.WaitForExit(); // drains the output readers
            return true;
        }

        public void Dispose()
        {
            // Also reached when the process has already ended by itself, as in the tests of
            // refused options.
            Processes.End(_p);
        }
    }
}
