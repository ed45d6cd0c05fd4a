namespace Platform.Review;

/// <summary>How a review request or launch ended; 0 means it went well.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ServiceUnavailable = 1,
    ErrorRequestingFlow = 2,
    ErrorLaunchingFlow = 3,
}

/// <summary>The ticket a successful request gives, needed to launch the flow once.</summary>
public sealed class PlayReviewInfo
{
    internal PlayReviewInfo(int serial) => Serial = serial;

    /// <summary>Which request gave it, counted from 1.</summary>
    public int Serial { get; }
}

/// <summary>A review-service operation a routine waits on; done once its frame has come.</summary>
public sealed class ReviewOperation<T> : CustomYieldInstruction
{
    readonly int _doneFrame;
    readonly ReviewErrorCode _error;
    readonly T? _result;

    internal ReviewOperation(int frames, ReviewErrorCode error, T? result)
    {
        _doneFrame = Time.frameCount + Math.Max(0, frames);
        _error = error;
        _result = result;
    }

    public bool IsDone => Time.frameCount >= _doneFrame;
    public ReviewErrorCode Error => IsDone ? _error : ReviewErrorCode.NoError;
    /// <summary>The ticket of a request that went well; default until then.</summary>
    public T? Result => IsDone ? _result : default;
    public override bool keepWaiting => !IsDone;
}

/// <summary>The platform's in-app review flow.</summary>
public interface IReviewService
{
    ReviewOperation<PlayReviewInfo> RequestReviewFlow();
    ReviewOperation<bool> LaunchReviewFlow(PlayReviewInfo info);
}

/// <summary>Where the shell gets its review service; the desktop has none, so every request fails.</summary>
public static class ReviewServices
{
    public static Func<IReviewService> Create { get; set; } = () => new ScriptedReviewService { Available = false };
}

/// <summary>
/// A review service whose answers are set: the outcome and the number of frames until completion of
/// each request and launch, in order (the last one repeats). Unavailable, every request fails at once.
/// </summary>
public sealed class ScriptedReviewService : IReviewService
{
    readonly Queue<(ReviewErrorCode Error, int Frames)> _requests = new();
    readonly Queue<(ReviewErrorCode Error, int Frames)> _launches = new();
    (ReviewErrorCode Error, int Frames) _lastRequest, _lastLaunch;
    int _serial;

    /// <summary>False answers every request with <see cref="ReviewErrorCode.ServiceUnavailable"/>.</summary>
    public bool Available { get; set; } = true;

    public int RequestCount { get; private set; }
    /// <summary>The tickets launched with, in order.</summary>
    public List<PlayReviewInfo> Launched { get; } = [];

    public ScriptedReviewService Request(ReviewErrorCode error, int frames = 1)
    {
        _requests.Enqueue((error, frames));
        return this;
    }

    public ScriptedReviewService Launch(ReviewErrorCode error, int frames = 1)
    {
        _launches.Enqueue((error, frames));
        return this;
    }

    public ReviewOperation<PlayReviewInfo> RequestReviewFlow()
    {
        RequestCount++;
        if (!Available) return new ReviewOperation<PlayReviewInfo>(0, ReviewErrorCode.ServiceUnavailable, null);
        var (error, frames) = _lastRequest = _requests.Count > 0 ? _requests.Dequeue() : _lastRequest;
        return new ReviewOperation<PlayReviewInfo>(frames, error, error == ReviewErrorCode.NoError ? new PlayReviewInfo(++_serial) : null);
    }

    public ReviewOperation<bool> LaunchReviewFlow(PlayReviewInfo info)
    {
        Launched.Add(info);
        var (error, frames) = _lastLaunch = _launches.Count > 0 ? _launches.Dequeue() : _lastLaunch;
        return new ReviewOperation<bool>(frames, error, error == ReviewErrorCode.NoError);
    }
}
