namespace Platform;

public enum WebViewToolbarPosition { Top, Bottom }

public enum WebViewTransitionEdge { None, Top, Left, Bottom, Right }

/// <summary>
/// The in-app web view. No browser can be embedded in the game window, so this component records what it
/// is asked to do and, when allowed, opens the loaded page in the system browser. It logs no address: that
/// is its caller's to log, without the secrets an address may carry.
/// </summary>
public class WebViewObject : Behaviour
{
    const string ShowLog = "WebView show: fade {0}, edge {1}, duration {2}";

    /// <summary>Every call as text, in order, for whoever needs to see what the page was asked to do.</summary>
    public List<string> Calls { get; } = [];

    public WebViewToolbarPosition ToolbarPosition { get; private set; } = WebViewToolbarPosition.Bottom;
    public bool ToolbarShown { get; private set; }
    public Rect Frame { get; set; }
    public string? Url { get; private set; }
    public bool Shown { get; private set; }

    /// <summary>Whether <see cref="Load"/> also opens the page in the system browser.</summary>
    public bool OpenInBrowser { get; set; }

    public void SetToolbarPosition(WebViewToolbarPosition position)
    {
        ToolbarPosition = position;
        Calls.Add("ToolbarPosition " + position);
    }

    public void ShowToolbar()
    {
        ToolbarShown = true;
        Calls.Add("ShowToolbar");
    }

    public void SetFrame(Rect frame)
    {
        Frame = frame;
        Calls.Add(FormattableString.Invariant($"Frame {frame.x} {frame.y} {frame.width} {frame.height}"));
    }

    public void Load(string url)
    {
        Url = url;
        Calls.Add("Load " + url);
        if (OpenInBrowser) Application.OpenURL(url);
    }

    public void Show(bool fade, WebViewTransitionEdge edge, float duration, Action? completionHandler)
    {
        Shown = true;
        Calls.Add(FormattableString.Invariant($"Show {fade} {edge} {duration}"));
        Debug.LogFormat(ShowLog, fade, edge, duration);
        completionHandler?.Invoke();
    }
}
