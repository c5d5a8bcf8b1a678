/*
 * Tests the traps that hold or swallow the cat: the cage, the lying snake and the moving snake.
 * Most tests boot a level around one trap at the origin, place or fling the cat at it, wait for
 * the trap's isused flag and then check pose, animation, sounds and level state. The cage and the
 * lying snake end the level some time after the catch, so those tests check the state both before
 * and after that delay. The moving snake ends it in the catch itself.
 */
using System.Numerics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;

namespace Whiskerfling.Game.Tests.Hazards;

public sealed class CageAndSnakeTests
{
    private static readonly Vector3 TrapAt = new(0f, 0f, 0f);

    [Fact]
    public void TheCageSnapsTheCatUnderItAndTheDropsEventLosesTheLevelOnceShut()
    {
        using var level = TrapLevel.Boot("CageTrap", TrapAt);
        var cage = level.Get<CageTrap>();
        var centre = level.Trap.Transform.Find("Center")!.Position;

        // The cat starts behind the cage centre and is thrown forwards and down into it.
        level.Fling(new Vector3(0f, 0.9f, -0.3f), new Vector3(0f, -1f, 3f));
        level.Until(() => cage.isused, what: "the catch");

        // The body root is set 0.2 above the centre marker; the tolerance leaves room for rounding
        // only.
        Assert.True(Vector3.Distance(centre + new Vector3(0f, 0.2f, 0f), level.BodyRoot.Position) < 1e-4f);
        // Leftover speed on a limb would pull the cat away from the spot it was snapped to.
        Assert.All(level.CatBodies.Where(b => !b.IsKinematic), b =>
        {
            Assert.Equal(Vector3.Zero, b.Velocity);
            Assert.Equal(Vector3.Zero, b.AngularVelocity);
        });
        Assert.Equal(CageTrap.CloseState, cage.Anim!.CurrentState);
        // The catch alone does not end the level; that waits for the event in the closing
        // animation.
        Assert.False(level.Manager.LevelHasEnded);
        var caughtAt = level.Host.Time.Time;

        level.Until(() => level.Manager.LevelHasEnded, what: "the level end");
        var shutAfter = level.Host.Time.Time - caughtAt;
        // The time is read from the animation data, so retiming the clip needs no change here.
        // Both Single calls also demand one closing state with one event.
        var shutEvent = cage.Anim.States.Single(s => s.name == CageTrap.CloseState).events.Single();
        // The event names its method as text, so renaming LevelLose without changing the data
        // would break the link.
        Assert.Equal(nameof(CageTrap.LevelLose), shutEvent.operation);
        // The drop starts in the frame of the catch, so it may be up to a frame ahead of the clock.
        Assert.InRange(shutAfter, shutEvent.time - 1.01 / 60, shutEvent.time + 1.01 / 60);
        Assert.False(level.Manager.isWin);
        Assert.Single(level.Scene.Fixture.Analytics.Levels("LevelFailed"));
    }

    [Theory]
    [InlineData("CageTrap", "", 0.9f, -0.3f, 1.1f, 0.3f)]
    [InlineData("Snake", "Head", 1.0f, -1.2f, 0.9f, -0.1f)]
    public void ACatEnteringAUsedTrapAgainStaysWhereItIs(string template, string trapPath, float firstY, float firstZ, float againY, float againZ)
    {
        using var level = TrapLevel.Boot(template, TrapAt);
        Func<bool> used = template == "CageTrap" ? () => level.Get<CageTrap>().isused : () => level.Get<SnakeHead>(trapPath).isused;
        level.Fling(new Vector3(0f, firstY, firstZ), new Vector3(0f, 0f, 3f));
        level.Until(used, what: "the catch");

        // Moving the cat well clear first makes the next placement a new entry. Gravity is off so
        // that it stays where it is put.
        level.Fling(new Vector3(0f, 0.5f, -4f), Vector3.Zero, gravity: false);
        level.Runner.Frames(3);
        var again = new Vector3(0f, againY, againZ);
        level.Fling(again, Vector3.Zero, gravity: false);
        level.Runner.Frames(3);

        // If the level were already over, the second entry would say nothing about the used flag.
        Assert.False(level.Manager.LevelHasEnded, "the level ended before the second entry");
        Assert.True(Vector3.Distance(again, level.BodyRoot.Position) < 0.05f, $"moved to {level.BodyRoot.Position}");
    }

