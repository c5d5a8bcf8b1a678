namespace Whiskerfling.Engine.Raylib;

/// <summary>
/// Decides from the window's state whether the app is paused: while the window is minimised or hidden. Its return is
/// the app's return to the foreground. A change of focus is neither: on a desktop the focus comes and goes all the
/// time (another window, a notification, alt-tab) while the game stays in view.
/// </summary>
public sealed class PauseTracker
{
    public bool Paused { get; private set; }

    /// <summary>Feeds this frame's window state; true when the paused state changed.</summary>
    public bool Update(bool minimized, bool hidden)
    {
        var paused = minimized || hidden;
        if (paused == Paused)
        {
            return false;
        }
        Paused = paused;
        return true;
    }
}
