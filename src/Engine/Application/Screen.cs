namespace Engine;

public enum ScreenOrientation { Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>
/// The window's size in pixels; the backend reports resizes. The orientation follows the window's shape
/// (landscape when at least as wide as tall) until code sets it.
/// </summary>
public static class Screen
{
    static Rect? s_safeArea;

    public static int width { get; private set; }
    public static int height { get; private set; }
    public static float dpi { get; set; } = 96f;
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.AutoRotation;
    /// <summary>Recorded only; the desktop does not sleep on its own.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>The whole window unless a safe area was set (phones with notches).</summary>
    public static Rect safeArea
    {
        get => s_safeArea ?? new Rect(0, 0, width, height);
        set => s_safeArea = value;
    }

    public static event Action? resized;

    internal static void Reset(int w, int h)
    {
        s_safeArea = null;
        sleepTimeout = SleepTimeout.SystemSetting;
        resized = null;
        width = w;
        height = h;
        orientation = ShapeOrientation(w, h);
    }

    static ScreenOrientation ShapeOrientation(int w, int h) => w >= h ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    /// <summary>Called by the backend (or a test) when the window changes size.</summary>
    public static void SetSize(int w, int h)
    {
        if (w == width && h == height) return;
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        orientation = ShapeOrientation(width, height);
        resized?.Invoke();
    }
}
