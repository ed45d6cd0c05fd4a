using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Reads the window's mouse and keyboard into the engine's <see cref="Input"/>: every report of the frame
/// in order where the window's reports could be hooked, else the state as Raylib polled it. It also hands
/// the window's clipboard to the engine.
/// </summary>
public sealed class RaylibInput
{
    static readonly (KeyboardKey From, KeyCode To)[] s_keys = BuildKeyMap();
    static readonly Dictionary<int, KeyCode> s_byCode = s_keys.ToDictionary(k => (int)k.From, k => k.To);
    readonly HashSet<KeyCode> _down = [];
    readonly List<WindowMouseEvent> _mouse = [];
    readonly List<WindowKeyEvent> _keys = [];
    readonly bool _hooked;

    /// <summary>Create once the window is open: it hooks the window's mouse and key reports when it can.</summary>
    public RaylibInput()
    {
        var p = Raylib.GetMousePosition();
        _hooked = GlfwEvents.Install(p.X, p.Y);
        if (!_hooked) Debug.LogWarning("The window's mouse and key reports could not be hooked: a click or key stroke shorter than a frame is not seen.");
        Clipboard.backend = new WindowClipboard();
    }

    /// <summary>The window library's clipboard; once the window is closed, an empty one that keeps nothing.</summary>
    sealed class WindowClipboard : IClipboard
    {
        public string GetText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() ?? "" : "";

        public void SetText(string text)
        {
            // The window library takes C strings: text from a NUL on would be lost anyway.
            if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text.Replace('\0', ' '));
        }
    }

    static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return [.. map];
    }

    /// <summary>Feeds this frame's state; call before the frame runs.</summary>
    public void Feed()
    {
        // Raylib counts y down from the top; the engine counts it up from the bottom.
        float h = Raylib.GetScreenHeight();
        if (_hooked)
        {
            // Every move and button change since the last frame, in order; the polled state below then agrees.
            GlfwEvents.DrainMouse(_mouse);
            foreach (var e in _mouse)
            {
                Input.FeedMousePosition(new Vector2(e.X, h - e.Y));
                if (e.Button >= 0) Input.FeedMouseButton(e.Button, e.Pressed);
            }
            _mouse.Clear();
        }
        var p = Raylib.GetMousePosition();
        Input.FeedMousePosition(new Vector2(p.X, h - p.Y));
        Input.FeedMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.FeedMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.FeedMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) Input.FeedScroll(new Vector2(wheel.X, wheel.Y));

        if (_hooked)
        {
            // Every key press, release and typed character since the last frame, in order; the polled state then agrees.
            GlfwEvents.DrainKeys(_keys);
            foreach (var e in _keys)
            {
                if (e.Key < 0)
                {
                    if (IsScalar(e.Codepoint)) Input.FeedText(char.ConvertFromUtf32(e.Codepoint));
                }
                else if (s_byCode.TryGetValue(e.Key, out var key)) Input.FeedKey(key, e.Pressed);
            }
            _keys.Clear();
            // Raylib queued the same characters: they are taken above.
            while (Raylib.GetCharPressed() != 0) { }
        }
        else
        {
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
                if (IsScalar(c)) Input.FeedText(char.ConvertFromUtf32(c));
        }

        // Two raylib keys (Enter and keypad Enter) share one engine key: it is down while either is.
        _down.Clear();
        foreach (var (from, to) in s_keys)
            if (Raylib.IsKeyDown(from)) _down.Add(to);
        foreach (var (_, to) in s_keys) Input.FeedKey(to, _down.Contains(to));
    }

    static bool IsScalar(int c) => c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF);
}
