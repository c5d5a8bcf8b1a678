/*
 * Checks the static HazardSteps helpers that the traps share, from finding and stopping the cat to
 * launching, reskinning and spawning. HazardStepsTests works on a bare CatWorld: its constructor
 * spawns a cat and frees its bodies, and xunit builds a fresh instance for each case, so nothing
 * carries over. HazardStepsInTheGameTests boots a whole TrapLevel instead, because spawning under
 * the current level and timed cooldowns need a running game. Tests of helpers that take neither a
 * cat nor a host call MakeCurrent first, so that the helper meets this world's services.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;
using Whiskerfling.Game.Services.Device;
using Whiskerfling.Game.Tests.Playable;

namespace Whiskerfling.Game.Tests.Hazards;

public sealed class HazardStepsTests : IDisposable
{
    private readonly CatWorld _world = new();
    private readonly SceneObject _cat;

    public HazardStepsTests()
    {
        _cat = _world.Spawn("Cat", Vector3.Zero);
        _world.Runner.Frames(3);
        // As after a launch: no part is held in place.
        foreach (var b in HazardSteps.CatBodies(_cat))
        {
            b.Constraints = BodyConstraints.None;
        }
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheCatIsFoundFromAnyOfItsCollidersAndNotFromOtherObjects()
    {
        // Covers colliders on the limbs as well as the root, so the lookup has to lead from any
        // child back to the object that carries the cat.
        foreach (var collider in _cat.GetComponentsInChildren<Collider>())
        {
            Assert.Same(_cat, HazardSteps.FindCat(collider)!.SceneObject);
        }
        Assert.Null(HazardSteps.FindCat(_world.Floor.GetComponent<Collider>()));
        Assert.Null(HazardSteps.FindCat((Collider?)null));
    }

    [Fact]
    public void TheCatsPartsAreWhereTrapsExpectThem()
    {
        Assert.Equal("CatModel", HazardSteps.CatModel(_cat)!.SceneObject.Name);
        Assert.Equal("Spine1", HazardSteps.CatBodyRoot(_cat)!.SceneObject.Name);
        Assert.NotNull(HazardSteps.CatSkinMesh(_cat));
        var bare = _world.Play.Create("Bare");
        Assert.Null(HazardSteps.CatModel(bare));
        Assert.Null(HazardSteps.CatBodyRoot(bare));
        Assert.Null(HazardSteps.CatSkinMesh(bare));
    }

    /// <summary>
    /// Linear velocity is cleared in all three cases, spin only when asked, and freezing also makes
    /// a body kinematic and turns its gravity off. With (true, false) a moving body goes from
    /// velocity (0, 1, 2) and spin (3, 0, 0) to zero for both, yet stays dynamic with gravity on.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void StoppingLeavesKinematicBodiesAloneAndStopsTheRestAsAsked(bool angular, bool freeze)
    {
        var bodies = HazardSteps.CatBodies(_cat);
        // Both lists are fixed before the call. Freezing sets IsKinematic, so a lazy query run
        // afterwards would count the frozen bodies among the kinematic ones.
        var kinematic = bodies.Where(b => b.IsKinematic).ToList();
        var moving = bodies.Where(b => !b.IsKinematic).ToList();
        Assert.NotEmpty(kinematic);
        foreach (var b in bodies)
        {
            b.Velocity = new Vector3(0f, 1f, 2f);
            b.AngularVelocity = new Vector3(3f, 0f, 0f);
        }
        // Read back after the assignment, so the comparison holds whatever a kinematic body does
        // with a velocity written to it.
        var kinematicVelocity = kinematic.Select(b => b.Velocity).ToList();

        HazardSteps.StopCat(_cat, angular, freeze);

        Assert.Equal(kinematicVelocity, kinematic.Select(b => b.Velocity));
        Assert.All(kinematic, b => Assert.True(b.UseGravity));
        Assert.All(moving, b =>
        {
            Assert.Equal(Vector3.Zero, b.Velocity);
            Assert.Equal(angular ? Vector3.Zero : new Vector3(3f, 0f, 0f), b.AngularVelocity);
            Assert.Equal(freeze, b.IsKinematic);
            Assert.Equal(!freeze, b.UseGravity);
        });
    }

    /// <summary>
    /// The direction counts only for its heading. In the second case (0, 3, 4) becomes (0, 0.6,
    /// 0.8), times 10 gives (0, 6, 8), and 90 degrees about X turns that into (0, -8, 6). A
    /// direction as short as 0.000001 gives no speed at all instead of being stretched to full
    /// force.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, 0f, 5f, 0f, 0f, 5f)]
    [InlineData(0f, 3f, 4f, 90f, 10f, 0f, -8f, 6f)]
    [InlineData(0f, 0f, 0.000001f, 0f, 5f, 0f, 0f, 0f)]
    public void LaunchingGivesEveryMovingBodyTheSameTurnedVelocity(float dx, float dy, float dz, float turnX, float force, float vx, float vy, float vz)
    {
        var moving = HazardSteps.CatBodies(_cat).Where(b => !b.IsKinematic).ToList();
        // One body starts with a different speed, which shows that launching replaces velocity:
        // adding would leave it at (4, 4, 9) in the first case.
        moving[0].Velocity = new Vector3(4f, 4f, 4f);

        HazardSteps.LaunchCat(_cat, new Vector3(dx, dy, dz), MathX.Euler(turnX, 0f, 0f), force);

        Assert.All(moving, b => Assert.True(Vector3.Distance(new Vector3(vx, vy, vz), b.Velocity) < 1e-4f, $"{b.SceneObject.Name}: {b.Velocity}"));
    }

    [Theory]
    [InlineData(1, 2, 2)]
    [InlineData(0, 2, 0)]
    public void TheHapticPopFollowsTheHapticSetting(int setting, int times, int pops)
    {
        var haptics = new Support.RecordingHaptics();
        _world.Host.Services.Add<IHaptics>(haptics);
        _world.Host.Prefs.SetInt(PrefsKeys.Haptic, setting);
        _world.Host.MakeCurrent();

        HazardSteps.HapticPop(_world.Host.Prefs, times);

        Assert.Equal(pops, haptics.Pops);
    }

    /// <summary>
    /// The first two calls pass simply by not throwing when there is no manager to act on.
    /// </summary>
    [Fact]
    public void WithoutManagersTheLevelEndAndTheClipAreSkipped()
    {
        _world.Host.MakeCurrent();
        HazardSteps.EndLevelAsLost();
        HazardSteps.PlayClip(s => s.Zap);

        Assert.False(HazardSteps.LevelHasEnded());
        Assert.Null(HazardSteps.SpawnParent());
    }
}

/// <summary>
/// The slime stands at z = 4 and the unlaunched cat starts at z = -6, so the trap stays out of the
/// way.
/// </summary>
public sealed class HazardStepsInTheGameTests
{
    [Fact]
    public void ThingsSpawnedDuringPlayGoUnderTheCurrentLevel()
    {
        using var level = TrapLevel.Boot("Slime", new Vector3(0f, 0f, 4f));
        var template = level.Scene.Fixture.Catalogue.LoadTemplate("Sparks")!;

        var spawned = HazardSteps.Spawn(level.Trap.GetComponent<Slime>()!, template, new Vector3(1f, 2f, 3f), Quaternion.Identity);

        Assert.Same(level.Manager.currentLevel!.Transform, spawned.Transform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), spawned.Transform.Position);
    }

    [Fact]
    public void EachCooldownHoldsItsCatForItsOwnTime()
    {
        using var level = TrapLevel.Boot("Slime", new Vector3(0f, 0f, 4f));
        var owner = level.Trap.GetComponent<Slime>()!;
        var cooldown = new CatCooldown();
        var other = level.Host.CreateObject("OtherCat");

        // Two cats share one owner but have separate timers: at 0.6 s only the 0.5 s entry has
        // gone, and by 1.6 s the 1.5 s entry has followed.
        cooldown.Start(owner, level.Cat, 0.5f);
        cooldown.Start(owner, other, 1.5f);
        Assert.True(cooldown.Contains(level.Cat));
        Assert.Equal(2, cooldown.cooldownCats.Count);

        level.Runner.Seconds(0.6f);
        Assert.False(cooldown.Contains(level.Cat));
        Assert.True(cooldown.Contains(other));

        level.Runner.Seconds(1f);
        Assert.Empty(cooldown.cooldownCats);
    }

    [Fact]
    public void TheCatsLookCanBeSwapped()
    {
        using var level = TrapLevel.Boot("Slime", new Vector3(0f, 0f, 4f));
        var burnt = level.Scene.Fixture.Catalogue.LoadResource<Material>("BurnMat");

        HazardSteps.SetCatLook(level.Cat, burnt);

        Assert.Same(burnt, HazardSteps.CatSkinMesh(level.Cat)!.SharedMaterial);
    }
}
