namespace Whiskerfling.Engine.Raylib.Input;

/// <summary>
/// The left button's presses and releases of one frame. Raylib keeps only the button's state at each poll, so a
/// press and release between two polls (a quick touchpad tap, a scripted click) leaves no trace there. Where the
/// display server reports every press and release, those are the frame's events; raylib's state then only corrects
/// a report that went missing, once it has disagreed for two frames in a row (its poll may trail the report by one).
/// Without reports, the events are the changes of raylib's state.
/// </summary>
public sealed class MouseButtonEvents
{
    private int _disagreeing;

    /// <summary>The button is down after the last frame's events.</summary>
    public bool Held { get; private set; }

    /// <param name="polledHeld">Raylib's state of the button at its last poll.</param>
    /// <param name="reported">The display server's presses (true) and releases (false) since the last frame, or none without a report.</param>
    /// <param name="pointerOnWindow">The pointer is over the window's own area, so a reported press belongs to it.</param>
    /// <param name="into">Receives the frame's presses (true) and releases (false) in order.</param>
    public void Frame(bool polledHeld, IReadOnlyList<bool>? reported, bool pointerOnWindow, List<bool> into)
    {
        if (reported is null)
        {
            Change(polledHeld, into);
            return;
        }
        for (var i = 0; i < reported.Count; i++)
        {
            // A press elsewhere on the screen is not ours, nor the release that ends it.
            if (reported[i] ? pointerOnWindow && !Held : Held)
            {
                Change(reported[i], into);
            }
        }
        _disagreeing = polledHeld == Held ? 0 : _disagreeing + 1;
        if (_disagreeing >= 2)
        {
            Change(polledHeld, into);
        }
    }

    private void Change(bool held, List<bool> into)
    {
        if (held != Held)
        {
            into.Add(held);
            Held = held;
            _disagreeing = 0;
        }
    }
}
