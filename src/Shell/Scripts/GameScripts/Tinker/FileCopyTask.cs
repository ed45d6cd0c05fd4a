using System.Collections;
using Veltrano.Network;

/// <summary>
/// Copies built-in files from the package data folder into the hot-update base folder: on the worker thread,
/// or on Android one request per file through the engine's HTTP client (the only way to read the package there).
/// The progress runs from 0 through the share of files copied to 1, and is negative once a copy failed; the
/// files copied before a failure stay.
/// </summary>
public class FileCopyTask
{
    public const string CountMismatchError = "copy file  srcFiles cnt not equal destFiles cnt";
    const string CopyErrorPrefix = "FileCopyTask: cannot copy ";
    const string NoWorkerError = "FileCopyTask: there is no worker thread, nothing is copied.";
    const string NoHostError = "FileCopyTask: there is no RoutineHost in the scene, nothing is copied.";

    // Written by the worker, read once per frame by the main thread.
    float m_Prgs;

    public float prgs => Volatile.Read(ref m_Prgs);

    void SetPrgs(float value) => Volatile.Write(ref m_Prgs, value);

    /// <summary>
    /// Starts the copy and returns at once. Sources are relative to the package data folder, destinations to
    /// the base folder, paired by index; the destination array (and off Android the source array) is rewritten
    /// in place into full paths.
    /// </summary>
    public void DoCopy(string[] srcFiles, string[] destFiles)
    {
        SetPrgs(0);
        if (srcFiles.Length != destFiles.Length) Debug.LogError(CountMismatchError);
        int n = Math.Min(srcFiles.Length, destFiles.Length);
        for (int i = 0; i < destFiles.Length; i++) destFiles[i] = Path.Combine(TinkerUtil.BasePersistentDataPath, destFiles[i]);

        if (Application.platform == RuntimePlatform.Android)
        {
            var androidSrc = srcFiles[..n];
            var androidDest = destFiles[..n];
            RoutineHosts.Start(RoutineHosts.Scene, AndroidCopy(androidSrc, androidDest), NoHostError, () => SetPrgs(-1));
            return;
        }

        for (int i = 0; i < srcFiles.Length; i++) srcFiles[i] = Path.Combine(Application.streamingAssetsPath, srcFiles[i]);
        var src = srcFiles[..n];
        var dest = destFiles[..n];
        var worker = RoutineHosts.Threads.Worker;
        if (worker is null)
        {
            Debug.LogError(NoWorkerError);
            SetPrgs(-1);
            return;
        }
        worker.AsyncRun(() => WorkerCopy(src, dest));
    }

    void WorkerCopy(string[] src, string[] dest)
    {
        int n = src.Length;
        for (int i = 0; i < n; i++)
        {
            try
            {
                var folder = Path.GetDirectoryName(dest[i]);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                File.Copy(src[i], dest[i], overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Fail(src[i], dest[i], e.Message);
                return;
            }
            SetPrgs((float)i / n);
        }
        SetPrgs(1);
    }

    IEnumerator AndroidCopy(string[] src, string[] dest)
    {
        SetPrgs(0);
        int n = src.Length;
        for (int i = 0; i < n; i++)
        {
            var source = Path.Combine(Application.streamingAssetsPath, src[i]);
            byte[]? data;
            string? error;
            using (var request = EngineWebRequest.Get(LoadFileUtils.AddressOf(source)))
            {
                request.Send();
                while (!request.IsDone) yield return null;
                data = request.Data;
                error = request.Error;
            }
            // A failed read must not land in the destination as if it were the file.
            if (error is not null || data is null || data.Length == 0)
            {
                Fail(source, dest[i], error ?? "no bytes");
                yield break;
            }
            try { File.WriteAllBytes(dest[i], data); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Fail(source, dest[i], e.Message);
                yield break;
            }
            SetPrgs((float)i / n);
        }
        SetPrgs(1);
    }

    void Fail(string src, string dest, string reason)
    {
        Debug.LogError(CopyErrorPrefix + Extensions.LoggableURL(src) + " to " + Extensions.LoggableURL(dest) + ": " + reason);
        SetPrgs(-1);
    }
}
