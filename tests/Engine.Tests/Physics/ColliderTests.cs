/*
 * Checks the geometry of box, sphere and capsule colliders, and how colliders find the body they
 * belong to. The geometry tests take their shapes from Make, which places them so that the world
 * centre is the same for any scale, and read Bounds or ClosestPoint without stepping. The
 * attachment tests build object hierarchies, add or destroy bodies and compare AttachedBody and
 * BodyCount before and after a step. StartProbe records what a component can already see in
 * OnStart, since the test could not tell that order from outside.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Engine.Tests.Physics;

public sealed class ColliderTests
{
    /// <summary>
    /// 0.9396926 and 0.34202015 are the cosine and sine of 20°. A 2 × 3 box turned about z spans
    /// 2·cos + 3·sin = 2.91 across and 2·sin + 3·cos = 3.50 up; z stays 4. A sphere takes the
    /// largest scale factor, so radius 0.75 at scale 3 gives a diameter of 4.5. The capsule's core
    /// segment is 2.5 - 2 · 0.25 = 2 long, and its turned extent gains one diameter, 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> BoundsCases => new()
    {
        // shape, object scale, expected centre, expected size
        { "box", Vector3.One, new Vector3(1f, 2.5f, 0f), new Vector3(2f * 0.9396926f + 3f * 0.34202015f, 2f * 0.34202015f + 3f * 0.9396926f, 4f) },
        { "box", new Vector3(2f, 1f, 1f), new Vector3(1f, 2.5f, 0f), new Vector3(4f * 0.9396926f + 3f * 0.34202015f, 4f * 0.34202015f + 3f * 0.9396926f, 4f) },
        { "sphere", Vector3.One, new Vector3(1f, 2.5f, 0f), new Vector3(1.5f) },
        { "sphere", new Vector3(1f, 3f, 1f), new Vector3(1f, 2.5f, 0f), new Vector3(4.5f) },
        { "capsule", Vector3.One, new Vector3(1f, 2.5f, 0f), new Vector3(0.5f + 2f * 0.34202015f, 0.5f + 2f * 0.9396926f, 0.5f) },
    };

    /// <summary>Object at (1, 2, 0) turned 20° about z; the shape's centre is (0, 0.5, 0) locally, unscaled by this table.</summary>
    private static Collider Make(PhysicsScene s, string shape, Vector3 scale)
    {
        var obj = s.Host.CreateObject("Shape");
        // The scaled and turned centre offset is subtracted first, so it cancels when the collider
        // applies it, and 0.5 is added back along world y. The shape's centre therefore lands at
        // (1, 2.5, 0) for any scale, which is why all the table rows expect that point.
        obj.Transform.Position = new Vector3(1f, 2f, 0f) - Vector3.Transform(new Vector3(0f, 0.5f, 0f) * scale, MathX.Euler(0f, 0f, 20f)) + new Vector3(0f, 0.5f, 0f);
        obj.Transform.Rotation = MathX.Euler(0f, 0f, 20f);
        obj.Transform.LocalScale = scale;
        Collider c = shape switch
        {
            "box" => obj.AddComponent<BoxCollider>(),
            "sphere" => obj.AddComponent<SphereCollider>(),
            _ => obj.AddComponent<CapsuleCollider>(),
        };
        // This is a local value: scale and rotation act on it, as the position above takes into
        // account.
        c.Center = new Vector3(0f, 0.5f, 0f);
        switch (c)
        {
            case BoxCollider b:
                b.Size = new Vector3(2f, 3f, 4f);
                break;
            case SphereCollider sp:
                sp.Radius = 0.75f;
                break;
            case CapsuleCollider cap:
                cap.Radius = 0.25f;
                cap.Height = 2.5f;
                break;
        }
        return c;
    }

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void Bounds_enclose_the_turned_and_scaled_shape(string shape, Vector3 scale, Vector3 center, Vector3 size)
    {
        using var s = new PhysicsScene();
        var bounds = Make(s, shape, scale).Bounds;
        Assert.True(Vector3.Distance(center, bounds.Center) < 1e-4f, $"centre {bounds.Center}");
        Assert.True(Vector3.Distance(size, bounds.Size) < 1e-4f, $"size {bounds.Size}");
    }

    [Theory]
    [InlineData("box", 10f, 0f, 0f, true)]
    [InlineData("sphere", 10f, 0f, 0f, true)]
    [InlineData("capsule", 0f, 10f, 0f, true)]
    [InlineData("box", 0f, 0f, 0f, false)]
    public void Closest_point_lies_on_the_surface_or_is_the_point_itself_inside(string shape, float x, float y, float z, bool outside)
    {
        using var s = new PhysicsScene();
        var c = Make(s, shape, Vector3.One);
        // The x, y and z of a case are offsets from the shape's centre, so (0, 0, 0) is the centre
        // itself.
        var from = new Vector3(x, y, z) + new Vector3(1f, 2.5f, 0f);
        var p = c.ClosestPoint(from);
        // The inside case has to leave here, because from - p would be about zero and could not be
        // normalised below.
        if (!outside)
        {
            Assert.True(Vector3.Distance(from, p) < 1e-5f);
            return;
        }
        // On the surface: from a hair outwards the closest point is still p; a hair inwards is inside and maps to itself.
        Assert.True(Vector3.Distance(p, from) < Vector3.Distance(new Vector3(1f, 2.5f, 0f), from));
        var outward = Vector3.Normalize(from - p);
        Assert.True(Vector3.Distance(p, c.ClosestPoint(p + outward * 0.01f)) < 1e-4f);
        var inside = p - outward * 0.01f;
        Assert.True(Vector3.Distance(inside, c.ClosestPoint(inside)) < 1e-5f);
        Assert.True(c.Bounds.Contains(p));
    }

    [Fact]
    public void Capsule_closest_point_along_its_axis_is_the_cap_tip()
    {
        using var s = new PhysicsScene();
        var obj = s.Host.CreateObject("Capsule");
        var cap = obj.AddComponent<CapsuleCollider>();
        cap.Radius = 0.5f;
        cap.Height = 3f;
        // Direction 2 lays the capsule along z, so its tip is at half the height, 1.5.
        cap.Direction = 2;
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 1.5f), cap.ClosestPoint(new Vector3(0f, 0f, 9f))) < 1e-5f);
        // The core segment ends at 1.5 - 0.5 = 1, so z = 1 is the last place where the closest
        // point is straight out to the side.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0f, 1f), cap.ClosestPoint(new Vector3(4f, 0f, 1f))) < 1e-5f);
    }

    [Fact]
    public void Collider_joins_the_nearest_body_above_it_or_stays_static()
    {
        using var s = new PhysicsScene();
        var root = s.Host.CreateObject("Root");
        var outer = root.AddComponent<RigidBody>();
        var mid = s.Host.CreateObject("Mid", root.Transform);
        var deep = s.Host.CreateObject("Deep", mid.Transform);
        var deepCollider = deep.AddComponent<SphereCollider>();
        Assert.Same(outer, deepCollider.AttachedBody);

        // The nearer body takes the collider over at once, with no step in between. Destroying a
        // body is followed by a step before its effect is checked.
        var inner = mid.AddComponent<RigidBody>();
        Assert.Same(inner, deepCollider.AttachedBody);
        Assert.Contains(deepCollider, inner.AttachedColliders);
        Assert.DoesNotContain(deepCollider, outer.AttachedColliders);

        var bodies = s.Physics.BodyCount;
        Component.Destroy(inner);
        s.Steps(1);
        Assert.Same(outer, deepCollider.AttachedBody);
        Assert.False(inner.IsSimulated);
        Assert.Equal(bodies - 1, s.Physics.BodyCount);

        Component.Destroy(outer);
        s.Steps(1);
        Assert.Null(deepCollider.AttachedBody);
        // Now static: a body count of one for the collider's own fixed body.
        Assert.Equal(1, s.Physics.BodyCount);
    }

    [Fact]
    public void Removing_the_body_leaves_the_collider_as_fixed_geometry()
    {
        using var s = new PhysicsScene();
        var box = s.Box("Box", new Vector3(0f, 5f, 0f));
        s.Steps(10);
        Component.Destroy(box.GetComponent<RigidBody>()!);
        s.Steps(1);
        // The height is read after the body is gone, so the exact comparison below measures the
        // collider by itself.
        var y = box.Transform.Position.Y;
        s.Steps(20);
        Assert.Equal(y, box.Transform.Position.Y);
        var ball = s.Ball("Ball", new Vector3(0f, 7f, 0f), 0.5f);
        s.Steps(100);
        // Ball radius and half the box height are 0.5 each, so a ball resting on top sits 1 m
        // above the box's centre.
        Assert.InRange(ball.Transform.Position.Y, y + 0.95f, y + 1.05f);
    }

    [Fact]
    public void Changing_size_at_runtime_rebuilds_the_shape()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("Box", new Vector3(0f, 0.5f, 0f));
        s.Steps(50);
        // At centre height 0.5 a box 3 m tall reaches 1 m below the floor. The simulation has to
        // push it up until the centre is at 1.5.
        box.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 3f, 1f);
        s.Steps(100);
        Assert.InRange(box.Transform.Position.Y, 1.45f, 1.55f);
    }

    [Fact]
    public void Bodies_exist_by_start_and_inactive_objects_get_theirs_when_activated()
    {
        using var s = new PhysicsScene();
        var obj = s.Host.CreateObject("Later");
        // The object is switched off before it gets its components, so that neither of them is
        // ever added to an active object.
        obj.SetActive(false);
        obj.AddComponent<SphereCollider>();
        var body = obj.AddComponent<RigidBody>();
        var probe = obj.AddComponent<StartProbe>();
        s.Steps(3);
        Assert.False(body.IsSimulated);
        Assert.Equal(0, s.Physics.BodyCount);

        obj.SetActive(true);
        // No step runs between activation and this check, so SetActive itself must bring the body
        // into the simulation.
        Assert.True(body.IsSimulated);
        s.Steps(1);
        Assert.True(probe.SawBody);
        Assert.True(probe.SawAttachedCollider);
    }

    /// <summary>
    /// Stores its findings as flags for the test to assert on later, because they hold for the
    /// moment of OnStart, not for the state after the step.
    /// </summary>
    private sealed class StartProbe : Component
    {
        public bool SawBody;
        public bool SawAttachedCollider;

        protected internal override void OnStart()
        {
            SawBody = GetComponent<RigidBody>()!.IsSimulated;
            // The line above has already dereferenced the body, so this cannot pass by comparing
            // null with null.
            SawAttachedCollider = GetComponent<Collider>()!.AttachedBody == GetComponent<RigidBody>();
        }
    }
}
