/// <summary>
/// A run written to one CSV file: the file is opened in the run's folder and <see cref="RunCardTools"/>
/// writes Lua's lines to it on the worker thread until <see cref="EndWrite"/>.
/// </summary>
public abstract class CsvRunHandle : Behaviour
{
    public string outputPath = "";
    public string dirPath = "";
    public string fileName = "";
    StreamWriter? swRoundData;

    /// <summary>The folder below "__Output" that holds this kind's runs.</summary>
    protected abstract string Kind { get; }

    protected override void Start() => outputPath = RunFolder.OutputPath(Kind);

    /// <summary>The output folder, taken now when Lua starts a run in the frame the component was added.</summary>
    protected string OutputFolder()
    {
        if (outputPath.Length == 0) outputPath = RunFolder.OutputPath(Kind);
        return outputPath;
    }

    /// <summary>Opens the run's file in its (existing) folder and starts the writing loop.</summary>
    protected void StartRun(string dir, string name)
    {
        fileName = name;
        dirPath = dir;
        RunFolder.ClearAttributes(dirPath);
        RunCardTools.startFlag = true;
        swRoundData = RunFolder.Open(dirPath + fileName + ".csv");
        RunCardTools.StartThread(swRoundData);
    }

    /// <summary>Stops the loop, writes what is still queued and closes the file; nothing when no run is open.</summary>
    public void EndWrite()
    {
        if (swRoundData is null) return;
        var writer = swRoundData;
        swRoundData = null;
        RunCardTools.EndRun(writer);
    }

    // A loop left running would hold the worker, and the quit, until its cap.
    protected override void OnApplicationQuit() => EndWrite();
    protected override void OnDestroy() => EndWrite();
}
