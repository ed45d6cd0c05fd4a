using NLua;

namespace App;

/// <summary>
/// Whether start-up reached the game: the entry module was loaded without a Lua error from a bundle
/// manifest that could be read. A run with a set number of frames reports a start-up that did not, so a
/// script can tell a broken package from a good one.
/// </summary>
public sealed class StartupWatch : IDisposable
{
    public const string NotReachedPrefix = "Start-up did not reach the game: ";
    public const string ManifestFailed = "the bundle manifest could not be used (see the error above)";
    public const string LuaNotStarted = "the Lua environment was not started within {0} frame(s) (the icon atlases were not all in)";
    public const string EntryNotLoaded = "the entry module \"" + LuaManager.m_luaScript + "\" did not load (see the Lua error above)";

    readonly ManifestErrors _manifestErrors = new();
    bool _luaStarted;
    bool _manifestFailedFirst;

    /// <summary>Starts listening to the log; call before the first scene loads, since the manifest is read in its first frame.</summary>
    public StartupWatch() => Debug.AddSink(_manifestErrors);

    public bool Reached { get; private set; }

    /// <summary>Looks at the end of every frame until the game is reached; call once the first scene is in.</summary>
    public void Attach()
    {
        var go = new GameObject(nameof(StartupWatch));
        Object.DontDestroyOnLoad(go);
        go.AddComponent<Probe>().Watch = this;
    }

    /// <summary>Null when start-up reached the game, else the line that says why not.</summary>
    public string? WhyNotReached(int frames)
    {
        if (Reached ? _manifestFailedFirst : _manifestErrors.Seen) return NotReachedPrefix + ManifestFailed;
        if (Reached) return null;
        return NotReachedPrefix + (_luaStarted ? EntryNotLoaded : string.Format(System.Globalization.CultureInfo.InvariantCulture, LuaNotStarted, frames));
    }

    void Look()
    {
        if (Reached) return;
        var lua = LuaManager.instance;
        if (!lua.IsAlive() || lua!.m_luaEnv is not { } env) return;
        _luaStarted = true;
        // require records a module in package.loaded only once its chunk ran to the end.
        using var package = env.GetGlobalTable("package");
        if (package is null) return;
        var loaded = env.RawGet(package, "loaded");
        try
        {
            if (loaded is not LuaTable table) return;
            var entry = env.RawGet(table, LuaManager.m_luaScript);
            (entry as IDisposable)?.Dispose();
            Reached = entry is not null and not false;
            _manifestFailedFirst = Reached && _manifestErrors.Seen;
        }
        finally
        {
            (loaded as IDisposable)?.Dispose();
        }
    }

    public void Dispose() => Debug.RemoveSink(_manifestErrors);

    internal sealed class Probe : Behaviour
    {
        internal StartupWatch? Watch;

        protected override void LateUpdate() => Watch?.Look();
    }

    sealed class ManifestErrors : ILogSink
    {
        volatile bool _seen;

        public bool Seen => _seen;

        public void Write(in LogEntry entry)
        {
            if (entry.Level >= LogLevel.Error && entry.Message.StartsWith(BundleManifest.ManifestErrorPrefix, StringComparison.Ordinal)) _seen = true;
        }
    }
}
