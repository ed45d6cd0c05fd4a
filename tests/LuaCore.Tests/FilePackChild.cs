using LuaCore.FilePack;

namespace LuaCore.Tests;

/// <summary>
/// The test assembly run as its own process, so a test can kill a pack in the middle of its work:
/// "save ROOT PATCH STEP" applies PATCH and saves, stopping before save step STEP; "apply ROOT PATCH"
/// stops inside the apply. At the stop it prints "stopped" and waits to be killed.
/// </summary>
public static class FilePackChild
{
    public const string Stopped = "stopped";

    public static int Main(string[] args)
    {
        if (args.Length < 3) return 2;
        var core = new FilePackCore(args[1]);
        switch (args[0])
        {
            case "save":
                int stopAt = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture), step = 0;
                if (!core.ApplyPatch(args[2], null)) return 3;
                core.SaveStep = _ => { if (step++ == stopAt) Stop(); };
                return core.SavePatch() ? 0 : 4;
            case "apply":
                return core.ApplyPatch(args[2], _ => Stop()) ? 0 : 3;
            default:
                return 2;
        }
    }

    static void Stop()
    {
        Console.Out.WriteLine(Stopped);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
}