    [Fact]
    public void WithoutAGameManagerTheShutCageEndsNothingAndDoesNotFail()
    {
        using var world = new Playable.CatWorld();
        var cage = world.Spawn("CageTrap", Vector3.Zero).GetComponent<CageTrap>()!;
        world.Runner.Frames(2);

        // Called directly, in place of the animation event, in a world that has no manager to
        // tell.
        cage.LevelLose();

        Assert.Null(GameManager.Instance);
    }

    [Fact]
    public void ALyingSnakePullsTheCatIntoItsMouthAndChompsWhenTheMouthHasShut()
    {
        using var level = TrapLevel.Boot("Snake", TrapAt);
        var snake = level.Get<SnakeHead>("Head");
        var mouth = level.Trap.Transform.Find("Head/Mouth")!.SceneObject.GetComponent<Collider>()!;
        // Pins the mouth as the head's first child, so reordering the template fails here.
        Assert.Same(level.Trap.Transform.Find("Head")!.GetChild(0).SceneObject, mouth.SceneObject);

        level.Fling(new Vector3(0f, 1.0f, -1.2f), new Vector3(0f, -1f, 3f));
        level.Until(() => snake.isused, what: "the bite");

        // The target is the centre of the collider's bounds, lifted by 0.2, and not the mouth's
        // transform position.
        Assert.True(Vector3.Distance(mouth.Bounds.Center + new Vector3(0f, 0.2f, 0f), level.BodyRoot.Position) < 1e-4f);
        Assert.Equal(SnakeHead.CloseState, snake.Anim!.CurrentState);
        Assert.True(level.Cat.ActiveSelf);
        Assert.False(level.Manager.LevelHasEnded);
        // The chomp belongs to the mouth shutting, so it must still be silent at the bite.
        Assert.Equal(0, level.Plays(GameSounds.Chomp));

        level.Until(() => level.Manager.LevelHasEnded, what: "the level end");
        Assert.False(level.Manager.isWin);
        Assert.Equal(1, level.Plays(GameSounds.Chomp));
        Assert.Equal(0, level.Plays(GameSounds.Chomping));
    }

    [Fact]
    public void AMovingSnakeSwallowsTheCatInPassingStopsAndChewsAndTheLevelEndsAtOnce()
    {
        using var level = TrapLevel.Boot("MovingSnake", TrapAt);
        var snake = level.Get<SnakeHead>("Snake/Head");
        // Travel is played by the parent object, separately from the head's own animation, so each
        // can be checked by itself.
        var travel = level.Get<AnimationPlayer>("Snake");
        Assert.True(snake.isMoving);
        Assert.True(travel.IsPlaying);
        level.Launch();
        level.Runner.Frames(20);

        // Read only after the snake has been running, because the cat has to be placed above where
        // the head is now.
        var head = snake.Transform.Position;
        level.Fling(head + new Vector3(0f, 0.5f, 0f), Vector3.Zero, gravity: false);
        level.Until(() => snake.isused, what: "the bite");

        Assert.False(level.Cat.ActiveSelf);
        // Stopping means switching the travel player off; the head's animation goes on, at double
        // speed.
        Assert.False(travel.Enabled);
        Assert.Equal(2f, snake.Anim!.Speed);
        Assert.True(level.Manager.LevelHasEnded);
        Assert.False(level.Manager.isWin);
        Assert.Equal(1, level.Plays(GameSounds.Chomping));
        Assert.Equal(0, level.Plays(GameSounds.Chomp));

        var stoppedAt = snake.Transform.Position;
        level.Runner.Seconds(1f);
        // Exact equality is right here: with the travel player off, nothing may shift the head at
        // all.
        Assert.Equal(stoppedAt, snake.Transform.Position);
    }

    [Theory]
    [InlineData("CageTrap", "")]
    [InlineData("Snake", "Head")]
    [InlineData("MovingSnake", "Snake/Head")]
    public void ABodyThatIsNotTheCatDoesNotSpringTheTrap(string template, string trapPath)
    {
        using var level = TrapLevel.Boot(template, TrapAt);
        var at = level.Trap.Transform.Find(trapPath)!.Position + new Vector3(0f, 0.5f, 0f);
        // Leaving out the controller is what makes this body something other than the cat.
        level.Probe(at, Vector3.Zero, withController: false);
        level.Runner.Frames(5);

        var used = template == "CageTrap" ? level.Get<CageTrap>().isused : level.Get<SnakeHead>(trapPath).isused;
        Assert.False(used);
        Assert.True(level.Cat.ActiveSelf);
        Assert.False(level.Manager.LevelHasEnded);
    }
}
