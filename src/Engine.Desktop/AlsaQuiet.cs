using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// ALSA prints its own lines to stderr while the audio device probes a machine without a sound card;
/// the engine's one warning says it better, so ALSA is kept quiet for the probe.
/// </summary>
static unsafe partial class AlsaQuiet
{
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int err, nint fmt) { }

    public static void During(Action action)
    {
        bool quiet = OperatingSystem.IsLinux() && Set(&Ignore);
        try { action(); }
        finally { if (quiet) Set(null); } // null restores ALSA's own handler
    }

    static bool Set(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler)
    {
        try { return snd_lib_error_set_handler(handler) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
