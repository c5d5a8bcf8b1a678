/*
 * Plays the enemy levels headlessly and checks who decided them, not just whether they were won or
 * lost. Play runs one level through FreshPlay.Run with the _session field passed by reference, and
 * Parts and Barks then read the level and sounds left in that field. The assertions about dogs,
 * rivals and the bully must therefore stand directly after their own play. Most scenarios keep the
 * drag fixed and change only the wait, so timing alone explains the different result.
 */
using System.Numerics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Levels;

/// <summary>
/// The levels with dogs, a rival and a bully: a known aim wins at one moment and is lost to the enemy at another,
/// the rival always reaches the basket, and no throw leaves the level without ending it.
/// </summary>
[LongRunning]
public sealed class EnemyLevelTests : IDisposable
{
    /// <summary>
    /// Feeds the member data below, so a key added here brings three more plays.
    /// </summary>
    private static readonly string[] EnemyLevels = ["Level35", "Level36", "Level37", "Level38", "Level39", "Level40"];

    // A fresh session (and seed) for every play, as verify-levels plays them.
    private LevelSession _session = new(LevelPlayer.DefaultContentRoot);

    public void Dispose() => _session.Dispose();

    /// <summary>
    /// A null drag means no throw at all, which leaves the level to its enemies.
    /// </summary>
    private LevelOutcome Play(string level, float? dragUp, float wait, int seed = 1, float seconds = LevelPlayRequest.DefaultSeconds) =>
        FreshPlay.Run(ref _session, level, dragUp, wait, seed, seconds);

    private List<T> Parts<T>() where T : class => _session.Level!.GetComponentsInChildren<T>(includeInactive: true);

    private int Barks() => SoundManager.instance?.SoundSource?.Played.Count(p => p.Clip.Name == GameSounds.Bark) ?? 0;

    /// <summary>Each enemy level with a throw backwards, a tap and a throw straight up.</summary>
    public static TheoryData<string, float> EveryEnemyLevelWithItsAims
    {
        // Six levels times three drags give 18 rows.
        get
        {
            var rows = new TheoryData<string, float>();
            foreach (var level in EnemyLevels)
            {
                foreach (var dy in new[] { -0.3f, 0f, 0.15f })
                {
                    rows.Add(level, dy);
                }
            }
            return rows;
        }
    }

    [Theory]
    [InlineData("Level39", 0.05625f, 2f, 2.5f)]
    public void ADogOnItsBeatCatchesAThrowThatItLetsThroughAtAnotherMoment(string level, float dragUp, float caughtWait, float clearWait)
    {
        Assert.Equal(LevelOutcome.Won, Play(level, dragUp, clearWait));
        Assert.DoesNotContain(Parts<DogController>(), d => d.IsUsed);

        Assert.Equal(LevelOutcome.Lost, Play(level, dragUp, caughtWait));
        // Exactly one dog may have caught the cat; other dogs in the level must be unused.
        var dog = Assert.Single(Parts<DogController>(), d => d.IsUsed);
        Assert.False(dog.Enabled);
        Assert.Equal(1, Barks());
        // Level39 has a rival too, so this rules out that the loss came from the rival reaching
        // the basket.
        Assert.DoesNotContain(Parts<EnemyFinish>(), f => f.isUsed);
    }

    [Theory]
    [InlineData("Level37", 0.225f, 0.5f, 5.5f)]
    [InlineData("Level39", 0.0375f, 0.5f, 5.5f)]
    public void ARivalBeatsASlowThrowToTheBasket(string level, float dragUp, float quickWait, float slowWait)
    {
        Assert.Equal(LevelOutcome.Won, Play(level, dragUp, quickWait));
        Assert.DoesNotContain(Parts<EnemyFinish>(), f => f.isUsed);

        Assert.Equal(LevelOutcome.Lost, Play(level, dragUp, slowWait));
        // A slow throw could also simply miss, so the loss must be tied to the rival's finish.
        Assert.True(Parts<EnemyFinish>().Single().isUsed, "the level was not lost to the rival");
    }

    [Theory]
    [InlineData("Level37")]
    [InlineData("Level39")]
    public void TheRivalReachesTheBasketWhateverItsAimError(string level)
    {
        var aims = new HashSet<Vector2>();
        for (var seed = 1; seed <= 30; seed++)
        {
            // With no throw, a loss within 10 s has to come from something other than the player's
            // cat being flung.
            var outcome = Play(level, dragUp: null, wait: 0f, seed, seconds: 10f);

            Assert.True(outcome == LevelOutcome.Lost && Parts<EnemyFinish>().Single().isUsed, $"the rival missed the basket with seed {seed}");
            aims.Add(Parts<EnemyCat>().Single().simulatedDragVector);
        }
        // The set drops repeated aims, so at least 21 of the 30 must differ; otherwise the loop
        // could be testing one aim over and over.
        Assert.True(aims.Count > 20, "the rival's aim did not vary with the seed");
    }

    [Theory]
    [InlineData("Level38", 0.01875f, 0.5f, 1f)]
    public void TheBullyKnocksAThrowLaunchedAsItLeapsIntoTheMoat(string level, float dragUp, float beforeWait, float leapWait)
    {
        Assert.Equal(LevelOutcome.Won, Play(level, dragUp, beforeWait));

        Assert.Equal(LevelOutcome.Lost, Play(level, dragUp, leapWait));
        // Ties the loss to the bully's leap, since the throw differs from the winning one only by
        // waiting 1 s instead of 0.5 s.
        Assert.True(Parts<EnemyCat>().Single().hasJumped);
        var cat = _session.Level!.GetComponentInChildren<LevelManager>()!.catInstance!;
        Assert.False(cat.ActiveSelf, "the knocked cat did not fall into the moat");
    }

    [Theory]
    [MemberData(nameof(EveryEnemyLevelWithItsAims))]
    public void EveryThrowEndsTheLevelInsteadOfFallingOutOfTheWorld(string level, float dragUp)
    {
        // None is the outcome of a play that was neither won nor lost, such as one whose time ran
        // out while the cat was still falling.
        Assert.NotEqual(LevelOutcome.None, Play(level, dragUp, wait: 1.5f));
    }
}
