/*
 * Checks what forces, torques and explosions do to a body's velocity. Floating supplies a scene
 * without gravity and one body at (0, 5, 0), so any velocity comes from the push under test. Most
 * results are read straight after the call, because a push changes velocity at once; steps follow
 * where the motion itself matters. The cases pair each mode with different masses to tell the
 * modes that divide by mass from those that ignore it.
 */
using System.Numerics;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Engine.Tests.Physics;

public sealed class ForceTests
{
    /// <summary>
    /// The scene is handed back with the body because the caller has to dispose it; the tests do so
    /// with a using on the first item. Angular damping is off so that a spin is not worn down.
    /// </summary>
    private static (PhysicsScene Scene, RigidBody Body) Floating(float mass, bool sphere = false)
    {
        var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var obj = sphere ? s.Ball("Body", new Vector3(0, 5, 0), 0.5f, mass) : s.Box("Body", new Vector3(0, 5, 0), mass);
        var body = obj.GetComponent<RigidBody>()!;
        body.AngularDamping = 0f;
        return (s, body);
    }

    [Theory]
    [InlineData(ForceMode.Force, 1f, 10f * PhysicsScene.Step)]
    [InlineData(ForceMode.Force, 4f, 10f * PhysicsScene.Step / 4f)]
    [InlineData(ForceMode.Acceleration, 1f, 10f * PhysicsScene.Step)]
    [InlineData(ForceMode.Acceleration, 4f, 10f * PhysicsScene.Step)]
    [InlineData(ForceMode.Impulse, 1f, 10f)]
    [InlineData(ForceMode.Impulse, 4f, 2.5f)]
    [InlineData(ForceMode.VelocityChange, 1f, 10f)]
    [InlineData(ForceMode.VelocityChange, 4f, 10f)]
    public void Force_modes_change_velocity_at_once_by_the_expected_amount(ForceMode mode, float mass, float expected)
    {
        var (s, body) = Floating(mass);
        using var _ = s;
        // With 10 along x and mass 4, Force gives 10 · 0.02 / 4 = 0.05 m/s, Acceleration 0.2,
        // Impulse 2.5 and VelocityChange 10.
        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        Assert.Equal(expected, body.Velocity.X, 4);

        // The change is a velocity: the body then travels with it.
        var x0 = body.Transform.Position.X;
        s.Steps(10);
        // The speed is the same ten steps later, so a push counts once and is not applied again in
        // each step.
        Assert.Equal(expected, body.Velocity.X, 4);
        Assert.Equal(x0 + expected * 10 * PhysicsScene.Step, body.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(ForceMode.Force, 1f, 2f * PhysicsScene.Step / 0.1f)]
    [InlineData(ForceMode.Force, 4f, 2f * PhysicsScene.Step / 0.4f)]
    [InlineData(ForceMode.Acceleration, 4f, 2f * PhysicsScene.Step)]
    [InlineData(ForceMode.Impulse, 1f, 2f / 0.1f)]
    [InlineData(ForceMode.Impulse, 4f, 2f / 0.4f)]
    [InlineData(ForceMode.VelocityChange, 4f, 2f)]
    public void Torque_modes_change_angular_velocity_through_the_inertia(ForceMode mode, float mass, float expected)
    {
        // A ball of radius 0.5 has inertia 2/5 m r² = 0.1 m.
        var (s, body) = Floating(mass, sphere: true);
        using var _ = s;
        // For mass 4 the inertia is 0.4: an impulse of 2 gives 5 rad/s, and Force gives 2 · 0.02 /
        // 0.4 = 0.1. VelocityChange skips the inertia and gives 2.
        body.AddTorque(new Vector3(0f, 0f, 2f), mode);
        Assert.Equal(expected, body.AngularVelocity.Z, 3);
        Assert.Equal(0f, body.AngularVelocity.X, 5);
        Assert.Equal(0f, body.Velocity.Length(), 5);
    }

    [Theory]
    [InlineData(1e30f, ForceMode.Impulse)]
    [InlineData(3e38f, ForceMode.VelocityChange)]
    [InlineData(float.PositiveInfinity, ForceMode.Impulse)]
    [InlineData(float.NaN, ForceMode.VelocityChange)]
    public void A_push_beyond_any_sane_speed_is_held_to_the_speed_limit_and_the_world_steps_on(float push, ForceMode mode)
    {
        var (s, body) = Floating(0.3f);
        using var _ = s;
        s.Floor(-2f);

        // The finite cases overflow too: 3e38 fits in a float, but the length of (3e38, 3e38, 0)
        // does not, and 1e30 overflows once squared. Limiting the speed must cope with that as
        // well as with infinity and NaN.
        body.AddForce(new Vector3(push, push, 0f), mode);
        body.AddTorque(new Vector3(0f, 0f, push), mode);
        s.Steps(120);

        var speed = body.Velocity.Length();
        Assert.True(float.IsFinite(speed) && speed <= 1000f * 1.001f, $"speed {speed}");
        // A comparison with NaN is false, so this also fails if the spin is not a number. The
        // factor leaves 0.1 % for rounding.
        Assert.True(body.AngularVelocity.Length() <= 1000f * 1.001f, $"spin {body.AngularVelocity}");
        var p = body.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"position {p}");
        // Infinity and NaN carry no usable direction, so the direction is checked for the finite
        // pushes alone.
        if (float.IsFinite(push))
        {
            // Still on its way: the direction of the push is kept.
            Assert.Equal(body.Velocity.X, body.Velocity.Y, 1);
            Assert.True(body.Velocity.X > 0f);
        }
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces()
    {
        var (s, body) = Floating(1f);
        using var _ = s;
        body.IsKinematic = true;
        body.AddForce(new Vector3(10f, 0f, 0f), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(10f, 0f, 0f), ForceMode.VelocityChange);
        s.Steps(5);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(new Vector3(0, 5, 0), body.Transform.Position);
    }

    [Theory]
    [InlineData(1.0f, 0.9f)]   // surface 1 m from the centre of a 10 m blast: 90 %
    [InlineData(5.0f, 0.5f)]
    [InlineData(9.5f, 0.05f)]
    [InlineData(10.5f, 0f)]    // beyond the radius
    [InlineData(30f, 0f)]
    public void Explosion_falls_off_linearly_with_distance_and_stops_at_the_radius(float surfaceDistance, float fraction)
    {
        var (s, body) = Floating(2f, sphere: true);
        using var _ = s;
        // The radius of 0.5 is added because falloff is measured to the ball's surface, not its
        // centre.
        var center = body.Transform.Position - new Vector3(surfaceDistance + 0.5f, 0f, 0f);
        body.AddExplosionForce(40f, center, 10f, 0f, ForceMode.Impulse);
        var v = body.Velocity;
        // At 1 m of a 10 m radius 90 % of the impulse is left: 40 · 0.9 / 2 kg = 18 m/s.
        Assert.Equal(40f * fraction / 2f, v.X, 3);
        Assert.Equal(0f, v.Y, 4);
        // Pushed straight through the centre of mass: no spin.
        Assert.Equal(0f, body.AngularVelocity.Length(), 4);
    }

    [Fact]
    public void Explosion_upwards_modifier_lifts_and_mass_ignoring_modes_ignore_mass()
    {
        var (s, light) = Floating(1f, sphere: true);
        using var _ = s;
        var heavy = s.Ball("Heavy", new Vector3(0, 5, 4), 0.5f, 8f).GetComponent<RigidBody>()!;
        var center = new Vector3(-2.5f, 5f, 0f);
        light.AddExplosionForce(10f, center, 10f, 2f, ForceMode.VelocityChange);
        // Heavy sits 4 m further along z and its blast centre is shifted by the same amount, so
        // the two setups differ in mass alone.
        heavy.AddExplosionForce(10f, center + new Vector3(0, 0, 4), 10f, 2f, ForceMode.VelocityChange);

        // Closest point 2 m away: 80 % of 10, pointing away from the centre moved 2 m down.
        var expectedDir = Vector3.Normalize(new Vector3(2f, 2f, 0f));
        Assert.Equal(8f, light.Velocity.Length(), 3);
        Assert.True(Vector3.Distance(expectedDir, Vector3.Normalize(light.Velocity)) < 1e-3f, $"direction {light.Velocity}");
        Assert.Equal(light.Velocity.X, heavy.Velocity.X, 4);
        // The push acts at the closest point on the surface, and its slanted line misses the
        // ball's centre, hence the spin.
        Assert.True(light.AngularVelocity.Length() > 0.1f, "an off-centre push turns the body");
    }
}
