/*
 * Checks fixed and character joints by building one or two bodies in a PhysicsScene, stepping it
 * and comparing the resulting poses with limits worked out by hand. A step lasts 0.02 s, so the
 * step counts below are times: 20 steps are 0.4 s. The fixed joint tests let gravity or a push try
 * to part the bodies. The character joint tests use AngularDriveForTests to keep turning the arm
 * into its limit.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Engine.Tests.Physics;

public sealed class JointTests
{
    [Fact]
    public void Fixed_joint_holds_overlapping_parts_together_without_them_colliding()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var a = s.Box("A", new Vector3(0f, 3f, 0f));
        // The unit boxes are only 0.6 and 0.3 apart, so they overlap from the start and would
        // report a contact if the joint let them collide.
        var b = s.Box("B", new Vector3(0.6f, 3.3f, 0f));
        b.Transform.Rotation = MathX.Euler(0f, 0f, 30f);
        var joint = b.AddComponent<FixedJoint>();
        joint.ConnectedBody = a.GetComponent<RigidBody>();
        var log = a.AddComponent<MomentRecorder>();
        a.GetComponent<RigidBody>()!.AngularVelocity = new Vector3(1f, 2f, 0f);
        // Taken in A's own frame, because A spins and falls: the world offset changes even when
        // the joint holds perfectly.
        var offset = Vector3.Transform(b.Transform.Position - a.Transform.Position, Quaternion.Inverse(a.Transform.Rotation));
        var relative = Quaternion.Inverse(a.Transform.Rotation) * b.Transform.Rotation;

        s.Steps(150);

        Assert.True(joint.IsBuilt);
        Assert.True(a.Transform.Position.Y < 1.5f, "the pair fell");
        var offsetNow = Vector3.Transform(b.Transform.Position - a.Transform.Position, Quaternion.Inverse(a.Transform.Rotation));
        Assert.True(Vector3.Distance(offset, offsetNow) < 0.01f, $"offset {offset} became {offsetNow}");
        // Abs is needed because q and -q are the same rotation. A dot product above 0.9999 allows
        // about 1.6° of drift.
        Assert.True(MathF.Abs(Quaternion.Dot(relative, Quaternion.Inverse(a.Transform.Rotation) * b.Transform.Rotation)) > 0.9999f);
        Assert.DoesNotContain("begin B", log.Log);
    }

    [Fact]
    public void Destroying_a_fixed_joint_frees_the_bodies()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var a = s.Box("A", Vector3.Zero);
        var b = s.Box("B", new Vector3(1.5f, 0f, 0f));
        var joint = b.AddComponent<FixedJoint>();
        joint.ConnectedBody = a.GetComponent<RigidBody>();
        var aBody = a.GetComponent<RigidBody>()!;
        var bBody = b.GetComponent<RigidBody>()!;
        // Equal masses share the speed of 2, so the pair moves at 1 and A should be near x = 0.4
        // after 20 steps.
        bBody.Velocity = new Vector3(2f, 0f, 0f);
        s.Steps(20);
        // Held: the push drags A along at half the speed.
        Assert.Equal(1.5f, Vector3.Distance(a.Transform.Position, b.Transform.Position), 2);
        Assert.InRange(a.Transform.Position.X, 0.35f, 0.45f);

        Component.Destroy(joint);
        // IsBuilt is read only after another step, so the test does not require the joint to be
        // gone as soon as Destroy returns.
        s.Steps(1);
        Assert.False(joint.IsBuilt);
        // Both velocities are set again, since A still carries the speed it got through the joint
        // and would move without it.
        aBody.Velocity = Vector3.Zero;
        bBody.Velocity = new Vector3(2f, 0f, 0f);
        var aAt = a.Transform.Position;
        s.Steps(20);
        Assert.Equal(aAt, a.Transform.Position);
        // B alone covers 2 x 0.4 = 0.8, which added to the starting 1.5 gives 2.3.
        Assert.Equal(2.3f, Vector3.Distance(a.Transform.Position, b.Transform.Position), 1);
    }

    [Fact]
    public void Fixed_joint_without_a_connected_body_holds_to_the_world()
    {
        // Gravity stays on and there is no floor, so only the joint can keep the box at its
        // height.
        using var s = new PhysicsScene();
        var box = s.Box("Lamp", new Vector3(2f, 4f, 0f));
        var joint = box.AddComponent<FixedJoint>();
        s.Steps(100);
        Assert.True(joint.IsBuilt);
        Assert.True(Vector3.Distance(new Vector3(2f, 4f, 0f), box.Transform.Position) < 0.01f, $"at {box.Transform.Position}");
    }

    [Fact]
    public void Joint_waits_for_a_connected_body_that_comes_alive_later()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var a = s.Box("A", Vector3.Zero);
        // A is inactive before the joint is given its body. No step runs between the two checks of
        // IsBuilt, so activating A has to be enough.
        a.SetActive(false);
        var b = s.Box("B", new Vector3(1.5f, 0f, 0f));
        var joint = b.AddComponent<FixedJoint>();
        joint.ConnectedBody = a.GetComponent<RigidBody>();
        Assert.False(joint.IsBuilt);
        a.SetActive(true);
        Assert.True(joint.IsBuilt);
    }

    /// <summary>
    /// A positive spin runs into the high limit and a negative one into the low limit. Each second
    /// limit lies inside the first, so the arm must be brought back against the spin, from 70° to
    /// 20° for example.
    /// </summary>
    [Theory]
    [InlineData(3f, 70f, 20f)]
    [InlineData(-3f, -20f, -5f)]
    public void Twist_limit_can_be_changed_while_the_joint_runs(float spin, float firstLimit, float secondLimit)
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var arm = s.Host.CreateObject("Arm");
        arm.AddComponent<CapsuleCollider>().Direction = 0;
        var body = arm.AddComponent<RigidBody>();
        body.AngularDamping = 0f;
        var joint = arm.AddComponent<CharacterJoint>();
        joint.Axis = Vector3.UnitX;
        joint.LowTwistLimit = new JointLimit(-20f);
        joint.HighTwistLimit = new JointLimit(70f);
        var spinner = arm.AddComponent<AngularDriveForTests>();
        spinner.Spin = new Vector3(spin, 0f, 0f);

        // Unlimited, 3 rad/s for 1.2 s would turn the arm about 206°, far past either limit.
        s.Steps(60);
        Assert.InRange(TwistDegrees(arm.Transform.Rotation), firstLimit - 3f, firstLimit + 3f);
        Assert.Equal(firstLimit, joint.TwistAngle, 0);

        var limit = spin > 0 ? joint.HighTwistLimit : joint.LowTwistLimit;
        Assert.Equal(firstLimit, limit.Limit);
        // The changed limit has to be assigned back through the joint's property below; the test
        // does not count on the local alone reaching the joint.
        limit.Limit = secondLimit;
        if (spin > 0)
        {
            joint.HighTwistLimit = limit;
        }
        else
        {
            joint.LowTwistLimit = limit;
        }
        s.Steps(60);
        Assert.InRange(TwistDegrees(arm.Transform.Rotation), secondLimit - 3f, secondLimit + 3f);
    }

    [Fact]
    public void Swing_cone_stops_the_twist_axis_tilting_past_the_limit()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var arm = s.Host.CreateObject("Arm");
        arm.AddComponent<CapsuleCollider>().Direction = 0;
        arm.AddComponent<RigidBody>();
        var joint = arm.AddComponent<CharacterJoint>();
        joint.Axis = Vector3.UnitX;
        joint.SwingAxis = Vector3.UnitY;
        // The two limits differ so that the result shows which one applies: turning about
        // SwingAxis must stop at 30°, not 60°.
        joint.Swing1Limit = new JointLimit(30f);
        joint.Swing2Limit = new JointLimit(60f);
        var spinner = arm.AddComponent<AngularDriveForTests>();
        spinner.Spin = new Vector3(0f, 3f, 0f);
        s.Steps(60);
        // Rounding can put the dot product just outside -1 to 1, where Acos gives NaN, hence the
        // clamp.
        var tilt = MathF.Acos(Math.Clamp(Vector3.Dot(arm.Transform.Right, Vector3.UnitX), -1f, 1f)) * MathX.Rad2Deg;
        Assert.InRange(tilt, 27f, 33f);
    }

    /// <summary>
    /// Gives the angle for a rotation about x: 70° has X = sin 35° and W = cos 35°, so Atan2 gives
    /// 35° and doubling restores 70°. W must not be negative, as the negated quaternion would read
    /// -290°.
    /// </summary>
    private static float TwistDegrees(Quaternion q) => 2f * MathF.Atan2(q.X, q.W) * MathX.Rad2Deg;

    private sealed class AngularDriveForTests : Component
    {
        public Vector3 Spin;

        /// <summary>
        /// Sets the velocity anew on each physics step, so what the limit takes away comes back and
        /// the arm keeps pressing. The object must have a RigidBody.
        /// </summary>
        protected internal override void OnPhysicsStep() => GetComponent<RigidBody>()!.AngularVelocity = Spin;
    }
}
