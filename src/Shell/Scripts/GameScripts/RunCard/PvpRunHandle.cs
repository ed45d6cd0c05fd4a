using System.Globalization;

/// <summary>A run against robots, written to a file named after the run's settings.</summary>
public class PvpRunHandle : CsvRunHandle
{
    const string BadModeLog = "PvpRunHandle.InitDir: mode '{0}' is not one plain name (no '/', '\\', \"..\" or characters a file name cannot hold); no run is started.";
    const string OutsideLog = "PvpRunHandle.InitDir: the run folder '{0}' is not below '{1}'; no run is started.";

    protected override string Kind => "PvpRun";

    /// <summary>
    /// Starts a run in the folder mode_robot_welfare_[Control_]x&lt;repeat&gt;_room, deleted and made anew;
    /// a run of this writer still open is ended first.
    /// </summary>
    public void InitDir(string mode, int robotId, int repeatNum, int welfareId, bool control, int roomId)
    {
        // mode comes from Lua and ends up in a folder that is deleted recursively.
        if (!RunFolder.IsPlainName(mode))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, BadModeLog, mode));
            return;
        }
        EndWrite();
        var output = OutputFolder();
        var name = string.Create(CultureInfo.InvariantCulture,
            $"{mode}_{robotId}_{welfareId}{(control ? "_Control_x" : "_x")}{repeatNum}_{roomId}");
        var dir = output + name + Path.DirectorySeparatorChar;
        if (!RunFolder.IsUnder(output, dir))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, OutsideLog, dir, output));
            return;
        }
        RunFolder.Recreate(dir);
        StartRun(dir, name);
    }
}
