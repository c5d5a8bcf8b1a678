/*
 * Loads each shared device template into a fresh world and inspects its parts without setting any
 * device off. What is checked is what the device code relies on in play: a trigger to notice the
 * cat, a layer mask that lets it in, and the effects it starts. The test framework builds a new
 * instance for each test, so no two tests share a world.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;
using Whiskerfling.Game.Tests.Playable;

namespace Whiskerfling.Game.Tests.Hazards;

/// <summary>The shared device templates carry what their devices need in any level.</summary>
public sealed class ForceDeviceTemplateTests : IDisposable
{
    private readonly CatWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looks at the object's own components and not at its children, so the trigger has to sit on
    /// the very object passed in.
    /// </summary>
    private static bool HasTrigger(SceneObject o) => o.Components.OfType<Collider>().Any(c => c.IsTrigger);

    [Fact]
    public void TheTrampolineBouncesCatsAndGhostsAndHasItsBounce()
    {
        var root = _world.Template("Trampoline");
        var trampoline = root.GetComponent<Trampoline>()!;

        Assert.True(HasTrigger(root));
        Assert.True(trampoline.validLayers.Contains(GameLayers.Cat) && trampoline.validLayers.Contains(GameLayers.Ghost));
        Assert.True(root.GetComponent<AnimationPlayer>()!.HasState(Trampoline.BounceState));
        Assert.Equal(0, trampoline.NumberOfJumps);
    }

    [Fact]
    public void TheGloveRidesOnItsArmWithItsEffectAndTheFanBlowsWithVisibleWind()
    {
        // The device sits on the glove at the end of the arm, not on the template's root, so the
        // trigger is looked for there.
        var glove = _world.Template("PunchingGlove").Transform.Find("Arm/Glove")!.SceneObject;
        var punch = glove.GetComponent<PunchingGlobe>()!;
        Assert.True(HasTrigger(glove));
        Assert.NotNull(punch.PS);
        Assert.True(punch.validLayers.Contains(GameLayers.Cat));

        var fan = _world.Template("Fan");
        Assert.True(HasTrigger(fan));
        Assert.True(fan.GetComponent<FanZone>()!.validLayer.Contains(GameLayers.Cat));
        // The wind has to start by itself and keep going.
        Assert.Contains(fan.GetComponentsInChildren<ParticleEmitter>(), e => e.Loop && e.PlayOnEnable);
    }

    [Fact]
    public void TheVacuumHasAMouthAHiddenSwallowedCatASolidBodyAndASuctionVolume()
    {
        var root = _world.Template("Vacuum");
        var vacuum = root.GetComponent<VacuumController>()!;

        Assert.NotNull(vacuum.vacuumMouth);
        Assert.False(vacuum.Cat!.ActiveSelf);
        // The root carries both kinds of collider: a solid one to be touched and a trigger for the
        // suction.
        Assert.Contains(root.Components.OfType<Collider>(), c => !c.IsTrigger);
        Assert.True(HasTrigger(root));
    }

    [Fact]
    public void TntGlassAndInverterHaveTheirEffectsAndParts()
    {
        var tnt = _world.Template("TNT").GetComponent<TNTExplosion>()!;
        Assert.NotNull(tnt.BurnMat);
        Assert.NotEmpty(tnt.Partical!.GetComponentsInChildren<ParticleEmitter>());

        var glass = _world.Template("GlassPane");
        var shards = glass.GetComponentsInChildren<RigidBody>();
        Assert.True(shards.Count >= 6);
        // Kinematic shards hold the pane together until it breaks; a loose one would drop as soon
        // as the level starts.
        Assert.All(shards, s => Assert.True(s.IsKinematic));
        Assert.False(glass.GetComponent<GlassBreak>()!.isUsed);

        var inverter = _world.Template("InvertGravity").GetComponent<InvertGravity>()!;
        Assert.NotNull(inverter.Ps);
        // The effect must wait for an entry; playing on enable would show it at level start.
        Assert.False(inverter.Ps.PlayOnEnable);
    }
}
