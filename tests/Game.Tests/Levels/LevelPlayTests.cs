using System.Numerics;
using Whiskerfling.Desktop.Commands;

namespace Whiskerfling.Game.Tests.Levels;

public sealed class LevelPlayTests
{
    private readonly LevelPlayer _player = new() { ConsoleLevel = null };

    // One aim of the spread that verify-levels plays, known to win each level.
    [Theory]
    [InlineData("Level1", 0.25f)]
    [InlineData("Level2", 0.25f)]
    [InlineData("Level3", 0.24375f)]
    [InlineData("Level4", 0.01875f)]
    [InlineData("Level5", 0.2625f)]
    [InlineData("Level6", 0.24375f)]
    [InlineData("Level7", 0.28125f)]
    [InlineData("Level8", 0.28125f)]
    [InlineData("Level9", 0.20625f)]
    [InlineData("Level10", 0.225f)]
    public void EveryLevelCanBeWon(string level, float dy)
    {
        var result = _player.Play(new LevelPlayRequest(level, new Vector2(0, dy)));

        Assert.Null(result.Error);
        Assert.Equal(LevelOutcome.Won, result.Outcome);
        Assert.InRange(result.Seconds, 0.5, LevelPlayRequest.DefaultSeconds);
    }

    [Theory]
    [InlineData("Level1", -0.3f)]
    [InlineData("Level1", 0.05f)]
    [InlineData("Level2", 0f)]
    [InlineData("Level3", 0f)]
    [InlineData("Level4", 0.3f)]
    [InlineData("Level6", 0.3f)]
    [InlineData("Level9", 0.3f)]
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

    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    public void ThePressWaitsForItsGameSecondsAfterTheLevelArrives(float wait)
    {
        double PressTime(float seconds)
        {
            using var session = new LevelSession(_player.ContentRoot);
            Assert.Null(session.Start("Level2", seconds));
            return session.Host.Time.Time;
        }

        Assert.Equal(wait, PressTime(wait) - PressTime(0f), 0.02);
    }

    [Fact]
    public void AMissingLevelIsReportedAndNotPlayed()
    {
        var result = _player.Play(new LevelPlayRequest("NoSuchLevel", new Vector2(0, 0.2f)));

        Assert.Equal(LevelOutcome.None, result.Outcome);
        Assert.Contains("NoSuchLevel", result.Error, StringComparison.Ordinal);
    }
}
