/*
 * Tests how pointer input reaches UI elements: hit testing, clicks, button looks, selection,
 * drags, and the per-frame answer to whether the pointer is on the interface. The nested Ui class
 * builds a canvas with a hit tester and an event system, and places elements by their bottom-left
 * corner. Tests queue presses, moves and releases on the Runner and call Frame to have them
 * handled, or use Tap and Drag for whole gestures. Small probe components record what they are
 * told, so that order and count can be compared.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.Tests.Rendering;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Engine.Tests.UI;

/// <summary>
/// The click test binds these methods by name, as the strings "ChooseSkin" and "SetLevel", so
/// renaming one here means changing the string there as well.
/// </summary>
public sealed class MenuProbe : Component
{
    public List<string> Calls { get; } = [];

    public void ChooseSkin() => Calls.Add("ChooseSkin");

    public void SetLevel(string level) => Calls.Add("SetLevel " + level);
}

/// <summary>Reads the host's pointer decision in its update, then runs an action (which may change the interface).</summary>
public sealed class PointerReader : Component
{
    public List<(bool OnUI, bool OffUI, bool OverCanvas)> Seen { get; } = [];
    public UICanvas? Canvas { get; set; }
    public Action? After { get; set; }

    protected internal override void OnUpdate()
    {
        // The values are stored before After runs, so an entry shows the state before this
        // reader's own change to the interface.
        var ui = Host.UI;
        Seen.Add((ui.PressOnUI, ui.PressOffUI, ui.IsPointerOver(Canvas)));
        After?.Invoke();
    }
}

/// <summary>A UI element that takes drags and presses (a slider's knob, a palette tile).</summary>
public sealed class KnobProbe : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Positions are written as whole pixels, x only. Begin carries no position, so its entry tells
    /// just its place in the order.
    /// </summary>
    public List<string> Events { get; } = [];

    public void OnPointerDown(PointerEventData eventData) => Events.Add($"down {eventData.Position.X:0}");

    public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin");

    public void OnDrag(PointerEventData eventData) => Events.Add($"drag {eventData.Position.X:0}");

    public void OnEndDrag(PointerEventData eventData) => Events.Add($"end {eventData.Position.X:0}");
}

public class UIInteractionTests
{
    private sealed class Ui : IDisposable
    {
        public Ui(float w = 1280, float h = 720)
        {
            F = new SceneFixture(width: w, height: h);
            Canvas = F.Add<UICanvas>("Canvas");
            Tester = Canvas.SceneObject.AddComponent<UIHitTester>();
            Events = F.Add<UIEventSystem>("EventSystem");
        }

        public SceneFixture F { get; }
        public UICanvas Canvas { get; }
        public UIHitTester Tester { get; }
        public UIEventSystem Events { get; }

        /// <summary>An element with its bottom-left corner at (x, y) in canvas units.</summary>
        public T Element<T>(string name, float x, float y, float w, float h, SceneObject? parent = null) where T : Component, new()
        {
            // Without a parent the element goes directly on the canvas; with one, x and y count
            // from the parent's corner.
            var obj = F.Create(name, parent ?? Canvas.SceneObject);
            var r = obj.AddComponent<UIRect>();
            // With both anchors and the pivot at zero, the anchored position is the offset from
            // the parent's bottom-left corner to the element's own.
            r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
            r.AnchoredPosition = new Vector2(x, y);
            r.SizeDelta = new Vector2(w, h);
            return obj.AddComponent<T>();
        }

        public UIButton Button(string name, float x, float y, float w = 100, float h = 50)
        {
            // The image comes first because it gives the button an area that the pointer can hit
            // and a colour to change.
            var image = Element<UIImage>(name, x, y, w, h);
            return image.SceneObject.AddComponent<UIButton>();
        }

        /// <summary>A press at the first point, a frame there and at each later point, and a release at the last.</summary>
        public void Drag(params (float X, float Y)[] path)
        {
            var r = F.Runner;
            r.Press(path[0].X, path[0].Y);
            r.Frame();
            // The first point was used for the press, so the moves begin with the second. The
            // release needs its own frame to be handled.
            foreach (var (x, y) in path[1..])
            {
                r.Move(x, y);
                r.Frame();
            }
            r.Release();
            r.Frame();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Hits_come_topmost_first()
    {
        using var ui = new Ui();
        var back = ui.Element<UIImage>("Back", 0, 0, 400, 400);
        var child = ui.Element<UIImage>("Child", 50, 50, 100, 100, back.SceneObject);
        var front = ui.Element<UIImage>("Front", 100, 100, 200, 200);

        // The point lies in all three: Back covers 0 to 400, Child 50 to 150 and Front 100 to 300.
        // Child is above its parent, and Front, a later sibling of Back, is above them both.
        var hits = ui.Tester.RaycastAll(new Vector2(120, 120));
        Assert.Equal(["Front", "Child", "Back"], hits.Select(h => h.Object.Name));
        Assert.Same(front, hits[0].Element);
        Assert.Equal(["Back"], ui.Tester.RaycastAll(new Vector2(10, 10)).Select(h => h.Object.Name));
        Assert.Empty(ui.Tester.RaycastAll(new Vector2(500, 500)));
        Assert.False(ui.Tester.IsOverUI(new Vector3(500, 500, 0)));
        Assert.True(ui.Tester.IsOverUI(new Vector3(120, 120, 0)));
        Assert.Same(child, ui.Tester.RaycastAll(new Vector2(60, 60))[0].Element);
    }

    [Fact]
    public void Hit_testing_uses_screen_pixels_on_a_scaled_canvas()
    {
        using var ui = new Ui(2560, 1440);
        ui.Element<UIImage>("Box", 100, 100, 100, 100);
        // At 2560 by 1440 the canvas is scaled by 2, so the box from 100 to 200 units covers
        // pixels 200 to 400. 390 is therefore inside and 190 outside, the reverse of what unscaled
        // units would give.
        Assert.Single(ui.Tester.RaycastAll(new Vector2(390, 390)));
        Assert.Empty(ui.Tester.RaycastAll(new Vector2(190, 190)));
    }

    [Fact]
    public void Only_pointer_catching_shown_elements_are_hit()
    {
        using var ui = new Ui();
        var text = ui.Element<UIText>("Label", 0, 0, 100, 100);
        var off = ui.Element<UIImage>("Off", 0, 0, 100, 100);
        off.Enabled = false;
        var inactive = ui.Element<UIImage>("Inactive", 0, 0, 100, 100);
        inactive.SceneObject.SetActive(false);
        var passThrough = ui.Element<UIImage>("Glass", 0, 0, 100, 100);
        passThrough.RaycastTarget = false;
        // Four elements lie under the point, each out for a different reason: text does not catch
        // the pointer by default, one image is disabled, one is on an inactive object, and one has
        // catching turned off.
        Assert.Empty(ui.Tester.RaycastAll(new Vector2(50, 50)));

        text.RaycastTarget = true;
        Assert.Equal(["Label"], ui.Tester.RaycastAll(new Vector2(50, 50)).Select(h => h.Object.Name));
        // Disabling the canvas takes out all its elements, including the label that was hit a
        // moment ago.
        ui.Canvas.Enabled = false;
        Assert.Empty(ui.Tester.RaycastAll(new Vector2(50, 50)));
    }

    [Fact]
    public void A_click_calls_code_and_bound_listeners_once()
    {
        using var ui = new Ui();
        var button = ui.Button("Skin", 100, 100);
        var probe = ui.F.Add<MenuProbe>("Menu");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // A bound listener is stored as a target, a method name and text arguments, unlike the
        // delegate above. Both sorts must run for a single click, in the order they were added.
        button.onClick.Bound.Add(new BoundListener(probe, "ChooseSkin", []));
        button.onClick.Bound.Add(new BoundListener(probe, "SetLevel", ["7"]));

        ui.F.Tap(150, 120);

        Assert.Equal(1, clicks);
        Assert.Equal(["ChooseSkin", "SetLevel 7"], probe.Calls);
    }

    /// <summary>
    /// The button covers 100 to 200 by 100 to 150. A click needs both ends inside, but not at the
    /// same spot, as (105, 105) to (195, 145) shows. The same four pairs then run with all input in
    /// one frame.
    /// </summary>
    [Theory]
    [InlineData(150, 120, 150, 120, true, false)]
    [InlineData(150, 120, 500, 500, false, false)]
    [InlineData(500, 500, 150, 120, false, false)]
    [InlineData(105, 105, 195, 145, true, false)]
    // The press and the release inside one frame, each where it happened.
    [InlineData(150, 120, 150, 120, true, true)]
    [InlineData(150, 120, 500, 500, false, true)]
    [InlineData(500, 500, 150, 120, false, true)]
    [InlineData(105, 105, 195, 145, true, true)]
    public void A_click_needs_press_and_release_over_the_button(float px, float py, float rx, float ry, bool clicked, bool oneFrame)
    {
        using var ui = new Ui();
        var button = ui.Button("Play", 100, 100);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var r = ui.F.Runner;
        r.Press(px, py);
        // With oneFrame set, press, move and release are all waiting when the single Frame below
        // runs. Testing them only at the final pointer position would make the case from (500,
        // 500) to (150, 120) click by mistake.
        if (!oneFrame)
        {
            r.Frame();
        }
        r.Move(rx, ry);
        if (!oneFrame)
        {
            r.Frame();
        }
        r.Release();
        r.Frame();
        Assert.Equal(clicked ? 1 : 0, clicks);
        // Whether or not a click came of it, the release must clear the press, or the button would
        // stay down.
        Assert.Null(ui.Events.PressedButton);
        Assert.NotEqual(ButtonState.Pressed, button.State);
    }

    [Fact]
    public void Moving_off_and_back_before_release_still_clicks()
    {
        using var ui = new Ui();
        var button = ui.Button("Play", 100, 100);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var r = ui.F.Runner;
        r.Press(150, 120);
        r.Frame();
        r.Move(600, 600);
        r.Frame();
        // Off the button the pressed look goes away, but the press is remembered: coming back
        // restores the look, and the release still clicks.
        Assert.Equal(ButtonState.Normal, button.State);
        r.Move(150, 120);
        r.Frame();
        Assert.Equal(ButtonState.Pressed, button.State);
        r.Release();
        r.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_is_covered_does_not_click()
    {
        using var ui = new Ui();
        var locked = ui.Button("Locked", 100, 100);
        locked.Interactable = false;
        var covered = ui.Button("Covered", 300, 100);
        // Created last, so it lies on top. It spans 250 to 550 by 50 to 250 and includes the tap
        // at (350, 120). Being a plain image, it blocks the click without having any use for it.
        ui.Element<UIImage>("Popup", 250, 50, 300, 200);
        var clicks = 0;
        locked.onClick.AddListener(() => clicks++);
        covered.onClick.AddListener(() => clicks++);
        ui.F.Tap(150, 120);
        ui.F.Tap(350, 120);
        Assert.Equal(0, clicks);
        Assert.Equal(ButtonState.Disabled, locked.State);
    }

    [Fact]
    public void A_press_on_a_child_of_a_button_clicks_the_button()
    {
        using var ui = new Ui();
        var button = ui.Button("Skin", 100, 100, 200, 200);
        // The badge covers 110 to 160 on the screen, so the tap at (130, 130) hits it first and
        // the click has to pass up to the button.
        ui.Element<UIImage>("Badge", 10, 10, 50, 50, button.SceneObject);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.F.Tap(130, 130);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_pressed_button_becomes_the_selected_object()
    {
        using var ui = new Ui();
        ui.Button("0", 0, 0);
        ui.Button("3", 200, 0);
        string? selectedInClick = null;
        // Reading the selection inside the listener shows that it is set before the click is
        // delivered, so one handler can serve many buttons and tell them apart by name.
        ui.Button("7", 400, 0).onClick.AddListener(() => selectedInClick = UIEventSystem.Current?.SelectedName);
        Assert.Null(ui.Events.SelectedObject);

        ui.F.Tap(250, 20);
        Assert.Equal("3", ui.Events.SelectedName);
        ui.F.Tap(450, 20);
        Assert.Equal("7", selectedInClick);
        // A tap on empty space clears the selection.
        ui.F.Tap(900, 600);
        Assert.Null(ui.Events.SelectedObject);
    }

    [Fact]
    public void Button_looks_follow_hover_press_and_disable()
    {
        using var ui = new Ui();
        var button = ui.Button("B", 100, 100);
        button.HoverColor = Color.Yellow;
        button.PressedColor = Color.Red;
        button.DisabledColor = Color.Gray;
        var image = button.GetComponent<UIImage>()!;
        var r = ui.F.Runner;

        r.Move(150, 120);
        r.Frame();
        Assert.Equal(ButtonState.Hover, button.State);
        Assert.Equal(Color.Yellow, image.DrawColor);
        r.Press(150, 120);
        r.Frame();
        Assert.Equal(Color.Red, image.DrawColor);
        Assert.Same(button, ui.Events.PressedButton);
        r.Release();
        // The move happens in the same frame as the release, so the button ends up neither pressed
        // nor hovered and returns to white.
        r.Move(600, 600);
        r.Frame();
        Assert.Equal(Color.White, image.DrawColor);
        button.Interactable = false;
        // No frame runs between the change and this check: the colour follows Interactable at
        // once.
        Assert.Equal(Color.Gray, image.DrawColor);
    }

    [Fact]
    public void Higher_canvases_take_the_pointer_first()
    {
        using var ui = new Ui();
        var low = ui.Button("Low", 100, 100);
        var overlay = ui.F.Add<UICanvas>("Overlay");
        // The sort order puts this canvas above the default one, so the cover wins although it has
        // no click handler.
        overlay.SortOrder = 5;
        var cover = ui.F.Create("Cover", overlay.SceneObject).AddComponent<UIImage>();
        var clicks = 0;
        low.onClick.AddListener(() => clicks++);
        ui.F.Tap(150, 120);
        Assert.Equal(0, clicks);
        // The event system's hit test spans all canvases and lists the higher one first.
        Assert.Equal(["Cover", "Low"], ui.Events.RaycastAll(new Vector2(150, 120)).Select(h => h.Object.Name));
        cover.SceneObject.SetActive(false);
        ui.F.Tap(150, 120);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_pointer_is_decided_once_per_frame_before_the_components_update()
    {
        using var ui = new Ui();
        var button = ui.Button("Play", 100, 100);
        var other = ui.F.Add<UICanvas>("Other canvas");
        var first = ui.F.Add<PointerReader>("First");
        var second = ui.F.Add<PointerReader>("Second");
        first.Canvas = second.Canvas = ui.Canvas;
        // A first frame lets everything start up, and its entries are then thrown away, so the
        // records begin with the press.
        ui.F.Frames(1);
        first.Seen.Clear();
        second.Seen.Clear();
        // The first reader hides the button; the second still sees the frame's decision.
        first.After = () => button.SceneObject.SetActive(false);

        ui.F.Runner.Press(120, 120);
        ui.F.Frames(2);

        // In the first frame both readers see the press on the UI, even though the first one hides
        // the button before the second updates. In the next frame the button is gone, and so is
        // the pointer's hold on the canvas.
        Assert.Equal([(true, false, true), (false, false, false)], first.Seen);
        Assert.Equal(first.Seen, second.Seen);
        // A canvas without any element under the pointer gives false, and so does null.
        Assert.False(ui.F.Host.UI.IsPointerOver(other));
        Assert.False(ui.F.Host.UI.IsPointerOver(null));
    }

    [Theory]
    [InlineData(120f, 120f, true)]
    [InlineData(600f, 600f, false)]
    public void A_press_is_marked_on_or_off_the_interface_and_only_in_its_frame(float x, float y, bool onUI)
    {
        using var ui = new Ui();
        ui.Button("Play", 100, 100);
        var reader = ui.F.Add<PointerReader>("Reader");
        reader.Canvas = ui.Canvas;
        ui.F.Frames(1);
        reader.Seen.Clear();

        ui.F.Runner.Press(x, y);
        ui.F.Frames(2);
        ui.F.Runner.Release();
        ui.F.Frames(1);

        // Three frames: the press, holding, and the release. The two press flags are opposites in
        // the first frame and both false afterwards, while the third value follows the pointer's
        // position and stays the same throughout.
        Assert.Equal([(onUI, !onUI, onUI), (false, false, onUI), (false, false, onUI)], reader.Seen);
        Assert.Equal(onUI, ui.F.Host.UI.PointerOverUI);
    }

    [Fact]
    public void A_UI_element_with_drag_handlers_is_dragged_from_a_press_on_it_or_on_a_child()
    {
        using var ui = new Ui();
        var knob = ui.Element<UIImage>("Knob", 100, 100, 100, 50);
        var probe = knob.SceneObject.AddComponent<KnobProbe>();
        ui.Element<UIImage>("Grip", 110, 110, 20, 20, knob.SceneObject);
        ui.F.Frames(1);

        // The first move of 2 pixels is too short to start a drag, so no "drag 122" may appear; at
        // 160 the drag begins and reports its first position in one go.
        ui.Drag((120, 120), (122, 120), (160, 120));

        Assert.Equal(["down 120", "begin", "drag 160", "end 160"], probe.Events);
    }

    [Fact]
    public void A_press_that_becomes_a_drag_is_not_a_click()
    {
        using var ui = new Ui();
        var button = ui.Button("Tile", 100, 100);
        button.SceneObject.AddComponent<KnobProbe>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.F.Frames(1);

        // The release is back over the tile, which would count as a click after a mere detour.
        // Having become a drag rules that out, so the one click counted comes from the tap that
        // follows.
        ui.Drag((120, 120), (180, 140), (130, 120));
        ui.F.Tap(150, 120);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_and_a_move_in_one_frame_drag_what_was_under_the_press()
    {
        using var ui = new Ui();
        var knob = ui.Element<UIImage>("Knob", 100, 100, 100, 50);
        var probe = knob.SceneObject.AddComponent<KnobProbe>();
        var r = ui.F.Runner;
        ui.F.Frames(1);

        // The pointer leaves the knob before the frame that sees the press.
        r.Press(120, 120);
        r.Move(400, 400);
        r.Frame();
        r.Move(420, 400);
        r.Frame();
        r.Release();
        r.Frame();

        // The down event carries 120, where the press happened, although the pointer was already
        // at 400 when the frame ran. The jump to 400 gives no drag entry of its own; the first one
        // is at 420.
        Assert.Equal(["down 120", "begin", "drag 420", "end 420"], probe.Events);
    }

    [Fact]
    public void A_press_on_a_plain_element_starts_no_drag()
    {
        using var ui = new Ui();
        ui.Element<UIImage>("Panel", 100, 100, 200, 200);
        var knob = ui.Element<UIImage>("Knob", 500, 100, 50, 50);
        var probe = knob.SceneObject.AddComponent<KnobProbe>();
        ui.F.Frames(1);

        // The pointer ends over the knob with the button held. What was under the press decides,
        // so passing over a drag handler later starts nothing.
        ui.Drag((150, 150), (520, 120));

        Assert.Empty(probe.Events);
        Assert.Null(ui.Events.DraggedObject);
    }

    [Fact]
    public void A_canvas_that_keeps_its_keys_is_no_menu_for_the_keys_and_covers_what_lies_under_it()
    {
        using var ui = new Ui();
        ui.Element<UIImage>("Surface", 0, 0, 1280, 720);
        ui.Button("Tool", 10, 600);
        ui.Canvas.KeyNavigation = false;
        ui.F.Frames(1);

        // The argument matches the size of the screen. With key navigation off, the canvas offers
        // none of its buttons to the keys; turning it on again brings back the same button without
        // a further frame.
        Assert.Empty(ui.Events.MenuButtons(new System.Numerics.Vector2(1280, 720)));
        ui.Canvas.KeyNavigation = true;
        Assert.Equal(["Tool"], ui.Events.MenuButtons(new System.Numerics.Vector2(1280, 720)).Select(b => b.SceneObject.Name));
    }
}
