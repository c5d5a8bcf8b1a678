using Raylib_cs;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.UI;
using static Raylib_cs.Raylib;

namespace Whiskerfling.Engine.Raylib.Input;

/// <summary>
/// Feeds the window's mouse, touches, keys and gamepad into the host's input each frame, as the frame's presses and
/// releases in order: a key pressed and let go within one frame still counts (raylib's queue of pressed keys keeps
/// it), and so does a click (the display server's own report of the button, where there is one).
/// </summary>
public sealed class RaylibInputFeed : IInputFeed, IDisposable
{
    /// <summary>The keys the game hears about, with the names it knows them by.</summary>
    public static readonly IReadOnlyList<(KeyboardKey Key, string Name)> Keys =
    [
        (KeyboardKey.R, "R"),
        (KeyboardKey.Escape, "Escape"),
        (KeyboardKey.F11, "F11"),
        (KeyboardKey.M, "M"),
        (KeyboardKey.Backspace, "Backspace"),
        (KeyboardKey.Enter, "Enter"),
        (KeyboardKey.F2, "F2"),
        (KeyboardKey.F3, "F3"),
        (KeyboardKey.Up, "Up"),
        (KeyboardKey.Down, "Down"),
        (KeyboardKey.Left, "Left"),
        (KeyboardKey.Right, "Right"),
        (KeyboardKey.Space, "Space"),
        (KeyboardKey.Tab, "Tab"),
    ];

    /// <summary>The first gamepad's buttons, by the names the game knows them by.</summary>
    public static readonly IReadOnlyList<(GamepadButton Button, string Name)> PadButtons =
    [
        (GamepadButton.RightFaceDown, "PadA"),
        (GamepadButton.RightFaceRight, "PadB"),
        (GamepadButton.RightFaceUp, "PadY"),
        (GamepadButton.MiddleRight, "PadStart"),
        (GamepadButton.LeftFaceUp, "PadUp"),
        (GamepadButton.LeftFaceDown, "PadDown"),
        (GamepadButton.LeftFaceLeft, "PadLeft"),
        (GamepadButton.LeftFaceRight, "PadRight"),
    ];

    private const int Pad = 0;

    private static readonly Dictionary<KeyboardKey, string> NamesByKey = Keys.ToDictionary(k => k.Key, k => k.Name);

    private readonly RawInputFrame _raw = new();
    private readonly InputFrameBuilder _builder;
    private readonly MouseButtonEvents _button = new();
    private readonly IButtonEventSource? _reported;
    private readonly List<bool> _reportedEvents = [];

    /// <param name="host">Whose interface is asked whether a press made by keys would land on a menu.</param>
    /// <param name="reported">Every press and release of the button as the display reports it, if it can.</param>
    public RaylibInputFeed(GameHost? host = null, IButtonEventSource? reported = null)
    {
        _builder = new InputFrameBuilder(host is null ? null : p => UIEventSystem.For(host) is { } ui && ui.RaycastAll(p).Count > 0);
        _reported = reported;
    }

    public void Dispose() => _reported?.Dispose();

    public void Feed(PointerInput input)
    {
        _raw.Clear();
        _raw.WindowSize = new(GetScreenWidth(), GetScreenHeight());
        _raw.MousePosition = GetMousePosition();
        _reportedEvents.Clear();
        _reported?.Drain(_reportedEvents);
        _button.Frame(IsMouseButtonDown(MouseButton.Left), _reported is null ? null : _reportedEvents, IsCursorOnScreen(), _raw.LeftButtonEvents);
        _raw.LeftButtonHeld = _button.Held;
        var touches = GetTouchPointCount();
        for (var i = 0; i < touches; i++)
        {
            _raw.Touches.Add(new RawTouch(GetTouchPointId(i), GetTouchPosition(i)));
        }
        _raw.FrameSeconds = GetFrameTime();
        // Raylib queues every key press of the frame, also one already let go again.
        for (var key = (KeyboardKey)GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)GetKeyPressed())
        {
            if (NamesByKey.TryGetValue(key, out var name))
            {
                _raw.KeysPressed.Add(name);
                if (!IsKeyDown(key))
                {
                    _raw.KeysReleased.Add(name);
                }
            }
        }
        foreach (var (key, name) in Keys)
        {
            if (IsKeyReleased(key) && !_raw.KeysReleased.Contains(name))
            {
                _raw.KeysReleased.Add(name);
            }
            if (IsKeyDown(key))
            {
                _raw.KeysHeld.Add(name);
            }
        }
        _raw.StickY = 0f;
        if (IsGamepadAvailable(Pad))
        {
            foreach (var (button, name) in PadButtons)
            {
                if (IsGamepadButtonPressed(Pad, button))
                {
                    _raw.KeysPressed.Add(name);
                }
                if (IsGamepadButtonReleased(Pad, button))
                {
                    _raw.KeysReleased.Add(name);
                }
                if (IsGamepadButtonDown(Pad, button))
                {
                    _raw.KeysHeld.Add(name);
                }
            }
            // Raylib's stick is down-positive.
            _raw.StickY = -GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
        }
        for (var c = GetCharPressed(); c > 0; c = GetCharPressed())
        {
            if (c <= char.MaxValue)
            {
                _raw.Typed.Add((char)c);
            }
        }
        _builder.Apply(_raw, input);
    }
}
