using System.Numerics;

namespace Whiskerfling.Engine.Input;

/// <summary>One press or release of the primary pointer in a frame, and where it happened (pixels, origin bottom-left).</summary>
public readonly record struct PointerEvent(PointerAction Action, Vector2 Position)
{
    public static PointerEvent Down(Vector2 position) => new(PointerAction.Down, position);

    public static PointerEvent Up(Vector2 position) => new(PointerAction.Up, position);

    public bool IsDown => Action == PointerAction.Down;
}
