using Engine.Desktop;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Engine.Tests.UI;

/// <summary>
/// A real window, on an Xvfb of the test's own, in which the UI renderer draws a <see cref="UiFixture"/>'s
/// scene; frames are drawn and read back.
/// </summary>
sealed class UiWindow : IDisposable
{
    public const int W = 800, H = 600;

    readonly XvfbDisplay _display;
    public UiFixture Ui { get; }

    public UiWindow(string title)
    {
        _display = XvfbDisplay.Start()!; // it throws the skip (or, under CI, the failure) when there is no display
        Ui = new UiFixture();
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(W, H, title);
            Assert.True(Raylib.IsWindowReady(), "the window did not open");
            UiRenderer.Install();
        }
        catch
        {
            Ui.Dispose();
            _display.Dispose();
            throw;
        }
    }

    /// <summary>Draws frames on a black background and reads the last one back; the caller unloads it.</summary>
    public RlImage DrawFrames(int count)
    {
        RlImage shot = default;
        for (int i = 0; i < count; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            Ui.Step();
            if (i == count - 1) shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
        }
        return shot;
    }

    public void Dispose()
    {
        UiRenderer.Uninstall();
        Raylib.CloseWindow();
        Ui.Dispose();
        _display.Dispose();
    }
}
