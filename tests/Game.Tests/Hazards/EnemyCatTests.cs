/*
 * Runs the enemy cat frame by frame in a small world and checks how it aims, shows its arrow and
 * jumps. Spawn sets the difficulty and target before the first frame, because the tests read the
 * finished aim and arrow time straight after that frame. The aim is a pull vector, so a target 4
 * units along +z gives (−4, 0) plus a random error, normalised to (−1, 0) when there is no error.
 * MissOf turns a normalised aim back into the size of that error.
 */
using System.Numerics;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;
using Whiskerfling.Game.Tests.Playable;

namespace Whiskerfling.Game.Tests.Hazards;

public sealed class EnemyCatTests
{
    private static readonly Vector3 At = new(0.5f, 0f, 0f);

    /// <summary>
    /// A null offset leaves the enemy without a target, while Vector3.Zero gives it one at its own
    /// position; the two cases take different paths. No frame runs here, so a test can still change
    /// fields before the aim is worked out.
    /// </summary>
    private static EnemyCat Spawn(CatWorld world, EnemyCat.Diffculty difficulty, Vector3? targetOffset)
    {
        var enemy = world.Spawn("EnemyCat", At).GetComponent<EnemyCat>()!;
        enemy.AiDifficulty = difficulty;
        if (targetOffset is { } offset)
        {
            var target = world.Host.CreateObject("Target");
            target.Transform.Position = enemy.Transform.Position + offset;
            enemy.target = target;
        }
        return enemy;
    }

    /// <summary>How far the point (−4, 0) lies from the line of the normalised aim: the aim error that was added.</summary>
    private static float MissOf(Vector2 aim) => MathF.Abs(aim.X * 0f - aim.Y * -4f);

    [Theory]
    [InlineData(EnemyCat.Diffculty.Easy, 2.5f, 3f)]
    [InlineData(EnemyCat.Diffculty.Medium, 1.5f, 2f)]
    [InlineData(EnemyCat.Diffculty.Hard, 1f, 0.05f)]
    public void EachDifficultyAimsAtATargetAheadWithinItsErrorAndShowsItsArrowForItsTime(
        EnemyCat.Diffculty difficulty, float showTime, float radius)
    {
        // An error no longer than 3 cannot turn (−4, 0) round, so X stays negative even for Easy.
        // The miss is 4·|aim.Y|: an aim of (−0.8, 0.6) misses by 2.4. That formula holds only for
        // a unit vector, hence the length check first.
        var worst = 0f;
        for (var seed = 1; seed <= 200; seed++)
        {
            using var world = new CatWorld(seed);
            var enemy = Spawn(world, difficulty, new Vector3(0f, 0f, 4f));
            world.Runner.Frame();

            var aim = enemy.simulatedDragVector;
            Assert.Equal(1f, aim.Length(), 1e-4f);
            Assert.True(aim.X < 0f, $"aim {aim} does not point along +z");
            Assert.True(MissOf(aim) <= radius + 1e-4f, $"aim {aim} misses (−4, 0) by more than {radius}");
            Assert.Equal(showTime, enemy.arrowShowDuration);
            worst = MathF.Max(worst, MissOf(aim));
        }
        // The whole radius is used: over two hundred seeds some aim strays by more than nine tenths of it
        // (each draw does so with a chance of about 1 in 27).
        Assert.True(worst > radius * 0.9f, $"the aims strayed at most {worst}");
    }

    [Fact]
    public void ADifficultyOutsideTheTableAddsNoErrorAndKeepsTheArrowTime()
    {
        // The arrow time is set before the frame, so finding 0.8 afterwards shows that no table
        // entry overwrote it. With no error the aim is exactly (−4, 0) / 4.
        using var world = new CatWorld();
        var enemy = Spawn(world, (EnemyCat.Diffculty)7, new Vector3(0f, 0f, 4f));
        enemy.arrowShowDuration = 0.8f;
        world.Runner.Frame();
        Assert.Equal(new Vector2(-1f, 0f), enemy.simulatedDragVector);
        Assert.Equal(0.8f, enemy.arrowShowDuration);
    }

