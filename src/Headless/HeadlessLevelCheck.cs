using Whiskerfling.Game.Editor;

namespace Whiskerfling.Headless;

/// <summary>
/// The level editor's check, played here: the level's text over the aims of verify-levels after each wait, one
/// headless play per aim and wait on a pool of workers (one per processor unless told), with the difficulty measures
/// the shipped levels are held to.
/// </summary>
public sealed class HeadlessLevelCheck : ILevelCheck
{
    private readonly PlayPool _pool;

    public HeadlessLevelCheck(int parallel = 0, LevelPlayer? player = null)
    {
        _pool = new PlayPool(parallel > 0 ? parallel : Environment.ProcessorCount, player ?? new LevelPlayer { ConsoleLevel = null, Isolated = true });
    }

    public LevelCheckResult Check(LevelCheckRequest request, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        var drags = AimSpread.Drags(request.Aims);
        var requests = (
            from wait in request.Waits
            from drag in drags
            select new LevelPlayRequest(request.Key, drag) { Wait = wait, LevelText = request.Text }).ToList();
        var results = _pool.RunAll(requests, cancel);
        if (results.FirstOrDefault(r => r.Error is not null) is { } broken && results.All(r => r.Error is not null))
        {
            return LevelCheckResult.Failure(broken.Error!);
        }
        var outcomes = new List<IReadOnlyList<CheckOutcome>>();
        for (var w = 0; w < request.Waits.Count; w++)
        {
            outcomes.Add([.. results.Skip(w * drags.Length).Take(drags.Length).Select(Outcome)]);
        }
        var result = new LevelCheckResult([.. request.Waits], [.. drags.Select(d => d.Y)], outcomes, []);
        return result with { Measures = LevelCheckTargets.Measures(result) };
    }

    private static CheckOutcome Outcome(LevelPlayResult play) => play.Error is not null ? CheckOutcome.Failed : play.Outcome switch
    {
        LevelOutcome.Won => CheckOutcome.Won,
        LevelOutcome.Lost => CheckOutcome.Lost,
        _ => CheckOutcome.NotEnded,
    };
}
