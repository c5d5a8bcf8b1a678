using System.Numerics;
using System.Text.Json.Nodes;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;
using Whiskerfling.Game.Tests.Hazards;
using Whiskerfling.Game.Tests.Playable;

namespace Whiskerfling.Game.Tests.Devices;

/// <summary>The lift, the sliding platform, the portals and the water jet.</summary>
public sealed class MoverTests
{
    // ---- lift ----

    private static readonly Vector3 LiftAt = new(0f, 1f, 3f);

    /// <summary>A stand-in cat dropped on the lift platform, with gravity.</summary>
    private static RigidBody DropOnLift(TrapLevel level)
    {
        // Starts 0.4 above the platform, so the touch comes from a real fall and not from an
        // overlap at the start.
        var probe = level.Probe(LiftAt + new Vector3(0f, 0.4f, 0f), Vector3.Zero);
        probe.UseGravity = true;
        return probe;
    }

    [Fact]
    public void ATouchedLiftShakesNearItsRestPointThenRisesAtItsSpeedAndStopsExactlyOnTop()
    {
        using var level = TrapLevel.Boot("Lift", LiftAt);
        var lift = level.Get<Lift>("Platform");
        var platform = lift.Transform;
        Assert.Equal(LiftAt, lift.originalPos);
        // The times and distances in the lift tests follow from these values: 0.5 s of shaking,
        // then a rise from 1 to 5 at 2 units a second.
        Assert.Equal((0.5f, 0.1f, 5f, 2f), (lift.shakeDuration, lift.shakeStrength, lift.targetY, lift.moveSpeed));

        DropOnLift(level);
        level.Until(() => lift.isMoving, 1f, "the touch");
        var touchedAt = level.Host.Time.Time;
        var shook = false;
        // Ends 0.02 s before the shake does, so no frame of the rise falls under the strict height
        // check.
        while (level.Host.Time.Time - touchedAt < lift.shakeDuration - 0.02)
        {
            level.Runner.Frame();
            var p = platform.Position;
            // The shake is sideways: the height must not change at all until the rise begins.
            Assert.Equal(LiftAt.Y, p.Y);
            Assert.InRange(p.X - LiftAt.X, -lift.shakeStrength, lift.shakeStrength);
            Assert.InRange(p.Z - LiftAt.Z, -lift.shakeStrength, lift.shakeStrength);
            shook |= p != LiftAt;
        }
        Assert.True(shook, "no shake");

        // Waits until the rise is well under way, so the next frame is a full step of movement.
        level.Until(() => platform.Position.Y > LiftAt.Y + 0.2f, 0.5f, "the rise");
        var y = platform.Position.Y;
        level.Runner.Frame();
        // One frame covers speed times frame time; at 60 frames a second that would be 2 / 60,
        // about 0.033.
        Assert.Equal(lift.moveSpeed * level.Runner.FrameTime, platform.Position.Y - y, 3);
        // Exact equality shows that the last shake offset is taken back before the lift goes up.
        Assert.Equal((LiftAt.X, LiftAt.Z), (platform.Position.X, platform.Position.Z));

        level.Until(() => !lift.isMoving, 3f, "the top");
        Assert.Equal(new Vector3(LiftAt.X, lift.targetY, LiftAt.Z), platform.Position);
        var travel = level.Host.Time.Time - touchedAt - lift.shakeDuration;
        // (5 - 1) / 2 gives 2 s of travel, with 0.05 s allowed either way.
        Assert.InRange(travel, (lift.targetY - LiftAt.Y) / lift.moveSpeed - 0.05, (lift.targetY - LiftAt.Y) / lift.moveSpeed + 0.05);
    }

    [Fact]
    public void ACatRidesTheLiftUp()
    {
        using var level = TrapLevel.Boot("Lift", LiftAt);
        var lift = level.Get<Lift>("Platform");
        var probe = DropOnLift(level);
        level.Until(() => lift.isMoving, 1f, "the touch");
        // Shake and rise take 2.5 s together, so 4 s leaves ample room.
        level.Until(() => !lift.isMoving, 4f, "the top");
        Assert.True(probe.Position.Y > lift.targetY, "the cat did not ride up");
    }

