/*
 * Pins the arithmetic that turns a count of won levels and a number of level keys into a playable
 * index, a displayed number and the prompts due with it. The random source is passed in as a
 * delegate, so the tests hand over Draw, which notes its bounds in _draws and gives a recognisable
 * answer. xUnit builds a new instance for each data row, so _draws starts empty each time and can
 * be compared whole.
 */
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Tests.Game;

public sealed class LevelProgressionTests
{
    // A draw that shows it was asked: it answers 100 + its exclusive maximum.
    private readonly List<(int Min, int Max)> _draws = [];

    /// <summary>
    /// The answer lies outside 0 to max - 1, so a drawn index cannot be mistaken for a sequential
    /// one: with 10 keys it is 110.
    /// </summary>
    private int Draw(int min, int max)
    {
        _draws.Add((min, max));
        return 100 + max;
    }

    [Theory]
    [InlineData(0, 3, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(-1, 3, false)]
    [InlineData(0, 0, false)]
    public void AStoredIndexIsPlayableOnlyInsideTheKeys(int index, int keys, bool playable) =>
        Assert.Equal(playable, LevelProgression.IsPlayable(index, keys));

    [Theory]
    // won before, keys -> won after, next index, whether a key was drawn at random
    [InlineData(0, 10, 1, 1, false)]
    [InlineData(8, 10, 9, 9, false)]
    [InlineData(9, 10, 10, 110, true)]
    [InlineData(25, 10, 26, 110, true)]
    [InlineData(0, 1, 1, 101, true)]
    [InlineData(-1, 10, 0, 0, false)]
    public void AWinCountsOneMoreAndMovesOnOrDrawsOnceTheKeysAreUsedUp(int won, int keys, int wonAfter, int next, bool drawn)
    {
        // With 9 won of 10 keys the new count is 10, which equals the key count, so no sequential
        // index is left and the draw supplies 110. With 8 won the new count 9 is itself the next
        // index.
        Assert.Equal((wonAfter, next), LevelProgression.AfterWin(won, keys, Draw));
        // Comparing the whole list also fails on a second draw or on bounds other than 0 and the
        // key count.
        Assert.Equal(drawn ? [(0, keys)] : [], _draws);
    }

    [Theory]
    // won count, keys -> recovered index (null: nothing to play), whether drawn
    [InlineData(0, 10, 0, false)]
    [InlineData(4, 10, 4, false)]
    [InlineData(9, 10, 9, false)]
    [InlineData(10, 10, 110, true)]
    [InlineData(-3, 10, 110, true)]
    [InlineData(2, 0, null, false)]
    public void AnIndexOutsideTheKeysResumesAtTheWonCountOrARandomKey(int won, int keys, int? recovered, bool drawn)
    {
        // A negative won count draws as an exhausted one does, while zero keys give null without
        // drawing, because an empty range holds no index.
        Assert.Equal(recovered, LevelProgression.RecoveredIndex(won, keys, Draw));
        Assert.Equal(drawn ? [(0, keys)] : [], _draws);
    }

    /// <summary>
    /// The displayed level is the won count plus one, so 41 gives 42, three times fourteen. 20
    /// gives 21, a multiple of seven only, and gets no prompt. -1 and -15 give 0 and -14, which
    /// divide by fourteen but are not positive.
    /// </summary>
    [Theory]
    // won count -> displayed level of the rating prompt due, or none
    [InlineData(5, null)]
    [InlineData(6, 7)]
    [InlineData(7, null)]
    [InlineData(12, null)]
    [InlineData(13, 14)]
    [InlineData(27, 28)]
    [InlineData(41, 42)]
    [InlineData(20, null)]
    [InlineData(-1, null)]
    [InlineData(-15, null)]
    public void TheRatingPromptIsDueAtSevenAndEveryMultipleOfFourteen(int won, int? milestone) =>
        Assert.Equal(milestone, LevelProgression.RatingMilestone(won));

    [Theory]
    // won count -> displayed, label, mark shown, interstitial due with the default starting number 4
    [InlineData(0, 1, "Lv.1", false, false)]
    [InlineData(2, 3, "Lv.3", false, false)]
    [InlineData(3, 4, "Lv.4", false, true)]
    [InlineData(8, 9, "Lv.9", false, true)]
    [InlineData(9, 10, "Lv.10", true, true)]
    [InlineData(-1, 0, "Lv.0", false, false)]
    public void TheDisplayedNumberItsLabelMarkAndInterstitial(int won, int displayed, string label, bool mark, bool ad)
    {
        Assert.Equal(displayed, LevelProgression.Displayed(won));
        Assert.Equal(label, LevelProgression.Label(displayed));
        Assert.Equal(mark, LevelProgression.ShowsMark(displayed));
        Assert.Equal(ad, LevelProgression.InterstitialDue(displayed, 4));
    }

    /// <summary>
    /// C# keeps the sign of the dividend in a remainder, so -11 % 10 is -1 and needs the key count
    /// added to reach 9. -32768 leaves -1 modulo 7 and gives 6; 32767 is 7 times 4681 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(2, 10, 2)]
    [InlineData(13, 10, 3)]
    [InlineData(-1, 10, 9)]
    [InlineData(-10, 10, 0)]
    [InlineData(-11, 10, 9)]
    [InlineData(short.MinValue, 7, 6)]
    [InlineData(short.MaxValue, 7, 0)]
    public void ADebugLevelNumberIsTakenModuloTheKeysFromTheEndWhenNegative(short value, int keys, int index) =>
        Assert.Equal(index, LevelProgression.DebugIndex(value, keys));

    [Fact]
    public void ADebugLevelNumberNeedsKeys() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelProgression.DebugIndex(3, 0));
}
