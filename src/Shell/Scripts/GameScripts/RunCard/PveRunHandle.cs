using System.Globalization;

/// <summary>
/// Writes the results of level runs (a chapter and level played a number of times) into up to seven
/// files of one folder, on the main thread. Each file opens at its first line; all are buffered until
/// <see cref="EndWrite"/>.
/// </summary>
public class PveRunHandle : Behaviour
{
    const string Kind = "PveRun";
    const string NoFolderLog = "PveRunHandle: {0} before InitDir; the line is not written.";

    public string outputPath = "";
    public int chapterId;
    public int levelId;
    public int repeatNum;
    public string dirPath = "";

    StreamWriter? swRoundData;
    StreamWriter? swFailRoundData;
    StreamWriter? swStock;
    StreamWriter? swAnalysis;
    StreamWriter? swAnalysis2;
    StreamWriter? swDecisions;
    StreamWriter? swPerRunResult;

    protected override void Start() => outputPath = RunFolder.OutputPath(Kind);

    /// <summary>Ends an earlier run's files, then deletes and recreates the folder C_L_xR.</summary>
    public void InitDir(int chapterId, int levelId, int repeatNum)
    {
        // Same numbers mean the same folder: deleting it under open files would lose their lines.
        EndWrite();
        if (outputPath.Length == 0) outputPath = RunFolder.OutputPath(Kind);
        this.chapterId = chapterId;
        this.levelId = levelId;
        this.repeatNum = repeatNum;
        dirPath = outputPath + RunName() + Path.DirectorySeparatorChar;
        RunFolder.Recreate(dirPath);
    }

    public void WriteRoundData(string content) => Write(ref swRoundData, RunName() + ".csv", content);
    public void WriteFailRoundData(string content) => Write(ref swFailRoundData, RunName() + "_failed.csv", content);
    public void WritePerRunResult(string content) => Write(ref swPerRunResult, LevelName() + "_perRun.csv", content);
    public void WriteAnalysis(string content) => Write(ref swAnalysis, LevelName() + "_analysis.csv", content);
    public void WriteAnalysis2(string content) => Write(ref swAnalysis2, LevelName() + "_analysis2.csv", content);
    public void WriteStock(string content) => Write(ref swStock, LevelName() + "_stock.txt", content);
    public void WriteDecisions(string content) => Write(ref swDecisions, LevelName() + "_decisions.csv", content);

    /// <summary>Flushes and closes the open files; files never opened in this run are skipped.</summary>
    public void EndWrite()
    {
        Close(ref swRoundData);
        Close(ref swFailRoundData);
        Close(ref swAnalysis);
        Close(ref swAnalysis2);
        Close(ref swPerRunResult);
        Close(ref swStock);
        Close(ref swDecisions);
    }

    // Buffered lines would be lost with the object.
    protected override void OnApplicationQuit() => EndWrite();
    protected override void OnDestroy() => EndWrite();

    string LevelName() => string.Create(CultureInfo.InvariantCulture, $"{chapterId}_{levelId}");
    string RunName() => string.Create(CultureInfo.InvariantCulture, $"{chapterId}_{levelId}_x{repeatNum}");

    void Write(ref StreamWriter? writer, string fileName, string content, [System.Runtime.CompilerServices.CallerMemberName] string operation = "")
    {
        if (dirPath.Length == 0)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, NoFolderLog, operation));
            return;
        }
        writer ??= RunFolder.Open(dirPath + fileName);
        writer.WriteLine(content);
    }

    static void Close(ref StreamWriter? writer)
    {
        if (writer is null) return;
        var w = writer;
        writer = null;
        try { w.Flush(); }
        finally { w.Dispose(); }
    }
}
