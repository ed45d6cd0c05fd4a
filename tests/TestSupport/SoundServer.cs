using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// A real sound server for audio tests: a PulseAudio server whose only sink, "nullsink", plays into
/// nothing, with its monitor to record what was played. Where PulseAudio is installed each test process
/// starts its own; otherwise the one the environment names (CI starts one) is used when it has that
/// sink. Recordings are 44.1 kHz stereo 16-bit.
/// </summary>
public sealed class SoundServer
{
    public const string Sink = "nullsink";
    public const int Rate = 44100;

    static readonly Lazy<SoundServer> s_shared = new(Start);

    Process? _own;
    string? _runtimeDir;

    SoundServer(string? skipReason) => SkipReason = skipReason;

    /// <summary>Null when the server is up; otherwise why the audio tests are skipped.</summary>
    public string? SkipReason { get; }

    public static SoundServer Shared => s_shared.Value;

    static SoundServer Start()
    {
        if (Which("pactl") is null || Which("parec") is null)
            return new SoundServer("pulseaudio-utils is not installed (.ci/run installs it).");
        // A server of this process's own where PulseAudio is installed: test assemblies run side by side,
        // and sound from one must not reach another's recording.
        if (Which("pulseaudio") is { } daemon) return StartOwn(daemon);
        if (Pactl("info") is null) return new SoundServer("No sound server runs and pulseaudio is not installed (.ci/run installs it).");
        return Pactl("list", "short", "sinks") is { } sinks && sinks.Contains(Sink, StringComparison.Ordinal)
            ? new SoundServer(null)
            : new SoundServer($"The sound server has no sink named {Sink}; the tests do not change it.");
    }

    static SoundServer StartOwn(string daemon)
    {
        var runtimeDir = Path.Combine(Path.GetTempPath(), "sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(runtimeDir);
        var psi = new ProcessStartInfo(daemon) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--daemonize=no", "--exit-idle-time=-1", "-n", $"--load=module-null-sink sink_name={Sink}", "--load=module-native-protocol-unix" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = runtimeDir;
        var own = Process.Start(psi)!;
        own.ErrorDataReceived += (_, _) => { };
        own.OutputDataReceived += (_, _) => { };
        own.BeginErrorReadLine();
        own.BeginOutputReadLine();
        var server = new SoundServer(null) { _own = own, _runtimeDir = runtimeDir };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.StopOwn();
        // Every client of this process finds it by this address: the audio library in the process (which
        // reads the native environment), the programs the tests start, and the recorder.
        var address = "unix:" + Path.Combine(runtimeDir, "pulse", "native");
        Environment.SetEnvironmentVariable("PULSE_SERVER", address);
        _ = setenv("PULSE_SERVER", address, 1);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && !own.HasExited)
        {
            if (Pactl("info") is not null) return server;
            Thread.Sleep(50);
        }
        server.StopOwn();
        return new SoundServer("The PulseAudio server did not start within 10 s.");
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int setenv(string name, string value, int overwrite);

    void StopOwn()
    {
        if (_own is null) return;
        try { if (!_own.HasExited) _own.Kill(); } catch (InvalidOperationException) { }
        _own.Dispose();
        _own = null;
        try { if (_runtimeDir is not null) Directory.Delete(_runtimeDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Starts recording the sink's monitor; the recording ends when it is disposed or stopped.</summary>
    public Recording Record() => new();

    static string? Pactl(params string[] args)
    {
        var psi = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(5000))
        {
            p.Kill();
            return null;
        }
        return p.ExitCode == 0 ? output.Result : null;
    }

    static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    /// <summary>What reached the sink while it ran, as mono levels per sample (left and right averaged).</summary>
    public sealed class Recording : IDisposable
    {
        readonly Process _parec;
        readonly MemoryStream _bytes = new();
        readonly Task _reader;
        readonly Stopwatch _clock = Stopwatch.StartNew();

        internal Recording()
        {
            var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-d", Sink + ".monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=2", "--latency-msec=10" })
                psi.ArgumentList.Add(a);
            _parec = Process.Start(psi)!;
            _parec.ErrorDataReceived += (_, _) => { };
            _parec.BeginErrorReadLine();
            _reader = _parec.StandardOutput.BaseStream.CopyToAsync(_bytes);
            // The monitor delivers from the moment it is connected; wait for its first bytes.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (DateTime.UtcNow < deadline && Length == 0) Thread.Sleep(5);
        }

        long Length
        {
            get { lock (_bytes) return _bytes.Length; }
        }

        /// <summary>Samples recorded so far (one per stereo frame).</summary>
        public int SampleCount => (int)(Length / 4);

        /// <summary>Ends the recording and gives every sample, as fractions of full scale.</summary>
        public float[] Stop()
        {
            if (!_parec.HasExited) _parec.Kill();
            _parec.WaitForExit(5000);
            try { _reader.Wait(5000); } catch (AggregateException) { }
            var raw = _bytes.ToArray();
            var mono = new float[raw.Length / 4];
            for (int i = 0; i < mono.Length; i++)
                mono[i] = (BitConverter.ToInt16(raw, 4 * i) + BitConverter.ToInt16(raw, 4 * i + 2)) / 2f / short.MaxValue;
            return mono;
        }

        public void Dispose()
        {
            if (!_parec.HasExited) Stop();
            _parec.Dispose();
        }
    }

    /// <summary>Root-mean-square level of a window.</summary>
    public static float Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0f;
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>Amplitude of one frequency in a window (Goertzel), about the sine's peak for a steady tone.</summary>
    public static float ToneLevel(ReadOnlySpan<float> s, float hz)
    {
        if (s.Length == 0) return 0f;
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (var v in s)
        {
            var s0 = v + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        var power = s1 * s1 + s2 * s2 - c * s1 * s2;
        return (float)(2 * Math.Sqrt(Math.Max(0, power)) / s.Length);
    }
}

/// <summary>A fact that needs the real sound server; skipped with the reason when there is none.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute() => Skip = SoundServer.Shared.SkipReason;
}
