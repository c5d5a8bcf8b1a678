using System.Numerics;

namespace Whiskerfling.Engine.Raylib;

/// <summary>A touch as the window reports it: an id and a position in window pixels, origin top-left.</summary>
public readonly record struct RawTouch(int Id, Vector2 Position);

/// <summary>One frame of raw window input, in window pixels with the origin at the top-left.</summary>
public sealed class RawInputFrame
{
    public Vector2 WindowSize { get; set; }
    public Vector2 MousePosition { get; set; }
    public bool LeftButtonHeld { get; set; }
    public List<RawTouch> Touches { get; } = [];
    public List<string> KeysPressed { get; } = [];
    public List<string> KeysReleased { get; } = [];
    public List<char> Typed { get; } = [];

    public void Clear()
    {
        Touches.Clear();
        KeysPressed.Clear();
        KeysReleased.Clear();
        Typed.Clear();
    }
}

/// <summary>
/// Turns raw window input into the engine's pointer state: pixels with the origin bottom-left and y up,
/// the first touch (when there is one) as the primary pointer, touch phases from frame to frame.
/// </summary>
public sealed class InputFrameBuilder
{
    private readonly Dictionary<int, Vector2> _lastTouches = [];
    private readonly Dictionary<int, Vector2> _seen = [];
    private readonly List<Touch> _touches = [];

    /// <summary>Converts a top-left window position to bottom-left, y-up pixels.</summary>
    public static Vector2 ToEngine(Vector2 topLeft, float windowHeight) => new(topLeft.X, windowHeight - topLeft.Y);

    public void Apply(RawInputFrame raw, PointerInput input)
    {
        var height = raw.WindowSize.Y;
        input.ScreenSize = raw.WindowSize;

        _touches.Clear();
        _seen.Clear();
        foreach (var t in raw.Touches)
        {
            var pos = ToEngine(t.Position, height);
            if (!_seen.TryAdd(t.Id, pos))
            {
                continue;
            }
            var phase = !_lastTouches.TryGetValue(t.Id, out var before) ? TouchPhase.Began
                : Vector2.DistanceSquared(before, pos) > 1e-6f ? TouchPhase.Moved
                : TouchPhase.Stationary;
            _touches.Add(new Touch(t.Id, pos, phase));
        }
        foreach (var (id, pos) in _lastTouches)
        {
            if (!_seen.ContainsKey(id))
            {
                _touches.Add(new Touch(id, pos, TouchPhase.Ended));
            }
        }
        _lastTouches.Clear();
        foreach (var (id, pos) in _seen)
        {
            _lastTouches[id] = pos;
        }

        Vector2 pointer;
        bool held;
        if (raw.Touches.Count > 0)
        {
            pointer = ToEngine(raw.Touches[0].Position, height);
            held = true;
        }
        else
        {
            pointer = ToEngine(raw.MousePosition, height);
            held = raw.LeftButtonHeld;
        }
        input.BeginFrame(pointer, held, _touches);

        // Presses first: a tap inside one frame still counts as pressed, and is no longer held.
        foreach (var key in raw.KeysPressed)
        {
            input.PressKey(key);
        }
        foreach (var key in raw.KeysReleased)
        {
            input.ReleaseKey(key);
        }
        foreach (var c in raw.Typed)
        {
            input.TypeChar(c);
        }
    }
}
