namespace Whiskerfling.Engine.Raylib;

/// <summary>
/// Decides from the window's state whether the game is paused: while minimised, or after it had the focus and lost it.
/// A window that never had the focus (no window manager, as under a virtual display) is not paused for that.
/// </summary>
public sealed class PauseTracker
{
    private bool _hadFocus;

    public bool Paused { get; private set; }

    /// <summary>Feeds this frame's window state; true when the paused state changed.</summary>
    public bool Update(bool minimized, bool focused)
    {
        _hadFocus |= focused;
        var paused = minimized || (_hadFocus && !focused);
        if (paused == Paused)
        {
            return false;
        }
        Paused = paused;
        return true;
    }
}
