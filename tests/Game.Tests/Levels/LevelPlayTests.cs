/*
 * Plays levels through LevelPlayer with a given drag and checks the outcome, the time and the
 * error text that come back. Most tests build a LevelPlayRequest, hand it to Play and read the
 * LevelPlayResult; the wait test opens a LevelSession itself to read the game clock. Tests that
 * need damaged or extra level files work on a temporary copy from CopyOfContent and give its
 * folder to a player of their own. The last test runs the same requests through a PlayPool and one
 * by one, and expects equal results.
 */
using System.Numerics;

namespace Whiskerfling.Game.Tests.Levels;

public sealed class LevelPlayTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case inherits a player
    /// that another has used.
    /// </summary>
    private readonly LevelPlayer _player = new() { ConsoleLevel = null };

    // One aim of the spread that verify-levels plays, known to win each level.
    [Theory]
    [InlineData("Level1", 0.25f)]
    [InlineData("Level2", 0.2625f)]
    [InlineData("Level3", 0.24375f)]
    [InlineData("Level4", -0.075f)]
    [InlineData("Level5", -0.09375f)]
    [InlineData("Level6", 0.24375f)]
    [InlineData("Level7", -0.28125f)]
    [InlineData("Level8", -0.09375f)]
    [InlineData("Level9", 0.1875f)]
    [InlineData("Level10", -0.28125f)]
    [InlineData("Level11", 0.1875f)]
    [InlineData("Level12", 0.2625f)]
    [InlineData("Level13", -0.3f)]
    [InlineData("Level14", -0.0375f)]
    [InlineData("Level15", -0.01875f)]
    [InlineData("Level16", 0.225f)]
    [InlineData("Level17", 0.225f)]
    [InlineData("Level18", -0.01875f)]
    [InlineData("Level19", 0.1875f)]
    [InlineData("Level20", 0.01875f)]
    [InlineData("Level21", -0.01875f)]
    [InlineData("Level22", -0.075f)]
    [InlineData("Level23", 0.1875f)]
    [InlineData("Level24", 0.0375f)]
    [InlineData("Level25", 0.225f)]
    [InlineData("Level26", 0.2625f)]
    [InlineData("Level35", 0.01875f)]
    [InlineData("Level36", 0.01875f)]
    [InlineData("Level37", 0.225f)]
    [InlineData("Level38", 0.0375f)]
    [InlineData("Level39", 0.0375f)]
    [InlineData("Level40", 0.01875f)]
    [InlineData("Level41", -0.0375f)]
    [InlineData("Level42", -0.20625f)]
    [InlineData("Level43", -0.15f)]
    [InlineData("Level44", 0.01875f)]
    [InlineData("Level45", -0.15f)]
    [InlineData("Level46", -0.2625f)]
    [InlineData("Level48", -0.28125f)]
    public void EveryLevelCanBeWon(string level, float dy)
    {
        // Seed, wait and time limit stay at their defaults, so the aims above are winning ones for
        // those defaults; changing a default can turn a row into a loss.
        var result = _player.Play(new LevelPlayRequest(level, new Vector2(0, dy)));

        // Checked before the outcome, so a play that could not run fails with its reason and not
        // just with a wrong outcome.
        Assert.Null(result.Error);
        Assert.Equal(LevelOutcome.Won, result.Outcome);
        // The lower bound catches a level that is won almost on arrival, before a fling could have
        // decided it.
        Assert.InRange(result.Seconds, 0.5, LevelPlayRequest.DefaultSeconds);
    }

    /// <summary>
    /// Some rows are near misses: Level6 wins at 0.24375 above but must not win at 0.16875, so the
    /// result has to depend on the aim and not just on its direction.
    /// </summary>
    [Theory]
    [InlineData("Level1", -0.3f)]
    [InlineData("Level1", 0.0375f)]
    [InlineData("Level2", 0f)]
    [InlineData("Level3", 0f)]
    [InlineData("Level4", 0.3f)]
    [InlineData("Level6", 0.16875f)]
    [InlineData("Level5", 0.3f)]
    [InlineData("Level6", 0.3f)]
    [InlineData("Level7", 0.3f)]
    [InlineData("Level9", 0.3f)]
    [InlineData("Level10", 0.3f)]
    [InlineData("Level13", 0.3f)]
    [InlineData("Level41", 0.075f)]
    [InlineData("Level14", 0f)]
    [InlineData("Level43", 0.3f)]
    [InlineData("Level28", 0.3f)]
    [InlineData("Level29", 0.3f)]
    [InlineData("Level30", 0.3f)]
    [InlineData("Level35", 0.3f)]
    [InlineData("Level36", 0.3f)]
    [InlineData("Level37", 0.3f)]
    [InlineData("Level38", 0.3f)]
    [InlineData("Level39", 0.3f)]
    [InlineData("Level40", 0.3f)]
    [InlineData("Level47", 0.3f)]
    [InlineData("Level48", 0.3f)]
    public void AFlingAwayFromTheGoalDoesNotWin(string level, float dy)
    {
        var result = _player.Play(new LevelPlayRequest(level, new Vector2(0, dy)));

        Assert.Null(result.Error);
        // Lost and None both pass, because a cat that misses may come to rest without ending the
        // level.
        Assert.NotEqual(LevelOutcome.Won, result.Outcome);
    }

    [Fact]
    public void ALevelThatDoesNotEndInTimeReportsNone()
    {
        // The drag is the one that wins Level1 above; only the limit is cut to half a second, so
        // None can only come from the time running out.
        var result = _player.Play(new LevelPlayRequest("Level1", new Vector2(0, 0.25f)) { Seconds = 0.5f });

        // Running out of time is a normal result. The null error tells it apart from a play that
        // could not run, which reports None too.
        Assert.Null(result.Error);
        Assert.Equal(LevelOutcome.None, result.Outcome);
        // The reported time may pass the limit by up to 0.05 s but must not fall short of it.
        Assert.InRange(result.Seconds, 0.5, 0.55);
    }

    [Theory]
    [InlineData("Level1", 0.25f, 1)]
    [InlineData("Level4", -0.1f, 7)]
    [InlineData("Level8", 0.27f, 3)]
    public void TheSameSeedAndAimPlayTheSameWay(string level, float dy, int seed)
    {
        // One request object serves both plays, so a difference can only come from state left by
        // the first play or from chance that the seed does not govern.
        var request = new LevelPlayRequest(level, new Vector2(0, dy)) { Seed = seed };

        var first = _player.Play(request);
        var second = _player.Play(request);

        Assert.Null(first.Error);
        // Results compare by value, so the seconds must match exactly, with no tolerance.
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    public void ThePressWaitsForItsGameSecondsAfterTheLevelArrives(float wait)
    {
        // Boots a fresh session and reads its game clock as soon as Start returns, which is when a
        // press could be made.
        double PressTime(float seconds)
        {
            using var session = new LevelSession(_player.ContentRoot);
            // Start returns null on success and the reason otherwise.
            Assert.Null(session.Start("Level2", seconds));
            return session.Host.Time.Time;
        }

        // Subtracting a start with no wait removes the time the game needs to bring up the level.
        // For 2.5 the two clocks must lie 2.5 s apart, give or take 0.02; for 0 they must agree.
        Assert.Equal(wait, PressTime(wait) - PressTime(0f), 0.02);
    }

    /// <summary>A copy of the game's data files in a fresh folder.</summary>
    private string CopyOfContent()
    {
        // The random name keeps tests that run at the same time out of each other's folder. The
        // caller owns the folder and must delete it.
        var content = Path.Combine(Path.GetTempPath(), "whiskerfling-tests", Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(_player.ContentRoot, "*.json", SearchOption.AllDirectories))
        {
            // The path relative to the content root is kept, so subfolders such as levels are
            // found in the copy where the player looks for them.
            var copy = Path.Combine(content, Path.GetRelativePath(_player.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return content;
    }

    [Fact]
    public void ALevelWithAByteThatIsNoTextIsRefusedNamingTheFileAndTheLine()
    {
        // The damage is done to a copy, since the other tests play the real files.
        var content = CopyOfContent();
        try
        {
            // One byte inside a "position" key becomes 0xC8, as a damaged disk or a bad copy leaves it.
            var path = Path.Combine(content, "levels", "Level5.json");
            var bytes = File.ReadAllBytes(path);
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            // The match starts at the quote, so 3 further on is the "s" of position. A character
            // index serves as a byte index here only while the text before it is plain ASCII.
            var at = text.IndexOf("\"position\"", StringComparison.Ordinal) + 3;
            var line = text[..at].Count(c => c == '\n') + 1;
            // In UTF-8, 0xC8 opens a two-byte character and needs a continuation byte after it;
            // the "i" that follows is none, so decoding must fail at this spot.
            bytes[at] = 0xC8;
            File.WriteAllBytes(path, bytes);

            var result = new LevelPlayer(content) { ConsoleLevel = null }.Play(new LevelPlayRequest("Level5", new Vector2(0, 0.2f)));

            Assert.Equal(LevelOutcome.None, result.Outcome);
            Assert.StartsWith("levels/Level5.json: ", result.Error, StringComparison.Ordinal);
            Assert.Contains($"not UTF-8 text at line {line},", result.Error, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, so no copy is left behind.
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void ALevelThatBringsItsOwnGameManagerIsReportedWithThatCause()
    {
        var content = CopyOfContent();
        try
        {
            // The file is valid JSON with a known component, so the refusal has to come from the
            // check for a second GameManager and not from parsing.
            File.WriteAllText(Path.Combine(content, "levels", "Usurper.json"), "{\"components\": [{\"type\": \"GameManager\"}]}");

            var result = new LevelPlayer(content) { ConsoleLevel = null }.Play(new LevelPlayRequest("Usurper", new Vector2(0, 0.2f)));

            Assert.Equal(LevelOutcome.None, result.Outcome);
            // The outcome alone would not do, as None also stands for a level that ran out of
            // time.
            Assert.Contains("has a GameManager of its own", result.Error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void AMissingLevelIsReportedAndNotPlayed()
    {
        var result = _player.Play(new LevelPlayRequest("NoSuchLevel", new Vector2(0, 0.2f)));

        Assert.Equal(LevelOutcome.None, result.Outcome);
        // The error must name the key that was asked for.
        Assert.Contains("NoSuchLevel", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void PlaysSideBySideInOneProcessGiveWhatEachGivesAlone()
    {
        // Wins, losses, different seeds and a level that cannot run are mixed, so results that are
        // swapped or leak between plays show up as a difference.
        LevelPlayRequest[] requests =
        [
            new("Level1", new Vector2(0, 0.0375f)),
            new("Level1", new Vector2(0, 0.25f)) { Seed = 5 },
            new("Level3", new Vector2(0, 0.24375f)),
            new("Level4", new Vector2(0, -0.1f)) { Seed = 7 },
            new("Level8", new Vector2(0, 0.28125f)),
            new("NoSuchLevel", new Vector2(0, 0.2f)),
        ];

        // Six requests on three workers share the one player, so plays overlap. RunAll has to
        // return results in the order of the requests, whichever ends first.
        var together = new PlayPool(parallel: 3, _player).RunAll(requests);
        var alone = requests.Select(_player.Play).ToArray();

        Assert.Equal(alone, together);
        // Keeps the comparison from passing on empty ground, for instance when each play fails in
        // the same way.
        Assert.Contains(together, r => r.Outcome == LevelOutcome.Won);
        Assert.Contains(together, r => r.Outcome == LevelOutcome.Lost);
    }
}
