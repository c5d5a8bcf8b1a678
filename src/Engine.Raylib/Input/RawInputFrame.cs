using System.Numerics;

namespace Whiskerfling.Engine.Raylib.Input;

/// <summary>One frame of raw window input, in window pixels with the origin at the top-left.</summary>
public sealed class RawInputFrame
{
    public Vector2 WindowSize { get; set; }
    public Vector2 MousePosition { get; set; }

    /// <summary>The left button is down at the end of the frame.</summary>
    public bool LeftButtonHeld { get; set; }

    /// <summary>
    /// The left button's presses (true) and releases (false) during the frame, in order, when the feed knows them;
    /// empty means only the held state is known (a change of it is the frame's press or release).
    /// </summary>
    public List<bool> LeftButtonEvents { get; } = [];
    public List<RawTouch> Touches { get; } = [];
    public List<string> KeysPressed { get; } = [];
    public List<string> KeysReleased { get; } = [];
    public List<char> Typed { get; } = [];

    /// <summary>Keys and gamepad buttons held down this frame (gamepad buttons as "PadA", "PadUp", ...).</summary>
    public HashSet<string> KeysHeld { get; } = [];

    /// <summary>The first gamepad's left stick, up positive, −1 to 1.</summary>
    public float StickY { get; set; }

    /// <summary>Real seconds since the previous frame.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    public void Clear()
    {
        KeysHeld.Clear();
        Touches.Clear();
        LeftButtonEvents.Clear();
        KeysPressed.Clear();
        KeysReleased.Clear();
        Typed.Clear();
    }
}
