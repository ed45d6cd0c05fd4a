using System.Globalization;

/// <summary>
/// Like <see cref="PvpRunHandle"/>, for a run named after its start time: "pvpRunCard2_" and
/// <see cref="Utils.GetTimeStamp"/>. Two runs in the same second share the folder; the second truncates the file.
/// </summary>
public class PvpRunHandle2 : CsvRunHandle
{
    const string NamePrefix = "pvpRunCard2_";

    protected override string Kind => "PvpRun2";

    /// <summary>Starts a run in its time-stamped folder (kept if it exists); a run of this writer still open is ended first.</summary>
    public void InitDir()
    {
        EndWrite();
        var name = NamePrefix + Utils.GetTimeStamp().ToString(CultureInfo.InvariantCulture);
        var dir = OutputFolder() + name + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(dir);
        StartRun(dir, name);
    }
}
