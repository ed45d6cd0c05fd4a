namespace Engine;

public sealed class PlayerOptions
{
    /// <summary>Frame and real-time clock; a <see cref="ManualClock"/> for tests.</summary>
    public IClock? Clock { get; init; }
    /// <summary>The local calendar clock; the machine's by default.</summary>
    public Func<DateTime>? WallClock { get; init; }
    public string? PersistentDataPath { get; init; }
    public string? PackagePath { get; init; }
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.LinuxPlayer;
    public NetworkReachability? Reachability { get; init; }
    public string ProductName { get; init; } = "CardShell";
    public string Identifier { get; init; } = "com.example.cardshell";
    public string Version { get; init; } = "1.0.0";
    public float FixedDeltaTime { get; init; } = 0.02f;
    /// <summary>Cap on fixed steps in one frame, so a long hitch does not spiral.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;
    public int RandomSeed { get; init; } = Environment.TickCount;
    /// <summary>Also write the log to "Player.log" in the persistent folder.</summary>
    public bool LogToFile { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}

/// <summary>
/// Runs frames. The desktop backend calls <see cref="RunFrame"/> once per displayed frame; tests
/// call <see cref="Step"/> on a manual clock. One frame, in this order:
/// <list type="number">
/// <item>time advances;</item>
/// <item>input is dispatched (<see cref="InputPhase"/>);</item>
/// <item>fixed steps, 0..n from the accumulator: FixedUpdate of started behaviours in creation order, then routines waiting for the fixed step;</item>
/// <item>Start of behaviours not yet started, then Update of all, in creation order;</item>
/// <item>routines resume (next frame, waits in game or real time, nested iterators, other routines);</item>
/// <item>LateUpdate, then the audio device services its voices;</item>
/// <item>dirty graphics rebuild (<see cref="PreRenderPhase"/>), then the backend draws (<see cref="RenderPhase"/>);</item>
/// <item>end-of-frame routines; objects destroyed during the frame are torn down; a requested quit runs.</item>
/// </list>
/// Only one player exists at a time: constructing one resets the engine's global state, then raises <see cref="Created"/>.
/// </summary>
public sealed class Player : IDisposable
{
    readonly IClock _clock;
    readonly int _maxFixedSteps;
    readonly ILogSink? _fileSink;
    double _lastFrameTime;
    double _fixedAccumulator;
    bool _quitRun;
    bool _disposed;

    public static Player? Current { get; private set; }

    static readonly PhaseHandlers s_input = new(), s_preRender = new(), s_render = new();

    /// <summary>Input dispatch (the event system) at the start of a frame.</summary>
    public static event Action? InputPhase { add => s_input.Add(value); remove => s_input.Remove(value); }
    /// <summary>Mesh rebuild of dirty graphics before drawing.</summary>
    public static event Action? PreRenderPhase { add => s_preRender.Add(value); remove => s_preRender.Remove(value); }
    /// <summary>The backend's drawing.</summary>
    public static event Action? RenderPhase { add => s_render.Add(value); remove => s_render.Remove(value); }
    /// <summary>
    /// Raised at the end of every construction, once the engine's state is fresh: the layers above reset their
    /// own state here, so each player starts them clean too. Kept across players, unlike the phases.
    /// </summary>
    public static event Action? Created;

    public Player(PlayerOptions? options = null)
    {
        options ??= new PlayerOptions();
        Current?.Dispose();
        _clock = options.Clock ?? new RealClock();
        _maxFixedSteps = Math.Max(1, options.MaxFixedStepsPerFrame);
        s_input.Clear();
        s_preRender.Clear();
        s_render.Clear();
        World.Reset();
        Scheduler.Reset();
        SceneManager.Reset();
        Engine.WallClock.Use(options.WallClock);
        Time.Reset(_clock, options.FixedDeltaTime);
        Application.Configure(options, this);
        Screen.Reset(options.ScreenWidth, options.ScreenHeight);
        Input.Reset();
        Random.InitState(options.RandomSeed);
        if (options.LogToFile)
        {
            _fileSink = new FileLogSink(Path.Combine(Application.persistentDataPath, "Player.log"));
            Debug.AddSink(_fileSink);
        }
        Prefs.Open(Path.Combine(Application.persistentDataPath, Prefs.FileName));
        _lastFrameTime = _clock.Now;
        Current = this;
        Created?.Invoke();
    }

    public ManualClock? ManualClock => _clock as ManualClock;
    // Volatile: a quit may be asked for from another thread (a signal handler).
    volatile bool _quitRequested;
    public bool QuitRequested => _quitRequested;
    public bool HasQuit { get; private set; }

    /// <summary>Advances the manual clock by dt and runs one frame.</summary>
    public void Step(float dt = 1f / 60f)
    {
        var manual = ManualClock ?? throw new InvalidOperationException("Step needs a player built with a ManualClock.");
        manual.Advance(dt);
        RunFrame();
    }

    public void Step(int frames, float dt)
    {
        for (int i = 0; i < frames && !HasQuit; i++) Step(dt);
    }

