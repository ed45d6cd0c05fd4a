using Engine.Desktop;

namespace App;

public static class Program
{
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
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

        var settings = AppSettings.From(options);
        Settings.Current = settings.Values;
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
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true; // quit in order at the end of the frame
            player.RequestQuit();
        };

        FirstScene.Load(settings);
        return options.Headless
            ? HeadlessHost.Run(player, options.Frames)
            : new DesktopHost().Run(player, new HostRunOptions { MaxFrames = options.Frames, ScreenshotPath = options.ScreenshotPath });
    }
}
