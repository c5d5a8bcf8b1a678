/*
 * Checks how one frame of raw window input becomes the pointer, touch, key and text state that the
 * game reads. Each test builds raw frames with the two helpers, applies them in order to one
 * builder and one input object, and looks at the input after each step. Order matters, because
 * edges such as down, up, began and ended come from comparing a frame with what earlier frames
 * left behind. The later tests cover aiming by key or stick, where the builder makes up a pointer
 * drag of its own.
 */
using System.Numerics;
using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.Raylib.Input;

namespace Whiskerfling.Desktop.Tests.Window;

public class InputFrameBuilderTests
{
    /// <summary>
    /// Both objects carry state from frame to frame. xUnit makes a new instance of the class for
    /// each test case, so no press or touch leaks into the next one.
    /// </summary>
    private readonly InputFrameBuilder _builder = new();
    private readonly PointerInput _input = new();

    /// <summary>
    /// Raw positions count y from the top of an 800x600 window, while the expected results count it
    /// from the bottom.
    /// </summary>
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
        // The flip is height minus y: a mouse at y 100 ends up at 600 - 100 = 500, and y 0 at 600.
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

        // The same held state a second time is no new press, so down is gone while held stays.
        _builder.Apply(Frame(at, held: true), _input);
        Assert.False(_input.PointerDown);
        Assert.True(_input.PointerHeld);

        _builder.Apply(Frame(at, held: false), _input);
        Assert.True(_input.PointerUp);
        Assert.False(_input.PointerHeld);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_a_click_and_keys_tapped_in_a_frame_count()
    {
        var at = new Vector2(40, 100);
        var raw = Frame(at);
        // The button is up in the polled state both before and after, so just the event list can
        // reveal this click. Both edges must show in the same frame, in the order they happened.
        raw.LeftButtonEvents.AddRange([true, false]);
        raw.KeysPressed.Add("R");
        raw.KeysReleased.Add("R");

        _builder.Apply(raw, _input);

        Assert.Equal([PointerEvent.Down(new Vector2(40, 500)), PointerEvent.Up(new Vector2(40, 500))], _input.PointerEvents);
        Assert.True(_input.PointerDown && _input.PointerUp);
        Assert.False(_input.PointerHeld);
        Assert.True(_input.KeyPressed("R"));
        Assert.False(_input.KeyHeld("R"));

        // Events last one frame: an empty frame afterwards has to clear them, or the click would
        // be seen twice.
        _builder.Apply(Frame(at), _input);
        Assert.Empty(_input.PointerEvents);
        Assert.False(_input.PointerDown || _input.PointerUp);
    }

    [Fact]
    public void Touches_go_through_began_moved_stationary_and_ended()
    {
        // The id 7 ties the touch to its earlier frames; an id not seen in the frame before starts
        // as Began.
        _builder.Apply(Frame(Vector2.Zero, false, new RawTouch(7, new Vector2(100, 100))), _input);
        Assert.Equal([new Touch(7, new Vector2(100, 500), TouchPhase.Began)], _input.Touches);

        _builder.Apply(Frame(Vector2.Zero, false, new RawTouch(7, new Vector2(110, 100))), _input);
        Assert.Equal(TouchPhase.Moved, _input.Touches.Single().Phase);

        _builder.Apply(Frame(Vector2.Zero, false, new RawTouch(7, new Vector2(110, 100))), _input);
        Assert.Equal(TouchPhase.Stationary, _input.Touches.Single().Phase);

        // A touch ends by being absent from the raw frame. It is reported once more at its last
        // place, (110, 500), and is gone the frame after.
        _builder.Apply(Frame(Vector2.Zero), _input);
        Assert.Equal([new Touch(7, new Vector2(110, 500), TouchPhase.Ended)], _input.Touches);

        _builder.Apply(Frame(Vector2.Zero), _input);
        Assert.Empty(_input.Touches);
    }

    [Fact]
    public void The_first_touch_is_the_primary_pointer_over_the_mouse()
    {
        // The mouse at (5, 5) loses to touch 1, whose (300, 200) flips to (300, 400). The pointer
        // counts as held although the mouse button is up.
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

        // No release of R was reported, so it stays held through a frame that mentions no keys,
        // while its press is over.
        _builder.Apply(Frame(Vector2.Zero), _input);
        Assert.False(_input.KeyPressed("R"));
        Assert.True(_input.KeyHeld("R"));
    }

    [Fact]
    public void Typed_characters_reach_the_game_for_one_frame_without_control_characters()
    {
        var raw = Frame(Vector2.Zero);
        // The backspace character is dropped, and the accented letter shows that text outside
        // ASCII passes.
        raw.Typed.AddRange(['h', 'i', '\b', '\u00e9']);
        _builder.Apply(raw, _input);

        Assert.Equal("hi\u00e9", _input.TypedText);

        _builder.Apply(Frame(Vector2.Zero), _input);
        Assert.Equal("", _input.TypedText);
    }