    /// <summary>Steps until the condition holds (checked before each frame); false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (HasQuit) return false;
            Step(dt);
        }
        return condition();
    }

    public void RunFrame()
    {
        if (HasQuit || _disposed) return;
        World.InFrame = true;
        try { RunFramePhases(); }
        finally { World.InFrame = false; }
        if (QuitRequested) RunQuit();
    }

    void RunFramePhases()
    {
        Scheduler.BeginFrame();
        AdvanceTime();
        s_input.Invoke();
        RunFixedSteps();
        RunStartsAndUpdates();
        Scheduler.ResumeFrame();
        RunLateUpdates();
        ServiceAudio();
        s_preRender.Invoke();
        s_render.Invoke();
        Scheduler.ResumeEndOfFrame();
        World.ProcessDestroyQueue();
        World.CompactIfNeeded();
        Input.EndFrame();
    }

    void AdvanceTime()
    {
        var now = _clock.Now;
        float raw;
        if (Time.frameCount == 0)
        {
            // The first frame has no previous one to measure from; it reports the target frame time.
            raw = Application.targetFrameRate > 0 ? 1f / Application.targetFrameRate : 1f / 60f;
        }
        else
        {
            raw = (float)(now - _lastFrameTime);
            if (raw < 1e-5f) raw = 1e-5f; // never 0: code divides by it
        }
        _lastFrameTime = now;
        Time.frameCount = unchecked(Time.frameCount + 1);
        Time.unscaledDeltaTime = raw;
        Time.unscaledTimeAsDouble += raw;
        Time.deltaTime = Math.Min(raw, Time.maximumDeltaTime) * Time.timeScale;
        Time.smoothDeltaTime = Time.smoothDeltaTime == 0 ? Time.deltaTime : Time.smoothDeltaTime * 0.8f + Time.deltaTime * 0.2f;
        Time.timeAsDouble += Time.deltaTime;
    }

    void RunFixedSteps()
    {
        _fixedAccumulator += Time.deltaTime;
        var frameDelta = Time.deltaTime;
        int steps = 0;
        var step = Time.fixedDeltaTime;
        while (_fixedAccumulator >= step - 1e-7)
        {
            if (steps == _maxFixedSteps)
            {
                _fixedAccumulator = 0; // drop the backlog of a long hitch
                break;
            }
            _fixedAccumulator -= step;
            steps++;
            Time.inFixedTimeStep = true;
            Time.deltaTime = step;
            Time.fixedTime += step;
            World.FixedUpdaters.Run<Behaviour.FixedUpdateCall>();
            Time.inFixedTimeStep = false;
            Time.deltaTime = frameDelta;
            Scheduler.ResumeAfterFixedStep();
        }
    }

    static void RunStartsAndUpdates()
    {
        World.Unstarted.Run<Behaviour.StartCall>();
        World.Updaters.Run<Behaviour.UpdateCall>();
    }

    static void RunLateUpdates() => World.LateUpdaters.Run<Behaviour.LateUpdateCall>();

    // Streams refill and finished voices stop once per frame, after the frame's scripts have set them.
    static void ServiceAudio()
    {
        try { AudioDevice.Current.Update(Time.unscaledDeltaTime); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// The handlers of one phase, kept as an array that is replaced (never changed) when one is added or
    /// removed: a frame calls them without copying, each guarded, and a change made by a handler counts from
    /// the next frame.
    /// </summary>
    sealed class PhaseHandlers
    {
        Action[] _handlers = [];

        public void Add(Action? handler)
        {
            if (handler is null) return;
            foreach (var d in handler.GetInvocationList()) _handlers = [.. _handlers, (Action)d];
        }

        public void Remove(Action? handler)
        {
            if (handler is null) return;
            for (int i = _handlers.Length - 1; i >= 0; i--)
            {
                if (!_handlers[i].Equals(handler)) continue;
                _handlers = [.. _handlers.AsSpan(0, i), .. _handlers.AsSpan(i + 1)];
                return;
            }
        }

        public void Clear() => _handlers = [];

        public void Invoke()
        {
            foreach (var h in _handlers)
            {
                try { h(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    /// <summary>Window focus gained or lost: every live behaviour hears it, in creation order.</summary>
    public void SetFocus(bool hasFocus)
    {
        Application.isFocused = hasFocus;
        foreach (var b in World.LiveBehaviours().ToArray())
            if (b.awoken && !b.destroyed) b.RunFocus(hasFocus);
    }

    /// <summary>Minimised (paused) or restored.</summary>
    public void SetPaused(bool paused)
    {
        foreach (var b in World.LiveBehaviours().ToArray())
            if (b.awoken && !b.destroyed) b.RunPause(paused);
    }

    /// <summary>Asks for an orderly quit at the end of the current frame; safe from any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// The orderly quit: OnApplicationQuit on every live behaviour (by <see cref="QuitOrderAttribute"/>,
    /// then creation order), then every object is destroyed, then the preferences are written.
    /// </summary>
    public void RunQuit()
    {
        if (_quitRun) return;
        _quitRun = true;
        _quitRequested = true;
        var ordered = World.LiveBehaviours().Where(b => b.awoken)
            .OrderBy(b => b.callbacks.QuitOrder).ThenBy(b => b.creationOrder).ToArray();
        foreach (var b in ordered)
            if (!b.destroyed) b.RunQuit();
        World.DestroyAll();
        Prefs.Save();
        HasQuit = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (!_quitRun)
            {
                World.DestroyAll();
                Prefs.Save();
            }
        }
        finally
        {
            if (_fileSink is not null)
            {
                Debug.RemoveSink(_fileSink);
                ((IDisposable)_fileSink).Dispose();
            }
            if (ReferenceEquals(Current, this)) Current = null;
        }
    }
}
