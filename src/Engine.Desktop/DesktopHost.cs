using Raylib_cs;

namespace Engine.Desktop;

/// <summary>How a desktop run ends on its own: after a number of frames, optionally with a screenshot.</summary>
public sealed class HostRunOptions
{
    /// <summary>Quit (orderly) after this many frames; null runs until the player quits.</summary>
    public int? MaxFrames { get; init; }
    /// <summary>PNG file written from the last frame's back buffer.</summary>
    public string? ScreenshotPath { get; init; }
}

/// <summary>
/// Puts a <see cref="Player"/> in a resizable Raylib window. Each frame: window events and input are
/// read (Raylib polled them at the end of the previous frame), then between BeginDrawing and
/// EndDrawing the window is cleared, the player runs its frame (its render phase draws), the
/// diagnostic overlay is drawn on top and, on the last frame, the back buffer is saved.
/// </summary>
public sealed class DesktopHost
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const string NoWindowError = "No window could be opened; run with --headless to go without one.";
    internal const TraceLogLevel RaylibLogLevel = TraceLogLevel.Warning;

    static readonly Raylib_cs.Color ClearColor = new(24, 28, 36, 255);

    readonly WindowEvents _window = new();
    int _appliedFrameRate = int.MinValue;

    /// <summary>Runs until the player quits (the window closed, the app quit, or the frame count ran out); returns the exit code.</summary>
    public int Run(Player player, HostRunOptions? options = null)
    {
        options ??= new HostRunOptions();
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            Debug.LogError($"{NoWindowError} ({why})");
            return ExitFailed;
        }
        Raylib.SetTraceLogLevel(RaylibLogLevel);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        if (WindowStart.Open(Math.Max(1, Screen.width), Math.Max(1, Screen.height), Application.productName) is { } notOpen)
        {
            Debug.LogError($"{NoWindowError} ({notOpen})");
            return ExitFailed;
        }
        // Escape is a key for the game (the phone's back button), not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        UiRenderer.Install();

        var audio = RaylibAudioDevice.Open();
        AudioDevice.Install(audio);
        var input = new RaylibInput();
        int frames = 0;
        bool screenshotSaved = options.ScreenshotPath is null;
        try
        {
            while (!player.HasQuit)
            {
                ApplyFrameRate();
                PollWindow(player);
                input.Feed();
                frames++;
                bool last = frames == options.MaxFrames;
                if (last) player.RequestQuit();

                Raylib.BeginDrawing();
                Raylib.ClearBackground(ClearColor);
                player.RunFrame();
                if (options.ScreenshotPath is not null && (last || player.HasQuit))
                    screenshotSaved = Screenshot.Save(options.ScreenshotPath);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            AudioDevice.Install(null);
            audio.Dispose();
            UiRenderer.Uninstall();
            Raylib.CloseWindow();
        }
        return screenshotSaved ? ExitOk : ExitFailed;
    }

    void ApplyFrameRate()
    {
        var rate = Application.pacedFrameRate;
        if (rate == _appliedFrameRate) return;
        _appliedFrameRate = rate;
        Raylib.SetTargetFPS(rate);
    }

    void PollWindow(Player player) => _window.Apply(player, new WindowState(
        Raylib.WindowShouldClose(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()));
}