    [Fact]
    public void The_window_reports_the_keys_the_game_listens_for()
    {
        // The comparison is by sequence, so adding, removing or reordering a key in the feed means
        // changing this list too.
        Assert.Equal(["R", "Escape", "F11", "M", "Backspace", "Enter", "F2", "F3", "Up", "Down", "Left", "Right", "Space", "Tab"],
            RaylibInputFeed.Keys.Select(k => k.Name));
        Assert.Equal(["PadA", "PadB", "PadY", "PadStart", "PadUp", "PadDown", "PadLeft", "PadRight"], RaylibInputFeed.PadButtons.Select(b => b.Name));
    }

    /// <summary>
    /// The mouse stays at (5, 5) with its button up, so it does not take the pointer from the aim.
    /// A frame lasts 0.1 s, which sets how far a held key drags.
    /// </summary>
    private static RawInputFrame Keys(string[]? held = null, string[]? pressed = null, float stick = 0f)
    {
        var raw = new RawInputFrame { WindowSize = new Vector2(800, 600), MousePosition = new Vector2(5, 5), StickY = stick, FrameSeconds = 0.1f };
        raw.KeysHeld.UnionWith(held ?? []);
        raw.KeysPressed.AddRange(pressed ?? []);
        return raw;
    }

    [Theory]
    [InlineData("Up", 0f, 1f)]
    [InlineData("PadUp", 0f, 1f)]
    [InlineData("Down", 0f, -1f)]
    [InlineData("PadDown", 0f, -1f)]
    [InlineData(null, 0.6f, 0.6f)]
    [InlineData(null, -1f, -1f)]
    public void Holding_an_aim_key_or_the_stick_presses_in_the_middle_and_drags(string? key, float stick, float rate)
    {
        // Rows without a key aim with the stick alone; their rate equals the stick's value, while
        // a key or d-pad button counts as full 1 or -1.
        string[] held = key is null ? [] : [key];
        var anchor = InputFrameBuilder.AimAnchor(new Vector2(800, 600));

        // The first frame presses exactly on the anchor without moving, so the drag starts from a
        // known point.
        _builder.Apply(Keys(held, stick: stick), _input);
        Assert.True(_input.PointerDown);
        Assert.Equal(new Vector3(anchor, 0f), _input.PointerPosition);

        _builder.Apply(Keys(held, stick: stick), _input);
        _builder.Apply(Keys(held, stick: stick), _input);
        Assert.True(_input.PointerHeld);
        // Two frames of dragging have passed since the press, hence the factor 2. With a stick at
        // 0.6 each one moves 0.1 * AimRate * 0.6 * 600 pixels, and x does not change.
        Assert.Equal(anchor.Y + 2 * 0.1f * InputFrameBuilder.AimRate * rate * 600f, _input.PointerPosition.Y, 2);
        Assert.Equal(anchor.X, _input.PointerPosition.X);

        // Held long enough, the drag stops at its reach.
        for (var i = 0; i < 20; i++)
        {
            _builder.Apply(Keys(held, stick: stick), _input);
        }
        // The limit depends on the direction alone: a stick at 0.6 gets as far as a full one, just
        // more slowly.
        Assert.Equal(anchor.Y + MathF.Sign(rate) * InputFrameBuilder.AimReach * 600f, _input.PointerPosition.Y, 2);

        // The launch key ends the drag by letting the pointer go, which is what throws.
        _builder.Apply(Keys(pressed: ["Space"]), _input);
        Assert.True(_input.PointerUp);
        Assert.False(_input.PointerHeld);
        Assert.False(_builder.Aiming);
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("PadA")]
    public void A_launch_without_aiming_is_a_tap_in_the_middle(string key)
    {
        // With no drag to release, the launch makes its own press and lets go one frame later, so
        // the game sees down and up in separate frames.
        _builder.Apply(Keys(pressed: [key]), _input);
        Assert.True(_input.PointerDown);
        _builder.Apply(Keys(), _input);
        Assert.True(_input.PointerUp);
        _builder.Apply(Keys(), _input);
        Assert.False(_input.PointerHeld || _input.PointerDown);
    }

    [Fact]
    public void A_small_stick_a_menu_in_the_middle_or_the_mouse_leave_the_pointer_alone()
    {
        // A deflection of 0.2 is too small to start an aim, whereas the 0.6 used above is enough.
        _builder.Apply(Keys(stick: 0.2f), _input);
        Assert.False(_input.PointerHeld);

        // The callback answers whether something covers a given point. Answering true for every
        // point stands for an open menu, and neither aiming nor launching may then press.
        var blocked = new InputFrameBuilder(_ => true);
        blocked.Apply(Keys(["Up"]), _input);
        blocked.Apply(Keys(pressed: ["Space"]), _input);
        Assert.False(_input.PointerHeld || _input.PointerDown);

        _builder.Apply(Keys(["Up"]), _input);
        Assert.True(_builder.Aiming);
        // Up is still held while the mouse button goes down. The real mouse wins: the aim ends and
        // the pointer jumps to the mouse, (100, 100) flipped to (100, 500).
        var mouse = Keys(["Up"]);
        mouse.LeftButtonHeld = true;
        mouse.MousePosition = new Vector2(100, 100);
        _builder.Apply(mouse, _input);
        Assert.False(_builder.Aiming);
        Assert.Equal(new Vector3(100, 500, 0), _input.PointerPosition);
    }
}