    [Fact]
    public void AnUnknownDifficultyWithItsTargetOnItselfJumpsWithNoImpulseAndTheSmallSpin()
    {
        // A target on the enemy itself gives a zero pull, which a plain division by its length
        // would turn into NaN. PerformJump is called directly and no frame follows, so the
        // velocities read are the ones the jump has just set.
        using var world = new CatWorld();
        var enemy = Spawn(world, (EnemyCat.Diffculty)(-1), Vector3.Zero);
        world.Runner.Frame();
        Assert.Equal(Vector2.Zero, enemy.simulatedDragVector);
        var spine = enemy.SpineRigidbody1!;

        enemy.PerformJump();

        Assert.Equal(Vector3.Zero, spine.Velocity);
        Assert.Equal(new Vector3(0f, 0f, -200f), spine.AngularVelocity);
    }

    [Fact]
    public void WithoutATargetTheEditorAimIsOnlyNormalised()
    {
        using var world = new CatWorld();
        var enemy = Spawn(world, EnemyCat.Diffculty.Easy, null);
        // The length of (3, 4) is 5, which gives (0.6, 0.8). The difficulty still sets the arrow
        // time when there is no target.
        enemy.simulatedDragVector = new Vector2(3f, 4f);
        world.Runner.Frame();
        Assert.Equal(new Vector2(0.6f, 0.8f), enemy.simulatedDragVector);
        Assert.Equal(2.5f, enemy.arrowShowDuration);
    }

    [Theory]
    [InlineData(EnemyCat.Diffculty.Hard, 1.0)]
    [InlineData(EnemyCat.Diffculty.Medium, 1.5)]
    [InlineData(EnemyCat.Diffculty.Easy, 2.5)]
    public void TheArrowGrowsOverTheDifficultysTimeThenTheCatJumpsHalfASecondLater(EnemyCat.Diffculty difficulty, double growth)
    {
        using var world = new CatWorld();
        var enemy = Spawn(world, difficulty, new Vector3(0f, 2f, 4f));
        var arrow = enemy.dragIndicator!;
        world.Runner.Frame();
        var start = world.Host.Time.Time;
        // Zero means "not seen yet" for both times, so an event that never happens fails its range
        // check below. For Hard the arrow must be full at about 1.0 s and the jump must come
        // between 1.47 and 1.56 s.
        var grown = 0.0;
        var jumped = 0.0;
        while (world.Host.Time.Time - start < growth + 1.0)
        {
            var t = world.Host.Time.Time - start;
            // The exact comparison relies on the arrow's growth ending at precisely
            // maxArrowLength.
            if (grown == 0 && arrow.Transform.LocalScale.Y == enemy.maxArrowLength)
            {
                grown = t;
            }
            if (jumped == 0 && enemy.hasJumped)
            {
                jumped = t;
            }
            world.Runner.Frame();
        }
        Assert.InRange(grown, growth - 0.05, growth + 0.05);
        Assert.InRange(jumped, growth + 0.47, growth + 0.56);
        Assert.False(arrow.ActiveSelf);
    }

    [Fact]
    public void TheEnemyIsItsOwnCatOnItsOwnLayerAndNoGhost()
    {
        using var world = new CatWorld();
        var enemy = world.Spawn("EnemyCat", At);
        Assert.Null(enemy.GetComponent<GhostJumpWithArrow>());
        Assert.Null(enemy.GetComponent<JumpController>());
        // Every part is checked, since a single child left on another layer would meet other
        // collision rules than the rest of the body.
        Assert.All(enemy.SelfAndDescendants(), o => Assert.Equal(GameLayers.EnemyCat, o.Layer));
        var skin = HazardSteps.CatSkinMesh(enemy)!.Material;
        var playerSkin = HazardSteps.CatSkinMesh(world.Spawn("Cat", new Vector3(3f, 0f, 0f)))!.Material;
        // Two missing materials would compare as null with null and fail here, so at least one
        // skin must have a colour.
        Assert.NotEqual(playerSkin?.Color, skin?.Color);
        Assert.True(enemy.Transform.Find("CatModel/Armature/Spine1/TabbyBack")!.SceneObject.ActiveSelf);
    }
}
