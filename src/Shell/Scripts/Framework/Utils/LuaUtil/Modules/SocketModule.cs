/*
 * Gives Lua scripts blocking-style TCP over non-blocking sockets. The Lua chunk in Source wraps
 * each client in a table holding a number, and the native functions look that number up in
 * _sockets to find its Tcp state. A client goes from tcp to connect, then send and receive, then
 * close, while its entry stays until Lua's collector calls free. Waiting is done with Poll or
 * Select against a bound worked out from the client's time-out. Bytes read but not yet asked for
 * stay in Received, which receive and select both look at first.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using KeraLua;
using LuaCore.Modules;
using LuaState = KeraLua.Lua;

/// <summary>
/// "socket" and "socket.core" (one table): gettime, sleep, TCP clients (connect, send, receive with "*l",
/// "*a" or a byte count, settimeout, close) and select, with the results and error texts ("timeout",
/// "closed", "connection refused") Lua programs expect. A client connects only to a host the setting
/// <see cref="AllowedHostsKey"/> lists; any other gives nil and a message. Everything runs on the main
/// thread, so no call waits longer than <see cref="MaxWait"/>, whatever time-out Lua asks for.
/// </summary>
public sealed class SocketModule : NativeModule
{
    public const string CoreName = "socket.core";
    public const string Name = "socket";

    /// <summary>Setting: the hosts (names or addresses, separated by commas or spaces) Lua may connect to; none by default.</summary>
    public const string AllowedHostsKey = "socketAllowedHosts";

    /// <summary>The longest a blocking call may hold the frame; a longer or endless time-out ends here as "timeout".</summary>
    public const double MaxWaitSeconds = 10;

    /// <summary>The bound this module applies; <see cref="MaxWaitSeconds"/> unless set.</summary>
    public double MaxWait { get; init; } = MaxWaitSeconds;

    public const string Refused = "host not allowed by the game's settings";

    /// <summary>
    /// Holds normalised hosts and ignores case, so a lookup must pass through Normalise too, as
    /// Allowed does.
    /// </summary>
    readonly HashSet<string> _allowed;
    /// <summary>
    /// Owns the state behind each Lua client. Close leaves the entry in place, and free removes it.
    /// </summary>
    readonly Dictionary<long, Tcp> _sockets = new();
    /// <summary>
    /// Raised before use, so the first id is 1; ids are not reused, so a stale one can't reach a
    /// newer client.
    /// </summary>
    long _lastId;

    /// <summary>
    /// The list is copied here, so a later change to the setting does not reach this instance.
    /// </summary>
    public SocketModule(IEnumerable<string> allowedHosts) =>
        _allowed = new HashSet<string>(allowedHosts.Select(Normalise), StringComparer.OrdinalIgnoreCase);

    /// <summary>The allowed hosts the settings list.</summary>
    public static IEnumerable<string> AllowedHosts(Settings settings) =>
        (settings.Get(AllowedHostsKey) ?? "").Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Gives one spelling per host so that the setting and the script's argument compare equal:
    /// "[0:0:0:0:0:0:0:1]" becomes "::1", and "example.com." loses its final dot.
    /// </summary>
    static string Normalise(string host) => IPAddress.TryParse(host.Trim('[', ']'), out var a) ? a.ToString() : host.TrimEnd('.');

    public override IReadOnlyList<string> Names { get; } = [CoreName, Name];

    /// <summary>
    /// The chunk receives two tables: functions in raising are called directly, while those in
    /// native return a success flag first, which check strips or turns into an error. Level 3
    /// blames the script's own line, which is why methods pass results through locals: a tail call
    /// would drop a stack frame and shift the level. The id sits under the private tcp table as
    /// key, out of reach by name. The sockets table has weak values, so it maps ids back to objects
    /// for select without keeping a client from being collected.
    /// </summary>
    public override string Source => """
        local raising, native = ...
        local error, setmetatable, rawget, type, ipairs, tostring = error, setmetatable, rawget, type, ipairs, tostring

        local function check(ok, ...)
            if ok then return ... end
            error((...), 3)
        end

        local sockets = setmetatable({}, { __mode = "v" })
        local tcp = {}
        local methods = {}
        tcp.__index = methods
        tcp.__gc = function(self) native.free(self[tcp]) end
        tcp.__tostring = function(self) return "tcp{" .. raising.kind(self[tcp]) .. "}" end

        local function id(self, name)
            local n = type(self) == "table" and rawget(self, tcp)
            if not n then error("calling '" .. name .. "' on bad self (tcp{client} expected)", 3) end
            return n
        end

        function methods:connect(host, port) local a, b = check(native.connect(id(self, "connect"), host, port)) return a, b end
        function methods:send(data, i, j) local a, b, c = check(native.send(id(self, "send"), data, i, j)) return a, b, c end
        function methods:receive(pattern, prefix) local a, b, c = check(native.receive(id(self, "receive"), pattern, prefix)) return a, b, c end
        function methods:settimeout(t, mode) local a = check(native.settimeout(id(self, "settimeout"), t, mode)) return a end
        function methods:close() local a = check(native.close(id(self, "close"))) return a end
        function methods:getpeername() local a, b, c = check(native.getpeername(id(self, "getpeername"))) return a, b, c end
        function methods:getsockname() local a, b, c = check(native.getsockname(id(self, "getsockname"))) return a, b, c end

        local socket = { gettime = raising.gettime, sleep = raising.sleep }

        function socket.tcp()
            local n = check(native.tcp())
            local s = setmetatable({ [tcp] = n }, tcp)
            sockets[n] = s
            return s
        end

        -- connect(host, port) -> client | nil, message
        function socket.connect(host, port)
            local s = socket.tcp()
            local ok, err = check(native.connect(s[tcp], host, port))
            if not ok then s:close() return nil, err end
            return s
        end

        local function ids(list, arg)
            local out = {}
            if list == nil then return out end
            if type(list) ~= "table" then error("bad argument #" .. arg .. " to 'select' (table expected, got " .. type(list) .. ")", 3) end
            for _, s in ipairs(list) do
                local n = type(s) == "table" and rawget(s, tcp)
                if not n then error("bad argument #" .. arg .. " to 'select' (socket expected, got " .. tostring(s) .. ")", 3) end
                out[#out + 1] = n
            end
            return out
        end

        local function objects(list)
            local out = {}
            for _, n in ipairs(list) do
                local s = sockets[n]
                if s then out[#out + 1] = s; out[s] = true end
            end
            return out
        end

        -- select(recvt, sendt [, timeout]) -> readable, writable, "timeout" when neither has any
        function socket.select(recvt, sendt, timeout)
            local r, w, err = check(native.select(ids(recvt, 1), ids(sendt, 2), timeout))
            return objects(r), objects(w), err
        end

        return socket
        """;

    /// <summary>
    /// The names here must match those the Lua chunk calls. The tcp function makes only the state
    /// object, since the address family is unknown until connect. For an id without an entry, kind
    /// answers "closed" where Get would raise, so tostring still works.
    /// </summary>
    public override IEnumerable<(string, NativeFunction)> Functions() =>
    [
        ("gettime", L => { L.PushNumber((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds); return 1; }),
        ("sleep", Sleep),
        ("tcp", L => { _sockets[++_lastId] = new Tcp(); L.PushInteger(_lastId); return 1; }),
        ("kind", L => { LuaArgs.PushText(L, _sockets.TryGetValue(L.ToInteger(1), out var s) ? s.Kind : "closed"); return 1; }),
        ("connect", Connect),
        ("send", Send),
        ("receive", Receive),
        ("settimeout", SetTimeout),
        ("close", Close),
        ("free", L => { if (_sockets.Remove(L.ToInteger(1), out var s)) s.Socket?.Dispose(); return 0; }),
        ("getpeername", L => EndPointOf(L, s => s.RemoteEndPoint)),
        ("getsockname", L => EndPointOf(L, s => s.LocalEndPoint)),
        ("select", Select),
    ];

    /// <summary>
    /// Socket is null before connect, after a failed attempt and after close. Socket set with
    /// Connected false means an attempt is still pending, and Kind reports that as "master".
    /// </summary>
    sealed class Tcp
    {
        public Socket? Socket;
        /// <summary>
        /// PeerClosed means no more bytes will come, though Received may still hold some; Closed
        /// means the script closed this end.
        /// </summary>
        public bool Connected, PeerClosed, Closed;
        /// <summary>
        /// In seconds; null waits up to MaxWait, and zero only polls.
        /// </summary>
        public double? Timeout;
        /// <summary>
        /// Bytes beyond what one receive asked for wait here for the next: after "one\ntwo"
        /// arrives, a line read takes "one" and leaves "two".
        /// </summary>
        public readonly List<byte> Received = new();
        public string Kind => Closed ? "closed" : Connected ? "client" : "master";
    }

    /// <summary>
    /// Returns how many values it pushed, as Lua needs. An extra of -1 means none, because 0 is a
    /// real answer from send (nothing sent). An empty partial is still pushed, so receive gives a
    /// string as its third result.
    /// </summary>
    static int Fail(LuaState L, string message, int extra = -1, byte[]? partial = null)
    {
        L.PushNil();
        LuaArgs.PushText(L, message);
        if (partial is not null) { L.PushBuffer(partial); return 3; }
        if (extra >= 0) { L.PushInteger(extra); return 3; }
        return 2;
    }

    static int One(LuaState L)
    {
        L.PushInteger(1);
        return 1;
    }

    // A time-out of nil or below zero blocks, as far as the frame allows.
    double Bounded(double? seconds) => seconds is { } s && s >= 0 ? Math.Min(s, MaxWait) : MaxWait;

    /// <summary>
    /// Converts seconds to the microseconds Poll and Select take, so 0.5 gives 500000. The floor of
    /// zero matters because a negative value would make them wait without end; the ceiling keeps
    /// the cast from overflowing.
    /// </summary>
    static int Micro(double seconds) => (int)Math.Max(0, Math.Min(seconds * 1e6, int.MaxValue));

    int Sleep(LuaState L)
    {
        var seconds = LuaArgs.Number(L, 1, "sleep");
        // With MaxWait at 10, sleep(60) returns after 10 seconds; zero or less returns at once.
        if (seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, MaxWait)));
        return 0;
    }

    /// <summary>
    /// Raises only when the id has no entry. A client the script closed is still found, so each
    /// caller tests its state and answers "closed" itself.
    /// </summary>
    Tcp Get(LuaState L) => _sockets.TryGetValue(L.ToInteger(1), out var s) ? s : throw new LuaModuleError("attempt to use a closed socket");

    /// <summary>
    /// Scripts compare these texts, so changing one changes behaviour. WouldBlock reads as
    /// "timeout" because on a non-blocking socket it means not ready yet.
    /// </summary>
    static string Describe(SocketError e) => e switch
    {
        SocketError.ConnectionRefused => "connection refused",
        SocketError.TimedOut or SocketError.WouldBlock => "timeout",
        SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "host not found",
        SocketError.NetworkUnreachable or SocketError.HostUnreachable => "network is unreachable",
        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown or SocketError.NotConnected => "closed",
        SocketError.AddressAlreadyInUse => "address already in use",
        _ => "connection failed",
    };

    bool Allowed(string host) => _allowed.Contains(Normalise(host));

    // connect(id, host, port): 1 | nil, message. A time-out leaves the attempt running: connect or select again.
    int Connect(LuaState L)
    {
        var s = Get(L);
        var host = LuaArgs.Text(L, 2, "connect");
        var port = LuaArgs.Integer(L, 3, "connect");
        // The port is the third native argument but the script's second, as the id takes the first
        // place.
        if (port is < 0 or > 65535) throw LuaModuleError.BadArgument(2, "connect", "port out of range");
        // Started before the name lookup so that lookup and connection share one allowance: with a
        // time-out of 5, a lookup of 2 seconds leaves 3 for connecting.
        var clock = Stopwatch.StartNew();
        var wait = Bounded(s.Timeout);
        // Close sets Socket to null, so without this test a closed client would open a new
        // connection below.
        if (s.Closed) return Fail(L, "closed");
        if (s.Socket is null)
        {
            // Tested before the lookup, so a refused host causes no name query.
            if (!Allowed(host)) return Fail(L, Refused);
            var address = IPAddress.TryParse(host.Trim('[', ']'), out var literal) ? literal : null;
            if (address is null)
            {
                var lookup = Dns.GetHostAddressesAsync(host);
                try
                {
                    // A time-out here has stored nothing in s, so the next connect begins a new
                    // lookup. Wait wraps a failed lookup in an AggregateException, hence the
                    // filter below.
                    if (!lookup.Wait(TimeSpan.FromSeconds(wait))) return Fail(L, "timeout");
                }
                catch (AggregateException e) when (e.InnerException is SocketException se) { return Fail(L, Describe(se.SocketErrorCode)); }
                if (lookup.Result.Length == 0) return Fail(L, "host not found");
                // Prefers an IPv4 address and tries just the one chosen.
                address = lookup.Result.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? lookup.Result[0];
            }
            // Non-blocking, so Connect returns at once and the waiting is left to Poll. NoDelay
            // sends small writes without holding them back to be merged.
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { Blocking = false, NoDelay = true };
            try { socket.Connect(new IPEndPoint(address, (int)port)); }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress) { }
            catch (SocketException e)
            {
                // Nothing refers to this socket yet, so it is released here; s.Socket stays null
                // and the script may connect again.
                socket.Dispose();
                return Fail(L, Describe(e.SocketErrorCode));
            }
            // From here s owns the socket. A later connect that finds it pending skips the steps
            // above and resumes waiting in FinishConnect.
            s.Socket = socket;
        }
        else if (s.Connected) return Fail(L, "already connected");
        return FinishConnect(L, s, Math.Max(0, wait - clock.Elapsed.TotalSeconds));
    }

    /// <summary>
    /// Serves both a new attempt and a resumed one; a wait of zero just asks for the present state.
    /// </summary>
    static int FinishConnect(LuaState L, Tcp s, double wait)
    {
        var socket = s.Socket!;
        if (!s.Connected)
        {
            // The result is not needed: the error option and the second poll below tell failure,
            // success and still pending apart.
            socket.Poll(Micro(wait), SelectMode.SelectWrite);
            // Read before testing for writability, since a failed attempt can also report as
            // writable.
            var error = (SocketError)(int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
            if (error != SocketError.Success)
            {
                socket.Dispose();
                // Clearing the socket lets the next connect start afresh instead of resuming a
                // dead attempt.
                s.Socket = null;
                return Fail(L, Describe(error));
            }
            if (!socket.Poll(0, SelectMode.SelectWrite)) return Fail(L, "timeout");
            s.Connected = true;
        }
        return One(L);
    }

    // send(id, data [, i [, j]]): index of the last byte sent | nil, message, index of the last byte sent.
    int Send(LuaState L)
    {
        var s = Get(L);
        var data = LuaArgs.Bytes(L, 2, "send");
        // The range works as in string.sub: 1-based, inclusive, with negative positions counted
        // from the end.
        long i = LuaArgs.OptInteger(L, 3, "send") ?? 1, j = LuaArgs.OptInteger(L, 4, "send") ?? -1;
        // For 5 bytes, i = -3 becomes 3 and i = -9 is raised to 1.
        if (i < 0) i = Math.Max(1, data.Length + i + 1);
        if (i == 0) i = 1;
        // For 5 bytes, the default -1 becomes 5, the last byte.
        if (j < 0) j = data.Length + j + 1;
        j = Math.Min(j, data.Length);
        if (!s.Connected || s.Socket is null) return Fail(L, "closed", (int)Math.Max(0, i - 1));
        // Turns the range into a zero-based offset: i = 3, j = 5 gives start 2 and count 3. A
        // range that ends before it begins gives count 0, so the loop is skipped.
        int start = (int)i - 1, count = (int)Math.Max(0, j - start), sent = 0;
        var deadline = Stopwatch.StartNew();
        var wait = Bounded(s.Timeout);
        while (sent < count)
        {
            // May accept fewer bytes than offered, hence the loop. This overload reports socket
            // errors through the out value instead of throwing.
            int n = s.Socket.Send(data, start + sent, count - sent, SocketFlags.None, out var error);
            if (error == SocketError.Success) { sent += n; continue; }
            // The index counts from the start of data, not of the range, so a script can resume at
            // index + 1.
            if (error != SocketError.WouldBlock) return Fail(L, Describe(error), start + sent);
            var left = wait - deadline.Elapsed.TotalSeconds;
            // The extra poll with no wait gives a zero or spent time-out one more try, so
            // settimeout(0) still sends whatever the system has room for.
            if (left <= 0 || !s.Socket.Poll(Micro(left), SelectMode.SelectWrite))
                if (!s.Socket.Poll(0, SelectMode.SelectWrite)) return Fail(L, "timeout", start + sent);
        }
        L.PushInteger(start + sent);
        return 1;
    }

    // receive(id [, pattern [, prefix]]): the data | nil, "timeout" or "closed", the partial data (which is consumed).
    int Receive(LuaState L)
    {
        var s = Get(L);
        long? count = null;
        bool all = false;
        // Tests the Lua type itself, so the string "5" is taken as a pattern and rejected, not as
        // a count.
        if (L.Type(2) == LuaType.Number) count = LuaArgs.Integer(L, 2, "receive");
        else
        {
            var pattern = LuaArgs.OptText(L, 2, "receive") ?? "*l";
            if (pattern is "*a" or "a") all = true;
            else if (pattern is not ("*l" or "l")) throw LuaModuleError.BadArgument(1, "receive", "invalid receive pattern");
        }
        if (count < 0) throw LuaModuleError.BadArgument(1, "receive", "invalid receive pattern");
        // Goes in front of both full and partial results, so after a time-out a script can pass
        // the partial data back: "ab", then "cd\n" arriving, yields "abcd".
        var prefix = LuaArgs.OptBytes(L, 3, "receive") ?? [];
        if (!s.Connected || s.Socket is null) return Fail(L, "closed", partial: prefix);

        var deadline = Stopwatch.StartNew();
        var wait = Bounded(s.Timeout);
        var buffer = new byte[8192];
        while (true)
        {
            // Buffered bytes are tried before the system is asked, and again after each read, so a
            // request already covered returns without waiting.
            if (Take(s.Received, count, all, s.PeerClosed) is { } done)
            {
                L.PushBuffer([.. prefix, .. done]);
                return 1;
            }
            // Reached after Take has failed, so complete lines come out before "closed". With
            // "one\ntwo" buffered, the first call returns "one" and the second gives nil,
            // "closed", "two". A "*a" request has already succeeded by this point.
            if (s.PeerClosed) return Fail(L, "closed", partial: [.. prefix, .. TakeAll(s.Received, lines: !all && count is null)]);
            int n = s.Socket.Receive(buffer, 0, buffer.Length, SocketFlags.None, out var error);
            if (error == SocketError.Success)
            {
                // A successful read of zero bytes is how TCP reports that the peer has finished
                // sending.
                if (n == 0) s.PeerClosed = true;
                else s.Received.AddRange(buffer.AsSpan(0, n));
                continue;
            }
            if (error != SocketError.WouldBlock)
            {
                // Other errors count as a close, so the next turn of the loop hands over what is
                // buffered before reporting "closed".
                s.PeerClosed = true;
                continue;
            }
            var left = wait - deadline.Elapsed.TotalSeconds;
            if (left <= 0 || !s.Socket.Poll(Micro(left), SelectMode.SelectRead))
            {
                // Data may be ready even when no time is left, so a time-out of zero still reads
                // what has arrived.
                if (s.Socket.Poll(0, SelectMode.SelectRead)) continue;
                return Fail(L, "timeout", partial: [.. prefix, .. TakeAll(s.Received, lines: !all && count is null)]);
            }
        }
    }

    // What the pattern asks for, when the buffer has it: a line without its end (carriage returns dropped),
    // a number of bytes, or everything once the peer has closed.
    static byte[]? Take(List<byte> received, long? count, bool all, bool closed)
    {
        if (count is { } n)
        {
            // Leaves the buffer untouched when it is too short. Passing this test also means n
            // fits in an int for the casts below.
            if (received.Count < n) return null;
            var bytes = received.GetRange(0, (int)n).ToArray();
            received.RemoveRange(0, (int)n);
            return bytes;
        }
        if (all) return closed ? TakeAll(received, lines: false) : null;
        int end = received.IndexOf((byte)'\n');
        if (end < 0) return null;
        // Drops each carriage return in the line, not just the one before the newline: "a\rb\r\n"
        // gives "ab".
        var line = received.GetRange(0, end).Where(b => b != '\r').ToArray();
        // One more than the line's length, to remove the newline as well.
        received.RemoveRange(0, end + 1);
        return line;
    }

    /// <summary>
    /// Empties the buffer, so what it returns can't be received again. With lines set it drops
    /// carriage returns, so a partial line matches what Take would give.
    /// </summary>
    static byte[] TakeAll(List<byte> received, bool lines)
    {
        var bytes = lines ? received.Where(b => b != '\r').ToArray() : received.ToArray();
        received.Clear();
        return bytes;
    }

    // settimeout(id, seconds | nil [, "b" | "t"]): nil or a negative value blocks (as long as the frame allows).
    int SetTimeout(LuaState L)
    {
        var s = Get(L);
        var t = LuaArgs.OptNumber(L, 2, "settimeout");
        var mode = LuaArgs.OptText(L, 3, "settimeout") ?? "b";
        if (mode is not ("b" or "t" or "r")) throw LuaModuleError.BadArgument(2, "settimeout", $"invalid option '{mode}'");
        // Null stands for both nil and negative values, and Bounded turns it into MaxWait. Zero is
        // kept, as it means poll without waiting.
        s.Timeout = t is { } v && v >= 0 ? v : null;
        return One(L);
    }

    // A closed socket answers "closed" from then on; its entry goes when Lua collects the object.
    int Close(LuaState L)
    {
        // Closing twice succeeds, since the second call finds no socket to dispose.
        var s = Get(L);
        s.Socket?.Dispose();
        s.Socket = null;
        s.Connected = false;
        s.Closed = true;
        return One(L);
    }

    /// <summary>
    /// The two callers differ just in which end they pick. Success gives address, port and family
    /// as three values.
    /// </summary>
    int EndPointOf(LuaState L, Func<Socket, EndPoint?> which)
    {
        var s = Get(L);
        if (!s.Connected || s.Socket is null) return Fail(L, "closed");
        EndPoint? endPoint;
        try { endPoint = which(s.Socket); }
        catch (SocketException e) { return Fail(L, Describe(e.SocketErrorCode)); }
        if (endPoint is not IPEndPoint ip) return Fail(L, "closed");
        LuaArgs.PushText(L, ip.Address.ToString());
        L.PushInteger(ip.Port);
        L.PushString(ip.AddressFamily == AddressFamily.InterNetworkV6 ? "inet6" : "inet");
        return 3;
    }

    // select(ids to read, ids to write, timeout): the ready ids of each | with "timeout" when none is ready.
    int Select(LuaState L)
    {
        var reading = Ids(L, 1);
        var writing = Ids(L, 2);
        // One wait covers both lists; the time-outs set on the clients themselves play no part.
        var wait = Bounded(LuaArgs.OptNumber(L, 3, "select"));
        var readable = new List<long>();
        var writable = new List<long>();

        // Data already buffered, or a peer known to have closed, is ready to read without asking the system.
        foreach (var (id, s) in reading)
            if (s.Received.Count > 0 || s.PeerClosed) readable.Add(id);
        // Something is ready already, so the remaining sockets are polled without delaying the
        // answer.
        if (readable.Count > 0) wait = 0;

        // Clients already found readable are left out so they aren't listed twice; those without a
        // socket can't be asked about.
        var checkRead = reading.Where(p => !readable.Contains(p.Id) && p.Tcp.Socket is not null).Select(p => (object)p.Tcp.Socket!).ToList();
        var checkWrite = writing.Where(p => p.Tcp.Socket is not null).Select(p => (object)p.Tcp.Socket!).ToList();
        if (checkRead.Count + checkWrite.Count == 0)
        {
            // Socket.Select throws when it has nothing to check, so the time is slept through,
            // which lets a script use select as a plain delay.
            if (readable.Count == 0 && wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        else
        {
            // Cuts both lists down to the sockets that are ready, which is why the next two lines
            // test membership to get back to ids. An empty list is passed as null.
            Socket.Select(checkRead.Count > 0 ? checkRead : null, checkWrite.Count > 0 ? checkWrite : null, null, Micro(wait));
            readable.AddRange(reading.Where(p => checkRead.Contains(p.Tcp.Socket!)).Select(p => p.Id));
            writable.AddRange(writing.Where(p => checkWrite.Contains(p.Tcp.Socket!)).Select(p => p.Id));
            // A client whose connect timed out becomes connected once it can be written to.
            foreach (var p in writing.Where(p => writable.Contains(p.Id) && !p.Tcp.Connected))
                p.Tcp.Connected = (SocketError)(int)p.Tcp.Socket!.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)! == SocketError.Success;
        }
        PushList(L, readable);
        PushList(L, writable);
        // The Lua side receives both lists, though empty, ahead of the text.
        if (readable.Count + writable.Count == 0) { L.PushString("timeout"); return 3; }
        return 2;
    }

    /// <summary>
    /// Reads a Lua array up to its first non-number. An id without an entry is skipped, and
    /// anything but a table gives an empty list.
    /// </summary>
    List<(long Id, Tcp Tcp)> Ids(LuaState L, int index)
    {
        var list = new List<(long, Tcp)>();
        if (L.Type(index) != LuaType.Table) return list;
        for (long i = 1; L.RawGetInteger(index, i) == LuaType.Number; i++)
        {
            if (_sockets.TryGetValue(L.ToInteger(-1), out var s)) list.Add((L.ToInteger(-1), s));
            L.Pop(1);
        }
        // Removes the value that ended the loop, which the body did not pop; without this the
        // stack would grow by one per call.
        L.Pop(1);
        return list;
    }

    static void PushList(LuaState L, List<long> ids)
    {
        L.NewTable();
        for (int i = 0; i < ids.Count; i++)
        {
            L.PushInteger(ids[i]);
            // The table lies just under the pushed id, hence -2; Lua arrays start at 1, hence i +
            // 1.
            L.RawSetInteger(-2, i + 1);
        }
    }
}
