using System.Diagnostics;
namespace Engine.Desktop;

/// <summary>Runs the player without a window: frames on the real clock, paced at the application's frame rate.</summary>
public static class HeadlessHost
{
    public static int Run(Player player, int? maxFrames)
    {
        var clock = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        for (int frames = 1; !player.HasQuit; frames++)
        {
            if (frames == maxFrames) player.RequestQuit();
            player.RunFrame();
            next += TimeSpan.FromSeconds(1.0 / Application.pacedFrameRate);
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else next = clock.Elapsed; // behind: do not try to catch up
        }
        return 0;
    }
}
