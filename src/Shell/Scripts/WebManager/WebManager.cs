using Platform;
using Veltrano.Network;

/// <summary>Shows the publisher's web page full screen with the web view's toolbar on top.</summary>
public class WebManager : Behaviour
{
    const string ManagerName = "WebManager";
    const string ViewName = "WebView";
    const float ShowDuration = 0.4f;
    const string LoadLog = "WebView load: ";

    static WebManager? instance;

    internal static void Reset() => instance = null;

    WebViewObject? webView;

    static string Url => NetworkSettings.WebPageUrl;

    public static WebManager Instance
    {
        get
        {
            if (!instance.IsAlive())
            {
                var go = GameObject.Find(ManagerName);
                if (go is null)
                {
                    go = new GameObject(ManagerName);
                    instance = go.AddComponent<WebManager>();
                }
                else
                {
                    // An object of that name without the manager would leave Lua holding nothing.
                    instance = go.GetOrAddComponent<WebManager>();
                }
                DontDestroyOnLoad(go);
            }
            return instance!;
        }
    }

    protected override void Start()
    {
        Application.backButtonLeavesApp = true;
        webView = GameObject.Find(ViewName)?.GetComponent<WebViewObject>();
        // Without an opened page there is no view yet; make one so the toolbar has a place.
        if (!webView.IsAlive()) webView = AddView();
        webView!.SetToolbarPosition(WebViewToolbarPosition.Top);
        webView.ShowToolbar();
    }

    public void LoadUrl()
    {
        if (!webView.IsAlive()) webView = AddView();
        var view = webView!;
        view.SetToolbarPosition(WebViewToolbarPosition.Top);
        view.ShowToolbar();
        view.SetFrame(new Rect(0, 0, Screen.width, Screen.height));
        view.OpenInBrowser = NetworkSettings.WebViewOpensBrowser;
        Debug.Log(LoadLog + Extensions.LoggableURL(Url));
        view.Load(Url);
        view.Show(false, WebViewTransitionEdge.None, ShowDuration, null);
    }

    static WebViewObject AddView()
    {
        var go = GameObject.Find(ViewName) ?? new GameObject(ViewName);
        return go.AddComponent<WebViewObject>();
    }
}
