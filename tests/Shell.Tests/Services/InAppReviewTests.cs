/*
 * Tests the in-app review flow of GoogleInAppReview against a scripted review service. Started()
 * runs one frame so that the component makes its early request; RateAndReview then launches with
 * that ticket or forces a new request, and frames are stepped until the scripted answers arrive.
 * The outcome is read from the tickets launched and the addresses opened. The constructor has to
 * redirect the service factory and the address opener before Started() is called.
 */
using Platform.Review;
using Shell.Tests.Startup;
using Veltrano.Network;

namespace Shell.Tests.Services;

public sealed class InAppReviewTests : IDisposable
{
    const ReviewErrorCode Ok = ReviewErrorCode.NoError, Fail = ReviewErrorCode.ErrorRequestingFlow;
    readonly StartupFixture _fx = new();
    readonly List<string> _opened = [];
    readonly Func<IReviewService> _savedFactory = ReviewServices.Create;
    int _created;
    ScriptedReviewService _service = new();

    public InAppReviewTests()
    {
        NetworkSettings.StoreHost = "store.test";
        // Records the address and reports success, so a fallback to the store page can be counted
        // without opening a browser.
        Application.UrlOpener = u => { _opened.Add(u); return true; };
        // The factory counts its calls, which lets a test check that one review manager is reused.
        ReviewServices.Create = () => { _created++; return _service; };
    }

    public void Dispose()
    {
        ReviewServices.Create = _savedFactory;
        _fx.Dispose();
    }

    string StorePage => "https://store.test/store/apps/details?id=" + Application.identifier;

    void Frames(int n) => _fx.Player.Step(n, 1f / 60f);

    GoogleInAppReview Started()
    {
        var review = GoogleInAppReview.Instance!;
        Frames(1); // Start: the early request
        return review;
    }

    [Theory]
    [InlineData(Ok, Ok, 0, 1)]    // early ticket, launch goes well: no store page
    [InlineData(Fail, Ok, 1, 0)]  // early and forced requests fail: the store page once, no launch
    [InlineData(Ok, Fail, 1, 1)]  // the launch fails: the store page once
    public void The_review_flow_falls_back_to_the_store_page_only_on_a_forced_or_launch_failure(ReviewErrorCode request, ReviewErrorCode launch, int pages, int launches)
    {
        // The scripted request result answers the early request and the forced one alike, so the
        // failing row fails twice and still has to open just one page.
        _service.Request(request).Launch(launch);
        var review = Started();
        Frames(3);
        Assert.Empty(_opened); // an early failure is silent
        review.RateAndReview();
        Frames(5);
        Assert.Equal(Enumerable.Repeat(StorePage, pages), _opened);
        Assert.Equal(launches, _service.Launched.Count);
    }

    [Fact]
    public void A_launch_while_the_early_request_is_pending_stops_it_and_launches_with_a_forced_ticket()
    {
        // The early request would need 50 frames and the forced one needs 1. Stepping 60 frames
        // goes past both, so a late answer to the stopped request would show up as a second
        // launch.
        _service.Request(Ok, frames: 50).Request(Ok, frames: 1).Launch(Ok);
        var review = Started();
        review.RateAndReview();
        Frames(60);
        Assert.Equal(2, _service.RequestCount);
        Assert.Equal(2, Assert.Single(_service.Launched).Serial); // the forced request's ticket
        Assert.Empty(_opened);
    }

    [Fact]
    public void Two_launches_in_a_row_ask_for_two_tickets_through_one_manager()
    {
        _service.Request(Ok).Launch(Ok);
        var review = Started();
        Frames(3);
        review.RateAndReview();
        Frames(3);
        review.RateAndReview();
        Frames(5);
        // A ticket serves one launch. The first launch uses the early ticket 1, and the second has
        // to request ticket 2. Two requests in total show that no further ticket is fetched after
        // a launch.
        Assert.Equal([1, 2], _service.Launched.Select(t => t.Serial));
        Assert.Equal(2, _service.RequestCount);
        Assert.Equal(1, _created);
    }

    [Fact]
    public void Where_the_review_service_is_unavailable_a_rating_opens_the_store_page_once_from_Lua()
    {
        // Has to come before Started(), whose frame already makes the early request. That request
        // fails silently here, so the one page opened comes from the rating called in Lua.
        ReviewServices.Create = _savedFactory; // the desktop's own
        Started();
        using var env = LuaManager.Instance.CreateLuaEnv();
        env.DoString("CS.GoogleInAppReview.Instance:RateAndReview()");
        Frames(5);
        Assert.Equal([StorePage], _opened);
    }
}
