using System.Numerics;

namespace Whiskerfling.Game.Tests.Levels;

/// <summary>One level's check over aims and waits, as verify-levels and a level editor ask for it.</summary>
public sealed class LevelCheckerTests : IDisposable
{
    private readonly LevelPlayer _player = new() { ConsoleLevel = null };
    private readonly string _drafts = Path.Combine(Path.GetTempPath(), "whiskerfling-drafts-" + Guid.NewGuid().ToString("N"));

    public LevelCheckerTests() => Directory.CreateDirectory(_drafts);

    public void Dispose() => Directory.Delete(_drafts, recursive: true);

    private string Draft(string name, string json)
    {
        var path = Path.Combine(_drafts, name + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    private string LevelText(string key) => File.ReadAllText(Path.Combine(_player.ContentRoot, "levels", key + ".json"));

    [Fact]
    public void EveryAimIsPlayedAfterEveryWaitAsASinglePlayWouldBe()
    {
        var checker = new LevelChecker(_player) { Aims = 3, Waits = [0.5f, 3f], Parallel = 4 };

        var check = checker.Check("Level3");

        Assert.Equal("Level3", check.Level);
        Assert.Equal([0.5f, 3f], check.Waits);
        Assert.Equal([new Vector2(0, -0.3f), Vector2.Zero, new Vector2(0, 0.3f)], check.Drags);
        Assert.Equal(2, check.Plays.Count);
        for (var w = 0; w < 2; w++)
        {
            Assert.Equal(3, check.Plays[w].Count);
            for (var a = 0; a < 3; a++)
            {
                var alone = _player.Play(new LevelPlayRequest("Level3", check.Drags[a]) { Wait = check.Waits[w] });
                Assert.Equal(alone, check[w, a]);
            }
        }
        Assert.Equal(check.Plays.Sum(p => p.Count(r => r.Outcome == LevelOutcome.Won)), check.Won);
    }

    [Fact]
    public void PlaysOnSharedContentGiveWhatPlaysReadingEveryFileThemselvesGive()
    {
        var shared = new LevelChecker(_player) { Aims = 9, Waits = [0.5f, 1.5f] };
        var own = new LevelChecker(new LevelPlayer { ConsoleLevel = null, ShareContent = false }) { Aims = 9, Waits = [0.5f, 1.5f] };
        string[] levels = ["Level3", "Level8", "Level21"];

        // The shared content has been copied by many plays before these.
        var before = shared.CheckAll(levels);
        var afterwards = shared.CheckAll(levels);
        var alone = own.CheckAll(levels);

        Assert.Equal(alone.Select(c => c.Plays.SelectMany(p => p)), before.Select(c => c.Plays.SelectMany(p => p)));
        Assert.Equal(alone.Select(c => c.Plays.SelectMany(p => p)), afterwards.Select(c => c.Plays.SelectMany(p => p)));
        Assert.Contains(alone.SelectMany(c => c.Plays.SelectMany(p => p)), r => r.Outcome == LevelOutcome.Won);
        Assert.DoesNotContain(alone.SelectMany(c => c.Plays.SelectMany(p => p)), r => r.Error is not null);
    }

    [Fact]
    public void ALevelFileOutsideTheContentIsPlayedUnderItsFileNameInPlaceOfTheContentsLevel()
    {
        var checker = new LevelChecker(_player) { Aims = 3, Waits = [0.5f] };
        var copy = Path.Combine(Directory.CreateDirectory(Path.Combine(_drafts, "copy")).FullName, "Level3.json");
        File.WriteAllText(copy, LevelText("Level3"));
        var newLevel = Draft("MyLevel", LevelText("Level3"));
        var broken = Draft("Level3", "{\"components\": [{\"type\": \"GameManager\"}]}");

        var fromCopy = checker.CheckFile(copy);
        var fromNew = checker.CheckFile(newLevel);
        var shadowed = checker.CheckFile(broken);
        var content = checker.Check("Level3");

        Assert.Equal(content.Plays[0], fromCopy.Plays[0]);
        Assert.Equal("MyLevel", fromNew.Level);
        Assert.All(fromNew.Plays[0], p => Assert.Equal(("MyLevel", null), (p.Level, p.Error)));
        Assert.All(shadowed.Plays[0], p => Assert.Contains("has a GameManager of its own", p.Error, StringComparison.Ordinal));
        Assert.All(content.Plays[0], p => Assert.Null(p.Error));
    }

    [Fact]
    public void AnEditedLevelFileIsPlayedAsItNowIs()
    {
        var checker = new LevelChecker(_player) { Aims = 1, Waits = [0.5f] };
        var path = Draft("Editing", LevelText("Level3"));
        Assert.Null(checker.CheckFile(path)[0, 0].Error);

        File.WriteAllText(path, "{\"components\": [{\"type\": \"GameManager\"}]}");

        Assert.Contains("has a GameManager of its own", checker.CheckFile(path)[0, 0].Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("two..dots.json")]
    [InlineData(".json")]
    [InlineData("semi;colon.json")]
    public void AFileWhoseNameIsNoLevelKeyIsRefused(string name) =>
        Assert.Throws<ArgumentException>(() => new LevelChecker(_player).CheckFile(Path.Combine(_drafts, name)));

    [Fact]
    public void ACancelledCheckStartsNoPlay()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() => new LevelChecker(_player).Check("Level3", cancel.Token));
    }
}
