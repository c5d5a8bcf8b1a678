using System.Numerics;
using Whiskerfling.Desktop.Commands;

namespace Whiskerfling.Game.Tests.Levels;

public sealed class LevelPlayTests
{
    private readonly LevelPlayer _player = new() { ConsoleLevel = null };

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.3f)]
    public void AnUpwardFlingLandsInTheFirstBasket(float dy)
    {
        var result = _player.Play(new LevelPlayRequest("Level1", new Vector2(0, dy)));

        Assert.Null(result.Error);
        Assert.Equal(LevelOutcome.Won, result.Outcome);
        Assert.InRange(result.Seconds, 0.5, LevelPlayRequest.DefaultSeconds);
    }

    [Theory]
    [InlineData("Level1", -0.3f)]
    [InlineData("Level1", 0f)]
    [InlineData("Level2", 0.1f)]
    public void AFlingAwayFromTheGoalDoesNotWin(string level, float dy)
    {
        var result = _player.Play(new LevelPlayRequest(level, new Vector2(0, dy)));

        Assert.Null(result.Error);
        Assert.NotEqual(LevelOutcome.Won, result.Outcome);
    }

    [Fact]
    public void ALevelThatDoesNotEndInTimeReportsNone()
    {
        var result = _player.Play(new LevelPlayRequest("Level1", new Vector2(0, 0.25f)) { Seconds = 0.5f });

        Assert.Null(result.Error);
        Assert.Equal(LevelOutcome.None, result.Outcome);
        Assert.InRange(result.Seconds, 0.5, 0.55);
    }

    [Theory]
    [InlineData("Level1", 0.25f, 1)]
    [InlineData("Level4", -0.1f, 7)]
    [InlineData("Level8", 0.27f, 3)]
    public void TheSameSeedAndAimPlayTheSameWay(string level, float dy, int seed)
    {
        var request = new LevelPlayRequest(level, new Vector2(0, dy)) { Seed = seed };

        var first = _player.Play(request);
        var second = _player.Play(request);

        Assert.Null(first.Error);
        Assert.Equal(first, second);
    }

    [Fact]
    public void AMissingLevelIsReportedAndNotPlayed()
    {
        var result = _player.Play(new LevelPlayRequest("NoSuchLevel", new Vector2(0, 0.2f)));

        Assert.Equal(LevelOutcome.None, result.Outcome);
        Assert.Contains("NoSuchLevel", result.Error, StringComparison.Ordinal);
    }
}