    [Fact]
    public void ACatLeavingTheStoppedLiftSendsItBackToItsBottomStop()
    {
        using var level = TrapLevel.Boot("Lift", LiftAt);
        var lift = level.Get<Lift>("Platform");
        // A short rise, so the cat is still sitting on the lift when it stops.
        lift.targetY = LiftAt.Y + 0.3f;
        // With 0.3 to climb at 2 units a second, shake and rise are over after 0.65 s.
        var probe = DropOnLift(level);
        level.Until(() => lift.isMoving, 1f, "the touch");
        level.Until(() => !lift.isMoving, 2f, "the top");
        Assert.Equal(lift.targetY, lift.Transform.Position.Y);

        probe.Transform.Position = new Vector3(0f, 10f, -4f);
        probe.UseGravity = false;
        probe.Velocity = Vector3.Zero;
        level.Until(() => lift.isMoving, 1f, "the release");
        level.Until(() => !lift.isMoving, 2f, "the bottom");
        Assert.Equal(LiftAt, lift.Transform.Position);
    }

    [Fact]
    public void ACatLeavingARisingLiftLeavesItAtTheTop()
    {
        using var level = TrapLevel.Boot("Lift", LiftAt);
        var lift = level.Get<Lift>("Platform");
        var probe = DropOnLift(level);
        level.Until(() => lift.Transform.Position.Y > LiftAt.Y + 1f, 2f, "the rise");
        probe.Transform.Position = new Vector3(0f, 10f, -4f);
        probe.UseGravity = false;
        level.Until(() => !lift.isMoving, 4f, "the top");
        // A departure remembered during the rise would send the lift down within these two
        // seconds.
        level.Runner.Seconds(2f);

        Assert.False(lift.isMoving);
        Assert.Equal(lift.targetY, lift.Transform.Position.Y);
    }

    [Fact]
    public void SomethingThatIsNotTheCatDoesNotMoveTheLift()
    {
        using var level = TrapLevel.Boot("Lift", LiftAt);
        var lift = level.Get<Lift>("Platform");
        // Same drop as the other tests, but without the cat's controller, so that is the one thing
        // the lift can tell it by.
        var crate = level.Probe(LiftAt + new Vector3(0f, 0.4f, 0f), Vector3.Zero, withController: false);
        crate.UseGravity = true;
        level.Runner.Seconds(1.5f);

        Assert.False(lift.isMoving);
        Assert.Equal(LiftAt, lift.Transform.Position);
    }

    /// <summary>
    /// The columns are start, goal, step and result. From 0 to 1 a step of 2 is cut to 1, and from
    /// 3 down to -1 a step of 0.5 gives 2.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 2f, 1f)]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(3f, -1f, 0.5f, 2.5f)]
    public void MoveTowardsNeverOvershoots(float from, float to, float step, float expected) =>
        Assert.Equal(expected, Lift.MoveTowards(new Vector3(0f, from, 0f), new Vector3(0f, to, 0f), step).Y, 5);

    // ---- move object ----

    private static Vector3 SwitchVolume(TrapLevel level)
    {
        var sw = level.Trap.Transform.Find("Switch")!;
        // The box centre is local to the switch, so it is transformed into the world before a
        // probe is put there.
        return sw.TransformPoint(sw.SceneObject.GetComponent<BoxCollider>()!.Center);
    }

