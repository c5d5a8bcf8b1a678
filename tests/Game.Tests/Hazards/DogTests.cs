/*
 * Tests the walking dog, which turns back at obstacles and collapses when the cat hits it. Boot
 * gives a level with the dog already under way, and the tests then put a body just ahead of it
 * with Ahead and read its heading, flags, bark count and haptic pops. Two flags matter throughout:
 * canTrigger is false during the half-second dead time after an entry, while IsUsed is set by the
 * cat and stays set. Bodies made without a controller play the part of obstacles.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;
using Whiskerfling.Game.Tests.Playable;

namespace Whiskerfling.Game.Tests.Hazards;

public sealed class DogTests
{
    /// <summary>
    /// The turn is applied before the one-second run, so the dog walks that way from the start. It
    /// is no longer at the origin on return, which is why tests work from its current position.
    /// </summary>
    private static TrapLevel Boot(float turn = 0f)
    {
        var level = TrapLevel.Boot("Dog", Vector3.Zero);
        level.Trap.Transform.Rotation = MathX.Euler(0f, turn, 0f);
        level.Runner.Seconds(1f);
        return level;
    }

    private static DogController Dog(TrapLevel level) => level.Get<DogController>();

    /// <summary>Silences the cat's own bump pulses, so the pops counted are the dog's.</summary>
    private static void QuietCat(TrapLevel level)
    {
        // Must run before the cat is flung, since its own bumps feed the same pop counter.
        foreach (var bump in level.Cat.GetComponentsInChildren<CollosionVibration>())
        {
            bump.Enabled = false;
        }
    }

    /// <summary>A point inside the dog's volume, half a unit ahead of its middle along its walk.</summary>
    private static Vector3 Ahead(TrapLevel level) =>
        level.Trap.Transform.Position + level.Trap.Transform.Forward * 0.3f + new Vector3(0f, 0.65f, 0f);

    private static int Pops(TrapLevel level) => level.Scene.Fixture.Haptics.Pops;

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(270f, -1f, 0f)]
    public void TheDogWalksAlongItsOwnDirectionAtItsSpeedWithItsAnimation(float turn, float x, float z)
    {
        using var level = Boot(turn);
        var dog = Dog(level);
        Assert.Equal(level.Trap.GetComponentsInChildren<RigidBody>(), dog.RigidBodies);
        Assert.True(dog.Anim!.Enabled);
        var from = level.Trap.Transform.Position;
        level.Runner.Seconds(1f);
        var moved = level.Trap.Transform.Position - from;
        // One second of walking covers five units along the heading, give or take 0.15.
        Assert.True(Vector3.Distance(new Vector3(x, 0f, z) * 5f, moved) < 0.15f, $"moved {moved}");
    }

    [Theory]
    // seconds from the first entry to the second, whether the second turns the dog again
    [InlineData(0.3f, false)]
    [InlineData(0.45f, false)]
    [InlineData(0.55f, true)]
    public void SomethingElseTurnsTheDogBackOnceAndIsIgnoredForHalfASecond(float later, bool turnsAgain)
    {
        using var level = Boot();
        var dog = Dog(level);
        level.Probe(Ahead(level), Vector3.Zero, GameLayers.Props, withController: false);
        // canTrigger going false marks the frame of the first entry, from which the delay is
        // measured.
        level.Until(() => !dog.canTrigger, 0.1f, "the first entry");
        var firstAt = level.Host.Time.Time;
        Assert.True(Vector3.Dot(level.Trap.Transform.Forward, -Vector3.UnitZ) > 0.999f, "the dog did not turn back");

        // The second body enters in the physics step after it is placed, at most 0.02 s later.
        level.Until(() => level.Host.Time.Time - firstAt >= later - 1e-6, 1f, "the second entry's time");
        // With 0.45 the entry comes at 0.47 at the latest, still inside the dead time. With 0.55
        // it comes after it and turns the dog to +Z again.
        level.Probe(Ahead(level), Vector3.Zero, GameLayers.Props, withController: false);
        level.Runner.Frames(2);
        var heading = turnsAgain ? Vector3.UnitZ : -Vector3.UnitZ;
        Assert.True(Vector3.Dot(level.Trap.Transform.Forward, heading) > 0.999f, $"after {later} s the dog faces {level.Trap.Transform.Forward}");
        // False in every row: either the first dead time is still running, or the second turn has
        // begun a new one.
        Assert.False(dog.canTrigger);

        // Longer than the dead time, so the dog must be ready again whichever entry started it.
        level.Runner.Seconds(0.6f);
        Assert.True(dog.canTrigger);
        Assert.False(dog.IsUsed);
        // Obstacles only turn the dog; barking and pops are kept for the cat.
        Assert.Equal(0, level.Scene.PlaysOf(GameSounds.Bark));
        Assert.Equal(0, Pops(level));
    }

    [Fact]
    public void AFenceTurnsTheDogBack()
    {
        // The fence is added to the level data, nine units ahead on the dog's path.
        using var level = TrapLevel.Boot("Dog", Vector3.Zero, more: file => file.Extra.Add(new JsonObject
        {
            ["template"] = "DogFence",
            ["transform"] = new JsonObject { ["position"] = LevelFile.Vec(0f, 0f, 9f) },
        }));
        level.Runner.Seconds(2.5f);
        Assert.True(Vector3.Dot(level.Trap.Transform.Forward, -Vector3.UnitZ) > 0.999f, "the dog did not turn at the fence");
        // In 2.5 s the dog covers about 12.5 units. Turning at z = 8, for example, leaves 4.5 to
        // walk back and puts it at 3.5.
        Assert.InRange(level.Trap.Transform.Position.Z, 2f, 8.5f);
        Assert.False(Dog(level).IsUsed);
    }

    [Fact]
    public void ADogThatDoesNotTurnAroundWalksThroughButStillTakesItsDeadTime()
    {
        using var level = Boot();
        var dog = Dog(level);
        dog.TurnAround = false;
        level.Probe(Ahead(level), Vector3.Zero, GameLayers.Props, withController: false);
        level.Runner.Frames(2);
        Assert.True(Vector3.Dot(level.Trap.Transform.Forward, Vector3.UnitZ) > 0.999f);
        // The dead time begins with the entry itself and does not depend on the turn.
        Assert.False(dog.canTrigger);
    }

    [Fact]
    public void TheCatMakesTheDogBarkAndCollapseButTheLevelGoesOn()
    {
        using var level = Boot();
        var dog = Dog(level);
        var head = level.Trap.Transform.Find("Head")!;
        var headHeight = head.Position.Y;
        QuietCat(level);

        level.Fling(Ahead(level), Vector3.Zero, gravity: false);
        level.Runner.Frames(2);

        // The collapse takes three steps together: the script stops walking, the animation stops
        // posing, and the bodies turn dynamic so that physics takes over.
        Assert.True(dog.IsUsed);
        Assert.False(dog.Enabled);
        Assert.False(dog.Anim!.Enabled);
        Assert.All(dog.RigidBodies, b => Assert.False(b.IsKinematic));
        Assert.Equal(1, level.Scene.PlaysOf(GameSounds.Bark));
        Assert.Equal(2, Pops(level));
        var at = level.Trap.Transform.Position;
        level.Runner.Seconds(1.5f);
        // The root stays put while the head drops, because the fall happens in the child bodies
        // and not in the dog's own transform.
        Assert.Equal(at, level.Trap.Transform.Position);
        Assert.True(head.Position.Y < headHeight - 0.2f, $"the dog did not collapse: head at {head.Position.Y}");
        Assert.False(level.Manager.LevelHasEnded);
        Assert.Equal(1, level.Scene.PlaysOf(GameSounds.Bark));
    }

    [Fact]
    public void ADogHitAfterTheLevelEndedWalksOnSilentlyPopsTwiceAndNeverReactsAgain()
    {
        using var level = Boot();
        var dog = Dog(level);
        // The end is set directly on the manager, so the dog meets a lost level without one being
        // played out.
        level.Manager.isWin = false;
        level.Manager.LevelHasEnded = true;
        QuietCat(level);

        level.Fling(Ahead(level), Vector3.Zero, gravity: false);
        level.Runner.Frames(2);

        // The hit still uses the dog up, although it keeps its script, animation and kinematic
        // bodies and walks on.
        Assert.True(dog.IsUsed);
        Assert.True(dog.Enabled);
        Assert.True(dog.Anim!.Enabled);
        Assert.All(dog.RigidBodies, b => Assert.True(b.IsKinematic));
        Assert.Equal(0, level.Scene.PlaysOf(GameSounds.Bark));
        Assert.Equal(2, Pops(level));

        // Later entries, by the cat or anything else, change nothing: no turn, no pops.
        level.Runner.Seconds(0.6f);
        // The dead time has run out by now, so it cannot be what holds these two entries back.
        level.Fling(Ahead(level), Vector3.Zero, gravity: false);
        level.Probe(Ahead(level), Vector3.Zero, GameLayers.Props, withController: false);
        var from = level.Trap.Transform.Position;
        level.Runner.Seconds(0.6f);
        Assert.True(Vector3.Dot(level.Trap.Transform.Forward, Vector3.UnitZ) > 0.999f, "the dog turned");
        // At five units a second, 0.6 s gives about three units, so 2.5 leaves some slack.
        Assert.True(level.Trap.Transform.Position.Z - from.Z > 2.5f, "the dog stopped walking");
        Assert.Equal(2, Pops(level));
        Assert.Equal(0, level.Scene.PlaysOf(GameSounds.Bark));
    }
}
