/*
 * Polls the screen every frame but writes the panel's anchors only when a reading differs from the
 * last one recorded. Awake finds the panel and makes the first fit, Update repeats the check
 * through Refresh, and ForceRefresh skips the comparison. GetSafeArea gives the rectangle in
 * screen units and ApplySafeArea divides it into anchor fractions. The screen source and the
 * simulated device are static, so all instances share them.
 */
using System.Globalization;

/// <summary>
/// Keeps a panel inside the screen's safe area: whenever the safe area, the screen size or the orientation
/// changes, the panel's anchors become the safe area as fractions of the screen.
/// </summary>
public class SafeArea : Behaviour
{
    public enum SimDevice { None = 0, iPhoneX = 1, iPhoneXsMax = 2, Pixel3XL_LSL = 3, Pixel3XL_LSR = 4 }

    /// <summary>The screen as the fitting reads it; tests give their own.</summary>
    internal interface IScreen
    {
        Rect safeArea { get; }
        int width { get; }
        int height { get; }
        ScreenOrientation orientation { get; }
    }

    sealed class EngineScreen : IScreen
    {
        public Rect safeArea => Screen.safeArea;
        public int width => Screen.width;
        public int height => Screen.height;
        public ScreenOrientation orientation => Screen.orientation;
    }

    internal static IScreen screen = new EngineScreen();

    public const string NoRectTransform = "SafeArea: no RectTransform found on ";
    public const string Applied = "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}";

    /// <summary>The phone whose safe area is simulated; only in the editor, so it has no effect here.</summary>
    public static SimDevice Sim = SimDevice.None;

    internal static void Reset()
    {
        screen = new EngineScreen();
        Sim = SimDevice.None;
    }

    /// <summary>
    /// Each pair holds the upright entry first and the sideways one second, in fractions of the
    /// screen. Upright at height 1000, this one gives y of about 41.9 and a height of about 903.9,
    /// leaving about 54.2 above.
    /// </summary>
    readonly Rect[] NSA_iPhoneX = [new Rect(0f, 0.04187192f, 1f, 0.9039409f), new Rect(0.054187194f, 0.056f, 0.89162564f, 0.944f)];
    readonly Rect[] NSA_iPhoneXsMax = [new Rect(0f, 0.03794643f, 1f, 0.9129464f), new Rect(0.04910714f, 0.050724637f, 0.90178573f, 0.9492754f)];
    readonly Rect[] NSA_Pixel3XL_LSL = [new Rect(0f, 0f, 1f, 0.94222975f), new Rect(0f, 0f, 0.94222975f, 1f)];
    readonly Rect[] NSA_Pixel3XL_LSR = [new Rect(0f, 0f, 1f, 0.94222975f), new Rect(0.05777027f, 0f, 0.94222975f, 1f)];

    RectTransform? Panel;
    /// <summary>
    /// The stored size starts at (0, 0), so the first Refresh on a screen with a real size always
    /// applies.
    /// </summary>
    Rect LastSafeArea = new(0, 0, 0, 0);
    (int x, int y) LastScreenSize = (0, 0);
    ScreenOrientation LastOrientation = ScreenOrientation.AutoRotation;
    [SerializeField] internal bool ConformX = true;
    [SerializeField] internal bool ConformY = true;
    [SerializeField] internal bool Logging;

    protected override void Awake()
    {
        Panel = transform as RectTransform;
        if (Panel is null)
        {
            Debug.LogError(NoRectTransform + name);
            // Removes the whole object, not just this component; Panel stays null, so Update and
            // ForceRefresh do nothing.
            Destroy(gameObject);
            return;
        }
        Refresh();
    }

    protected override void Update()
    {
        if (Panel is not null) Refresh();
    }

    void Refresh()
    {
        var s = screen;
        var safe = GetSafeArea();
        if (safe != LastSafeArea || s.width != LastScreenSize.x || s.height != LastScreenSize.y || s.orientation != LastOrientation)
        {
            LastScreenSize = (s.width, s.height);
            LastOrientation = s.orientation;
            ApplySafeArea(safe);
        }
    }

    Rect GetSafeArea()
    {
        var s = screen;
        var safe = s.safeArea;
        if (Application.isEditor && Sim != SimDevice.None)
        {
            var nsa = Sim switch
            {
                SimDevice.iPhoneX => NSA_iPhoneX,
                SimDevice.iPhoneXsMax => NSA_iPhoneXsMax,
                SimDevice.Pixel3XL_LSL => NSA_Pixel3XL_LSL,
                _ => NSA_Pixel3XL_LSR,
            };
            // A square screen takes the sideways entry.
            var n = s.height > s.width ? nsa[0] : nsa[1];
            safe = new Rect(s.width * n.x, s.height * n.y, s.width * n.width, s.height * n.height);
        }
        return safe;
    }

    /// <summary>Fits the panel to the current safe area now, changed or not.</summary>
    public void ForceRefresh()
    {
        // Needed after changing ConformX or ConformY alone, which Refresh does not compare.
        if (Panel is not null) ApplySafeArea(GetSafeArea());
    }

    void ApplySafeArea(Rect r)
    {
        // Recorded before the axes are overridden below, because Refresh compares the unaltered
        // area; storing the altered one would make it differ, and reapply, every frame.
        LastSafeArea = r;
        var s = screen;
        if (!ConformX) { r.x = 0; r.width = s.width; }
        if (!ConformY) { r.y = 0; r.height = s.height; }
        // Avoids dividing by a zero size; the anchors then stay as they were until a later change.
        if (s.width >= 1 && s.height >= 1)
        {
            // On a 1000 by 2000 screen, a safe area at (0, 100) sized 1000 by 1800 gives anchors
            // (0, 0.05) and (1, 0.95).
            var min = new Vector2(r.x / s.width, r.y / s.height);
            var max = new Vector2((r.x + r.width) / s.width, (r.y + r.height) / s.height);
            if (Valid(min.x) && Valid(min.y) && Valid(max.x) && Valid(max.y) && Panel.IsAlive())
            {
                Panel!.anchorMin = min;
                Panel.anchorMax = max;
            }
        }
        if (Logging)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, Applied, name, r.x, r.y, r.width, r.height, s.width, s.height));
    }

    /// <summary>
    /// Rejects negatives and NaN but lets values above 1 through; one rejected value leaves both
    /// anchors untouched.
    /// </summary>
    static bool Valid(float v) => v >= 0 && !float.IsNaN(v);
}
