/*
 * Runs LevelChecker over grids of aims and waits and holds its results against single plays,
 * against plays without shared content, and against level files from outside the content. A check
 * has one verdict per wait, holding the drag plays and a separate tap, and AllPlays flattens these
 * so that whole checks can be compared in order. Draft files live in a temporary directory that
 * the constructor creates and Dispose deletes.
 */
using System.Numerics;
using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Game.Tests.Levels;

/// <summary>One level's check over aims and waits, as verify-levels and a level editor ask for it.</summary>
public sealed class LevelCheckerTests : IDisposable
{
    private readonly LevelPlayer _player = new() { ConsoleLevel = null };
    /// <summary>
    /// The random part of the name keeps test instances running at the same time out of each
    /// other's drafts.
    /// </summary>
    private readonly string _drafts = Path.Combine(Path.GetTempPath(), "whiskerfling-drafts-" + Guid.NewGuid().ToString("N"));

    public LevelCheckerTests() => Directory.CreateDirectory(_drafts);

    public void Dispose() => Directory.Delete(_drafts, recursive: true);

    /// <summary>
    /// Writes over an earlier draft of the same name, and the name matters because CheckFile takes
    /// the level's key from it.
    /// </summary>
    private string Draft(string name, string json)
    {
        var path = Path.Combine(_drafts, name + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    private static VerificationSettings Settings(int aims, params float[] waits) => new(aims, waits, LevelPlayRequest.DefaultSeconds, 1, 4);

    /// <summary>
    /// The tap is kept apart from the drag plays, so it is appended here to be compared too.
    /// </summary>
    private static IEnumerable<LevelPlayResult> AllPlays(LevelCheck check) => check.Verdicts.SelectMany(v => v.Plays.Append(v.Tap!));

    private string LevelText(string key) => File.ReadAllText(Path.Combine(_player.ContentRoot, "levels", key + ".json"));

    [Fact]
    public void EveryAimAndTheTapArePlayedAfterEveryWaitAsSinglePlaysWouldBe()
    {
        var checker = new LevelChecker(_player) { Settings = Settings(3, 0.5f, 3f) };
        // What three aims come to: the middle one is a slight sideways drag, not zero, because a
        // zero drag is the tap.
        Vector2[] drags = [new(0, -0.3f), new(0.02f, 0), new(0, 0.3f)];

        var check = checker.Check("Level3");

        Assert.Equal("Level3", check.Level);
        Assert.Equal([0.5f, 3f], check.Verdicts.Select(v => v.Wait));
        for (var w = 0; w < 2; w++)
        {
            Assert.Equal(3, check.Verdicts[w].Plays.Count);
            for (var a = 0; a < 3; a++)
            {
                // The indexer takes the wait first, then the aim. Whole results are compared, so
                // the seconds must agree as well as the outcome.
                Assert.Equal(_player.Play(new LevelPlayRequest("Level3", drags[a]) { Wait = check.Verdicts[w].Wait }), check[w, a]);
            }
            Assert.Equal(_player.Play(new LevelPlayRequest("Level3", Vector2.Zero) { Wait = check.Verdicts[w].Wait }), check.Verdicts[w].Tap);
        }
        // Won counts the drag plays only; a winning tap does not add to it.
        Assert.Equal(check.Verdicts.Sum(v => v.Plays.Count(r => r.Outcome == LevelOutcome.Won)), check.Won);
    }

    [Fact]
    public void PlaysOnSharedContentGiveWhatPlaysReadingEveryFileThemselvesGive()
    {
        var shared = new LevelChecker(_player) { Settings = Settings(5, 0.5f, 1.5f) };
        var own = new LevelChecker(new LevelPlayer { ConsoleLevel = null, ShareContent = false }) { Settings = Settings(5, 0.5f, 1.5f) };
        string[] levels = ["Level3", "Level21"];

        // The shared content has been copied by many plays before the second round.
        var before = shared.CheckAll(levels).SelectMany(AllPlays).ToList();
        // Uses the same checker and player again, so a play that altered the shared content would
        // show up as a difference here.
        var afterwards = shared.CheckAll(levels).SelectMany(AllPlays).ToList();
        var alone = own.CheckAll(levels).SelectMany(AllPlays).ToList();

        // Each list holds 24 results: 2 levels, 2 waits, and 5 aims plus the tap.
        Assert.Equal(alone, before);
        Assert.Equal(alone, afterwards);
        // Equal lists would prove little if all plays failed alike, so at least one must win and
        // none may report an error.
        Assert.Contains(alone, r => r.Outcome == LevelOutcome.Won);
        Assert.DoesNotContain(alone, r => r.Error is not null);
    }

    [Fact]
    public void ALevelFileOutsideTheContentIsPlayedUnderItsFileNameInPlaceOfTheContentsLevel()
    {
        var checker = new LevelChecker(_player) { Settings = Settings(3, 0.5f) };
        // Has a folder of its own because the broken draft below is also called Level3.json.
        var copy = Path.Combine(Directory.CreateDirectory(Path.Combine(_drafts, "copy")).FullName, "Level3.json");
        File.WriteAllText(copy, LevelText("Level3"));
        var newLevel = Draft("MyLevel", LevelText("Level3"));
        var broken = Draft("Level3", "{\"components\": [{\"type\": \"GameManager\"}]}");

        var fromCopy = checker.CheckFile(copy);
        var fromNew = checker.CheckFile(newLevel);
        var shadowed = checker.CheckFile(broken);
        // Played after the broken file of the same key, to show that the draft did not stay behind
        // in place of the content's level.
        var content = checker.Check("Level3");

        Assert.Equal(AllPlays(content), AllPlays(fromCopy));
        Assert.Equal("MyLevel", fromNew.Level);
        Assert.All(AllPlays(fromNew), p => Assert.Equal(("MyLevel", null), (p.Level, p.Error)));
        Assert.All(AllPlays(shadowed), p => Assert.Contains("has a GameManager of its own", p.Error, StringComparison.Ordinal));
        Assert.All(AllPlays(content), p => Assert.Null(p.Error));
    }

    [Fact]
    public void AnEditedLevelFileIsPlayedAsItNowIs()
    {
        var checker = new LevelChecker(_player) { Settings = Settings(1, 0.5f) };
        var path = Draft("Editing", LevelText("Level3"));
        Assert.Null(checker.CheckFile(path)[0, 0].Error);

        File.WriteAllText(path, "{\"components\": [{\"type\": \"GameManager\"}]}");

        // Same checker and same path as before the edit, so text remembered from the first check
        // would make this fail.
        Assert.Contains("has a GameManager of its own", checker.CheckFile(path)[0, 0].Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// None of these files exists, and Assert.Throws accepts the exact type only, so the refusal
    /// must come from the name and not from a failed read. The second row leaves an empty key once
    /// the extension is gone.
    /// </summary>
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

        // The token is cancelled before the call; ThrowsAny also accepts exceptions derived from
        // OperationCanceledException, such as TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => new LevelChecker(_player).Check("Level3", cancel.Token));
    }
}