    [Fact]
    public void TheSwitchSlidesThePlatformToItsEndOverItsDurationThenSwitchesItsColliderOnWithAnimationAndSound()
    {
        using var level = TrapLevel.Boot("SlidingPlatform", new Vector3(0f, 2f, 0f));
        var mover = level.Get<MoveObject>("Switch");
        var platform = mover.Platform!.Transform;
        var start = platform.Position;
        // Both ends are read before the switch is touched, so the way can be measured against
        // fixed points.
        var end = mover.targetPosition!.Transform.Position;
        Assert.False(mover.cd!.Enabled);

        level.Probe(SwitchVolume(level), Vector3.Zero);
        level.Until(() => mover.isMoving, 1f, "the trigger");
        var triggeredAt = level.Host.Time.Time;
        Assert.True(mover.IsUsed);
        Assert.Equal(mover.AnimationName, mover.Anim!.CurrentState);
        Assert.Equal(1, level.Plays(mover.SoundClip!.Name));
        // The platform has already left its start in the frame in which isMoving is first seen.
        Assert.NotEqual(start, platform.Position);

        var last = 0f;
        while (mover.isMoving)
        {
            // The share of the way covered, 0 at the start and 1 at the end. With the last share
            // as the lower limit, the platform may pause but not slip back.
            var k = Vector3.Distance(start, platform.Position) / Vector3.Distance(start, end);
            Assert.InRange(k, last, 1f);
            Assert.True(Vector3.Distance(start + (end - start) * k, platform.Position) < 1e-4f, "off the straight way");
            Assert.False(mover.cd.Enabled);
            last = k;
            level.Runner.Frame();
            // Also ends the loop with a failure if the platform does not arrive.
            Assert.True(level.Host.Time.Time - triggeredAt < 1.0 + 0.05, "the move takes too long");
        }
        Assert.Equal(end, platform.Position);
        // A one-second move.
        Assert.True(level.Host.Time.Time - triggeredAt > 1.0 - 0.05, "the move is too quick");
        Assert.True(mover.cd.Enabled);

        // A second visitor finds the switch used: the platform stays and the sound count remains
        // 1.
        level.Probe(SwitchVolume(level) + new Vector3(0f, 0.3f, 0f), Vector3.Zero);
        level.Runner.Seconds(1f);
        Assert.Equal(end, platform.Position);
        Assert.Equal(1, level.Plays(mover.SoundClip.Name));
    }

    [Fact]
    public void ASwitchFirstEnteredByAnythingOffItsLayersIsUsedUpAndNeverMoves()
    {
        using var level = TrapLevel.Boot("SlidingPlatform", new Vector3(0f, 2f, 0f));
        var mover = level.Get<MoveObject>("Switch");
        var start = mover.Platform!.Transform.Position;
        // The Props layer is not among the switch's layers, yet this first entry still uses it up.
        level.Probe(SwitchVolume(level), Vector3.Zero, layer: GameLayers.Props, withController: false);
        level.Runner.Frames(3);
        Assert.True(mover.IsUsed);

        // A visitor the switch would have accepted now comes too late.
        level.Probe(SwitchVolume(level), Vector3.Zero);
        level.Runner.Seconds(1.5f);
        Assert.Equal(start, mover.Platform.Transform.Position);
        Assert.False(mover.cd!.Enabled);
        Assert.Equal(0, level.Plays(mover.SoundClip!.Name));
    }

    [Fact]
    public void AnyObjectOnItsLayersTriggersTheSwitchNotOnlyTheCat()
    {
        using var level = TrapLevel.Boot("SlidingPlatform", new Vector3(0f, 2f, 0f));
        var mover = level.Get<MoveObject>("Switch");
        // On an accepted layer but without the cat's controller: the switch looks at the layer
        // alone, unlike the lift.
        level.Probe(SwitchVolume(level), Vector3.Zero, withController: false);
        level.Runner.Seconds(1.5f);
        Assert.Equal(mover.targetPosition!.Transform.Position, mover.Platform!.Transform.Position);
    }

    // ---- portals ----

    private static TrapLevel Portals(Vector3 exitRotation)
    {
        // Turns the child named Out, so the exit can face another way than the entrance.
        var overrides = new JsonArray { new JsonObject { ["path"] = "Out", ["transform"] = new JsonObject { ["rotation"] = LevelFile.Vec(exitRotation.X, exitRotation.Y, exitRotation.Z) } } };
        var level = TrapLevel.Boot("PortalPair", new Vector3(0f, 3f, 2f), overrides);
        // The cat is held still in the air here: keep the resting rule from ending the level.
        level.Scene.Jump.waitTime = 100f;
        level.Runner.Seconds(0.3f);
        return level;
    }

