using System.Numerics;

namespace Whiskerfling.Engine.Input;

/// <summary>
/// Pointer and touch state for the current frame. Positions are pixels with the origin at the bottom-left, y up.
/// A platform feed (window or script) calls <see cref="BeginFrame"/> once per frame with the raw state.
/// </summary>
public sealed class PointerInput
{
    private readonly List<Touch> _touches = [];
    private readonly HashSet<string> _keysDown = [];
    private readonly HashSet<string> _keysPressed = [];
    private readonly System.Text.StringBuilder _typed = new();

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Pointer position in pixels, origin bottom-left; z is 0.</summary>
    public Vector3 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }

    /// <summary>The mouse wheel's turn this frame: positive away from the player (up), in notches.</summary>
    public float Scroll { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    public float ScreenHeight => ScreenSize.Y;
    public float ScreenWidth => ScreenSize.X;

    /// <summary>Sets this frame's pointer state; down and up edges come from the change of the held flag.</summary>
    public void BeginFrame(Vector2 position, bool held, IEnumerable<Touch>? touches = null)
    {
        PointerDown = held && !PointerHeld;
        PointerUp = !held && PointerHeld;
        PointerHeld = held;
        PointerPosition = new Vector3(position, 0);
        _touches.Clear();
        if (touches is not null)
        {
            _touches.AddRange(touches);
        }
        _keysPressed.Clear();
        _typed.Clear();
        Scroll = 0f;
    }

    /// <summary>The text field that takes typed keys, if any; key shortcuts stay quiet while one has it.</summary>
    public object? TextFocus { get; set; }

    /// <summary>Characters typed this frame, in order (printable text only; Backspace and Enter are keys).</summary>
    public string TypedText => _typed.ToString();

    /// <summary>Adds a typed character to this frame's text; control characters are ignored.</summary>
    public void TypeChar(char c)
    {
        if (!char.IsControl(c))
        {
            _typed.Append(c);
        }
    }

    /// <summary>Marks a key pressed this frame (names such as "R", "Escape").</summary>
    public void PressKey(string key)
    {
        _keysPressed.Add(key);
        _keysDown.Add(key);
    }

    public void ReleaseKey(string key) => _keysDown.Remove(key);

    public bool KeyPressed(string key) => _keysPressed.Contains(key);
    public bool KeyHeld(string key) => _keysDown.Contains(key);
}
