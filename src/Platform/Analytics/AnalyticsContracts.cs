namespace Platform.Analytics;

/// <summary>Result of the services' dependency check; 0 means the services can run.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdateRequired = 6,
    UnavailableOther = 7,
}

public enum LastFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

public enum FetchFailureReason
{
    Invalid = 0,
    Throttled = 1,
    Error = 2,
}

/// <summary>What is known of the last fetch.</summary>
public readonly record struct ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime);

/// <summary>One configuration value as text; read as an integer on demand.</summary>
public readonly record struct ConfigValue(string StringValue)
{
    /// <summary>The invariant integer text; anything else reads as 0.</summary>
    public long LongValue => long.TryParse(StringValue, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
}

/// <summary>The analytics and crash-reporting services of the device.</summary>
public interface IAnalyticsPlatform
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    void SetCrashCollectionEnabled(bool enabled);
    void SetAnalyticsCollectionEnabled(bool enabled);
    /// <summary>The services' default application object.</summary>
    object DefaultInstance { get; }
    IRemoteConfigService RemoteConfig { get; }
}

/// <summary>Remote configuration: defaults, fetch, activation and reads.</summary>
public interface IRemoteConfigService
{
    /// <summary>Replaces the default set (boxed 32-bit integers or strings).</summary>
    Task SetDefaultsAsync(IDictionary<string, object> defaults);
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>Lays the fetched values over the defaults; true when anything changed.</summary>
    Task<bool> ActivateAsync();
    ConfigInfo Info { get; }
    IDictionary<string, ConfigValue> AllValues { get; }
    ConfigValue GetValue(string key);
}