    /// <summary>
    /// The rows turn the exit not at all, about one axis, and about two at once, so a position or
    /// speed carried over unturned would show.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(-45f, 0f, 30f)]
    public void TheCatComesOutOfTheExitAsOnePieceInTheExitsFrameWithItsMotionTurned(float x, float y, float z)
    {
        using var level = Portals(new Vector3(x, y, z));
        var portal = level.Get<PortalTeleport>("In");
        var exit = portal.outPortal!.Transform;
        // Begins 2.5 units in front of the portal; the two frames after it confirm that the cat is
        // not sent from there.
        level.Fling(portal.Transform.Position + new Vector3(0f, -0.2f, -2.5f), Vector3.Zero, gravity: false);
        level.Runner.Frames(2);
        Assert.Equal(0, level.Plays(GameSounds.PortalSound));
        var bodies = level.CatBodies.Where(b => !b.IsKinematic).ToList();
        var root = level.BodyRoot;
        var velocity = new Vector3(0f, 0.5f, 4f);
        var spin = new Vector3(0.5f, 0f, 0f);
        // One rigid motion of the whole cat, so its joints have nothing to pull against.
        foreach (var b in bodies)
        {
            // In a rigid motion a point moves at v + w x r. For a limb 1 above the root, a spin of
            // 0.5 about X adds 0.5 along Z, making 4.5 instead of 4.
            b.Velocity = velocity + Vector3.Cross(spin, b.WorldCenterOfMass - root.Position);
            b.AngularVelocity = spin;
        }

        // The pose of the frame before the teleport (one physics step earlier, within the tolerances).
        var turn = Quaternion.Identity;
        List<Vector3> offsets = [];
        List<Quaternion> rotations = [];
        List<(Vector3 V, Vector3 W)> motions = [];
        // The values are sampled before each frame, so when the sound is heard they still hold the
        // pose from before the teleport. At 4 units a second the cat needs roughly 0.6 s; 120
        // frames is the cap.
        for (var f = 0; f < 120 && level.Plays(GameSounds.PortalSound) == 0; f++)
        {
            // The rotation that carries the root's orientation onto the exit's: turn * root =
            // exit. Offsets, rotations and motions are all expected to be turned by it.
            turn = exit.Rotation * Quaternion.Inverse(root.Rotation);
            offsets = [.. bodies.Select(b => b.Transform.Position - root.Position)];
            rotations = [.. bodies.Select(b => b.Transform.Rotation)];
            motions = [.. bodies.Select(b => (b.Velocity, b.AngularVelocity))];
            level.Runner.Frame();
        }
        Assert.Equal(1, level.Plays(GameSounds.PortalSound));

        // The cat may have flown on for part of a frame after arriving, hence the 0.2 of slack.
        Assert.True(Vector3.Distance(exit.Position, root.Position) < 0.2f, $"the body root is at {root.Position}, the exit at {exit.Position}");
        Assert.True(Angles.Between(exit.Rotation, root.Rotation) < 3f);
        for (var i = 0; i < bodies.Count; i++)
        {
            var expected = Vector3.Transform(offsets[i], turn);
            Assert.True(Vector3.Distance(expected, bodies[i].Transform.Position - root.Position) < 0.05f, $"{bodies[i].Name} left its place in the cat");
            Assert.True(Angles.Between(turn * rotations[i], bodies[i].Transform.Rotation) < 3f);
        }
        // The body root's own body carries the cat's motion; the limbs' joints take over within a step.
        var core = bodies.FindIndex(b => b.Transform == root);
        // FindIndex gives -1 when no body sits on the root, which would otherwise surface as an
        // index error below.
        Assert.True(core >= 0, "the body root has no body");
        var moved = bodies[core];
        Assert.True(Angles.Between(Vector3.Transform(motions[core].V, turn), moved.Velocity) < 3f, $"the body root moves along {moved.Velocity}");
        Assert.Equal(motions[core].V.Length(), moved.Velocity.Length(), 1);
        Assert.True(Vector3.Distance(Vector3.Transform(motions[core].W, turn), moved.AngularVelocity) < 0.2f, $"the body root spins about {moved.AngularVelocity}");
    }

