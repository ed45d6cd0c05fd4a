using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// SIGINT, SIGTERM and SIGHUP (Ctrl+C, a service manager, the end of a desktop session or terminal) ask for
/// the orderly quit at the end of the frame, as closing the window does. A second signal ends the process
/// if the quit has not ended a moment later: the frame that should end may never end (a Lua loop that does
/// not return), and then only a second signal gets the user out.
/// </summary>
public static class QuitSignals
{
    /// <summary>The exit code of a forced end: 128 + SIGINT, what a shell reports for an interrupted program.</summary>
    public const int ExitForced = 130;

    // A session's end sends SIGTERM and SIGHUP back to back: the quit they both ask for is let finish.
    static readonly TimeSpan s_grace = TimeSpan.FromSeconds(1);

    static readonly PosixSignal[] s_signals = [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP];

    // Held until the process ends: a registration that is disposed or collected gives the signal back to
    // the runtime's default, which ends the process without the quit.
    static PosixSignalRegistration[] s_registrations = [];
    static int s_received;

    public static void Install(Player player)
    {
        foreach (var r in s_registrations) r.Dispose();
        s_received = 0;
        s_registrations = s_signals.Select(s => PosixSignalRegistration.Create(s, c => OnSignal(player, c))).ToArray();
    }

    static void OnSignal(Player player, PosixSignalContext context)
    {
        context.Cancel = true;
        var count = Interlocked.Increment(ref s_received);
        if (count == 1)
        {
            Debug.Log($"{context.Signal}: quitting in order at the end of the frame.");
            player.RequestQuit();
            return;
        }
        if (count == 2 && SpinWait.SpinUntil(() => player.HasQuit, s_grace)) return; // on its way out
        // The log is written under a lock that a stuck main thread may hold (a blocked console), so bounded.
        Task.Run(() => Debug.LogError($"{context.Signal} again and the quit has not ended: ending at once (exit {ExitForced}).")).Wait(s_grace);
        Environment.Exit(ExitForced);
    }
}
