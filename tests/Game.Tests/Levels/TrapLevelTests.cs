/*
 * Plays whole levels through a headless-style session and checks which trap ended the throw. A
 * test starts a level, flings the cat by a drag vector, runs until an outcome or the default time
 * limit, and then reads the state the traps were left in. The order matters, because the trap
 * queries look into the level that Start has loaded. The theories pair a trap's state with the
 * expected outcome, while the two Level12 tests also look at which catcher acted and how it looks
 * afterwards.
 */
using System.Numerics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;

namespace Whiskerfling.Game.Tests.Levels;

/// <summary>The levels built around the traps: common throws end in the trap the level sets for them.</summary>
public sealed class TrapLevelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each data row gets its own
    /// session and Dispose closes it.
    /// </summary>
    private readonly LevelSession _session = new(LevelPlayer.DefaultContentRoot);

    public void Dispose() => _session.Dispose();

    /// <summary>
    /// Inactive objects are included because a trap may have been switched off by the time the run
    /// is over. Level is set only after a successful Start, so call this afterwards.
    /// </summary>
    private List<T> Traps<T>() where T : class => _session.Level!.GetComponentsInChildren<T>(includeInactive: true);

    /// <summary>
    /// Maps a trap's type name to a check that at least one trap of that type has acted; an
    /// unlisted name throws, so a new trap needs its own arm here. Crushing is read from its effect
    /// instead of a flag: the cat's model must have exactly the scale held by the level's first
    /// crusher. Without a cat instance that arm is false.
    /// </summary>
    private bool Sprang(string trap) => trap switch
    {
        nameof(CageTrap) => Traps<CageTrap>().Any(t => t.isused),
        nameof(SnakeHead) => Traps<SnakeHead>().Any(t => t.isused),
        nameof(DogCatcher) => Traps<DogCatcher>().Any(t => t.isUsed),
        nameof(ElectricBeam) => Traps<ElectricBeam>().Any(t => t.isUsed),
        nameof(Slime) => Traps<Slime>().Any(t => t.isUsed),
        nameof(GrannyController) => Traps<GrannyController>().Any(t => t.isUsed),
        nameof(CrushingController) => _session.Level!.GetComponentInChildren<LevelManager>()!.catInstance is { } cat
            && HazardSteps.CatModel(cat)!.LocalScale == Traps<CrushingController>()[0].Scale,
        _ => throw new ArgumentException(trap),
    };

    /// <summary>
    /// A row gives the level, the upward drag, the wait, the trap and whether the throw is still
    /// won. Negative drags point the fling the other way. The Level12 row is the one that expects
    /// both a sprung trap and a win, so a trap acting does not by itself mean a loss.
    /// </summary>
    [Theory]
    [InlineData("Level11", 0.3f, 0.5f, nameof(CageTrap), false)]
    [InlineData("Level11", 0.28125f, 3f, nameof(CageTrap), false)]
    [InlineData("Level12", 0.2625f, 0.5f, nameof(DogCatcher), true)]
    [InlineData("Level41", 0.075f, 0.5f, nameof(Slime), false)]
    [InlineData("Level41", 0.09375f, 1.5f, nameof(Slime), false)]
    [InlineData("Level42", 0.16875f, 0.5f, nameof(SnakeHead), false)]
    [InlineData("Level42", 0.1875f, 1.5f, nameof(SnakeHead), false)]
    [InlineData("Level13", 0.1875f, 0.5f, nameof(ElectricBeam), false)]
    [InlineData("Level14", -0.15f, 0.5f, nameof(SnakeHead), false)]
    [InlineData("Level14", 0.13125f, 3f, nameof(SnakeHead), false)]
    [InlineData("Level15", 0.01875f, 3f, nameof(CrushingController), false)]
    [InlineData("Level15", -0.05625f, 0.5f, nameof(CrushingController), false)]
    [InlineData("Level16", 0.1875f, 0.5f, nameof(DogCatcher), false)]
    [InlineData("Level16", 0.28125f, 0.5f, nameof(ElectricBeam), false)]
    [InlineData("Level17", 0.1875f, 1.5f, nameof(SnakeHead), false)]
    [InlineData("Level17", -0.075f, 0.5f, nameof(CrushingController), false)]
    [InlineData("Level18", 0.13125f, 0.5f, nameof(Slime), false)]
    [InlineData("Level18", 0.1125f, 1.5f, nameof(SnakeHead), false)]
    [InlineData("Level18", -0.075f, 3f, nameof(SnakeHead), false)]
    [InlineData("Level18", 0.0375f, 1.5f, nameof(GrannyController), false)]
    [InlineData("Level43", 0.16875f, 0.5f, nameof(GrannyController), false)]
    public void ACommonThrowEndsInTheLevelsTrap(string level, float dragUp, float wait, string trap, bool won)
    {
        // Start reports success with null, so a level that fails to load stops the test here and
        // not at a later null level.
        Assert.Null(_session.Start(level, wait));
        Assert.True(_session.Fling(new Vector2(0f, dragUp)));
        var (outcome, _) = _session.RunUntilEnd(LevelPlayRequest.DefaultSeconds);

        // Checked before the outcome, since a throw that simply misses is also Lost; the trap's
        // state is what tells the two apart.
        Assert.True(Sprang(trap), $"{trap} did not act");
        Assert.Equal(won ? LevelOutcome.Won : LevelOutcome.Lost, outcome);
    }

    // A level teaching one trap is won by a throw that keeps clear of it: a lob short of the cage, a high lob over the
    // slime, a low fling back under the ledge, away from the snake and the wire ahead.
    [Theory]
    [InlineData("Level11", 0.1875f, 3f, nameof(CageTrap))]
    [InlineData("Level11", 0.16875f, 0.5f, nameof(CageTrap))]
    [InlineData("Level41", -0.0375f, 0.5f, nameof(Slime))]
    [InlineData("Level42", -0.1125f, 1.5f, nameof(SnakeHead))]
    [InlineData("Level13", -0.09375f, 3f, nameof(ElectricBeam))]
    public void TheWinningThrowClearsTheLevelsTrap(string level, float dragUp, float wait, string trap)
    {
        Assert.Null(_session.Start(level, wait));
        Assert.True(_session.Fling(new Vector2(0f, dragUp)));
        var (outcome, _) = _session.RunUntilEnd(LevelPlayRequest.DefaultSeconds);

        // Both halves are needed: a win alone could still have touched the trap, as happens in
        // Level12.
        Assert.Equal(LevelOutcome.Won, outcome);
        Assert.False(Sprang(trap), $"{trap} acted on a winning throw");
    }

    [Theory]
    [InlineData(0.16875f, 0.5f)]
    [InlineData(0.1875f, 3f)]
    public void ALobIsSnaggedByLevel12sHangingCatcherWhole(float dragUp, float wait)
    {
        Assert.Null(_session.Start("Level12", wait));
        Assert.True(_session.Fling(new Vector2(0f, dragUp)));
        var (outcome, _) = _session.RunUntilEnd(LevelPlayRequest.DefaultSeconds);

        // Level12 has more than one catcher, so asking whether any was used would not do. Single
        // also fails the test if the name is missing or appears twice.
        var hanging = Traps<DogCatcher>().Single(c => c.SceneObject.Name == "HangingCatcher");
        Assert.True(hanging.isUsed, "the lob passed the hanging catcher");
        // Child 1 of a catcher is active only once it is smashed; the test of the fast throw
        // expects the opposite value.
        Assert.False(hanging.Transform.GetChild(1).SceneObject.ActiveSelf, "the hanging catcher was smashed");
        Assert.False(_session.Level!.GetComponent<LevelManager>()!.catInstance!.ActiveSelf, "the cat is not in the bag");
        Assert.Equal(LevelOutcome.Lost, outcome);
    }

    [Fact]
    public void TheFastThrowSmashesLevel12sCatcherAndFliesOnIntoTheBasket()
    {
        Assert.Null(_session.Start("Level12"));
        Assert.True(_session.Fling(new Vector2(0f, 0.3f)));
        var (outcome, _) = _session.RunUntilEnd(LevelPlayRequest.DefaultSeconds);

        // The name must match exactly, so HangingCatcher is not picked up here.
        var catcher = Traps<DogCatcher>().Single(c => c.SceneObject.Name == "Catcher");
        Assert.True(catcher.Transform.GetChild(1).SceneObject.ActiveSelf, "not smashed");
        Assert.Equal(LevelOutcome.Won, outcome);
    }
}
