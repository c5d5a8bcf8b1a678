/*
 * Tests the demonstration ghost, which shows an arrow, waits and then throws itself along a preset
 * aim. Each test spawns a ghost into a CatWorld, sets its aim before the first frame and then
 * either lets the runner play the timed sequence or calls PerformJump directly. The sequence takes
 * about one second of arrow growth and half a second of holding before the jump. The aim's x runs
 * against world z: a negative x throws towards +z.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Hazards;

namespace Whiskerfling.Game.Tests.Playable;

public sealed class GhostJumpTests : IDisposable
{
    private readonly CatWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Sets the fields before a frame has run, because the ghost normalises its aim at its start;
    /// callers must advance the runner before relying on the normalised value.
    /// </summary>
    private GhostJumpWithArrow Spawn(Vector2 aim, float force = 10f, float maxArrow = 3f)
    {
        var ghost = _world.Spawn("GhostCat", new Vector3(0.5f, 0f, 0f)).GetComponent<GhostJumpWithArrow>()!;
        ghost.simulatedDragVector = aim;
        ghost.forceMultiplier = force;
        ghost.maxArrowLength = maxArrow;
        return ghost;
    }

    [Fact]
    public void TheArrowGrowsOverTheShowTimeHoldsAndHidesAtTheJump()
    {
        var ghost = Spawn(new Vector2(-0.5f, 0.866f), maxArrow: 2f);
        var arrow = ghost.dragIndicator!;
        _world.Runner.Frame();
        Assert.True(arrow.ActiveSelf);
        // Read after the first frame, so the arrow can be slightly ahead of t. That is why the
        // band below allows 0.04 above the ideal line but only 0.02 below it.
        var start = _world.Host.Time.Time;
        var grown = 0.0;
        var lastScale = 0f;
        var jumpedAt = 0.0;
        while (_world.Host.Time.Time - start < 2.0)
        {
            var scale = arrow.Transform.LocalScale;
            var t = _world.Host.Time.Time - start;
            if (!ghost.hasJumped)
            {
                Assert.True(arrow.ActiveSelf);
                Assert.Equal(0.08f, scale.X);
                Assert.Equal(0.08f, scale.Z);
                Assert.True(scale.Y >= lastScale, $"the arrow shrank at {t:F3} s");
                // Linear growth from 0.05 to the full length over the first second (one frame of slack).
                var k = Math.Clamp(t / 1.0, 0, 1);
                // With a full length of 2, halfway through (t = 0.5) the height must lie between
                // 0.986 and 1.103; from t = 1 on it must lie between 1.961 and 2.
                Assert.InRange(scale.Y, 0.05 + 1.95 * Math.Max(0, k - 0.02), 0.05 + 1.95 * Math.Min(1, k + 0.04));
                // The exact comparison requires growth to end on the full length itself, and the
                // zero check keeps only the first moment this is seen.
                if (scale.Y == 2f && grown == 0)
                {
                    grown = t;
                }
                lastScale = scale.Y;
            }
            else if (jumpedAt == 0)
            {
                jumpedAt = t;
            }
            _world.Runner.Frame();
        }

        Assert.InRange(grown, 0.95, 1.05);
        // One second of growth plus half a second of holding, with a few frames of tolerance.
        Assert.InRange(jumpedAt, 1.48, 1.56);
        Assert.False(arrow.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 1f, -30f)]
    [InlineData(-1f, 0f, 60f)]
    [InlineData(1f, 0f, -120f)]
    [InlineData(-3f, 3f, 15f)]
    [InlineData(0.6f, 0.8f, -66.87f)]
    public void TheHeadHoldsThePitchOfTheAim(float x, float y, float angleX)
    {
        var ghost = Spawn(new Vector2(x, y));
        _world.Runner.Seconds(0.5f);
        Assert.Equal(angleX, ghost.angleX, 0.01f);
        Assert.True(Angles.Between(MathX.Euler(angleX, 0, 0), ghost.headRb!.Rotation) < 0.5f, $"head at {MathX.ToEuler(ghost.headRb.Rotation)}");
        // Now 1.3 seconds in: the arrow is fully grown but the jump at about 1.5 seconds has not
        // come yet.
        _world.Runner.Seconds(0.8f);
        Assert.True(Angles.Between(MathX.Euler(angleX, 0, 0), ghost.headRb.Rotation) < 0.5f, "the head keeps the aim while waiting");
    }

    [Theory]
    [InlineData(-0.6f, 0.8f, 1000f)]
    [InlineData(0.6f, 0.8f, -1000f)]
    [InlineData(-0.6f, -0.8f, 1000f)]
    [InlineData(0.6f, -0.8f, -1000f)]
    [InlineData(0f, 1f, 1000f)]
    [InlineData(0f, -1f, -1000f)]
    [InlineData(-1f, 0f, 1000f)]
    [InlineData(1f, 0f, -1000f)]
    [InlineData(0.03f, 0.04f, -1000f)]
    [InlineData(0f, 0f, -200f)]
    public void TheJumpPushesAlongTheAimAndSpins(float x, float y, float spin)
    {
        var ghost = Spawn(new Vector2(x, y), force: 10f);
        _world.Runner.Frames(2);
        // Read back from the ghost because the value passed to Spawn may not have had unit length.
        var aim = ghost.simulatedDragVector;
        var spine = ghost.SpineRigidbody1!;

        ghost.PerformJump();

        // An impulse changes velocity by impulse over mass: aim (-0.6, 0.8) with force 10 gives
        // (0, 8, 6) / mass. No frame runs between the jump and the check, so gravity has not
        // altered it.
        var expected = new Vector3(0f, aim.Y * 10f, -aim.X * 10f) / spine.Mass;
        Assert.True(Vector3.Distance(expected, spine.Velocity) < 1e-3f, $"velocity {spine.Velocity}, expected {expected}");
        Assert.Equal(0f, spine.AngularVelocity.X);
        Assert.Equal(0f, spine.AngularVelocity.Y);
        Assert.Equal(spin, spine.AngularVelocity.Z, 0.01f);
    }

    [Fact]
    public void TheAimIsNormalisedAtTheStart()
    {
        var ghost = Spawn(new Vector2(3f, 4f));
        var zero = Spawn(new Vector2(1e-6f, 0f));
        _world.Runner.Frame();
        Assert.Equal(new Vector2(0.6f, 0.8f), ghost.simulatedDragVector);
        // A vector this short becomes zero instead of being stretched to (1, 0).
        Assert.Equal(Vector2.Zero, zero.simulatedDragVector);
    }

    [Fact]
    public void TheJumpLetsGoOnceAndASecondJumpDoesNothing()
    {
        var ghost = Spawn(new Vector2(-0.5f, 0.866f));
        _world.Runner.Frames(2);
        var limit = ghost.CJ!.LowTwistLimit;
        ghost.PerformJump();
        var spine = ghost.SpineRigidbody1!;
        // Both jumps happen without a frame in between, so a difference in these two values could
        // only come from the second call.
        var v = spine.Velocity;
        var w = spine.AngularVelocity;

        ghost.PerformJump();

        Assert.True(ghost.hasJumped);
        Assert.Equal(v, spine.Velocity);
        Assert.Equal(w, spine.AngularVelocity);
        Assert.False(spine.IsKinematic);
        Assert.False(ghost.SpineRigidbody2!.IsKinematic);
        Assert.Equal(-120f, ghost.CJ.LowTwistLimit.Limit);
        Assert.Equal(limit.Bounciness, ghost.CJ.LowTwistLimit.Bounciness);
        // The leg joints are given one more frame before they are checked for destruction.
        _world.Runner.Frame();
        Assert.True(ghost.legJointL!.IsDestroyed);
        Assert.True(ghost.legJointR!.IsDestroyed);
    }

    [Fact]
    public void MissingOptionalPartsAreSkipped()
    {
        var ghost = Spawn(new Vector2(-0.5f, 0.866f));
        ghost.CJ = null;
        ghost.legJointL = null;
        ghost.legJointR = null;
        // Past the jump at about 1.5 seconds, so the whole sequence has run with the twist joint
        // and leg joints absent.
        _world.Runner.Seconds(1.7f);
        Assert.True(ghost.hasJumped);
        Assert.True(ghost.SpineRigidbody1!.Velocity.Length() > 1f);
    }

    [Fact]
    public void TheGhostFliesTheArcItShows()
    {
        // Aim 60 degrees up towards +z; the arrow points along the launch while it grows.
        var ghost = Spawn(new Vector2(-0.5f, 0.866f), force: 13f);
        _world.Runner.Seconds(1f);
        var shown = ghost.dragIndicator!.Transform.Up;
        Assert.True(Angles.Between(new Vector3(0, 0.866f, 0.5f), shown) < 1f, $"arrow up {shown}");

        var torso = ghost.torsoRb!;
        // Taken while the ghost still waits, so height and distance are measured from the pose it
        // jumps from.
        var start = torso.Position;
        var apex = 0f;
        _world.Runner.Until(() => ghost.hasJumped, 1f);
        // Lets the torso rise first; at the launch height the landing condition below could be
        // true at once.
        _world.Runner.Frames(10);
        Assert.True(_world.Runner.Until(() =>
        {
            // The condition also records the highest point, since Until evaluates it while the
            // flight plays.
            apex = MathF.Max(apex, torso.Position.Y - start.Y);
            return torso.Position.Y < start.Y + 0.05f && torso.Velocity.Y <= 0f;
        }, 4f));
        var travelled = torso.Position.Z - start.Z;
        Assert.InRange(travelled, 6f, 12.5f);
        Assert.InRange(apex, 2f, 6f);
    }
}
