using Whiskerfling.Engine.Assets;
using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Headless;

/// <summary>
/// Plays a level for an even spread of aims (<see cref="AimSpread"/>) and a tap after each of a few waits, every play
/// on a host of its own and as many at once as <see cref="VerificationSettings.Jobs"/>: the check verify-levels runs
/// on every level, and a level editor on the level being made.
/// </summary>
public sealed class LevelChecker
{
    public LevelChecker(LevelPlayer? player = null)
    {
        Player = player ?? new LevelPlayer { ConsoleLevel = null };
    }

    public LevelPlayer Player { get; }

    /// <summary>How long each play took the last time, to start the longest first; a memory of this checker's own unless given.</summary>
    public PlayDurations Durations { get; init; } = new();

    /// <summary>The aims, waits and limits of every play; verify-levels' own unless told (one play per processor at once).</summary>
    public VerificationSettings Settings { get; init; } = VerificationSettings.Default;

    /// <summary>Checks the content's level <paramref name="level"/> (a key).</summary>
    /// <exception cref="OperationCanceledException">Cancelled: plays under way finish, no more start.</exception>
    public LevelCheck Check(string level, CancellationToken cancel = default) => Run([level], null, cancel)[0];

    /// <summary>
    /// Checks the level template file at <paramref name="path"/>, played under the key of its file name in place of
    /// any content level of that key; the rest (game scene, templates the level places) comes from the content.
    /// </summary>
    /// <exception cref="ArgumentException">The file name is not a valid level key.</exception>
    /// <exception cref="OperationCanceledException">Cancelled: plays under way finish, no more start.</exception>
    public LevelCheck CheckFile(string path, CancellationToken cancel = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var key = Path.GetFileNameWithoutExtension(path);
        if (AssetCatalogue.KeyProblem(key) is { } problem)
        {
            throw new ArgumentException($"The level file's name gives no level key: {problem}", nameof(path));
        }
        return Run([key], Path.GetFullPath(path), cancel)[0];
    }

    /// <summary>Checks several levels of the content in one pass over the processors; the checks are in the order of the keys.</summary>
    /// <exception cref="OperationCanceledException">Cancelled: plays under way finish, no more start.</exception>
    public IReadOnlyList<LevelCheck> CheckAll(IReadOnlyList<string> levels, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(levels);
        return Run(levels, null, cancel);
    }

    private LevelCheck[] Run(IReadOnlyList<string> levels, string? file, CancellationToken cancel)
    {
        var s = Settings;
        var drags = AimSpread.Drags(s.Aims);
        // Each level and wait: the aims lowest first, then the tap.
        var requests = (
            from level in levels
            from wait in s.Waits
            from drag in drags.Append(AimSpread.Tap)
            select new LevelPlayRequest(level, drag) { Seconds = s.Seconds, Seed = s.Seed, Wait = wait, LevelFile = file }).ToList();
        var results = PlayLongestFirst(requests, s.Jobs, cancel);

        var checks = new LevelCheck[levels.Count];
        var next = 0;
        for (var l = 0; l < levels.Count; l++)
        {
            var verdicts = new List<LevelVerdict>();
            foreach (var wait in s.Waits)
            {
                verdicts.Add(new LevelVerdict(levels[l], wait, results[next..(next + drags.Length)], results[next + drags.Length]));
                next += drags.Length + 1;
            }
            checks[l] = new LevelCheck(levels[l], verdicts);
        }
        return checks;
    }

    // The plays expected to take longest go first, so the processors finish together; the results in request order.
    private LevelPlayResult[] PlayLongestFirst(List<LevelPlayRequest> requests, int jobs, CancellationToken cancel)
    {
        var order = Durations.LongestFirst(requests);
        var ordered = new LevelPlayRequest[order.Length];
        for (var i = 0; i < order.Length; i++)
        {
            ordered[i] = requests[order[i]];
        }
        var played = new PlayPool(jobs, Player).RunAll(ordered, cancel);
        var results = new LevelPlayResult[played.Length];
        for (var i = 0; i < order.Length; i++)
        {
            results[order[i]] = played[i];
            Durations.Record(ordered[i], played[i]);
        }
        return results;
    }
}
