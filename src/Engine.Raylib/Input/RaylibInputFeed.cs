using Raylib_cs;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.UI;
using static Raylib_cs.Raylib;

namespace Whiskerfling.Engine.Raylib.Input;

/// <summary>Feeds the window's mouse, touches and keys into the host's pointer state each frame.</summary>
public sealed class RaylibInputFeed : IInputFeed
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
        // The level editor's shortcuts.
        (KeyboardKey.Delete, "Delete"),
        (KeyboardKey.LeftControl, "Ctrl"),
        (KeyboardKey.RightControl, "Ctrl"),
        (KeyboardKey.LeftShift, "Shift"),
        (KeyboardKey.RightShift, "Shift"),
        (KeyboardKey.Z, "Z"),
        (KeyboardKey.Y, "Y"),
        (KeyboardKey.D, "D"),
        (KeyboardKey.G, "G"),
        (KeyboardKey.Q, "Q"),
        (KeyboardKey.E, "E"),
        (KeyboardKey.S, "S"),
        (KeyboardKey.P, "P"),
        (KeyboardKey.C, "C"),
        (KeyboardKey.F, "F"),
        (KeyboardKey.F1, "F1"),
        (KeyboardKey.Equal, "Plus"),
        (KeyboardKey.KpAdd, "Plus"),
        (KeyboardKey.Minus, "Minus"),
        (KeyboardKey.KpSubtract, "Minus"),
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

    private readonly RawInputFrame _raw = new();
    private readonly InputFrameBuilder _builder;

    /// <param name="host">Whose interface is asked whether a press made by keys would land on a menu.</param>
    public RaylibInputFeed(GameHost? host = null) =>
        _builder = new InputFrameBuilder(host is null ? null : p => UIEventSystem.For(host) is { } ui && ui.RaycastAll(p).Count > 0);

    public void Feed(PointerInput input)
    {
        _raw.Clear();
        _raw.WindowSize = new(GetScreenWidth(), GetScreenHeight());
        _raw.MousePosition = GetMousePosition();
        _raw.LeftButtonHeld = IsMouseButtonDown(MouseButton.Left);
        _raw.Wheel = GetMouseWheelMove();
        var touches = GetTouchPointCount();
        for (var i = 0; i < touches; i++)
        {
            _raw.Touches.Add(new RawTouch(GetTouchPointId(i), GetTouchPosition(i)));
        }
        _raw.FrameSeconds = GetFrameTime();
        foreach (var (key, name) in Keys)
        {
            if (IsKeyPressed(key))
            {
                _raw.KeysPressed.Add(name);
            }
            if (IsKeyReleased(key))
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
