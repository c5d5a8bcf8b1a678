/*
 * Tests the dog catcher, whose loop catches slow cats and which breaks apart when hit too fast.
 * Most tests send a probe or the cat along +Z at the loop or the pole at a chosen speed, run the
 * simulation briefly, and read the outcome from isUsed, the level state and which of the trap's
 * two child models is active. The last two call the explosion helper directly in a bare world,
 * where its random numbers and detaching can be checked without a collision.
 */
using System.Numerics;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;

namespace Whiskerfling.Game.Tests.Hazards;

public sealed class DogCatcherTests
{
    // The loop's opening and a point on the pole below it, with the catcher standing at the origin.
    private static readonly Vector3 Loop = new(0f, 2.6f, 0f);
    private static readonly Vector3 Pole = new(0f, 1.0f, 0f);

    private static TrapLevel Boot()
    {
        var level = TrapLevel.Boot("DogCatcher", Vector3.Zero);
        level.Runner.Seconds(1f);
        return level;
    }

    /// <summary>
    /// Child 0 is the whole catcher and child 1 the broken pieces, so active pieces mean a smash.
    /// </summary>
    private static bool Smashed(TrapLevel level) => level.Trap.Transform.GetChild(1).SceneObject.ActiveSelf;

    [Theory]
    [InlineData(6f, true)]
    [InlineData(8f, true)]
    [InlineData(8.5f, false)]
    [InlineData(14f, false)]
    public void ACatSlidingIntoTheLoopAtTheThresholdOrSlowerIsCaughtAFasterOneSmashesIt(float speed, bool caught)
    {
        using var level = Boot();
        var catcher = level.Get<DogCatcher>();
        // The probe starts one unit short of the loop. At the slowest speed, 6, it needs about
        // 0.17 s, well inside the half second that follows.
        var probe = level.Probe(Loop - new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, speed));
        level.Runner.Seconds(0.5f);

