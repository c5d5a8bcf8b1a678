using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Game.Tests.Verification;

/// <summary>
/// Every level of the game at 33 aims and a tap after the three waits, as verify-levels plays them: slow (a few
/// thousand plays, once for the class) but the guard that a change to physics, a template or a level keeps the set
/// fair, rising and a set of puzzles.
/// </summary>
[LongRunning]
public sealed class ShippedSetTargetTests(ShippedSetTargetTests.ShippedSet set) : IClassFixture<ShippedSetTargetTests.ShippedSet>
{
    /// <summary>One verification of the whole game, shared by the tests of the class.</summary>
    public sealed class ShippedSet
    {
        public ShippedSet()
        {
            var levels = new LevelPlayer().LevelKeys(out var error);
            Assert.Null(error);
            var verdicts = LevelVerification.Play(levels, VerificationSettings.Default);
            Summary = VerifySummary.From(levels, verdicts, LevelPieces.Read(LevelPlayer.DefaultContentRoot, levels), checkTargets: true);
        }

        public VerifySummary Summary { get; }
    }

    [Fact]
    public void TheShippedSetIsWinnableAndMeetsItsDifficultyTargets()
    {
        Assert.True(set.Summary.Checked >= 40);
        Assert.Empty(set.Summary.Unwinnable);
        var misses = set.Summary.DifficultyMisses!;
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    [Fact]
    public void TheShippedSetIsASetOfPuzzles()
    {
        var misses = set.Summary.PuzzleMisses!;
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }
}
