namespace Engine;

public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127, UpArrow = 273, DownArrow, RightArrow, LeftArrow, Home = 278, End = 279,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305, LeftAlt = 308, RightAlt = 307,
}

/// <summary>One move (<see cref="Button"/> -1) or button change of the mouse; <see cref="LeftHeld"/> is the left button after it.</summary>
internal readonly record struct MouseEvent(Vector2 Position, int Button, bool Pressed, bool LeftHeld);

/// <summary>The modifier keys held at the time of a key event.</summary>
[Flags]
internal enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>
/// One key press or release, or (with <see cref="Key"/> <see cref="KeyCode.None"/>) one typed character
/// as a Unicode code point, with the modifiers held at that moment.
/// </summary>
internal readonly record struct KeyEvent(KeyCode Key, bool Pressed, int Codepoint, KeyModifiers Modifiers)
{
    public bool IsCharacter => Key == KeyCode.None;
}

/// <summary>
/// Mouse and keyboard state as the backend feeds it. Positions are in pixels with y up from the
/// bottom of the window. "Down" and "up" flags hold for the frame in which the change was fed.
/// </summary>
public static class Input
{
    static readonly bool[] s_buttons = new bool[3];
    static readonly bool[] s_buttonsDown = new bool[3];
    static readonly bool[] s_buttonsUp = new bool[3];
    static readonly HashSet<KeyCode> s_keys = [];
    static readonly HashSet<KeyCode> s_keysDown = [];
    static readonly HashSet<KeyCode> s_keysUp = [];
    static readonly System.Text.StringBuilder s_text = new();
    static readonly List<MouseEvent> s_mouseEvents = [];
    static readonly List<KeyEvent> s_keyEvents = [];

    public static Vector3 mousePosition { get; private set; }
    public static Vector2 mouseScrollDelta { get; private set; }
    public static bool multiTouchEnabled { get; set; } = true;
    public static bool mousePresent => true;
    public static int touchCount => 0;
    public static bool anyKey => s_keys.Count > 0 || s_buttons.Any(b => b);
    public static bool anyKeyDown => s_keysDown.Count > 0 || s_buttonsDown.Any(b => b);
    /// <summary>Text typed this frame.</summary>
    public static string inputString => s_text.ToString();

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && s_buttons[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && s_buttonsDown[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && s_buttonsUp[button];
    public static bool GetKey(KeyCode key) => s_keys.Contains(key);
    public static bool GetKeyDown(KeyCode key) => s_keysDown.Contains(key);
    public static bool GetKeyUp(KeyCode key) => s_keysUp.Contains(key);

    /// <summary>
    /// The mouse's moves and button changes of this frame in the order they were fed, so a press and a
    /// release between two frames still make a click and a drag inside one frame keeps its order.
    /// Moves that follow one another are merged into the last.
    /// </summary>
    internal static IReadOnlyList<MouseEvent> mouseEvents => s_mouseEvents;

    /// <summary>
    /// The key presses, releases and typed characters of this frame in the order they were fed, so a key
    /// pressed and released between two frames is still seen, and where its characters fell among them.
    /// </summary>
    internal static IReadOnlyList<KeyEvent> keyEvents => s_keyEvents;

    /// <summary>The modifier keys held now.</summary>
    internal static KeyModifiers modifiers =>
        (s_keys.Contains(KeyCode.LeftShift) || s_keys.Contains(KeyCode.RightShift) ? KeyModifiers.Shift : 0)
        | (s_keys.Contains(KeyCode.LeftControl) || s_keys.Contains(KeyCode.RightControl) ? KeyModifiers.Control : 0)
        | (s_keys.Contains(KeyCode.LeftAlt) || s_keys.Contains(KeyCode.RightAlt) ? KeyModifiers.Alt : 0);

    public static void FeedMousePosition(Vector2 position)
    {
        var p = new Vector3(position.x, position.y, 0);
        if (p == mousePosition) return;
        mousePosition = p;
        var move = new MouseEvent(position, -1, false, s_buttons[0]);
        if (s_mouseEvents.Count > 0 && s_mouseEvents[^1].Button < 0) s_mouseEvents[^1] = move;
        else s_mouseEvents.Add(move);
    }

    public static void FeedMouseButton(int button, bool pressed)
    {
        if (button is < 0 or >= 3 || s_buttons[button] == pressed) return;
        s_buttons[button] = pressed;
        if (pressed) s_buttonsDown[button] = true;
        else s_buttonsUp[button] = true;
        s_mouseEvents.Add(new MouseEvent(mousePosition, button, pressed, s_buttons[0]));
    }

    public static void FeedScroll(Vector2 delta) => mouseScrollDelta += delta;

    public static void FeedKey(KeyCode key, bool pressed)
    {
        if (key == KeyCode.None || (pressed ? !s_keys.Add(key) : !s_keys.Remove(key))) return;
        (pressed ? s_keysDown : s_keysUp).Add(key);
        s_keyEvents.Add(new KeyEvent(key, pressed, 0, modifiers));
    }

    /// <summary>Typed text; each code point becomes a character event after the key events fed before it.</summary>
    public static void FeedText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        s_text.Append(text);
        var mods = modifiers;
        foreach (var r in text.EnumerateRunes()) s_keyEvents.Add(new KeyEvent(KeyCode.None, true, r.Value, mods));
    }

    /// <summary>Clears the per-frame flags; the player calls it after each frame.</summary>
    internal static void EndFrame()
    {
        Array.Clear(s_buttonsDown);
        Array.Clear(s_buttonsUp);
        s_keysDown.Clear();
        s_keysUp.Clear();
        s_text.Clear();
        s_mouseEvents.Clear();
        s_keyEvents.Clear();
        mouseScrollDelta = Vector2.zero;
    }

    internal static void Reset()
    {
        EndFrame();
        Array.Clear(s_buttons);
        s_keys.Clear();
        mousePosition = Vector3.zero;
        multiTouchEnabled = true;
    }
}
