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
        var touches = GetTouchPointCount();
        for (var i = 0; i < touches; i++)
        {
            _raw.Touches.Add(new RawTouch(GetTouchPointId(i), GetTouchPosition(i)));
        }
        _raw.FrameSeconds = GetFrameTime();
        // Indexed loops: enumerating the lists through their interface would allocate every frame.
        for (var k = 0; k < Keys.Count; k++)
        {
            var (key, name) = Keys[k];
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
            for (var b = 0; b < PadButtons.Count; b++)
            {
                var (button, name) = PadButtons[b];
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
