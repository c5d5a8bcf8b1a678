using Raylib_cs;

namespace Whiskerfling.Engine.Raylib.Input;

/// <summary>
/// The mouse-button window messages of a Windows window, decoded, and the left button's presses and releases among
/// them kept in order until the next frame drains them (the messages arrive during raylib's event poll, on the thread
/// that runs the window).
/// </summary>
public sealed class WindowsButtonMessages
{
    public const uint LeftButtonDown = 0x0201;
    public const uint LeftButtonUp = 0x0202;
    public const uint LeftButtonDoubleClick = 0x0203;
    public const uint RightButtonDown = 0x0204;
    public const uint RightButtonUp = 0x0205;
    public const uint RightButtonDoubleClick = 0x0206;
    public const uint MiddleButtonDown = 0x0207;
    public const uint MiddleButtonUp = 0x0208;
    public const uint MiddleButtonDoubleClick = 0x0209;

    private readonly List<bool> _pending = [];

    /// <summary>
    /// The button a message presses or releases; false for any other message. A double click's second press comes
    /// as its own message instead of a second press (where the window class asks for double clicks).
    /// </summary>
    public static bool TryDecode(uint message, out MouseButton button, out bool down)
    {
        (button, down) = message switch
        {
            LeftButtonDown or LeftButtonDoubleClick => (MouseButton.Left, true),
            LeftButtonUp => (MouseButton.Left, false),
            RightButtonDown or RightButtonDoubleClick => (MouseButton.Right, true),
            RightButtonUp => (MouseButton.Right, false),
            MiddleButtonDown or MiddleButtonDoubleClick => (MouseButton.Middle, true),
            MiddleButtonUp => (MouseButton.Middle, false),
            _ => ((MouseButton)(-1), false),
        };
        return button >= MouseButton.Left;
    }

    /// <summary>Takes one window message; the left button's presses and releases are kept.</summary>
    public void Receive(uint message)
    {
        if (TryDecode(message, out var button, out var down) && button == MouseButton.Left)
        {
            _pending.Add(down);
        }
    }

    /// <summary>Adds the presses (true) and releases (false) received since the last call, oldest first.</summary>
    public void Drain(List<bool> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }
}
