/*
 * Boots a level with one device at the origin, sends the cat or a plain probe body into it, and
 * checks the velocities, sounds, pulses and level state that result. Devices react to bodies
 * entering their volume, so a repeated hit needs Reenter, which first takes the cat out for a
 * moment. Fling steers a cat that is in play, while EndLevel followed by Place serves the tests of
 * a finished level. Most flights run without gravity, so that a measured velocity comes from the
 * device alone.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;
using Whiskerfling.Game.Tests.Playable;

namespace Whiskerfling.Game.Tests.Hazards;

/// <summary>The devices that push the cat: trampoline, glove, fan, gravity inverter, belt, vacuum, TNT and glass.</summary>
public sealed class ForceDeviceTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// A null rotation keeps the template's own; otherwise the angles are degrees about x, y and z.
    /// The second of running time lets the level settle before the cat is launched. Tests that use
    /// a probe or a ghost pass launch: false, so the player's cat stays out of the way.
    /// </summary>
    private static TrapLevel Boot(string template, Vector3? rotation = null, bool launch = true)
    {
        JsonArray? overrides = rotation is { } r
            ? [new JsonObject { ["transform"] = new JsonObject { ["rotation"] = LevelFile.Vec(r.X, r.Y, r.Z) } }]
            : null;
        var level = TrapLevel.Boot(template, Vector3.Zero, overrides);
        level.Runner.Seconds(1f);
        if (launch)
        {
            level.Launch();
        }
        return level;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Kinematic bodies are left out because pushes do not change their velocity.
    /// </summary>
    private static List<RigidBody> Moving(TrapLevel level) => [.. level.CatBodies.Where(b => !b.IsKinematic)];

    /// <summary>Takes the cat well away from every device for a physics step, then puts it at <paramref name="at"/>.</summary>
    private static void Reenter(TrapLevel level, Vector3 at, Vector3 velocity)
    {
        // An entry is noticed only when the cat was outside before, so moving it straight to the
        // new place could count as never having left.
        level.Fling(new Vector3(0f, 8f, -12f), Vector3.Zero, gravity: false);
        level.Runner.Frames(2);
        level.Fling(at, velocity, gravity: false);
    }

    /// <summary>Puts the cat at <paramref name="at"/> without its controls (after the end), every body at one velocity, no gravity.</summary>
    private static void Place(TrapLevel level, Vector3 at, Vector3 velocity)
    {
        // Moving the whole cat by the body root's distance from the target keeps its pose and
        // lands the root exactly there.
        level.Cat.Transform.Position += at - level.BodyRoot.Position;
        foreach (var body in level.CatBodies)
        {
            body.Velocity = velocity;
            body.AngularVelocity = Vector3.Zero;
            body.UseGravity = false;
        }
    }

    /// <summary>
    /// The closing frame lets the end of the level take effect before the cat is placed.
    /// </summary>
    private static void EndLevel(TrapLevel level)
    {
        level.Manager.isWin = false;
        level.Manager.LevelEnded();
        level.Runner.Frames(1);
    }

    private static int Pops(TrapLevel level) => level.Scene.Fixture.Haptics.Pops;

    // ---- trampoline ----

    private static Vector3 TrampolineSpot(TrapLevel level) => level.Trap.Transform.TransformPoint(new Vector3(0f, 0.95f, 0f));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(-40f, 180f)]
    public void TheTrampolineBouncesEveryCatBodyAlongItsUpAxisWithSoundBounceAndTwoPops(float tiltX, float turnY)
    {
        // With tilts of 0, 90 and −40 degrees the launch of 10 has a vertical part of 10, 0 and
        // about 7.66.
        using var level = Boot("Trampoline", new Vector3(tiltX, turnY, 0f));
        var trampoline = level.Get<Trampoline>();
        // Only the trampoline's own pulses: the cat's hits on the floor pulse as well.
        foreach (var hit in level.Cat.GetComponentsInChildren<CollosionVibration>())
        {
            hit.Enabled = false;
        }
        var pops = Pops(level);
        level.Fling(TrampolineSpot(level), new Vector3(0f, -1f, 0f), gravity: false);
        level.Until(() => trampoline.NumberOfJumps == 1, 1f, "the bounce");

        var expected = Vector3.Transform(Vector3.UnitY, level.Trap.Transform.Rotation) * trampoline.launchForce;
        // The expected velocity comes from the device's actual rotation, so an ignored override
        // would still match it. This line ties it to the tilt that was asked for.
        Assert.True(MathF.Abs(expected.Y - MathF.Cos(tiltX * MathX.Deg2Rad) * 10f) < 1e-3f, "the tilt did not reach the trampoline");
        // Gravity is off, so the launch velocity is still unchanged when it is read.
        Assert.All(Moving(level), b => AssertNear(expected, b.Velocity));
        Assert.Equal(1, level.Plays(GameSounds.Trampoline));
        Assert.Equal(Trampoline.BounceState, level.Get<AnimationPlayer>().CurrentState);
        Assert.Equal(pops + 2, Pops(level));
        Assert.Contains(level.Cat, trampoline.cooldownCats);
        Assert.False(level.Manager.LevelHasEnded);
    }

    [Fact]
    public void WithinTheCooldownTheSameCatIsIgnoredAndAfterItItBouncesAgain()
    {
        using var level = Boot("Trampoline");
        var trampoline = level.Get<Trampoline>();
        var spot = TrampolineSpot(level);
        level.Fling(spot, Vector3.Zero, gravity: false);
        level.Until(() => trampoline.NumberOfJumps == 1, 1f, "the first bounce");
        var bouncedAt = level.Host.Time.Time;

        // This entry falls inside the one-second cooldown. A bounce would give an upward speed of
        // 10, so the limit of 3 below tells the two apart clearly.
        Reenter(level, spot, new Vector3(0f, -2f, 0f));
        level.Runner.Frames(3);
        Assert.Equal(1, trampoline.NumberOfJumps);
        Assert.Equal(1, level.Plays(GameSounds.Trampoline));
        Assert.All(Moving(level), b => Assert.True(b.Velocity.Y < 3f, $"bounced: {b.Velocity}"));

        level.Until(() => trampoline.cooldownCats.Count == 0, 1.1f, "the end of the cooldown");
        // The cooldown is measured from the first bounce; the ignored entry in between must not
        // prolong it.
        Assert.InRange(level.Host.Time.Time - bouncedAt, 1.0 - 0.02, 1.0 + 0.05);
        Reenter(level, spot, Vector3.Zero);
        level.Until(() => trampoline.NumberOfJumps == 2, 1f, "the bounce after the cooldown");
        Assert.Equal(2, level.Plays(GameSounds.Trampoline));
    }

    [Fact]
    public void TheFourthBounceStillLaunchesTheCatAndThenLosesTheLevel()
    {
        using var level = Boot("Trampoline");
        var trampoline = level.Get<Trampoline>();
        var spot = TrampolineSpot(level);
        for (var jump = 1; jump <= 4; jump++)
        {
            // An entry during the cooldown would not be counted, so each round first waits for it
            // to run out. In the first round the set is empty already.
            level.Until(() => trampoline.cooldownCats.Count == 0, 1.1f, "the end of the cooldown");
            Reenter(level, spot, Vector3.Zero);
            level.Until(() => trampoline.NumberOfJumps == jump, 1f, $"bounce {jump}");
            // Bounces one to three must leave the level running; only the fourth ends it.
            Assert.Equal(jump == 4, level.Manager.LevelHasEnded);
        }

        Assert.False(level.Manager.isWin);
        Assert.Equal(4, level.Plays(GameSounds.Trampoline));
        Assert.Single(level.Scene.Fixture.Analytics.Levels("LevelFailed"));
        // The launch happened before the end took the controls away.
        Assert.All(Moving(level), b => Assert.True(b.Velocity.Y > 5f, $"not launched: {b.Velocity}"));
    }

    [Fact]
    public void TheGhostBouncesOnEveryEntryUncountedWithoutCooldownOrPops()
    {
        using var level = Boot("Trampoline", launch: false);
        var trampoline = level.Get<Trampoline>();
        var ghost = level.Host.Instantiate(level.Scene.Fixture.Catalogue.LoadTemplate("GhostCat")!, level.Manager.currentLevel!.Transform);
        // The ghost gets one frame to start up before it is told to jump.
        level.Runner.Frames(1);
        var jump = ghost.GetComponent<GhostJumpWithArrow>()!;
        jump.PerformJump();
        var pops = Pops(level);
        var root = HazardSteps.CatBodyRoot(ghost)!;
        var spot = TrampolineSpot(level);
        for (var i = 1; i <= 5; i++)
        {
            // The ghost is moved out and back by hand, which gives the trampoline a new entry each
            // time. Five rounds are one more than the number that would lose the level if ghost
            // bounces counted.
            ghost.Transform.Position += new Vector3(0f, 8f, -12f) - root.Position;
            level.Runner.Frames(2);
            ghost.Transform.Position += spot - root.Position;
            // Clearing the velocity left from the last bounce makes sure that the 10 upwards below
            // comes from this one.
            foreach (var b in ghost.GetComponentsInChildren<RigidBody>())
            {
                b.Velocity = Vector3.Zero;
                b.UseGravity = false;
            }
            // The bounce counter stays at zero for a ghost, so the clip's play count is what shows
            // that a bounce has happened.
            var before = level.Plays(GameSounds.Trampoline);
            level.Until(() => level.Plays(GameSounds.Trampoline) > before, 1f, $"ghost bounce {i}");
            Assert.All(ghost.GetComponentsInChildren<RigidBody>().Where(b => !b.IsKinematic), b => AssertNear(new Vector3(0f, 10f, 0f), b.Velocity));
        }

        Assert.Equal(0, trampoline.NumberOfJumps);
        Assert.Empty(trampoline.cooldownCats);
        Assert.Equal(pops, Pops(level));
        Assert.False(level.Manager.LevelHasEnded);
    }

    // ---- punching glove ----

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 180f)]
    [InlineData(-30f, 0f)]
    public void TheGloveKnocksTheCatAlongItsTurnedPunchDirectionAndIgnoresItDuringTheCooldown(float tiltX, float turnY)
    {
        using var level = Boot("PunchingGlove", new Vector3(tiltX, turnY, 0f));
        var glove = level.Get<PunchingGlobe>("Arm/Glove");
        var pops = Pops(level);
        level.Fling(glove.Transform.Position, Vector3.Zero, gravity: false);
        level.Until(() => level.Plays(GameSounds.Punch) == 1, 1f, "the punch");

        // The punch direction is local to the glove: it is brought to length one, turned with the
        // glove and then scaled by the force.
        var expected = Vector3.Transform(Vector3.Normalize(glove.launchDirection), glove.Transform.Rotation) * glove.launchForce;
        // A half turn must send the cat towards −z and the other cases towards +z, which proves
        // that the rotation reached the glove.
        Assert.Equal(turnY == 0f, expected.Z > 0f);
        Assert.All(Moving(level), b => AssertNear(expected, b.Velocity));
        Assert.True(glove.PS!.IsPlaying);
        Assert.Equal(pops + 2, Pops(level));
        Assert.Contains(level.Cat, glove.cooldownCats);

        // The cat comes back within the cooldown, so the punch must not sound a second time.
        Reenter(level, glove.Transform.Position, Vector3.Zero);
        level.Runner.Frames(3);
        Assert.Equal(1, level.Plays(GameSounds.Punch));
        Assert.False(level.Manager.LevelHasEnded);
    }

    // ---- fan ----

    public static TheoryData<string, float, Vector3, int, bool, Vector3> FanCases => new()
    {
        // rotation about y, wind direction, layer of the body, whether it has a jump controller, world push direction
        { "blowing right", 0f, new Vector3(0f, 0f, 1f), GameLayers.Cat, true, new Vector3(0f, 0f, 1f) },
        { "turned round", 180f, new Vector3(0f, 0f, 1f), GameLayers.Cat, true, new Vector3(0f, 0f, -1f) },
        { "a loose crate", 0f, new Vector3(0f, 0f, 1f), GameLayers.Props, false, new Vector3(0f, 0f, 1f) },
        { "a long slanted wind, turned round", 180f, new Vector3(0f, 3f, 4f), GameLayers.Cat, true, new Vector3(0f, 0.6f, -0.8f) },
        { "no wind", 0f, Vector3.Zero, GameLayers.Cat, true, Vector3.Zero },
        { "outside the mask", 0f, new Vector3(0f, 0f, 1f), Layers.Default, true, Vector3.Zero },
    };

    /// <summary>
    /// The wind is a direction only: (0, 3, 4) has length 5 and counts as (0, 0.6, 0.8), and the
    /// half turn makes it (0, 0.6, −0.8). The layer mask decides who is pushed, so a crate without
    /// a jump controller moves while a body on the default layer does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(FanCases))]
    public void TheFanPushesEachValidBodyInsideItEveryPhysicsStep(string what, float turnY, Vector3 wind, int layer, bool controller, Vector3 push)
    {
        using var level = Boot("Fan", new Vector3(0f, turnY, 0f), launch: false);
        var fan = level.Get<FanZone>();
        fan.windDirection = wind;
        fan.windForce = 3f;
        var probe = level.Probe(level.Trap.Transform.TransformPoint(new Vector3(0f, 1f, 3f)), Vector3.Zero, layer, controller);
        probe.Mass = 0.5f;
        // These frames let the probe enter the fan before the measurement begins.
        level.Runner.Frames(3);

        var v0 = probe.Velocity;
        // Physics steps are counted, not worked out from frames, because the two need not run one
        // to one. Ten steps, for example, gain 1.2 units per second.
        var s0 = level.Host.Time.PhysicsStepCount;
        level.Runner.Frames(12);
        var steps = level.Host.Time.PhysicsStepCount - s0;

        // Without a minimum number of steps the cases that expect no push would pass trivially.
        Assert.True(steps >= 8, what);
        // A force of 3 on half a unit of mass for a 0.02 s step: 0.12 units per second gained each step.
        AssertNear(v0 + push * (0.12f * steps), probe.Velocity);
    }

    // ---- gravity inverter ----

    private static Vector3 GravitySpot => new(0f, 1.3f, 0f);

    [Fact]
    public void TheInverterTurnsTheCatsGravityForTheRestOfTheLevelAndEachEntryRepeatsItsEffect()
    {
        using var level = Boot("InvertGravity");
        var inverter = level.Get<InvertGravity>();
        var pops = Pops(level);
        level.Fling(GravitySpot, Vector3.Zero);
        level.Until(() => level.Scene.Jump.ReverseGravity, 1f, "the inversion");

        // Every collider of the cat that enters repeats the effect: one clip and one pop each.
        var entries = level.Plays(GameSounds.ReverseGravity);
        Assert.InRange(entries, 1, level.Cat.GetComponentsInChildren<Collider>().Count);
        Assert.Equal(pops + entries, Pops(level));
        Assert.True(inverter.Ps!.IsPlaying);
        level.Runner.Seconds(0.3f);
        // The engine's gravity is off for every body and yet the torso rises, so the upward pull
        // is applied separately.
        Assert.All(level.CatBodies, b => Assert.False(b.UseGravity));
        Assert.True(level.Scene.Jump.torsoRb!.Velocity.Y > 1f, "the cat does not fall upwards");

        Reenter(level, GravitySpot, Vector3.Zero);
        // The same colliders enter again, so the effect must repeat exactly as often as the first
        // time.
        level.Until(() => level.Plays(GameSounds.ReverseGravity) == 2 * entries, 1f, "the second entry");
        Assert.Equal(pops + 2 * entries, Pops(level));
    }

    [Fact]
    public void TheNextLevelsCatFallsDownAgain()
    {
        using var level = Boot("InvertGravity");
        level.Fling(GravitySpot, Vector3.Zero);
        level.Until(() => level.Scene.Jump.ReverseGravity, 1f, "the inversion");
        // The old cat is kept for comparison, because the wait below must not accept it as the
        // next level's cat.
        var first = level.Cat;

        EndLevel(level);
        level.Until(() => level.Scene.Level.catInstance is { } c && c != first && c.GetComponent<JumpController>() is not null, 3f, "the next level's cat");
        level.Runner.Frames(3);

        // The inversion belongs to the cat in play: its replacement starts with the normal
        // direction and engine gravity on.
        Assert.False(level.Scene.Jump.ReverseGravity);
        Assert.All(level.CatBodies, b => Assert.True(b.UseGravity));
    }

    // ---- conveyor belt ----

    [Fact]
    public void TheBeltHoldsATouchingPartAtItsVelocityEveryFrameAndLetsGoWhenItLeaves()
    {
        using var level = Boot("ConveyorBelt", launch: false);
        var belt = level.Get<ConveyorBelt>();
        belt.speed = 3f;
        belt.direction = new Vector3(1f, 0f, 0f);
        // The part rides across the belt (along x), so it leaves over the belt's side.
        var probe = level.Probe(new Vector3(0f, 0.8f, 0f), new Vector3(0f, -1f, 0f));
        // With gravity on, a vertical speed of zero in the loop shows that the belt sets the whole
        // velocity each frame and not just the part along it.
        probe.UseGravity = true;
        level.Until(() => belt.onBelt.Count > 0, 1f, "the touch");

        // The loop stops early if the part has already left, since the belt no longer holds its
        // velocity then.
        for (var i = 0; i < 8 && belt.onBelt.Count > 0; i++)
        {
            AssertNear(new Vector3(3f, 0f, 0f), probe.Velocity);
            level.Runner.Frame();
        }
        level.Until(() => belt.onBelt.Count == 0, 2f, "the part leaving");
        // Gravity can build up a falling speed only once the belt has stopped overwriting it.
        level.Until(() => probe.Velocity.Y < -0.3f, 0.3f, "the part falling off the belt");
    }

    [Fact]
    public void APartTouchingWithTwoCollidersIsHeldUntilBothHaveLeft()
    {
        using var level = Boot("ConveyorBelt", launch: false);
        var belt = level.Get<ConveyorBelt>();
        var part = level.Host.CreateObject("TwoFootedPart", level.Manager.currentLevel!.Transform);
        part.Layer = GameLayers.Cat;
        // The controller marks the part as a cat for the belt; it is disabled so that it does not
        // act by itself.
        part.AddComponent<JumpController>().Enabled = false;
        part.Transform.Position = new Vector3(0f, 0.8f, 1.2f);
        var body = part.AddComponent<RigidBody>();
        // The feet end up at z = 0.6 and z = 1.8, so they leave the belt one after the other.
        foreach (var z in new[] { -0.6f, 0.6f })
        {
            var foot = level.Host.CreateObject("Foot", part.Transform);
            foot.Layer = GameLayers.Cat;
            foot.Transform.LocalPosition = new Vector3(0f, 0f, z);
            foot.AddComponent<SphereCollider>().Radius = 0.12f;
        }
        level.Until(() => belt.onBelt.Count == 2, 1f, "both feet on the belt");
        // The list has one entry per touching collider, so the same part stands in it twice.
        // Storing it once would release the part when the first foot leaves.
        Assert.All(belt.onBelt, o => Assert.Same(part, o));

        level.Until(() => belt.onBelt.Count == 1, 2f, "the first foot leaving");
        // One more frame makes the belt set the velocity again with a single entry left.
        level.Runner.Frame();
        AssertNear(belt.direction * belt.speed, body.Velocity);
        level.Until(() => belt.onBelt.Count == 0, 2f, "the second foot leaving");
    }

    // ---- vacuum ----

    [Theory]
    [InlineData(1f)]
    [InlineData(0.05f)]
    public void TheVacuumPullsBodiesTowardsItsMouthWhateverTheirMass(float mass)
    {
        // Both masses must gain the same speed, so the suction works as an acceleration. Treated
        // as a force, it would speed up the light body twenty times as much.
        using var level = Boot("Vacuum", launch: false);
        var vacuum = level.Get<VacuumController>();
        var probe = level.Probe(new Vector3(0f, 1.5f, -4.5f), Vector3.Zero);
        probe.Mass = mass;
        level.Runner.Frames(3);
        var v0 = probe.Velocity;
        var s0 = level.Host.Time.PhysicsStepCount;
        level.Runner.Frames(6);
        var steps = level.Host.Time.PhysicsStepCount - s0;

        var towards = Vector3.Normalize(vacuum.vacuumMouth!.Transform.Position - probe.Transform.Position);
        var gained = probe.Velocity - v0;
        // The direction to the mouth shifts a little while the probe moves, so the two directions
        // need only agree closely.
        Assert.True(Vector3.Dot(Vector3.Normalize(gained), towards) > 0.99f, $"pulled along {gained}");
        // Each step of 0.02 s adds suctionForce × 0.02; half a step either way is allowed.
        Assert.InRange(gained.Length(), (steps - 0.5f) * vacuum.suctionForce * 0.02f, (steps + 0.5f) * vacuum.suctionForce * 0.02f);
    }

    [Fact]
    public void TheVacuumSwallowsTheCatThatTouchesItAndLosesTheLevel()
    {
        using var level = Boot("Vacuum");
        var vacuum = level.Get<VacuumController>();
        Assert.False(vacuum.Cat!.ActiveSelf);
        level.Fling(new Vector3(0f, 0.8f, -0.9f), new Vector3(0f, 0f, 3f), gravity: false);
        level.Until(() => level.Manager.LevelHasEnded, 1f, "the swallow");

        // The real cat is switched off and the vacuum's own hidden one is shown in its place.
        Assert.False(level.Cat.ActiveSelf);
        Assert.True(vacuum.Cat.ActiveSelf);
        Assert.Equal(1, level.Plays(GameSounds.Vacuumm));
        Assert.False(level.Manager.isWin);
    }

    // ---- TNT ----

    [Fact]
    public void TheCatBlowsUpTheTntIsThrownBackBurntAndLoses()
    {
        using var level = Boot("TNT");
        var tnt = level.Get<TNTExplosion>();
        var crate = level.Trap;
        level.Fling(new Vector3(0f, 0.5f, -0.2f), new Vector3(0f, 1f, 4f), gravity: false);
        level.Until(() => level.Manager.LevelHasEnded, 1f, "the blast");

        // The cat flew in at (0, 1, 4) and must leave at about the reverse. A tolerance of 0.6 is
        // wide, but still far from confusing 4 forwards with 4 backwards.
        Assert.All(Moving(level), b => AssertNear(new Vector3(0f, -1f, -4f), b.Velocity, 0.6f));
        Assert.Same(tnt.BurnMat, HazardSteps.CatSkinMesh(level.Cat)!.Material);
        Assert.Equal(1, level.Plays(GameSounds.Explosion));
        Assert.False(level.Manager.isWin);
        // The crate is checked a frame after the blast, which gives its removal time to take
        // effect.
        level.Runner.Frames(1);
        Assert.True(crate.IsDestroyed);
        // The blast hangs under the level and not under the crate, so it outlives the crate's
        // removal.
        var blast = level.Manager.currentLevel!.Transform.Children.Select(c => c.SceneObject).Single(o => o.Name.StartsWith("Blast", StringComparison.Ordinal));
        Assert.NotEmpty(blast.GetComponentsInChildren<ParticleEmitter>());
    }

    [Fact]
    public void SomethingElseSetsTheTntOffOnceWithoutEndingTheLevel()
    {
        using var level = Boot("TNT", launch: false);
        var crate = level.Trap;
        // Two bodies enter in the same step: one blast.
        level.Probe(new Vector3(0f, 0.5f, 0.1f), Vector3.Zero, GameLayers.Props, withController: false);
        level.Probe(new Vector3(0f, 0.5f, -0.1f), Vector3.Zero, GameLayers.Props, withController: false);
        level.Until(() => level.Plays(GameSounds.Explosion) > 0, 1f, "the blast");
        // Two more frames give a second blast the chance to show itself.
        level.Runner.Frames(2);

        Assert.Equal(1, level.Plays(GameSounds.Explosion));
        Assert.Single(level.Manager.currentLevel!.Transform.Children, c => c.SceneObject.Name.StartsWith("Blast", StringComparison.Ordinal));
        Assert.True(crate.IsDestroyed);
        Assert.False(level.Manager.LevelHasEnded);
    }

    [Fact]
    public void AfterTheEndTheTntStillExplodesButNeitherThrowsNorBurnsTheCat()
    {
        using var level = Boot("TNT");
        var skin = HazardSteps.CatSkinMesh(level.Cat)!.Material;
        // The flags are set directly instead of ending the level, so the cat stays in flight and
        // no failure is recorded. An entry in the analytics below could then only come from the
        // TNT.
        level.Manager.isWin = false;
        level.Manager.LevelHasEnded = true;
        level.Fling(new Vector3(0f, 0.5f, -0.2f), new Vector3(0f, 0f, 4f), gravity: false);
        level.Until(() => level.Plays(GameSounds.Explosion) == 1, 1f, "the blast");

        // The cat came in at 4 along z; keeping more than 3 means that it was not thrown back.
        Assert.All(Moving(level), b => Assert.True(b.Velocity.Z > 3f, $"thrown back: {b.Velocity}"));
        Assert.Same(skin, HazardSteps.CatSkinMesh(level.Cat)!.Material);
        Assert.Empty(level.Scene.Fixture.Analytics.Levels("LevelFailed"));
    }

    // ---- glass ----

    [Fact]
    public void TheGlassShattersOnceIntoFlyingShardsAndTheCatFliesOn()
    {
        using var level = Boot("GlassPane");
        var glass = level.Get<GlassBreak>();
        var shards = level.Trap.GetComponentsInChildren<RigidBody>();
        Assert.True(shards.Count >= 6);
        Assert.All(shards, s => Assert.True(s.IsKinematic));
        level.Fling(new Vector3(0f, 1.5f, -0.5f), new Vector3(0f, 0f, 6f), gravity: false);
        level.Until(() => glass.isUsed, 1f, "the shatter");
        // The shards are released and pushed on breaking; these frames let the new velocities
        // show.
        level.Runner.Frames(2);

        Assert.All(shards, s => Assert.False(s.IsKinematic));
        Assert.All(shards, s => Assert.True(s.Velocity.Length() > 1f, "a shard did not fly"));
        Assert.Equal(1, level.Plays(GameSounds.GlassBroken));

        // The pane is already used up, so flying through it again must not play the clip.
        Reenter(level, new Vector3(0f, 1.5f, 0f), Vector3.Zero);
        level.Runner.Frames(3);
        Assert.Equal(1, level.Plays(GameSounds.GlassBroken));
        Assert.False(level.Manager.LevelHasEnded);
    }

    [Theory]
    // how far beyond the pane the shard's nearest point lies (2 units up), whether the blast reaches it
    [InlineData(5.5f, true)]
    [InlineData(6.5f, false)]
    public void TheShatterReachesShardsWithinSixUnitsPushingThemAwayFromBelowThePane(float away, bool reached)
    {
        using var level = Boot("GlassPane");
        var glass = level.Get<GlassBreak>();
        var shard = level.Trap.Transform.Find("Shards/Shard00")!.SceneObject.GetComponent<RigidBody>()!;
        // The shard's box is 0.68 high and 0.58 deep: its point nearest the pane's foot is (0, 2, away).
        shard.Transform.Position = new Vector3(0f, 2f + 0.34f, away + 0.29f);
        // Once the shard is released, the blast alone may move it; gravity would spoil the zero
        // expected out of reach.
        shard.UseGravity = false;
        level.Runner.Frames(2);
        Assert.Equal(Vector3.Zero, shard.Velocity);
        level.Fling(new Vector3(0f, 1.5f, -0.5f), new Vector3(0f, 0f, 6f), gravity: false);
        level.Until(() => glass.isUsed, 1f, "the shatter");
        level.Runner.Frame();

        // Breaking frees every shard, whether or not the blast reaches it.
        Assert.False(shard.IsKinematic);
        if (!reached)
        {
            Assert.Equal(Vector3.Zero, shard.Velocity);
            return;
        }
        // A blast of 1 to 2 within radius 6, fading with distance, from 0.8 below the pane's foot.
        var nearest = new Vector3(0f, 2f, away);
        // At 5.5 away the distance is √(4 + 30.25) ≈ 5.85, which leaves a fade of about 0.025. At
        // 6.5 it is about 6.8, beyond the radius, so there is no push.
        var fade = 1f - nearest.Length() / 6f;
        Assert.InRange(shard.Velocity.Length(), fade * 1f / shard.Mass - 1e-3f, fade * 2f / shard.Mass + 1e-3f);
        // The push starts 0.8 lower than the point the fade is measured from, so for 5.5 it points
        // along (0, 2.8, 5.5).
        var along = Vector3.Normalize(nearest + new Vector3(0f, 0.8f, 0f));
        Assert.True(Vector3.Dot(along, Vector3.Normalize(shard.Velocity)) > 0.9999f, $"pushed along {Vector3.Normalize(shard.Velocity)}, not {along}");
    }

    [Fact]
    public void ABodyThatIsNotTheCatLeavesTheGlassWhole()
    {
        using var level = Boot("GlassPane", launch: false);
        var glass = level.Get<GlassBreak>();
        // The probe is on the cat's layer but has no jump controller, so the layer alone must not
        // break the glass.
        level.Probe(new Vector3(0f, 1.5f, -0.3f), new Vector3(0f, 0f, 1f), GameLayers.Cat, withController: false);
        level.Runner.Frames(10);

        Assert.False(glass.isUsed);
        Assert.Equal(0, level.Plays(GameSounds.GlassBroken));
    }

    // ---- after the end ----

    public static TheoryData<string, string, float, float, bool> AfterEndCases => new()
    {
        // where the cat is put (y, z) and whether the device would have launched it
        { "Trampoline", GameSounds.Trampoline, 0.95f, 0f, true },
        { "PunchingGlove", GameSounds.Punch, 1.1f, 0.55f, true },
        { "InvertGravity", GameSounds.ReverseGravity, 1.3f, 0f, false },
        { "Vacuum", GameSounds.Vacuumm, 0.8f, -0.9f, false },
        { "GlassPane", GameSounds.GlassBroken, 1.5f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(AfterEndCases))]
    public void NoDeviceActsOnTheCatOfALevelThatHasEnded(string template, string clip, float y, float z, bool launches)
    {
        const float x = 0f;
        using var level = Boot(template);
        EndLevel(level);
        // The slow drift is far from any launch speed, so a device that acted would show clearly.
        var velocity = new Vector3(0f, 0f, 0.5f);
        Place(level, new Vector3(x, y, z), velocity);
        level.Runner.Frames(4);

        Assert.Equal(0, level.Plays(clip));
        // This matters most for the vacuum, which would switch off a cat that it swallowed.
        Assert.True(level.Cat.ActiveSelf);
        // Only the trampoline and the glove set a launch velocity; for the others the missing clip
        // and the active cat are the evidence.
        if (launches)
        {
            Assert.All(Moving(level), b => Assert.True(b.Velocity.Y < 1f, $"launched: {b.Velocity}"));
        }
    }

    [Fact]
    public void NeitherFanNorBeltMovesTheCatOfALevelThatHasEnded()
    {
        using var fanLevel = Boot("Fan");
        EndLevel(fanLevel);
        // The cat is put at the point where the fan test's probe is pushed, so only the ended
        // level can keep it still.
        Place(fanLevel, new Vector3(0f, 1f, 3f), Vector3.Zero);
        fanLevel.Runner.Frames(10);
        Assert.All(Moving(fanLevel), b => Assert.True(b.Velocity.Z < 0.3f, $"blown: {b.Velocity}"));

        using var beltLevel = Boot("ConveyorBelt");
        EndLevel(beltLevel);
        // The cat moves down onto the belt at 1 unit per second, and half a second gives it time
        // to touch. An empty list shows that the belt did not take it on.
        Place(beltLevel, new Vector3(0f, 1f, 0f), new Vector3(0f, -1f, 0f));
        beltLevel.Runner.Seconds(0.5f);
        Assert.Empty(beltLevel.Get<ConveyorBelt>().onBelt);
    }
}
