/*
 * Checks the trap templates as data: each test loads one through CatWorld, finds the trap
 * component and compares its children, colliders, animation events and settings with what the trap
 * relies on. No frames are run, so a failure points to the template's content and not to timing or
 * physics. Child order and event names matter here, because they tie the template to the code
 * without the compiler's help.
 */
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;
using Whiskerfling.Game.Tests.Playable;

namespace Whiskerfling.Game.Tests.Hazards;

/// <summary>The shared trap templates carry what their traps need to work in any level.</summary>
public sealed class TrapTemplateTests : IDisposable
{
    private readonly CatWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Throws when the state is missing or its name occurs twice, so a wrong name fails at the
    /// lookup.
    /// </summary>
    private static AnimationState State(AnimationPlayer player, string name) => player.States.Single(s => s.name == name);

    [Fact]
    public void TheCageShutsOnItsCentreAndItsDropEndsInTheCallThatLosesTheLevel()
    {
        var cage = _world.Template("CageTrap");
        var trap = cage.GetComponent<CageTrap>()!;

        Assert.NotNull(trap.CenterPoint);
        Assert.Contains(cage.Components.OfType<Collider>(), c => c.IsTrigger);
        var drop = State(trap.Anim!, CageTrap.CloseState);
        var shut = Assert.Single(drop.events);
        // The event names its target by text. Comparing with nameof makes the test fail if the
        // method is renamed and the template is not.
        Assert.Equal((nameof(CageTrap), nameof(CageTrap.LevelLose)), (shut.component, shut.operation));
        // An event later than the clip's length would not be reached, and the level would never be
        // lost.
        Assert.InRange(shut.time, 0.1f, drop.length);
        Assert.False(trap.isused);
    }

    [Theory]
    [InlineData("Snake", "Head", false)]
    [InlineData("MovingSnake", "Snake/Head", true)]
    public void ASnakesHeadHasItsMouthFirstAndItsKindSet(string key, string headPath, bool moving)
    {
        var snake = _world.Template(key);
        var head = snake.Transform.Find(headPath)!.SceneObject;
        var trap = head.GetComponent<SnakeHead>()!;

        Assert.Equal(moving, trap.isMoving);
        // The mouth is taken by position as the first child, so putting another child before it
        // breaks the template.
        Assert.NotNull(head.Transform.GetChild(0).SceneObject.GetComponent<Collider>());
        Assert.Contains(head.Components.OfType<Collider>(), c => c.IsTrigger);
        Assert.NotNull(trap.Anim);
        // A moving snake needs a parent whose animation starts by itself through a default state;
        // a still one needs the closing clip whose single event loses the level.
        if (moving)
        {
            Assert.NotNull(head.Transform.Parent!.SceneObject.GetComponent<AnimationPlayer>()?.DefaultState);
        }
        else
        {
            var shut = Assert.Single(State(trap.Anim, SnakeHead.CloseState).events);
            Assert.Equal((nameof(SnakeHead), nameof(SnakeHead.LevelLose)), (shut.component, shut.operation));
        }
    }

    [Fact]
    public void TheCatcherHasItsBodyAWholeCatcherAndItsPiecesWaiting()
    {
        var root = _world.Template("DogCatcher");
        var catcher = root.GetComponent<DogCatcher>()!;

        Assert.NotNull(root.GetComponent<RigidBody>());
        Assert.True(catcher.validLayer.Contains(GameLayers.Cat));
        Assert.Equal(8f, catcher.CatchThreshold);
        Assert.Equal(0.5f, catcher.activationDelay);
        Assert.True(catcher.Anim!.HasState(DogCatcher.CatchState));
        // Child 0 is the whole catcher, visible from the start, and child 1 holds the pieces,
        // switched off until needed.
        Assert.True(root.Transform.GetChild(0).SceneObject.ActiveSelf);
        var pieces = root.Transform.GetChild(1).SceneObject;
        Assert.False(pieces.ActiveSelf);
        // The pieces are inactive, so a search without includeInactive would miss their bodies.
        Assert.True(pieces.GetComponentsInChildren<RigidBody>(includeInactive: true).Count >= 4);
    }

    [Fact]
    public void TheBeamSparksTheCrusherFlattensAndTheGrannyAndSlimeHaveTheirDefaults()
    {
        var beam = _world.Template("ElectricBeam").GetComponent<ElectricBeam>()!;
        Assert.NotNull(beam.particleEffect?.GetComponentInChildren<ParticleEmitter>(includeInactive: true));
        // Duration over interval, 5 / 0.025, gives the 200 pulses that the shock test counts;
        // changing either value changes that number.
        Assert.Equal((5f, 0.01f, 0.025f, 0.5f), (beam.shockDuration, beam.shockForce, beam.forceInterval, beam.activationDelay));
        Assert.False(beam.isShocking);
        Assert.Empty(beam.allBodies);

        var crusher = _world.Template("Crusher").GetComponentInChildren<CrushingController>()!;
        Assert.True(crusher.validLayers.Contains(GameLayers.Cat));
        Assert.True(crusher.Scale.Y < crusher.Scale.Z);

        Assert.Equal(0.5f, _world.Template("Slime").GetComponent<Slime>()!.activationDelay);
        var granny = _world.Template("Granny").GetComponentInChildren<GrannyController>()!;
        Assert.Equal(0.5f, granny.activationDelay);
        Assert.NotNull(granny.Anim?.DefaultState);
    }
}
