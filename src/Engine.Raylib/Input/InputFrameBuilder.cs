using System.Numerics;
using Whiskerfling.Engine.Input;

namespace Whiskerfling.Engine.Raylib.Input;

/// <summary>
/// Turns raw window input into the engine's pointer state: pixels with the origin bottom-left and y up,
/// the first touch (when there is one) as the primary pointer, touch phases from frame to frame.
/// </summary>
public sealed class InputFrameBuilder
{
    /// <summary>Keys and buttons that swing the aim up or down while held, and that launch when pressed.</summary>
    public static readonly IReadOnlyList<string> AimUpKeys = ["Up", "PadUp"];
    public static readonly IReadOnlyList<string> AimDownKeys = ["Down", "PadDown"];
    public static readonly IReadOnlyList<string> LaunchKeys = ["Space", "PadA"];

    /// <summary>Screen heights per second the aim moves at full stick or with a key held.</summary>
    public const float AimRate = 0.45f;

    /// <summary>The farthest the aim goes from where it started, in screen heights (past the aim's own limit).</summary>
    public const float AimReach = 0.32f;

    /// <summary>Stick travel below this is ignored.</summary>
    public const float StickDeadZone = 0.25f;

    private readonly Dictionary<int, Vector2> _lastTouches = [];
    private readonly Func<Vector2, bool>? _blocked;
    private bool _aiming;
    private bool _releaseNext;
    private float _aimOffset;

    public InputFrameBuilder(Func<Vector2, bool>? blocked = null) => _blocked = blocked;

    /// <summary>Where the keys' and the gamepad's press is made: the middle of the window, a little below centre.</summary>
    public static Vector2 AimAnchor(Vector2 windowSize) => new(windowSize.X * 0.5f, windowSize.Y * 0.45f);

    /// <summary>A drag made by keys or a gamepad is under way.</summary>
    public bool Aiming => _aiming;
    private readonly Dictionary<int, Vector2> _seen = [];
    private readonly List<Touch> _touches = [];
    private readonly List<PointerEvent> _pointerEvents = [];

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
        var clicks = raw.Touches.Count == 0 && raw.LeftButtonEvents.Count > 0;
        if (raw.Touches.Count > 0 || raw.LeftButtonHeld || clicks)
        {
            // The mouse or a finger takes over from a drag made with keys.
            _aiming = false;
            _releaseNext = false;
        }
        else
        {
            VirtualDrag(raw, ref pointer, ref held);
        }
        _pointerEvents.Clear();
        if (clicks)
        {
            // Every press and release of the frame, in order: one inside the frame is a click, not nothing.
            foreach (var down in raw.LeftButtonEvents)
            {
                _pointerEvents.Add(new PointerEvent(down ? PointerAction.Down : PointerAction.Up, pointer));
            }
        }
        else if (held != input.PointerHeld)
        {
            _pointerEvents.Add(new PointerEvent(held ? PointerAction.Down : PointerAction.Up, pointer));
        }
        input.BeginFrame(pointer, _pointerEvents, _touches);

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

    // Keys and the gamepad make the same press, drag and release as the mouse: a press at the anchor when aiming
    // starts, the pointer moving up or down while the aim is swung, the release on launch.
    private void VirtualDrag(RawInputFrame raw, ref Vector2 pointer, ref bool held)
    {
        var anchor = AimAnchor(raw.WindowSize);
        if (_releaseNext)
        {
            _releaseNext = false;
            _aiming = false;
            pointer = anchor + new Vector2(0f, _aimOffset * raw.WindowSize.Y);
            held = false;
            return;
        }
        var swing = Any(raw.KeysHeld, AimUpKeys) ? 1f : 0f;
        swing -= Any(raw.KeysHeld, AimDownKeys) ? 1f : 0f;
        if (MathF.Abs(raw.StickY) >= StickDeadZone)
        {
            swing += raw.StickY;
        }
        swing = Math.Clamp(swing, -1f, 1f);
        var launch = Any(raw.KeysPressed, LaunchKeys);
        if (!_aiming)
        {
            if ((swing == 0f && !launch) || (_blocked?.Invoke(anchor) ?? false))
            {
                return;
            }
            _aiming = true;
            _aimOffset = 0f;
            pointer = anchor;
            held = true;
            _releaseNext = launch;
            return;
        }
        _aimOffset = Math.Clamp(_aimOffset + swing * AimRate * raw.FrameSeconds, -AimReach, AimReach);
        pointer = anchor + new Vector2(0f, _aimOffset * raw.WindowSize.Y);
        held = !launch;
        if (launch)
        {
            _aiming = false;
        }
    }

    private static bool Any(IEnumerable<string> keys, IReadOnlyList<string> wanted)
    {
        foreach (var k in keys)
        {
            for (var i = 0; i < wanted.Count; i++)
            {
                if (k == wanted[i])
                {
                    return true;
                }
            }
        }
        return false;
    }
}
