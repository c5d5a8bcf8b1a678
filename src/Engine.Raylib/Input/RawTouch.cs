using System.Numerics;

namespace Whiskerfling.Engine.Raylib.Input;

/// <summary>A touch as the window reports it: an id and a position in window pixels, origin top-left.</summary>
public readonly record struct RawTouch(int Id, Vector2 Position);
