namespace Engine.Desktop;

/// <summary>The window as read once a frame.</summary>
public readonly record struct WindowState(bool CloseRequested, int Width, int Height, bool Focused, bool Minimised);

/// <summary>
/// Turns the window's state into the application's events: a resize into the screen size, a change
/// of focus into focus events, minimise and restore into pause events, a close into an orderly quit
/// at the end of the frame. Each change is told once.
/// </summary>
public sealed class WindowEvents
{
    bool _focused = true;
    bool _minimised;

    public void Apply(Player player, in WindowState state)
    {
        if (state.CloseRequested) player.RequestQuit();
        if (state.Width > 0 && state.Height > 0) Screen.SetSize(state.Width, state.Height);
        if (state.Focused != _focused)
        {
            _focused = state.Focused;
            player.SetFocus(state.Focused);
        }
        if (state.Minimised != _minimised)
        {
            _minimised = state.Minimised;
            player.SetPaused(state.Minimised);
        }
    }
}
