namespace App;

/// <summary>
/// What the program starts with: the command line over the settings (the environment over
/// "settings.json" in the package folder). Later subsystems read further keys from <see cref="Values"/>
/// (also reachable as <see cref="Settings.Current"/>).
/// </summary>
public sealed record AppSettings
{
    public const string ProductNameKey = "productName";
    public const string IdentifierKey = "identifier";
    public const string VersionKey = "version";
    public const string PlatformKey = "platform";

    public required Settings Values { get; init; }
    public required string PackageDir { get; init; }
    /// <summary>Null: this application's folder under the XDG data home.</summary>
    public string? DataDir { get; init; }
    public required string ProductName { get; init; }
    public required string Identifier { get; init; }
    public required string Version { get; init; }
    public required RuntimePlatform Platform { get; init; }

    /// <summary>The package folder the command line names, else <c>content/</c> beside the program.</summary>
    public static string PackageDirOf(CommandLine options) =>
        Path.GetFullPath(options.PackageDir ?? Path.Combine(AppContext.BaseDirectory, "content"));

    public static AppSettings From(CommandLine options, Func<string, string?>? environment = null)
    {
        var packageDir = PackageDirOf(options);
        var values = Settings.Load(packageDir, environment);
        var defaults = new PlayerOptions();
        var platform = options.Platform;
        if (platform is null && values.Get(PlatformKey) is { } name)
        {
            platform = CommandLine.ParsePlatform(name);
            if (platform is null) Debug.LogWarning($"Setting '{PlatformKey}' names an unknown platform '{name}'; {defaults.Platform} is used.");
        }
        return new AppSettings
        {
            Values = values,
            PackageDir = packageDir,
            DataDir = options.DataDir is null ? null : Path.GetFullPath(options.DataDir),
            ProductName = values.Get(ProductNameKey, defaults.ProductName),
            Identifier = values.Get(IdentifierKey, defaults.Identifier),
            Version = values.Get(VersionKey, defaults.Version),
            Platform = platform ?? defaults.Platform,
        };
    }
}
