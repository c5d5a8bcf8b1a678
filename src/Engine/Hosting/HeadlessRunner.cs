using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Input;

namespace Whiskerfling.Engine.Hosting;

/// <summary>
/// Runs a host with no window at a fixed frame time, with scripted pointer input
/// (pixels, origin bottom-left, y up). Tests step it frame by frame and inspect objects.
/// </summary>
public sealed class HeadlessRunner : IInputFeed
{
    public const float DefaultFrameTime = 1f / 60f;

    private Vector2 _pointer;
    private bool _held;
    private readonly List<PointerEvent> _pointerEvents = [];
    private readonly List<Touch> _touches = [];
    private readonly List<string> _keys = [];
    private readonly System.Text.StringBuilder _typed = new();

    public HeadlessRunner(GameHost host, float frameTime = DefaultFrameTime)
    {
        Host = host;
        FrameTime = frameTime;
        host.InputFeed = this;
    }

    public GameHost Host { get; }
    public float FrameTime { get; }

    public Vector2 ScreenSize
    {
        get => Host.Input.ScreenSize;
        set => Host.Input.ScreenSize = value;
    }

    /// <summary>Puts the pointer down at a point (a move while it is down already); the game sees it on the next frame.</summary>
    public void Press(float x, float y)
    {
        _pointer = new Vector2(x, y);
        if (!_held)
        {
            _pointerEvents.Add(PointerEvent.Down(_pointer));
        }
        _held = true;
    }

    public void Move(float x, float y) => _pointer = new Vector2(x, y);

    /// <summary>Lets the pointer go where it is; a press and a release before the same frame reach it as a tap.</summary>
    public void Release()
    {
        if (_held)
        {
            _pointerEvents.Add(PointerEvent.Up(_pointer));
        }
        _held = false;
    }

    /// <summary>A press and release at a point that both fall within the next frame.</summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>A key press (and release) reported on the next frame only.</summary>
    public void Key(string name) => _keys.Add(name);

    /// <summary>Text typed on the next frame only.</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>Touches reported on the next frame only.</summary>
    public void Touch(Touch touch) => _touches.Add(touch);

    public void Frame() => Host.Step(FrameTime);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.Step(FrameTime);
        }
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds or the time runs out; true if it held.</summary>
    public bool Until(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }
            Host.Step(FrameTime);
        }
        return condition();
    }

    void IInputFeed.Feed(PointerInput input)
    {
        input.BeginFrame(_pointer, _pointerEvents, _touches);
        _pointerEvents.Clear();
        _touches.Clear();
        foreach (var key in _keys)
        {
            input.PressKey(key);
            input.ReleaseKey(key);
        }
        _keys.Clear();
        foreach (var c in _typed.ToString())
        {
            input.TypeChar(c);
        }
        _typed.Clear();
    }
}
