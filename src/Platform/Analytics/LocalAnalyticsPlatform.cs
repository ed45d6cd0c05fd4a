using System.Globalization;
using System.Text.Json;

namespace Platform.Analytics;

/// <summary>
/// The desktop stand-in for the device's analytics services: the dependency check answers a configured
/// status, the collection switches are recorded, and nothing leaves the machine. Analytics events may be
/// appended to a local log file.
/// </summary>
public sealed class LocalAnalyticsPlatform : IAnalyticsPlatform
{
    readonly object _gate = new();

    public LocalAnalyticsPlatform(LocalRemoteConfig? remoteConfig = null) => Remote = remoteConfig ?? new LocalRemoteConfig();

    /// <summary>What the dependency check answers.</summary>
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    public bool CrashCollectionEnabled { get; private set; }
    public bool AnalyticsCollectionEnabled { get; private set; }

    /// <summary>Where analytics events are appended, one line each; none by default.</summary>
    public string? EventLogPath { get; set; }

    /// <summary>Service operations asked of this stand-in, in order.</summary>
    public IReadOnlyList<string> Calls { get { lock (_gate) return _calls.ToArray(); } }

    readonly List<string> _calls = [];

    public object DefaultInstance { get; } = new LocalApp("[DEFAULT]");

    public LocalRemoteConfig Remote { get; }

    public IRemoteConfigService RemoteConfig => Remote;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Record(nameof(CheckAndFixDependenciesAsync));
        var status = Status;
        // Completes on the thread pool, never inline, like the device's check.
        return Task.Run(async () =>
        {
            await Task.Yield();
            return status;
        });
    }

    public void SetCrashCollectionEnabled(bool enabled)
    {
        Record(nameof(SetCrashCollectionEnabled));
        CrashCollectionEnabled = enabled;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        Record(nameof(SetAnalyticsCollectionEnabled));
        AnalyticsCollectionEnabled = enabled;
    }

    /// <summary>Records an event locally when collection is on and a log file is set.</summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters = null)
    {
        Record(nameof(LogEvent));
        if (!AnalyticsCollectionEnabled || string.IsNullOrEmpty(EventLogPath)) return;
        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            ["event"] = name,
            ["params"] = parameters,
        });
        try
        {
            lock (_gate) File.AppendAllText(EventLogPath, line + Environment.NewLine);
        }
        catch (IOException e)
        {
            Debug.LogError("Analytics event log could not be written: " + e.Message);
        }
    }

    void Record(string call)
    {
        lock (_gate) _calls.Add(call);
    }

    public sealed record LocalApp(string Name);
}

/// <summary>How the next fetch of the stand-in ends.</summary>
public readonly record struct FetchOutcome(LastFetchStatus Status, FetchFailureReason Reason = FetchFailureReason.Invalid, DateTime ThrottledEndTime = default)
{
    public static FetchOutcome Success => new(LastFetchStatus.Success);
}

/// <summary>
/// Local remote configuration: defaults installed by the caller, overrides fetched from an optional JSON
/// file (an object from key to number or text), activated over the defaults.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfigService
{
    readonly object _gate = new();
    Dictionary<string, ConfigValue> _defaults = new(StringComparer.Ordinal);
    Dictionary<string, ConfigValue> _active = new(StringComparer.Ordinal);
    Dictionary<string, ConfigValue>? _fetched;
    Dictionary<string, ConfigValue> _fetchedActive = new(StringComparer.Ordinal);
    ConfigInfo _info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, default, default);
    int _calls;

    /// <summary>The local JSON file of overrides that a fetch reads; none means the fetch finds nothing new.</summary>
    public string? OverridesPath { get; set; }

    /// <summary>How fetches end; a success by default.</summary>
    public FetchOutcome Outcome { get; set; } = FetchOutcome.Success;

    /// <summary>When set, a fetch stays pending until this task completes (tests hold a fetch open with it).</summary>
    public Task? FetchGate { get; set; }

    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>How many service operations were asked of this stand-in.</summary>
    public int CallCount => Volatile.Read(ref _calls);

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        Interlocked.Increment(ref _calls);
        var copy = defaults.ToDictionary(kv => kv.Key, kv => new ConfigValue(ToText(kv.Value)), StringComparer.Ordinal);
        return Task.Run(() =>
        {
            lock (_gate)
            {
                _defaults = copy;
                Rebuild(_fetchedActive);
            }
        });
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Interlocked.Increment(ref _calls);
        var outcome = Outcome;
        var gate = FetchGate;
        var path = OverridesPath;
        lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        return Task.Run(async () =>
        {
            if (gate is not null) await gate.ConfigureAwait(false);
            if (outcome.Status != LastFetchStatus.Success)
            {
                lock (_gate) _info = _info with { LastFetchStatus = outcome.Status, LastFetchFailureReason = outcome.Reason, ThrottledEndTime = outcome.ThrottledEndTime };
                if (outcome.Status == LastFetchStatus.Failure) throw new InvalidOperationException("Fetch failed: " + outcome.Reason);
                return;
            }
            Dictionary<string, ConfigValue> fetched;
            try
            {
                fetched = ReadOverrides(path);
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidDataException)
            {
                Debug.LogError($"Remote configuration overrides '{path}' could not be read: {e.Message}");
                lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                throw;
            }
            lock (_gate)
            {
                _fetched = fetched;
                _info = _info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = Clock() };
            }
        });
    }

    public Task<bool> ActivateAsync()
    {
        Interlocked.Increment(ref _calls);
        return Task.Run(() =>
        {
            lock (_gate)
            {
                if (_fetched is null) return false;
                var before = new Dictionary<string, ConfigValue>(_active, StringComparer.Ordinal);
                _fetchedActive = _fetched;
                _fetched = null;
                Rebuild(_fetchedActive);
                return before.Count != _active.Count || before.Any(kv => !_active.TryGetValue(kv.Key, out var v) || v != kv.Value);
            }
        });
    }

    public ConfigInfo Info
    {
        get
        {
            Interlocked.Increment(ref _calls);
            lock (_gate) return _info;
        }
    }

    public IDictionary<string, ConfigValue> AllValues
    {
        get
        {
            Interlocked.Increment(ref _calls);
            lock (_gate) return new Dictionary<string, ConfigValue>(_active, StringComparer.Ordinal);
        }
    }

    public ConfigValue GetValue(string key)
    {
        Interlocked.Increment(ref _calls);
        lock (_gate) return _active.TryGetValue(key, out var v) ? v : new ConfigValue("");
    }

    void Rebuild(Dictionary<string, ConfigValue> overrides)
    {
        var merged = new Dictionary<string, ConfigValue>(_defaults, StringComparer.Ordinal);
        foreach (var kv in overrides) merged[kv.Key] = kv.Value;
        _active = merged;
    }

    static Dictionary<string, ConfigValue> ReadOverrides(string? path)
    {
        var result = new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return result;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the overrides must be one JSON object from key to value");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            result[p.Name] = new ConfigValue(p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString() ?? "",
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => p.Value.GetRawText(),
            });
        }
        return result;
    }

    static string ToText(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