    [Fact]
    public void ACatBackInThePortalWithinTheCooldownIsNotSentAgainButAfterItIs()
    {
        using var level = Portals(Vector3.Zero);
        var portal = level.Get<PortalTeleport>("In");
        var inside = portal.Transform.Position;
        level.Fling(inside, Vector3.Zero, gravity: false);
        level.Until(() => level.Plays(GameSounds.PortalSound) == 1, 1f, "the teleport");
        Assert.Contains(level.Cat, portal.cooldownCats);

        // This and the 0.3 s below make 0.8 s since the teleport, still inside the cooldown.
        level.Runner.Seconds(0.5f);
        level.Fling(inside, Vector3.Zero, gravity: false);
        level.Runner.Seconds(0.3f);
        Assert.Equal(1, level.Plays(GameSounds.PortalSound));
        Assert.True(Vector3.Distance(inside, level.BodyRoot.Position) < 0.2f, "sent again within the cooldown");

        level.Until(() => portal.cooldownCats.Count == 0, 1f, "the end of the cooldown");
        // Takes the cat out for two frames first, so that the next placement is a fresh entry into
        // the portal.
        level.Fling(inside + new Vector3(0f, 0f, -1.5f), Vector3.Zero, gravity: false);
        level.Runner.Frames(2);
        level.Fling(inside, Vector3.Zero, gravity: false);
        level.Until(() => level.Plays(GameSounds.PortalSound) == 2, 1f, "the second teleport");
    }

    [Fact]
    public void APortalIgnoresWhatIsNotTheCatAndACatOffItsLayers()
    {
        using var level = Portals(Vector3.Zero);
        var portal = level.Get<PortalTeleport>("In");
        var inside = portal.Transform.Position;
        var crate = level.Probe(inside, Vector3.Zero, withController: false);
        level.Runner.Frames(3);
        Assert.True(Vector3.Distance(inside, crate.Position) < 0.01f);

        // The layer is changed while the cat is outside, so it enters the portal already on the
        // wrong layer.
        level.Fling(inside + new Vector3(0f, 0f, -2f), Vector3.Zero, gravity: false);
        level.SetCatLayer(GameLayers.Props);
        level.Fling(inside, Vector3.Zero, gravity: false);
        level.Runner.Frames(3);
        Assert.Equal(0, level.Plays(GameSounds.PortalSound));
    }

    [Fact]
    public void AfterTheLevelHasEndedTheCatIsNoLongerTeleported()
    {
        using var level = Portals(Vector3.Zero);
        var portal = level.Get<PortalTeleport>("In");
        level.Fling(portal.Transform.Position + new Vector3(0f, 0f, -2f), Vector3.Zero, gravity: false);
        HazardSteps.EndLevelAsLost();
        level.Runner.Frames(2);
        // Ending the level removes the cat's controller, and without it the cat is no more to the
        // portal than the crate in the test above.
        Assert.Null(level.Cat.GetComponent<JumpController>());
        // The body root may lie away from the cat object's own origin, so the whole cat is shifted
        // by the distance between root and portal.
        level.Cat.Transform.Position += portal.Transform.Position - level.BodyRoot.Position;
        level.Runner.Frames(3);
        Assert.Equal(0, level.Plays(GameSounds.PortalSound));
    }

    // ---- water toggle ----

    private static TrapLevel WaterJet(JsonArray? overrides = null) => TrapLevel.Boot("WaterJet", new Vector3(0f, 0f, 3f), overrides);

