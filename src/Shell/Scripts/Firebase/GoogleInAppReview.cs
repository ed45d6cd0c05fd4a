using System.Collections;
using Platform.Review;

/// <summary>
/// Asks the player to rate the application through the platform's review flow. A ticket is requested as
/// soon as the component starts, so the flow opens without delay; when no ticket can be had, or the flow
/// fails, the store's details page of the application opens instead.
/// </summary>
public class GoogleInAppReview : ComponentSingleton<GoogleInAppReview>
{
    IReviewService? _reviewManager;
    PlayReviewInfo? _playReviewInfo;
    Coroutine? _routine;

    protected override void Start() => _routine = StartCoroutine(InitReview(false));

    public void RateAndReview() => StartCoroutine(LaunchReview());

    /// <summary>The launch routine, not started: the caller runs it.</summary>
    public IEnumerator LaunchReview()
    {
        if (_playReviewInfo is null)
        {
            if (_routine is not null) StopCoroutine(_routine);
            yield return StartCoroutine(InitReview(true));
            if (_playReviewInfo is null) yield break; // the forced request has opened the store page
        }
        var launch = _reviewManager!.LaunchReviewFlow(_playReviewInfo);
        yield return launch;
        _playReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError) DirectlyOpen();
    }

    IEnumerator InitReview(bool force = false)
    {
        _reviewManager ??= ReviewServices.Create();
        var request = _reviewManager.RequestReviewFlow();
        yield return request;
        if (request.Error == ReviewErrorCode.NoError) _playReviewInfo = request.Result;
        else if (force) DirectlyOpen();
    }

    static void DirectlyOpen() => Application.OpenURL(RemoteConfigSettings.StoreDetailsUrl);
}
