/*
 * Covers how WebManager comes into being on the first read of Instance, and how it shares one web
 * view between LoadUrl and its start-up, which runs with the first stepped frame. The tests read
 * the view's recorded calls to check their order and count. InitializeAsync sets the page address
 * and replaces the static opener, so that addresses sent to a browser land in _opened.
 */
using Platform;
using Veltrano.Network;

namespace Shell.Tests.Network;

public sealed class WebManagerTests : IAsyncLifetime
{
    const string Page = "https://games.example.test/page";
    NetFixture _f = null!;
    readonly List<string> _opened = [];

    public Task InitializeAsync()
    {
        _f = new NetFixture();
        NetworkSettings.WebPageUrl = Page;
        Application.UrlOpener = url => { _opened.Add(url); return true; };
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    [Fact]
    public void The_first_read_creates_one_lasting_manager_and_a_destroyed_one_is_replaced()
    {
        var first = WebManager.Instance;
        Assert.Same(first, WebManager.Instance);
        Assert.Single(Object.FindObjectsOfType<WebManager>());
        Assert.Equal("WebManager", first.gameObject.name);
        // The destruction is only complete after the step below, so Instance is read again after
        // it.
        Object.Destroy(first.gameObject);
        _f.Player.Step();
        var second = WebManager.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive());
    }

    [Fact]
    public void An_object_named_webmanager_without_the_component_gets_one()
    {
        var go = new GameObject("WebManager");
        var manager = WebManager.Instance;
        Assert.Same(go, manager.gameObject);
    }

    [Fact]
    public void Loading_before_start_makes_the_view_full_screen_and_start_adopts_it()
    {
        Screen.SetSize(800, 600);
        // No frame has run yet, so LoadUrl has to make the view itself, sized to the 800 by 600
        // screen.
        WebManager.Instance.LoadUrl();
        var views = GameObject.Find("WebView")!.GetComponents<WebViewObject>();
        var view = Assert.Single(views);
        Assert.Equal(["ToolbarPosition Top", "ShowToolbar", "Frame 0 0 800 600", "Load " + Page, "Show False None 0.4"], view.Calls);
        Assert.Empty(_opened);

        _f.Player.Step();
        Assert.True(Application.backButtonLeavesApp);
        Assert.Single(GameObject.Find("WebView")!.GetComponents<WebViewObject>());
        // Skips the five calls that LoadUrl made. Start adds its two toolbar calls to the same
        // view and neither loads nor resizes the page.
        Assert.Equal(["ToolbarPosition Top", "ShowToolbar"], view.Calls.Skip(5));

        Screen.SetSize(1024, 768);
        _f.Player.Step();
        Assert.Equal(new Rect(0, 0, 800, 600), view.Frame); // a resize alone leaves the page where it was
        NetworkSettings.WebViewOpensBrowser = true;
        // Loading again fits the existing view to the new screen size and, with the switch now on,
        // also passes the page to the opener, once.
        WebManager.Instance.LoadUrl();
        Assert.Single(GameObject.Find("WebView")!.GetComponents<WebViewObject>());
        Assert.Equal(new Rect(0, 0, 1024, 768), view.Frame);
        Assert.Equal([Page], _opened);
    }

    [Fact]
    public void Start_without_a_page_makes_a_view_for_the_toolbar()
    {
        // Reading the property is what creates the manager; its value is not needed.
        _ = WebManager.Instance;
        _f.Player.Step();
        var view = Assert.Single(GameObject.Find("WebView")!.GetComponents<WebViewObject>());
        Assert.Equal(["ToolbarPosition Top", "ShowToolbar"], view.Calls);
        Assert.Null(view.Url);
    }
}
