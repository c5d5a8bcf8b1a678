using Whiskerfling.Game.Editor;
using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Headless;

/// <summary>
/// The level editor's check, played here as verify-levels plays a level: the level's text, as a file of its own under
/// the request's key, through the <see cref="LevelChecker"/> (its aims and a tap after each wait, every play on a host
/// of its own, as many at once as there are processors unless told), judged by the verification's own verdicts and the
/// targets the shipped levels are held to.
/// </summary>
public sealed class HeadlessLevelCheck : ILevelCheck
{
    private readonly int _parallel;
    private readonly LevelPlayer _player;
    private readonly PlayDurations _durations = new();

    public HeadlessLevelCheck(int parallel = 0, LevelPlayer? player = null)
    {
        _parallel = parallel > 0 ? parallel : Environment.ProcessorCount;
        _player = player ?? new LevelPlayer { ConsoleLevel = null };
    }

    public LevelCheckResult Check(LevelCheckRequest request, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        // The durations of the last check order this one's plays: the level being made changes a little at a time.
        var checker = new LevelChecker(_player)
        {
            Durations = _durations,
            Settings = new VerificationSettings(request.Aims, request.Waits, LevelPlayRequest.DefaultSeconds, 1, _parallel),
        };
        // The checker plays a level file under its file name's key: the text goes to a file of that name of its own.
        var folder = Directory.CreateTempSubdirectory("whiskerfling-check-");
        try
        {
            var path = Path.Combine(folder.FullName, request.Key + ".json");
            File.WriteAllText(path, request.Text);
            var verdicts = checker.CheckFile(path, cancel).Verdicts;
            if (verdicts.SelectMany(v => v.Plays).All(p => p.Error is not null) && verdicts.SelectMany(v => v.Plays).FirstOrDefault() is { } broken)
            {
                return LevelCheckResult.Failure(broken.Error!);
            }
            return new LevelCheckResult(
                [.. verdicts.Select(v => v.Wait)],
                verdicts.Count > 0 ? verdicts[0].Drags : [],
                [.. verdicts.Select(v => (IReadOnlyList<CheckOutcome>)[.. v.Plays.Select(Outcome)])],
                [.. verdicts.Where(v => v.Tap is not null).Select(v => Outcome(v.Tap!))],
                [.. verdicts.Select(v => (IReadOnlyList<CheckBand>)[.. v.Bands.Select(b => new CheckBand(b.First, b.Last, b.Pixels))])],
                verdicts.Any(v => v.FullDragWins),
                LevelCheckTargets.Measures(verdicts));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return LevelCheckResult.Failure($"the level cannot be checked: {ex.Message}");
        }
        finally
        {
            try
            {
                folder.Delete(recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A temp folder left behind is harmless.
            }
        }
    }

    private static CheckOutcome Outcome(LevelPlayResult play) => play.Error is not null ? CheckOutcome.Failed : play.Outcome switch
    {
        LevelOutcome.Won => CheckOutcome.Won,
        LevelOutcome.Lost => CheckOutcome.Lost,
        _ => CheckOutcome.NotEnded,
    };
}
