/*
 * Tests dragging a 3D object with the pointer, from the press ray that hits its collider to the
 * calls on its drag handlers. A Scene supplies a camera, an event system and food objects, and
 * ScreenOf turns a world point into the pixel to press. Input given to the Runner is acted on when
 * Frame is called, so the frames between press, move and release decide what the event system
 * sees. A FoodProbe records the calls it gets, and the tests compare that record.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.Tests.Rendering;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Engine.Tests.UI;

/// <summary>
/// Records the kind of each call in order, and the pointer position for the drag calls alone.
/// PressPoint is taken once at the start and keeps the world point that the press hit.
/// </summary>
public sealed class FoodProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = [];
    public List<Vector2> Positions { get; } = [];
    public Vector3 PressPoint { get; private set; }

    public void OnBeginDrag(PointerEventData eventData)
    {
        Events.Add("begin");
        PressPoint = eventData.WorldPressPoint;
    }

    public void OnDrag(PointerEventData eventData)
    {
        Events.Add("drag");
        Positions.Add(eventData.Position);
    }

    public void OnEndDrag(PointerEventData eventData) => Events.Add("end");
}

public class DragTests
{
    private sealed class Scene : IDisposable
    {
        public Scene()
        {
            F = new SceneFixture();
            Events = F.Add<UIEventSystem>("EventSystem");
            var cam = F.Add<Camera>("Camera");
            // The camera stands at x = -10 and a quarter turn about y points it along +x, so food
            // near the origin is in front of it.
            cam.Transform.Position = new Vector3(-10, 0, 0);
            cam.Transform.Rotation = MathX.Euler(0, 90, 0);
            Camera = cam;
        }

        public SceneFixture F { get; }
        public UIEventSystem Events { get; }
        public Camera Camera { get; }

        /// <summary>
        /// The collider always sits on the food, while the probe goes on handlerOn when one is
        /// given. This method does not link the two objects; the caller has to parent them.
        /// </summary>
        public FoodProbe Food(Vector3 at, SceneObject? handlerOn = null)
        {
            var food = F.Create("Food");
            food.Transform.Position = at;
            food.AddComponent<SphereCollider>().Radius = 0.5f;
            return (handlerOn ?? food).AddComponent<FoodProbe>();
        }

        public Vector2 ScreenOf(Vector3 world)
        {
            var s = Camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Pressing_on_a_collider_and_moving_drags_it()
    {
        using var s = new Scene();
        var food = s.Food(new Vector3(0, 1, 2));
        s.F.Frames(1);
        var at = s.ScreenOf(new Vector3(0, 1, 2));
        var r = s.F.Runner;

        r.Press(at.X, at.Y);
        r.Frame();
        // A press alone is not yet a drag; begin waits for the pointer to move far enough.
        Assert.Empty(food.Events);
        r.Move(at.X + 20, at.Y);
        r.Frame();
        r.Move(at.X + 40, at.Y + 10);
        r.Frame();
        // A frame in which the pointer rests must add no drag event, which is why only two are
        // expected below.
        r.Frame();
        r.Release();
        r.Frame();

        Assert.Equal(["begin", "drag", "drag", "end"], food.Events);
        Assert.Equal([at + new Vector2(20, 0), at + new Vector2(40, 10)], food.Positions);
        // The press ray met the sphere on its camera side.
        Assert.Equal(-0.5f, food.PressPoint.X, 1);
        Assert.Null(s.Events.DraggedObject);
    }

    [Fact]
    public void A_press_beside_the_collider_or_a_small_wobble_drags_nothing()
    {
        using var s = new Scene();
        var food = s.Food(new Vector3(0, 1, 2));
        s.F.Frames(1);
        var at = s.ScreenOf(new Vector3(0, 1, 2));
        var r = s.F.Runner;

        // The following move of 60 pixels would be long enough for a drag, but the press 200
        // pixels to the side met no collider.
        r.Press(at.X + 200, at.Y);
        r.Frame();
        r.Move(at.X + 260, at.Y);
        r.Frame();
        r.Release();
        r.Frame();

        r.Press(at.X, at.Y);
        r.Frame();
        // This time the press is on the food, but a move of about 2.8 pixels stays below the
        // distance that starts a drag.
        r.Move(at.X + 2, at.Y + 2);
        r.Frame();
        r.Release();
        r.Frame();

        Assert.Empty(food.Events);
    }

    [Fact]
    public void Handlers_on_a_parent_of_the_collider_get_the_drag()
    {
        using var s = new Scene();
        var owner = s.F.Create("Owner");
        var food = s.Food(new Vector3(0, 0, 0), handlerOn: owner);
        var collider = s.F.Host.AllObjects().First(o => o.Name == "Food");
        // Only this step makes the owner a parent of the collider; the search for handlers climbs
        // from the object that was hit.
        collider.Transform.SetParent(owner.Transform);
        s.F.Frames(1);
        var at = s.ScreenOf(Vector3.Zero);
        var r = s.F.Runner;
        r.Press(at.X, at.Y);
        r.Frame();
        r.Move(at.X, at.Y + 30);
        r.Frame();
        // The dragged object is the one that carries the handlers, not the one with the collider.
        Assert.Same(owner, s.Events.DraggedObject);
        r.Release();
        r.Frame();
        Assert.Equal(["begin", "drag", "end"], food.Events);
    }

    [Fact]
    public void UI_over_the_collider_takes_the_press()
    {
        using var s = new Scene();
        var food = s.Food(new Vector3(0, 0, 0));
        var canvas = s.F.Add<UICanvas>("Canvas");
        // The image has no handlers of its own. Lying over the food is enough to keep the press
        // from it.
        s.F.Create("Panel", canvas.SceneObject).AddComponent<UIImage>();
        s.F.Frames(1);
        var r = s.F.Runner;
        r.Press(640, 360);
        r.Frame();
        r.Move(700, 360);
        r.Frame();
        r.Release();
        r.Frame();
        Assert.Empty(food.Events);
    }
}
