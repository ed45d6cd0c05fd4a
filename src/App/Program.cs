using Engine.Desktop;

namespace App;

public static class Program
{
    public const int ExitUsage = 2;
    /// <summary>Start-up failed: the package, the data folder, the first scene, the display, or the game never reached.</summary>
    public const int ExitFailed = 1;

    public static int Main(string[] args)
    {
        // First, and on the thread pool: from then on the JIT works ahead of the main thread, which meanwhile goes on.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => StartupProfile.Begin(), null);
        Debug.Warm();
        Font.Warm();
        BootPhases.Mark("runtime");
        var (options, error) = CommandLine.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine("App: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        FirstScene.Prepare(AppSettings.PackageDirOf(options)); // read and parsed while the settings are checked and the player is made

        var settings = AppSettings.From(options);
        if (StartupChecks.WhyNotStartable(settings) is { } why)
        {
            Console.Error.WriteLine("App: " + why);
            return ExitFailed;
        }
        Settings.Current = settings.Values;
        BootPhases.Mark("settings");
        using var player = new Player(new PlayerOptions
        {
            PersistentDataPath = settings.DataDir,
            PackagePath = settings.PackageDir,
            Platform = settings.Platform,
            ProductName = settings.ProductName,
            Identifier = settings.Identifier,
            Version = settings.Version,
            LogToFile = true,
        });
        // Set up on the thread pool (the runtime's signal handling takes milliseconds to start); a signal before
        // it is in place ends the process, as one before the program started would.
        _ = Task.Run(() => QuitSignals.Install(player));
        LuaManager.PrepareLuaEnv(); // made off the main thread while the first scene is built and woken
        BootPhases.Mark("player");
        // After the player: making it resets the shell's state.
        GamePatchState.runHotUpdate = options.HotUpdate;

        // A run of a set number of frames tells by its exit code whether start-up reached the game.
        using var watch = options.Frames is null ? null : new StartupWatch();
        if (!FirstScene.Load(settings)) return ExitFailed;
        watch?.Attach();
        BootPhases.Mark("first scene");
        var exit = options.Headless
            ? HeadlessHost.Run(player, options.Frames)
            : new DesktopHost().Run(player, new HostRunOptions { MaxFrames = options.Frames, ScreenshotPath = options.ScreenshotPath });
        if (exit == 0 && watch?.WhyNotReached(options.Frames!.Value) is { } notReached)
        {
            Debug.LogError(notReached);
            return ExitFailed;
        }
        return exit;
    }
}
