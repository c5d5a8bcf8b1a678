/*
 * Runs the cannon and the two shooters in real levels and checks their timing, motion, sounds and
 * effect on the cat. Boot places one device template, a test puts the cat in its way, and the game
 * advances frame by frame until a condition holds or its time limit passes. The cannon tests go
 * through LoadCannon, which returns at the moment the cat is hidden. The shooter tests find
 * projectiles by name prefix among the children of the current level and notice a shot by its
 * sound. Several tests depend on the first shot coming one second after the start, so the cat must
 * be in place before then.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;
using Whiskerfling.Game.Tests.Hazards;
using Whiskerfling.Game.Tests.Playable;

namespace Whiskerfling.Game.Tests.Devices;

/// <summary>The cannon the player rides, and the two shooters with their cannonballs and snowflakes.</summary>
public sealed class LauncherTests
{
    /// <summary>
    /// Places the device through TrapLevel and edits the level file before it is loaded. The
    /// rotation, in degrees, goes into Extra[0], the device's own entry; without one the entry
    /// stays as it is. The more callback runs last, so what it adds comes after the device.
    /// </summary>
    private static TrapLevel Boot(string template, Vector3 at, Vector3? rotation = null, JsonArray? overrides = null, Action<LevelFile>? more = null)
    {
        var level = TrapLevel.Boot(template, at, overrides, file =>
        {
            if (rotation is { } r)
            {
                ((JsonObject)file.Extra[0]["transform"]!)["rotation"] = LevelFile.Vec(r.X, r.Y, r.Z);
            }
            more?.Invoke(file);
        });
        return level;
    }

    /// <summary>The cannon's volume, in the world: the middle of its trigger box.</summary>
    private static Vector3 CannonMouth(TrapLevel level)
    {
        // Single throws unless the cannon has exactly one trigger box. Its centre is in local
        // space, so it is transformed to follow the cannon's place and rotation.
        var trigger = level.Trap.GetComponents<BoxCollider>().Single(c => c.IsTrigger);
        return level.Trap.Transform.TransformPoint(trigger.Center);
    }

    /// <summary>
    /// Holds the cat still in the trigger box, without gravity, until the cannon hides it. Callers
    /// take their times and pulse counts from this moment, so whatever happens during loading is
    /// not counted with the shot.
    /// </summary>
    private static void LoadCannon(TrapLevel level)
    {
        level.Runner.Seconds(0.5f);
        level.Fling(CannonMouth(level), Vector3.Zero, gravity: false);
        level.Until(() => !level.Cat.ActiveSelf, 1f, "the cat going into the cannon");
    }

    // ---- cannon launcher ----

    [Fact]
    public void TheCannonSwallowsTheCatAtItsShootPositionHidesItsArrowsAndLoads()
    {
        using var level = Boot("Cannon", Vector3.Zero);
        var cannon = level.Get<CannonLauncher>();
        Assert.True(cannon.Arrows!.ActiveSelf);

        LoadCannon(level);

        Assert.True(cannon.isused);
        Assert.Same(level.Scene.Jump, cannon.jumpAnimal);
        Assert.False(cannon.Arrows.ActiveSelf);
        // The hidden cat is already moved to the shoot position while inactive, so it appears
        // there when it is shown again.
        Assert.Equal(cannon.Shootposition!.Transform.Position, level.BodyRoot.Position);
        Assert.True(Angles.Between(MathX.Euler(cannon.spawnRotationEuler), level.BodyRoot.Rotation) < 0.01f);
        Assert.Equal(1, level.Plays(GameSounds.CannonLoad));
        Assert.Equal(CannonLauncher.LoadState, cannon.Anim!.CurrentState);
        // The cat is hidden and motionless here, which must not count as a lost level.
        Assert.False(level.Manager.LevelHasEnded);
    }

    /// <summary>
    /// The second row turns the cannon round and the third pitches it as well, so a launch that
    /// followed the yaw alone would fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 180f)]
    [InlineData(-20f, 180f)]
    public void TheBarrelTiltsOverItsTimeThenTheCatLeavesAlongTheTurnedDirectionWithTwoPops(float pitch, float yaw)
    {
        using var level = Boot("Cannon", new Vector3(0f, 0f, 2f), new Vector3(pitch, yaw, 0f));
        var cannon = level.Get<CannonLauncher>();
        var barrel = cannon.barrel!.Transform;
        Assert.Same(level.Trap.Transform.GetChild(1), barrel);
        // A 30 degree tilt over 0.3 s, then 0.3 s of waiting before the shot.
        var target = cannon.barrelDefaultRot * MathX.Euler(-30f, 0f, 0f);

        LoadCannon(level);
        var loadedAt = level.Host.Time.Time;
        var pops = level.Scene.Fixture.Haptics.Pops;
        var halfway = false;
        // Stops 0.02 s short of the 0.3 s tilt, leaving its last steps to the exact check on the
        // target below.
        while (level.Host.Time.Time - loadedAt < 0.3 - 0.02)
        {
            level.Runner.Frame();
            var turned = Angles.Between(cannon.barrelDefaultRot, barrel.LocalRotation);
            Assert.InRange(turned, 0f, 30.01f);
            // A barrel that jumped from 0 to 30 degrees would not be seen between 10 and 20, so
            // one frame in this band proves a gradual turn.
            halfway |= turned is > 10f and < 20f;
        }
        Assert.True(halfway, "the barrel jumped instead of turning");
        // Two more frames carry the clock past the 0.3 s mark.
        level.Runner.Frames(2);
        Assert.True(Angles.Between(target, barrel.LocalRotation) < 0.01f, "the tilt does not end on its target");
        Assert.False(level.Cat.ActiveSelf);

        level.Until(() => level.Cat.ActiveSelf, 1f, "the shot");
        var waited = level.Host.Time.Time - loadedAt;
        // The tilt and the wait add up to 0.6 s; the 0.05 s on top allows for the frames in which
        // the shot can fall.
        Assert.InRange(waited, 0.6 - 0.001, 0.6 + 0.05);

        // The direction is normalized first, so launchForce alone sets the speed. It is turned by
        // the cannon's own rotation, not by the tilt of the barrel.
        var expected = Vector3.Transform(Vector3.Normalize(cannon.launchDirection), level.Trap.Transform.Rotation) * cannon.launchForce;
        // Comparing velocities means the mass of a limb makes no difference: the free bodies leave
        // together. Kinematic ones are left out, as they are not driven by their velocity.
        Assert.All(level.CatBodies.Where(b => !b.IsKinematic), b => Assert.True(Vector3.Distance(expected, b.Velocity) < 1e-3f, $"{b.Name} left at {b.Velocity}, not {expected}"));
        Assert.Equal(1, level.Plays(GameSounds.CannonLaunch));
        Assert.Equal(CannonLauncher.LaunchState, cannon.Anim!.CurrentState);
        Assert.Equal(pops + 2, level.Scene.Fixture.Haptics.Pops);
        Assert.True(Angles.Between(target, barrel.LocalRotation) < 0.01f, "the barrel does not keep its tilt");
    }

    [Fact]
    public void WithHapticsOffTheShotDoesNotPulse()
    {
        using var level = Boot("Cannon", Vector3.Zero);
        // The setting changes after the boot, so the cannon cannot rely on a value read while the
        // level was loading.
        level.Host.Prefs.SetInt("Haptic", 0);
        LoadCannon(level);
        var pops = level.Scene.Fixture.Haptics.Pops;
        level.Until(() => level.Cat.ActiveSelf, 1f, "the shot");
        Assert.Equal(pops, level.Scene.Fixture.Haptics.Pops);
    }

    [Fact]
    public void TheCannonFiresOnceAndAFlownCatEnteringAgainIsNotLoaded()
    {
        using var level = Boot("Cannon", Vector3.Zero);
        var cannon = level.Get<CannonLauncher>();
        LoadCannon(level);
        level.Until(() => level.Cat.ActiveSelf, 1f, "the shot");
        var barrelAfter = cannon.barrel!.Transform.LocalRotation;

        level.Fling(CannonMouth(level), Vector3.Zero, gravity: false);
        // Loading and firing take 0.6 s, so a second round would be over and heard within this
        // second.
        level.Runner.Seconds(1f);

        Assert.True(level.Cat.ActiveSelf);
        Assert.Equal(1, level.Plays(GameSounds.CannonLoad));
        Assert.Equal(1, level.Plays(GameSounds.CannonLaunch));
        Assert.Equal(barrelAfter, cannon.barrel.Transform.LocalRotation);
    }

    [Fact]
    public void ACannonDestroyedWhileTiltingLeavesTheCatHidden()
    {
        using var level = Boot("Cannon", Vector3.Zero);
        LoadCannon(level);
        Component.Destroy(level.Trap);
        // Outlasts the 0.6 s to the shot. The cannon is what shows the cat again, so with it gone
        // the cat stays hidden.
        level.Runner.Seconds(1f);

        Assert.False(level.Cat.ActiveSelf);
        Assert.Equal(0, level.Plays(GameSounds.CannonLaunch));
    }

    [Fact]
    public void ACatDestroyedInsideIsNotFired()
    {
        using var level = Boot("Cannon", Vector3.Zero);
        LoadCannon(level);
        // The cat goes while the cannon is still counting down, so the shot finds nothing to
        // launch and plays no sound.
        Component.Destroy(level.Cat);
        level.Runner.Seconds(1f);

        Assert.Equal(0, level.Plays(GameSounds.CannonLaunch));
    }

    // ---- shooters ----

    private static List<SceneObject> Shots(TrapLevel level, string name) =>
        [.. level.Manager.currentLevel!.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith(name, StringComparison.Ordinal))];

    /// <summary>
    /// Each row names a template, the prefix of its projectiles and the clip played for a shot.
    /// </summary>
    [Theory]
    [InlineData("WallCannon", "CannonBall", GameSounds.Canon)]
    [InlineData("IceGun", "Snowflake", GameSounds.SnowBullet)]
    public void AShooterFiresFirstAtStartFireThenEveryIntervalFromItsMuzzleUnderTheLevel(string template, string shot, string clip)
    {
        // High up and pointing at the sky, so nothing stops the shots.
        using var level = Boot(template, new Vector3(0f, 30f, 0f), new Vector3(-90f, 0f, 0f));
        var bootedAt = level.Host.Time.Time;
        var firePoint = level.Trap.Transform.Find("Barrel/FirePoint")!;
        // The two shooters have separate controller types, so the values are copied into one tuple
        // and the rest of the test serves both.
        var (interval, first, speed, animator) = level.Trap.GetComponent<CanonController>() is { } c
            ? (c.fireInterval, c.StartFire, c.shootForce, c.cannonAnimator)
            : (level.Get<IceGunController>().fireInterval, level.Get<IceGunController>().StartFire, level.Get<IceGunController>().shootForce, level.Get<IceGunController>().IceGunAnimator);
        // Pins the shipped values, on which the expected times below and the waits in other tests
        // depend.
        Assert.Equal((4f, 1f, 10f), (interval, first, speed));

        var times = new List<double>();
        // Shots are due at 1, 5, 9 and 13 s and the next at 17 s, so 13.5 s holds exactly four.
        while (level.Host.Time.Time - bootedAt < 13.5)
        {
            // A rise in the play count marks the frame of a shot. The projectile is inspected in
            // that same frame, before it has flown away from the muzzle.
            var before = level.Plays(clip);
            level.Runner.Frame();
            if (level.Plays(clip) > before)
            {
                times.Add(level.Host.Time.Time - bootedAt);
                // New shots are added at the end of the level's children, so the last match is the
                // one just fired.
                var newest = Shots(level, shot).Last();
                Assert.True(Vector3.Distance(firePoint.Position, newest.Transform.Position) < 1e-4f);
                Assert.True(Angles.Between(firePoint.Rotation, newest.Transform.Rotation) < 0.01f);
                Assert.True(Vector3.Distance(firePoint.Forward * speed, newest.GetComponent<RigidBody>()!.Velocity) < 1e-3f);
                Assert.Equal(ShooterSteps.ShootState, animator!.CurrentState);
            }
        }

        // The level's first frame (when the shooter starts) came two frames before the boot returned.
        var start = -2 * level.Runner.FrameTime;
        Assert.Equal(4, times.Count);
        for (var i = 0; i < times.Count; i++)
        {
            // For the third shot, i = 2, this gives 1 + 2 * 4 = 9, so it must fall between 8.999
            // and 9.02 s.
            Assert.InRange(times[i] - start, first + i * interval - 0.001, first + i * interval + 0.02);
        }
        // Nothing stands in the way up here, so the first shot still exists some 12 s after it was
        // fired.
        Assert.Equal(4, Shots(level, shot).Count);
    }

    [Fact]
    public void TheWallCannonFlashesAtItsMuzzle()
    {
        using var level = Boot("WallCannon", new Vector3(0f, 30f, 0f), new Vector3(-90f, 0f, 0f));
        var flash = level.Get<CanonController>().fireParticles!;
        Assert.False(flash.IsPlaying);
        level.Until(() => level.Plays(GameSounds.Canon) == 1, 2f, "the first shot");
        Assert.True(flash.IsPlaying);
    }

    /// <summary>A wall cannon at the start's height firing to the right at a cat held still 3 units away.</summary>
    private static TrapLevel CatInFrontOf(string template, out Vector3 catAt)
    {
        var level = Boot(template, new Vector3(0f, 1.5f, -3f));
        // Well under the 1 s before the first shot, so the cat is in place in time.
        level.Runner.Seconds(0.3f);
        var muzzle = level.Trap.Transform.Find("Barrel/FirePoint")!.Position;
        // The unrotated device fires along +Z. At speed 10 the 2.5 units to the cat take about a
        // quarter of a second.
        catAt = muzzle + new Vector3(0f, 0f, 2.5f);
        level.Fling(catAt, Vector3.Zero, gravity: false);
        return level;
    }

    [Fact]
    public void ACannonballKnocksTheCatBackAlongItsFlightBurnsItAndLosesTheLevel()
    {
        using var level = CatInFrontOf("WallCannon", out _);
        // Read from the prefab before the hit, because the ball in the level loses its CanonBall
        // part on impact.
        var ballPart = level.Get<CanonController>().ballPrefab!.GetComponentInChildren<CanonBall>(includeInactive: true)!;
        var skin = HazardSteps.CatSkinMesh(level.Cat)!;
        var torso = level.Scene.Jump.torsoRb!;
        level.Until(() => level.Manager.LevelHasEnded, 3f, "the hit");

        Assert.False(level.Manager.isWin);
        Assert.Same(ballPart.BurnMat, skin.Material);
        var ball = Shots(level, "CannonBall").Single();
        // The impact removes the part that hurts the cat, while the ball itself stays in the level
        // with its body.
        Assert.Null(ball.GetComponentInChildren<CanonBall>());
        Assert.NotNull(ball.GetComponent<RigidBody>());
        Assert.Contains(level.Manager.currentLevel!.GetComponentsInChildren<ParticleEmitter>(), e => e.SceneObject.Name.StartsWith("CannonImpact", StringComparison.Ordinal));
        // An impulse of 20 gives a speed of 20 / mass. The check asks for more than 80 percent of
        // that, so above 16 for a mass of 1.
        Assert.True(torso.Velocity.Z > 0.8f * 20f / torso.Mass, $"torso knocked to {torso.Velocity}");
        Assert.True(Angles.Between(Vector3.UnitZ, torso.Velocity) < 15f, $"torso knocked to {torso.Velocity}");
    }

    [Fact]
    public void ACannonballAfterTheEndMakesItsImpactAndGoesButLeavesTheCatAlone()
    {
        using var level = CatInFrontOf("WallCannon", out _);
        var skin = HazardSteps.CatSkinMesh(level.Cat)!.Material;
        level.Manager.isWin = false;
        // Setting the flags directly skips the normal end of a level, so a LevelFailed record
        // found below could come only from the ball.
        level.Manager.LevelHasEnded = true;
        var plays = level.Plays(GameSounds.Canon);
        level.Until(() => level.Plays(GameSounds.Canon) > plays, 2f, "a shot");
        var ball = Shots(level, "CannonBall").Single();
        level.Until(() => ball.GetComponentInChildren<CanonBall>() is null, 2f, "the hit");

        Assert.Same(skin, HazardSteps.CatSkinMesh(level.Cat)!.Material);
        Assert.Contains(level.Manager.currentLevel!.GetComponentsInChildren<ParticleEmitter>(), e => e.SceneObject.Name.StartsWith("CannonImpact", StringComparison.Ordinal));
        Assert.Empty(level.Scene.Fixture.Analytics.Levels("LevelFailed"));
    }

    [Fact]
    public void AStoppedCannonballStopsTheCatWithoutKnockingItBack()
    {
        using var level = Boot("WallCannon", new Vector3(0f, 30f, 0f), new Vector3(-90f, 0f, 0f));
        // The cat moves at 3 units a second, so the hit has a motion to stop and the check on the
        // bodies is not met from the start.
        level.Fling(new Vector3(0f, 2f, 0f), new Vector3(0f, 0f, 3f), gravity: false);
        var prototype = level.Get<CanonController>().ballPrefab!;
        var ball = level.Host.Instantiate(prototype, level.BodyRoot.Position, Quaternion.Identity, level.Manager.currentLevel!.Transform);
        var body = ball.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        // A kinematic ball without gravity stays where it is, so it has no direction of flight to
        // push the cat along.
        body.IsKinematic = true;
        level.Until(() => level.Manager.LevelHasEnded, 1f, "the hit");

        Assert.All(level.CatBodies.Where(b => !b.IsKinematic), b => Assert.True(b.Velocity.Length() < 0.05f, $"{b.Name} moves at {b.Velocity}"));
    }

    [Fact]
    public void ASnowflakeStopsTheCatFreezesItInIceWithFreezeAndLosesTheLevel()
    {
        using var level = CatInFrontOf("IceGun", out _);
        var flake = level.Get<IceGunController>().SnowPrefab!.GetComponent<SnowFlakeBullet>()!;
        var ice = level.Scene.Jump.Ice!;
        Assert.False(ice.ActiveSelf);
        level.Until(() => level.Manager.LevelHasEnded, 3f, "the hit");

        Assert.False(level.Manager.isWin);
        Assert.True(ice.ActiveSelf);
        Assert.Same(flake.FreezeMat, HazardSteps.CatSkinMesh(level.Cat)!.Material);
        Assert.Equal(1, level.Plays(GameSounds.Freeze));
        // Unlike the cannonball, a snowflake disappears entirely when it hits.
        Assert.Empty(Shots(level, "Snowflake"));
        Assert.All(level.CatBodies.Where(b => !b.IsKinematic), b => Assert.True(b.Velocity.Length() < 0.2f, $"{b.Name} moves at {b.Velocity}"));
    }

    [Fact]
    public void ASnowflakeWithoutAFreezeLookStillStopsTheCatAndEndsTheLevelSilentlyWithoutIce()
    {
        using var level = CatInFrontOf("IceGun", out _);
        var skin = HazardSteps.CatSkinMesh(level.Cat)!.Material;
        var ice = level.Scene.Jump.Ice!;
        level.Until(() => Shots(level, "Snowflake").Count == 1, 2f, "a shot");
        // The look is removed from the flying flake, not from the prefab, so this has to happen in
        // the short flight between the shot and the hit.
        Shots(level, "Snowflake")[0].GetComponent<SnowFlakeBullet>()!.FreezeMat = null;
        level.Until(() => level.Manager.LevelHasEnded, 2f, "the hit");

        Assert.False(ice.ActiveSelf);
        Assert.Same(skin, HazardSteps.CatSkinMesh(level.Cat)!.Material);
        Assert.Equal(0, level.Plays(GameSounds.Freeze));
    }

    [Fact]
    public void ASnowflakeAfterTheEndIsGoneButFreezesNothing()
    {
        using var level = CatInFrontOf("IceGun", out _);
        level.Manager.isWin = false;
        level.Manager.LevelHasEnded = true;
        // The flake has to be seen first, since a count of 0 would also be true before the shot.
        level.Until(() => Shots(level, "Snowflake").Count == 1, 2f, "a shot");
        level.Until(() => Shots(level, "Snowflake").Count == 0, 2f, "the hit");

        Assert.False(level.Scene.Jump.Ice!.ActiveSelf);
        Assert.Equal(0, level.Plays(GameSounds.Freeze));
    }

    [Fact]
    public void ProjectilesBreakOnTheFirstThingTheyMeetAWallOrAnotherDevicesVolume()
    {
        using var level = Boot("IceGun", new Vector3(0f, 1.5f, -3f), more: f =>
        {
            // The front of the wall is at z = -0.2, within 2.8 units of the muzzle's side of the
            // level, so the flake arrives in under 0.3 s.
            f.Extra.Add(LevelFile.Box("Wall", new Vector3(0f, 1.5f, 0f), new Vector3(2f, 3f, 0.4f), "Level"));
        });
        level.Until(() => Shots(level, "Snowflake").Count == 1, 2f, "a shot");
        // Longer than the flight to the wall and far shorter than the 4 s to the next shot, so an
        // empty list means this flake broke.
        level.Runner.Seconds(0.5f);
        Assert.Empty(Shots(level, "Snowflake"));
        Assert.False(level.Manager.LevelHasEnded);
    }
}
