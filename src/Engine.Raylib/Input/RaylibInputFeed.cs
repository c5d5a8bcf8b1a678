using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Whiskerfling.Engine.Raylib;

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
    ];

    private readonly RawInputFrame _raw = new();
    private readonly InputFrameBuilder _builder = new();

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