        Assert.True(catcher.isUsed);
        // The catcher gives up its rigid body in both outcomes.
        Assert.Null(catcher.GetComponent<RigidBody>());
        // A catch hides the parent of the body that touched the loop, so the parent's active flag
        // is the one to read.
        Assert.Equal(caught, !probe.SceneObject.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Equal(caught, level.Manager.LevelHasEnded);
        Assert.Equal(!caught, Smashed(level));
        if (caught)
        {
            Assert.Equal(DogCatcher.CatchState, catcher.Anim!.CurrentState);
            Assert.False(level.Manager.isWin);
            Assert.True(level.Trap.Transform.GetChild(0).SceneObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(8f, false)]
    [InlineData(8.2f, true)]
    public void HittingThePoleSmashesTheCatcherOnlyAboveTheThreshold(float speed, bool smashed)
    {
        using var level = Boot();
        var catcher = level.Get<DogCatcher>();
        level.Probe(Pole - new Vector3(0f, 0f, 0.6f), new Vector3(0f, 0f, speed));
        level.Runner.Seconds(0.3f);

        Assert.Equal(smashed, Smashed(level));
        Assert.Equal(smashed, catcher.isUsed);
        Assert.False(level.Manager.LevelHasEnded);
    }

    [Fact]
    public void ASmashedCatcherFliesApartAndTheCatFliesOnWithTheLevelGoingOn()
    {
        using var level = Boot();
        var catcher = level.Get<DogCatcher>();
        var pieces = level.Trap.Transform.GetChild(1).SceneObject;
        // The pieces are inactive until the smash, so they must be asked for explicitly to record
        // where they rest.
        var rest = pieces.GetComponentsInChildren<RigidBody>(includeInactive: true).ToDictionary(b => b, b => b.Transform.Position);
        level.Fling(Loop - new Vector3(0f, 0f, 1.4f), new Vector3(0f, 0f, 14f), gravity: false);
        level.Until(() => catcher.isUsed, 1f, "the smash");

        Assert.True(Smashed(level));
        Assert.False(level.Trap.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Null(catcher.GetComponent<RigidBody>());
        // The whole model is already hidden here, hence includeInactive. Its colliders must be off
        // as well.
        Assert.All(level.Trap.Transform.GetChild(0).SceneObject.GetComponentsInChildren<Collider>(includeInactive: true),
            c => Assert.False(c.Enabled, c.SceneObject.Name));
        level.Runner.Seconds(0.3f);

        var centre = pieces.Transform.Position;
        // Each piece must have been released to physics and have moved by more than a tenth of a
        // unit.
        Assert.All(rest, kv =>
        {
            Assert.False(kv.Key.IsKinematic);
            Assert.True(Vector3.Distance(kv.Key.Transform.Position, kv.Value) > 0.1f, $"{kv.Key.SceneObject.Name} did not move");
        });
        Assert.True(level.Cat.ActiveSelf);
        Assert.False(level.Manager.LevelHasEnded);
        // The cat started at z = -1.4, so passing 0.5 means it went through the catcher and was
        // not stopped by it.
        Assert.True(level.Scene.Jump.torsoRb!.Position.Z > 0.5f, "the cat did not fly on past the catcher");
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(14f)]
    public void ABodyOnALayerOutsideTheMaskIsNeitherCaughtNorDoesItSmash(float speed)
    {
        using var level = Boot();
        var catcher = level.Get<DogCatcher>();
        level.Probe(Loop - new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, speed), layer: GameLayers.Props);
        level.Runner.Seconds(0.4f);

        Assert.False(catcher.isUsed);
        Assert.False(Smashed(level));
        Assert.False(level.Manager.LevelHasEnded);
    }

    [Fact]
    public void ACaughtCatcherIgnoresTheNextCat()
    {
        using var level = Boot();
        level.Probe(Loop - new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 6f));
        level.Runner.Seconds(0.4f);
        Assert.True(level.Get<DogCatcher>().isUsed);

        // The same throw that was caught a moment ago; its parent staying active shows that the
        // used catcher let it be.
        var second = level.Probe(Loop - new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 6f));
        level.Runner.Seconds(0.4f);

        Assert.True(second.SceneObject.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.False(Smashed(level));
    }

    [Fact]
    public void TheCatcherIsReadyAgainWhenEnabledAgain()
    {
        using var level = Boot();
        var catcher = level.Get<DogCatcher>();
        // Set by hand so that the reset on enabling has something to clear.
        catcher.isUsed = true;
        catcher.Enabled = false;
        catcher.Enabled = true;

        Assert.False(catcher.isUsed);
        // Boot has let a second pass since the catcher was first enabled, so a stamp equal to the
        // current time must come from enabling it again.
        Assert.Equal(level.Host.Time.TimeF, catcher.timeActivated);
    }

    [Fact]
    public void ExplodeChildrenClampsItsRandomnessAndIgnoresAMissingParent()
    {
        // Each call builds a new world with the same seed and reseeds just before the blast, so
        // two results can differ only through the randomness argument.
        Vector3[] Blast(float randomness)
        {
            using var world = new Playable.CatWorld(seed: 7);
            var catcher = world.Spawn("DogCatcher", Vector3.Zero);
            world.Runner.Frames(2);
            var pieces = catcher.Transform.GetChild(1).SceneObject;
            pieces.SetActive(true);
            world.Host.Random.Reseed(3);
            DogCatcher.ExplodeChildren3D(pieces, 6f, 0.8f, false, randomness);
            return [.. pieces.GetComponentsInChildren<RigidBody>().Select(b => b.Velocity)];
        }

        // Randomness is limited to 0 through 1: 2 acts as 1 and -1 acts as 0. The NotEqual check
        // below keeps these two from passing merely because the argument has no effect.
        Assert.Equal(Blast(1f), Blast(2f));
        Assert.Equal(Blast(0f), Blast(-1f));
        Assert.NotEqual(Blast(0f), Blast(1f));
        Assert.All(Blast(0.6f), v => Assert.True(v.Length() > 0.01f));
        // There is nothing to assert: the call passes by returning without an exception.
        DogCatcher.ExplodeChildren3D(null, 6f, 0.8f, false, 0.6f);
    }

    [Fact]
    public void ExplodeChildrenWithDetachLeavesThePiecesWhereTheyAreWithoutAParent()
    {
        using var world = new Playable.CatWorld();
        // Placed off the origin so that a piece that lost its parent without keeping its world
        // position would visibly jump.
        var catcher = world.Spawn("DogCatcher", new Vector3(0f, 0f, 3f));
        world.Runner.Frames(2);
        var pieces = catcher.Transform.GetChild(1).SceneObject;
        pieces.SetActive(true);
        var bodies = pieces.GetComponentsInChildren<RigidBody>();
        var at = bodies.Select(b => b.Transform.Position).ToList();

        // No frame runs after this, so the new velocities have not moved anything when positions
        // are compared.
        DogCatcher.ExplodeChildren3D(pieces, 6f, 0.8f, true, 0.6f);

        Assert.All(bodies, b => Assert.Null(b.Transform.Parent));
        Assert.Equal(at, bodies.Select(b => b.Transform.Position));
    }
}
