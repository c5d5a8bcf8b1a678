using System.Numerics;
using Whiskerfling.Engine;
using Whiskerfling.Engine.Raylib;

namespace Whiskerfling.Desktop.Tests;

public class InputFrameBuilderTests
{
    private readonly InputFrameBuilder _builder = new();
    private readonly PointerInput _input = new();

    private static RawInputFrame Frame(Vector2 mouse, bool held = false, params RawTouch[] touches)
    {
        var raw = new RawInputFrame { WindowSize = new Vector2(800, 600), MousePosition = mouse, LeftButtonHeld = held };
        raw.Touches.AddRange(touches);
        return raw;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 600f)]
    [InlineData(0f, 600f, 0f, 0f)]
    [InlineData(120f, 100f, 120f, 500f)]
    public void Mouse_positions_become_bottom_left_pixels(float x, float y, float ex, float ey)
    {
        _builder.Apply(Frame(new Vector2(x, y)), _input);

        Assert.Equal(new Vector3(ex, ey, 0), _input.PointerPosition);
        Assert.Equal(new Vector2(800, 600), _input.ScreenSize);
    }

    [Fact]
    public void The_left_button_gives_down_held_and_up_edges()
    {
        var at = new Vector2(10, 10);
        _builder.Apply(Frame(at, held: true), _input);
        Assert.True(_input.PointerDown && _input.PointerHeld);

        _builder.Apply(Frame(at, held: true), _input);
        Assert.False(_input.PointerDown);
        Assert.True(_input.PointerHeld);

        _builder.Apply(Frame(at, held: false), _input);
        Assert.True(_input.PointerUp);
        Assert.False(_input.PointerHeld);
    }

    [Fact]
    public void Touches_go_through_began_moved_stationary_and_ended()
    {
        _builder.Apply(Frame(Vector2.Zero, false, new RawTouch(7, new Vector2(100, 100))), _input);
        Assert.Equal([new Touch(7, new Vector2(100, 500), TouchPhase.Began)], _input.Touches);

        _builder.Apply(Frame(Vector2.Zero, false, new RawTouch(7, new Vector2(110, 100))), _input);
        Assert.Equal(TouchPhase.Moved, _input.Touches.Single().Phase);

        _builder.Apply(Frame(Vector2.Zero, false, new RawTouch(7, new Vector2(110, 100))), _input);
        Assert.Equal(TouchPhase.Stationary, _input.Touches.Single().Phase);

        _builder.Apply(Frame(Vector2.Zero), _input);
        Assert.Equal([new Touch(7, new Vector2(110, 500), TouchPhase.Ended)], _input.Touches);

        _builder.Apply(Frame(Vector2.Zero), _input);
        Assert.Empty(_input.Touches);
    }

    [Fact]
    public void The_first_touch_is_the_primary_pointer_over_the_mouse()
    {
        _builder.Apply(Frame(new Vector2(5, 5), false, new RawTouch(1, new Vector2(300, 200)), new RawTouch(2, new Vector2(400, 100))), _input);

        Assert.Equal(new Vector3(300, 400, 0), _input.PointerPosition);
        Assert.True(_input.PointerHeld);
        Assert.Equal(2, _input.TouchCount);
    }

    [Fact]
    public void Keys_pressed_and_released_are_reported_by_name()
    {
        var raw = Frame(Vector2.Zero);
        raw.KeysPressed.AddRange(["R", "F11"]);
        raw.KeysReleased.Add("F11");
        _builder.Apply(raw, _input);

        Assert.True(_input.KeyPressed("R"));
        Assert.True(_input.KeyHeld("R"));
        // Pressed and let go inside one frame: it counts as a press, and is no longer held.
        Assert.True(_input.KeyPressed("F11"));
        Assert.False(_input.KeyHeld("F11"));

        _builder.Apply(Frame(Vector2.Zero), _input);
        Assert.False(_input.KeyPressed("R"));
        Assert.True(_input.KeyHeld("R"));
    }

    [Fact]
    public void Typed_characters_reach_the_game_for_one_frame_without_control_characters()
    {
        var raw = Frame(Vector2.Zero);
        raw.Typed.AddRange(['h', 'i', '\b', '\u00e9']);
        _builder.Apply(raw, _input);

        Assert.Equal("hi\u00e9", _input.TypedText);

        _builder.Apply(Frame(Vector2.Zero), _input);
        Assert.Equal("", _input.TypedText);
    }

    [Fact]
    public void The_window_reports_the_keys_the_game_listens_for()
    {
        Assert.Equal(["R", "Escape", "F11", "M", "Backspace", "Enter", "F2", "F3"], RaylibInputFeed.Keys.Select(k => k.Name));
    }
}
