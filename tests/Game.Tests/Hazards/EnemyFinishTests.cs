/*
 * Checks who can lose the player the level by reaching the basket. Boot adds the EnemyFinish
 * component to a goal and lets the level settle, then DropIn places a ball in the basket and runs
 * two frames so that the entry is noticed. The tests then read the manager's end flags and the
 * component's isUsed.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Game.Hazards;

namespace Whiskerfling.Game.Tests.Hazards;

public sealed class EnemyFinishTests
{
    private static readonly Vector3 GoalAt = new(0f, 0f, 4f);

    private static TrapLevel Boot()
    {
        var level = TrapLevel.Boot("Goal", GoalAt, [new JsonObject { ["addComponents"] = new JsonArray(new JsonObject { ["type"] = "EnemyFinish" }) }]);
        level.Runner.Seconds(1f);
        return level;
    }

    /// <summary>A body in the basket, under an enemy cat (switched off, so it does not jump) when <paramref name="enemy"/>.</summary>
    private static void DropIn(TrapLevel level, bool enemy)
    {
        // The collider sits on a child and the EnemyCat on its parent, so the rival is recognised
        // only by looking up from the body that entered.
        var root = level.Host.CreateObject(enemy ? "Rival" : "Crate", level.Manager.currentLevel!.Transform);
        if (enemy)
        {
            root.AddComponent<EnemyCat>().Enabled = false;
        }
        var ball = level.Host.CreateObject("Ball", root.Transform);
        ball.Transform.Position = GoalAt + new Vector3(0f, 0.3f, 0f);
        // Without gravity the ball stays where it is put, inside the basket.
        ball.AddComponent<RigidBody>().UseGravity = false;
        ball.AddComponent<SphereCollider>().Radius = 0.12f;
        level.Runner.Frames(2);
    }

    [Fact]
    public void ARivalReachingTheBasketFirstLosesTheLevel()
    {
        using var level = Boot();
        DropIn(level, enemy: true);
        Assert.True(level.Manager.LevelHasEnded);
        Assert.False(level.Manager.isWin);
        Assert.True(level.Get<EnemyFinish>().isUsed);
    }

    [Fact]
    public void ARivalArrivingAfterTheWinChangesNothing()
    {
        using var level = Boot();
        // Both flags are set by hand to stand for a won level; isWin must survive and the finish
        // must stay unused.
        level.Manager.isWin = true;
        level.Manager.LevelHasEnded = true;
        DropIn(level, enemy: true);
        Assert.True(level.Manager.isWin);
        Assert.False(level.Get<EnemyFinish>().isUsed);
    }

    [Fact]
    public void AnythingElseInTheBasketIsNoRival()
    {
        using var level = Boot();
        DropIn(level, enemy: false);
        Assert.False(level.Manager.LevelHasEnded);
        Assert.False(level.Get<EnemyFinish>().isUsed);
    }
}