    [Fact]
    public void TheWaterRunsThreeSecondsOfEverySevenWithItsJetAndLight()
    {
        using var level = WaterJet();
        var toggle = level.Get<WaterToggle>();
        var water = toggle.targetCollider!;
        var jet = toggle.PS!;
        var light = toggle.circleRenderer!.Material!;
        Assert.False(water.Enabled);
        Assert.Equal(toggle.Greencolor, light.Color);

        // The level's first frame (when the toggle starts) came two frames before the boot returned.
        var start = level.Host.Time.Time - 2 * level.Runner.FrameTime;
        var changes = new List<(double At, bool On)>();
        var on = false;
        // Two cycles of 7 s and a little more, so a wrong cycle length would show in the second
        // round.
        while (level.Host.Time.Time - start < 14.5)
        {
            level.Runner.Frame();
            // Records changes alone, and compares the trigger, jet and light in the very frame the
            // water switches.
            if (water.Enabled != on)
            {
                on = water.Enabled;
                changes.Add((level.Host.Time.Time - start, on));
                Assert.Equal(on, water.IsTrigger);
                Assert.Equal(on, jet.IsPlaying);
                Assert.Equal(on, jet.Loop);
                Assert.Equal(on ? toggle.RedColor : toggle.Greencolor, light.Color);
            }
        }
        // Three seconds off, three on, then four off: on at 3, off at 6, on again at 3 + 7 = 10
        // and off at 13. The next change, at 17, lies outside the window.
        double[] expected = [3, 6, 10, 13];
        Assert.Equal(expected.Length, changes.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            // The water starts off, so the changes with an even index switch it on.
            Assert.Equal(i % 2 == 0, changes[i].On);
            Assert.InRange(changes[i].At, expected[i] - 0.001, expected[i] + 0.05);
        }
    }

    [Fact]
    public void TheWarningFlashesTenTimesGreenFirstAndRedLast()
    {
        using var level = WaterJet();
        var toggle = level.Get<WaterToggle>();
        var light = toggle.circleRenderer!.Material!;
        var neutral = new Color(0f, 0f, 1f, 1f);
        // The light is green at rest, so a first green flash would not count as a change. Blue
        // makes it visible.
        light.SetColor(Material.MainColorProperty, neutral);
        var start = level.Host.Time.Time - 2 * level.Runner.FrameTime;
        var seen = new List<Color>();
        var last = neutral;
        // The water comes on at 3 s and ends the watch; the limit of 4 s stops the loop if it does
        // not.
        while (!toggle.targetCollider!.Enabled && level.Host.Time.Time - start < 4)
        {
            level.Runner.Frame();
            if (light.Color != last)
            {
                last = light.Color;
                seen.Add(last);
            }
        }
        Assert.Equal(10, seen.Count);
        Assert.Equal(toggle.Greencolor, seen[0]);
        Assert.Equal(toggle.RedColor, seen[^1]);
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
    }

    [Fact]
    public void AWaterToggleWithNoLightStillSwitchesItsWaterAndJet()
    {
        // Both the reference and the lamp's renderer are taken away; the null check below confirms
        // that the toggle is still without a light once the level runs.
        var overrides = new JsonArray
        {
            new JsonObject { ["type"] = "WaterToggle", ["fields"] = new JsonObject { ["circleRenderer"] = null } },
            new JsonObject { ["path"] = "Lamp", ["removeComponents"] = new JsonArray { "MeshRenderer" } },
        };
        using var level = WaterJet(overrides);
        var toggle = level.Get<WaterToggle>();
        Assert.Null(toggle.circleRenderer);
        level.Until(() => toggle.targetCollider!.Enabled, 4f, "the water");
        Assert.True(toggle.PS!.IsPlaying);
    }

    [Fact]
    public void TheRunningJetLosesTheLevelForACatInIt()
    {
        using var level = WaterJet();
        var toggle = level.Get<WaterToggle>();
        level.Runner.Seconds(1f);
        // The collider is held by its general type, so it is cast to a box to reach the centre.
        var inJet = toggle.targetCollider!.Transform.TransformPoint(((BoxCollider)toggle.targetCollider).Center);
        level.Fling(inJet, Vector3.Zero, gravity: false);
        // About 2 s after the start the water is still off, so standing in the jet's place does no
        // harm yet.
        level.Runner.Seconds(1f);
        Assert.False(level.Manager.LevelHasEnded);

        // The cat was inside before the water came on, so the jet has to catch what is already
        // there and not just what enters later.
        level.Until(() => level.Manager.LevelHasEnded, 3f, "the water");
        Assert.False(level.Manager.isWin);
    }
}
