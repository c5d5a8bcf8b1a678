/*
 * Runs rigid bodies in a small physics world and checks how gravity, constraints, kinematic
 * switching, transform writes, parenting, sleep and the centre of mass act on them. Each test
 * builds its own PhysicsScene, places objects, sets body properties, advances time with Steps and
 * then reads the pose back from the Transform, the RigidBody or both. Nothing moves between Steps
 * calls, so a check made before a step shows what a setter does at once, and one made after shows
 * what the simulation did. The expected numbers rest on a step of 0.02 s, so 50 steps make one
 * second.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Engine.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void Gravity_pulls_by_default_and_can_be_changed()
    {
        using var s = new PhysicsScene();
        Assert.Equal(new Vector3(0f, -9.81f, 0f), s.Physics.Gravity);
        var body = s.Box("Box", new Vector3(0, 100, 0)).GetComponent<RigidBody>()!;
        // Damping would take speed off the fall, and the range below leaves no room for it.
        body.LinearDamping = 0f;
        // With the one step of lag, 49 steps of 0.02 s at 9.81 give 9.61 m/s; without it, 50 steps
        // give 9.81. The range admits both.
        s.Steps(50);
        // A second of fall; gravity reaches a new body one step late.
        Assert.InRange(body.Velocity.Y, -9.82f, -9.6f);

        s.Physics.Gravity = new Vector3(0f, 0f, 5f);
        var before = body.Velocity;
        // One lagging step plus 50 full ones: 50 · 0.02 · 5 = 5 m/s, the middle of the range.
        s.Steps(51);
        // One step of lag when gravity changes; the rest is the new pull.
        Assert.InRange(body.Velocity.Z - before.Z, 4.85f, 5.15f);
    }

    [Fact]
    public void A_body_without_gravity_floats()
    {
        using var s = new PhysicsScene();
        var body = s.Box("Box", new Vector3(0, 10, 0)).GetComponent<RigidBody>()!;
        body.UseGravity = false;
        s.Steps(30);
        Assert.Equal(10f, body.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The number is the index Pick uses for the frozen axis. The free horizontal axis is then 2 -
    /// axis: 2 for a frozen x, 0 for a frozen z.
    /// </summary>
    [Theory]
    [InlineData(BodyConstraints.FreezePositionX, 0)]
    [InlineData(BodyConstraints.FreezePositionZ, 2)]
    public void Frozen_axis_keeps_its_position_while_the_body_falls(BodyConstraints freeze, int axis)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ramp = s.Host.CreateObject("Ramp");
        ramp.Transform.Position = new Vector3(0f, 1f, 0f);
        // The ramp leans about both x and z, so a box landing on it is pushed along both
        // horizontal axes and the constraint has contact forces to resist.
        ramp.Transform.Rotation = MathX.Euler(25f, 0f, 25f);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 4f);
        var obj = s.Box("Box", new Vector3(0.3f, 4f, 0.3f));
        var body = obj.GetComponent<RigidBody>()!;
        body.Constraints = freeze;
        // The velocity also points along the frozen axis, so the constraint must cancel motion the
        // body already has.
        body.Velocity = new Vector3(3f, 0f, 3f);
        var start = obj.Transform.Position;
        s.Steps(120);
        var end = obj.Transform.Position;
        Assert.Equal(Pick(start, axis), Pick(end, axis), 4);
        // The box started at 4 m, so this shows that freezing one axis left the fall alone.
        Assert.True(end.Y < 2f, $"fell to {end}");
        Assert.True(Math.Abs(Pick(end, 2 - axis) - Pick(start, 2 - axis)) > 0.5f, $"the free axis moved: {end}");
    }

    [Fact]
    public void Freeze_rotation_keeps_orientation_and_changing_constraints_wakes_the_body()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var obj = s.Box("Box", new Vector3(0f, 0.5f, 0f));
        var body = obj.GetComponent<RigidBody>()!;
        body.Constraints = BodyConstraints.FreezeRotation;
        // Without the constraint this would spin the box at 5 rad/s about all three axes.
        body.AddTorque(new Vector3(5f, 5f, 5f), ForceMode.VelocityChange);
        s.Steps(100);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // this allows a turn of about half a degree.
        Assert.True(Quaternion.Dot(Quaternion.Identity, obj.Transform.Rotation) > 0.99999f);
        Assert.True(body.IsSleeping);

        // The body is known to be asleep here, and no step runs before the next check, so it must
        // be the assignment itself that wakes it.
        body.Constraints = BodyConstraints.None;
        Assert.False(body.IsSleeping);
        s.Steps(1);
        Assert.False(body.IsSleeping);
    }

    [Fact]
    public void Kinematic_body_is_not_moved_by_gravity_but_pushes_what_it_hits()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var pusher = s.Box("Pusher", new Vector3(-2f, 0.5f, 0f));
        var kinematic = pusher.GetComponent<RigidBody>()!;
        kinematic.IsKinematic = true;
        pusher.Transform.Position = new Vector3(-2f, 3f, 0f);
        // Twenty steps of free fall would drop the box by about 0.8 m, so the exact comparison
        // below would catch gravity acting on it.
        s.Steps(20);
        Assert.Equal(new Vector3(-2f, 3f, 0f), pusher.Transform.Position);

        pusher.Transform.Position = new Vector3(-2f, 0.5f, 0f);
        var crate = s.Box("Crate", new Vector3(0f, 0.5f, 0f));
        s.Steps(10);
        // MovePosition takes effect in the following step, so each move is paired with one step
        // and the next target starts from the position reached. Fifty moves of 0.05 m carry the
        // pusher from -2 to 0.5.
        for (var i = 0; i < 50; i++)
        {
            kinematic.MovePosition(kinematic.Position + new Vector3(0.05f, 0f, 0f));
            s.Steps(1);
        }
        Assert.Equal(0.5f, pusher.Transform.Position.X, 3);
        // With boxes 1 m wide the pusher's front face ends at x = 1, which puts the crate's centre
        // near 1.5.
        Assert.True(crate.Transform.Position.X > 1.4f, $"crate pushed to {crate.Transform.Position}");
    }

    [Fact]
    public void Kinematic_flag_switches_at_runtime()
    {
        using var s = new PhysicsScene();
        var obj = s.Box("Box", new Vector3(0f, 10f, 0f));
        var body = obj.GetComponent<RigidBody>()!;
        body.IsKinematic = true;
        s.Steps(10);
        Assert.Equal(10f, obj.Transform.Position.Y, 4);

        body.IsKinematic = false;
        // Ten steps of fall cover roughly 0.2 m, enough to get below 9.9 even if gravity starts
        // one step late.
        s.Steps(10);
        Assert.True(obj.Transform.Position.Y < 9.9f);

        body.IsKinematic = true;
        // The body is falling at about 2 m/s when the flag is set, so an unchanged position also
        // shows that the old velocity no longer carries it.
        var held = obj.Transform.Position;
        s.Steps(10);
        Assert.Equal(held, obj.Transform.Position);
    }

    [Fact]
    public void Setting_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var obj = s.Box("Box", Vector3.Zero);
        var body = obj.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(1f, 0f, 0f);
        s.Steps(1);
        // The write goes through the transform, not the body; the step after it must take the new
        // pose over without clearing the velocity.
        obj.Transform.Position = new Vector3(0f, 20f, 0f);
        s.Steps(1);
        Assert.Equal(20f, obj.Transform.Position.Y, 4);
        Assert.Equal(20f, body.Position.Y, 4);
        Assert.Equal(1f, body.Velocity.X, 4);
    }

    [Fact]
    public void Moving_a_parent_moves_every_body_under_it_rigidly()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var root = s.Host.CreateObject("Cat");
        var a = s.Box("A", new Vector3(0f, 0f, 0f), parent: root.Transform);
        var b = s.Box("B", new Vector3(0f, 1.5f, 0f), parent: a.Transform);
        var c = s.Box("C", new Vector3(1.5f, 1.5f, 0f), parent: b.Transform);
        // The spin gives A a rotation that differs from its starting one. Moving the root
        // afterwards must shift the poses as they are now, not rebuild them from where the objects
        // were created.
        a.GetComponent<RigidBody>()!.AngularVelocity = new Vector3(0f, 0f, 0.5f);
        s.Steps(10);
        var ab = b.Transform.Position - a.Transform.Position;
        var bc = c.Transform.Position - b.Transform.Position;

        var offset = new Vector3(10f, 5f, -3f);
        // The root has no body of its own, so the move can reach the three bodies only through the
        // transform hierarchy.
        root.Transform.Position += offset;
        s.Steps(1);
        foreach (var o in new[] { a, b, c })
        {
            // Transform and body must agree after the step; if one side missed the move, they
            // would be about 11.6 m apart.
            Assert.True(Vector3.Distance(o.Transform.Position, o.GetComponent<RigidBody>()!.Position) < 1e-4f);
            Assert.True(o.Transform.Position.X > 9f, $"{o.Name} at {o.Transform.Position}");
        }
        Assert.True(Vector3.Distance(ab, b.Transform.Position - a.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(bc, c.Transform.Position - b.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Dynamic_child_under_a_dynamic_parent_keeps_its_own_world_pose()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var parent = s.Box("Parent", new Vector3(0f, 5f, 0f));
        var child = s.Box("Child", new Vector3(3f, 2f, 0f), parent: parent.Transform);
        // Thrown up at 8 m/s from 5 m, the parent is near 8.1 m after one second, while the child
        // has dropped 1.5 m onto the floor. A child dragged along by its parent would miss its
        // range.
        parent.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 8f, 0f);
        s.Steps(50);
        Assert.True(parent.Transform.Position.Y > 7f);
        Assert.InRange(child.Transform.Position.Y, 0.45f, 0.55f);
        // The parent needs about 2.1 s to come down, so four seconds in total leave it time to
        // settle.
        s.Steps(150);
        // Both fall on their own; the child rests on the floor wherever the parent went.
        Assert.InRange(child.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(parent.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(3f, child.Transform.Position.X, 2);
    }

    [Fact]
    public void Move_rotation_turns_a_kinematic_body_in_the_next_step()
    {
        using var s = new PhysicsScene();
        var obj = s.Box("Box", Vector3.Zero);
        var body = obj.GetComponent<RigidBody>()!;
        body.IsKinematic = true;
        var target = MathX.Euler(0f, 90f, 0f);
        body.MoveRotation(target);
        // MoveRotation stores a target for the next step, so the transform must still be unturned
        // here.
        Assert.True(Quaternion.Dot(obj.Transform.Rotation, Quaternion.Identity) > 0.9999f);
        s.Steps(1);
        // Abs is needed because q and -q describe the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(obj.Transform.Rotation, target)) > 0.9999f);
    }

    [Fact]
    public void Sleeping_body_wakes_when_pushed_or_hit()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var body = s.Box("Box", new Vector3(0f, 0.5f, 0f)).GetComponent<RigidBody>()!;
        s.Steps(150);
        Assert.True(body.IsSleeping);
        // At 2 m/s one step lifts the box by about 0.04 m, less a few millimetres for gravity, so
        // it passes 0.52.
        body.AddForce(new Vector3(0f, 2f, 0f), ForceMode.VelocityChange);
        s.Steps(1);
        Assert.False(body.IsSleeping);
        Assert.True(body.Transform.Position.Y > 0.52f);

        s.Steps(150);
        Assert.True(body.IsSleeping);
        s.Ball("Ball", new Vector3(0.2f, 3f, 0f), 0.3f, 5f);
        // The ball has 1.7 m to fall to the top of the box, about 0.6 s, well inside the 2 s
        // limit.
        Assert.True(new HeadlessRunner(s.Host, PhysicsScene.Step).Until(() => !body.IsSleeping, 2f));
    }

    [Fact]
    public void World_centre_of_mass_follows_the_colliders_of_a_compound_body()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var obj = s.Host.CreateObject("Dumbbell");
        obj.Transform.Position = new Vector3(1f, 2f, 3f);
        var body = obj.AddComponent<RigidBody>();
        // Left and Right carry colliders but no body, so both attach to the body on the parent and
        // shape its centre of mass.
        var left = s.Host.CreateObject("Left", obj.Transform);
        left.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        left.AddComponent<BoxCollider>();
        var right = s.Host.CreateObject("Right", obj.Transform);
        right.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        right.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 1f);
        // Volumes 1 and 2: centroid at (-1 + 2·2) / 3 = 1 along x.
        Assert.True(Vector3.Distance(new Vector3(2f, 2f, 3f), body.WorldCenterOfMass) < 1e-4f, $"{body.WorldCenterOfMass}");
        Assert.Same(body, left.GetComponent<BoxCollider>()!.AttachedBody);

        // Spinning turns about the centre of mass, which stays put.
        body.AngularVelocity = new Vector3(0f, 3f, 0f);
        s.Steps(20);
        Assert.True(Vector3.Distance(new Vector3(2f, 2f, 3f), body.WorldCenterOfMass) < 1e-3f);
        // The object's origin lies 1 m from the centre of mass. Twenty steps at 3 rad/s turn it by
        // about 1.2 rad, which moves the origin by about 1.1 m.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), obj.Transform.Position) > 0.5f);
    }

    private static float Pick(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
