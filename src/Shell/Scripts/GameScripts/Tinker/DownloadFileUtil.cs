/*
 * Fetches text over HTTP in a routine that looks at the request once per frame.
 * DownloadTextFromURL wraps the caller's action in Completion, which logs the outcome and picks
 * the arguments, and hands the polling loop to a routine host. The loop ends when the request is
 * done or when too few bytes arrive within a time window. While Tinker.Inst is alive, it receives
 * the byte count and supplies the stall threshold.
 */
using System.Collections;
using LuaCore;

namespace Veltrano.Network;

/// <summary>
/// Text download for the hot-update flow: time-stamped address, byte counter, stall guard on real time.
/// One of the two callbacks is called, once; both are released when the routine ends, however it ends.
/// </summary>
public static class DownloadFileUtil
{
    const string StartFormat = "Start Download Text from url:";
    const string DoneFormat = "Downloaded Text from url:";
    const string SuccessPart = " isSuccessful:";
    const string BytesFormat = "\nDownload bytes: {0} error: {1} code: {2}\n";
    const string NoError = "NoError";
    const string CustomTimeOut = "Custom time out";
    const string NoHostError = "DownloadTextFromURL: no routine host (GameStart.Instance is missing), {0} is not downloaded.";
    const string NoTinkerError = "DownloadTextFromURL: Tinker.Inst is missing; the stall guard uses its defaults and no byte count is kept.";
    const ulong DefaultMinBytes = 5;

    public static void DownloadTextFromURL(string url, Action<string?, bool, long, string?>? action, Behaviour? routineHolder = null, float timeOut = -1, Action? onTimeout = null)
    {
        LuaEnv.Once(action);
        LuaEnv.Once(onTimeout);
        var logged = Extensions.LoggableURL(url);
        Debug.Log(StartFormat + logged);
        var host = routineHolder is not null ? routineHolder : RoutineHosts.StartUp;
        var noHost = string.Format(System.Globalization.CultureInfo.InvariantCulture, NoHostError, logged);

        void Completion(EngineWebRequest? request, bool success, long status, string? error)
        {
            Debug.Log(DoneFormat + logged + SuccessPart + success);
            if (action is null) return;
            // The loop passes a request only on success, so the text is read only then; a failure
            // gives null text but keeps the status and error.
            if (success) action(request!.Text, true, status, error);
            else action(null, false, status, error);
        }

        RoutineHosts.Start(host, DownloadFileFromURLImpl(url, Completion, timeOut, onTimeout), noHost,
            () => action?.Invoke(null, false, 0, noHost), action, onTimeout);
    }

    static IEnumerator DownloadFileFromURLImpl(string url, Action<EngineWebRequest?, bool, long, string?> action, float timeOut = -1, Action? onTimeout = null)
    {
        using var request = EngineWebRequest.Get(Extensions.MakeTimestampURL(url));
        ulong lastDownloadBytes = 0;
        float lastTime = Time.realtimeSinceStartup;
        request.Send();
        bool reportedNoTinker = false;
        while (true)
        {
            // Looked up anew on each pass, because the object may go away between frames; its
            // absence is logged once per download.
            var tinker = Tinker.Inst;
            if (!tinker.IsAlive())
            {
                tinker = null;
                if (!reportedNoTinker) Debug.LogError(NoTinkerError);
                reportedNoTinker = true;
            }

            // Tested before the stall guard, so a request that finishes just as the window runs
            // out still counts as finished.
            if (request.IsDone)
            {
                if (tinker is not null) tinker.debugDownloadByteSize = request.DownloadedBytes;
                Debug.LogFormat(BytesFormat, request.DownloadedBytes, request.Error ?? NoError, request.ResponseCode);
                bool success = HTTPHelper.IsSuccess(request);
                action(success ? request : null, success, request.ResponseCode, request.Error);
                yield break;
            }

            if (tinker is not null) tinker.debugDownloadByteSize = request.DownloadedBytes;
            // Zero or a negative value, such as the default -1, turns the guard off.
            if (timeOut > 0)
            {
                float now = Time.realtimeSinceStartup;
                if (now - lastTime >= timeOut)
                {
                    lastTime = now;
                    ulong received = request.DownloadedBytes;
                    ulong minimum = tinker?.minTimeoutDownloadBytes ?? DefaultMinBytes;
                    // Bytes are counted per window, so a slow but steady download may outlast
                    // timeOut. With a minimum of 5, going from 1000 to 1005 bytes aborts, while
                    // 1006 passes and becomes the next baseline.
                    if (received - lastDownloadBytes <= minimum)
                    {
                        request.Abort();
                        // onTimeout replaces action here; calling both would break the
                        // one-callback rule.
                        if (onTimeout is not null) onTimeout();
                        else action(null, false, 0, CustomTimeOut);
                        yield break;
                    }
                    lastDownloadBytes = received;
                }
            }
            yield return null;
        }
    }
}
