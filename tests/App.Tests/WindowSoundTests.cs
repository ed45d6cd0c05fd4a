/*
 * Measures the loudness of the demo's music in three one-second windows: while it plays, after a
 * click on its switch, and in a second run. One recording spans both runs, so Listen only notes
 * sample positions as time passes, and Level turns them into RMS values once the recording has
 * stopped. The two runs share a data directory, which is how the switched-off state can reach the
 * second.
 */
namespace App.Tests;

/// <summary>The demo game's sound on the machine's output, heard through the sound server's monitor.</summary>
public class WindowSoundTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    sealed class WindowSoundFactAttribute : FactAttribute
    {
        /// <summary>
        /// A null Skip lets the test run; the xdotool reason comes first, and the sound server is
        /// asked only when there is none.
        /// </summary>
        public WindowSoundFactAttribute() => Skip = WindowSkip.NoXdotool ?? SoundServer.Shared.SkipReason;
    }

    /// <summary>
    /// The window's end is cut to the samples present: with 1000 samples, (900, 1100) measures the
    /// last 100.
    /// </summary>
    static float Level(float[] samples, (int From, int To) w) =>
        SoundServer.Rms(samples.AsSpan(w.From, Math.Max(0, Math.Min(w.To, samples.Length) - w.From)));

    static (int, int) Listen(SoundServer.Recording rec, double seconds)
    {
        int from = rec.SampleCount;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return (from, rec.SampleCount);
    }

    [WindowSoundFact]
    public void The_demo_plays_its_music_and_the_music_switch_silences_it_for_the_next_run_too()
    {
        using var tmp = new TempDir();
        using var display = Display.Open();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name };
        string[] args = ["--frames", "900", "--data-dir", tmp.Sub("data")];
        TestPackage.WritePrefs(tmp.Sub("data"), new Dictionary<string, string>([TestPackage.TutorialSeen]));

        using var rec = SoundServer.Shared.Record();
        (int, int) playing, switchedOff, nextRun;
        using (var app = new RunningApp(args, tmp.Path, env))
        {
            app.WaitFor("Demo: screen TableScreen", Timeout);
            Thread.Sleep(1500); // the track fades in
            playing = Listen(rec, 1.0);
            // The music switch: bottom-left corner of the 1280x720 window.
            Xdotool.Run(display, "search", "--sync", "--onlyvisible", "--name", "CardShell", "mousemove", "--window", "%1", "100", "690");
            Xdotool.Run(display, "mousedown", "1", "sleep", "0.2", "mouseup", "1");
            Thread.Sleep(800);
            switchedOff = Listen(rec, 1.0);
            // No interrupt here: this run is left to end by itself under its --frames limit, while
            // the second is interrupted once it has been heard.
            app.WaitForExit(Timeout);
            Assert.True(app.ExitCode == 0, app.ToString());
        }
        using (var again = new RunningApp(args, tmp.Path, env))
        {
            again.WaitFor("Demo: screen TableScreen", Timeout);
            Thread.Sleep(1500);
            nextRun = Listen(rec, 1.0);
            again.Interrupt();
            again.WaitForExit(Timeout);
        }
        var samples = rec.Stop();
        float on = Level(samples, playing), off = Level(samples, switchedOff), later = Level(samples, nextRun);
        // This check gives the next one its meaning: silence after the click proves nothing unless
        // music was heard before it.
        Assert.True(on > 0.05f, $"music level {on}");
        Assert.True(off < 0.005f && later < 0.005f, $"after the switch {off}, next run {later}");
    }
}
