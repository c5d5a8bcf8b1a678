using System.Numerics;

namespace Whiskerfling.Engine.Input;

/// <summary>
/// Pointer and touch input for the current frame. Positions are pixels with the origin at the bottom-left, y up.
/// A platform feed (window or script) calls <see cref="BeginFrame(Vector2, bool, IEnumerable{Touch}?)"/> once per
/// frame. The frame's presses and releases of the primary pointer come as events in the order they happened
/// (<see cref="PointerEvents"/>), so a press and release inside one frame is a tap, not nothing.
/// </summary>
public sealed class PointerInput
{
    private readonly List<Touch> _touches = [];
    private readonly List<PointerEvent> _events = [];
    private readonly HashSet<string> _keysDown = [];
    private readonly HashSet<string> _keysPressed = [];
    private readonly System.Text.StringBuilder _typed = new();

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Pointer position in pixels, origin bottom-left; z is 0.</summary>
    public Vector3 PointerPosition { get; private set; }

    /// <summary>The pointer is down at the end of the frame.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down at least once this frame (it may have come up again: a tap).</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer came up at least once this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>This frame's presses and releases, in order; downs and ups alternate.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _events;

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    public float ScreenHeight => ScreenSize.Y;
    public float ScreenWidth => ScreenSize.X;

    /// <summary>Sets this frame's pointer from its held state: a change from the last frame is a press or a release here.</summary>
    public void BeginFrame(Vector2 position, bool held, IEnumerable<Touch>? touches = null)
    {
        _events.Clear();
        if (held != PointerHeld)
        {
            _events.Add(new PointerEvent(held ? PointerAction.Down : PointerAction.Up, position));
        }
        Begin(position, touches);
    }

    /// <summary>
    /// Sets this frame's pointer from its presses and releases in order; the pointer ends where
    /// <paramref name="position"/> says. A press while already down, or a release while up, is dropped.
    /// </summary>
    public void BeginFrame(Vector2 position, IReadOnlyList<PointerEvent> events, IEnumerable<Touch>? touches = null)
    {
        _events.Clear();
        var held = PointerHeld;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.IsDown != held)
            {
                _events.Add(e);
                held = e.IsDown;
            }
        }
        Begin(position, touches);
    }

    private void Begin(Vector2 position, IEnumerable<Touch>? touches)
    {
        PointerDown = false;
        PointerUp = false;
        for (var i = 0; i < _events.Count; i++)
        {
            PointerDown |= _events[i].IsDown;
            PointerUp |= !_events[i].IsDown;
        }
        if (_events.Count > 0)
        {
            PointerHeld = _events[^1].IsDown;
        }
        PointerPosition = new Vector3(position, 0);
        _touches.Clear();
        if (touches is not null)
        {
            _touches.AddRange(touches);
        }
        _keysPressed.Clear();
        _typed.Clear();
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
