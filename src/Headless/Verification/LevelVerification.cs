using System.Globalization;

namespace Whiskerfling.Headless.Verification;

/// <summary>
/// Plays levels for an even spread of aims (<see cref="AimSpread"/>) and a tap, after each of a few waits (a moving
/// trap makes the result depend on when the player launches), and judges each level and the set.
/// </summary>
public static class LevelVerification
{
    public const int DefaultAims = 33;

    /// <summary>Game seconds between a level's arrival and the press that every level is checked at.</summary>
    public static IReadOnlyList<float> DefaultWaits { get; } = [0.5f, 1.5f, 3f];

    /// <summary>
    /// Plays <paramref name="levels"/> and writes one JSON line per level and wait, then the summary line; a level
    /// won by no aim nor the tap at some wait is also named on <paramref name="errors"/>.
    /// </summary>
    /// <param name="levels">The level keys to play, in order.</param>
    /// <param name="settings">The aims, waits and limits of every play.</param>
    /// <param name="wholeGame">Whether <paramref name="levels"/> is every level of the game in order, to be held to its targets.</param>
    /// <param name="output">Where the verdict lines and the summary go.</param>
    /// <param name="errors">Where the levels won by no aim are named.</param>
    /// <param name="files">Levels that are files of a folder rather than the content's (a player's levels), by name.</param>
    /// <returns>0 when every level is won by some aim or the tap at every wait, else 1.</returns>
    public static int Run(IReadOnlyList<string> levels, VerificationSettings settings, bool wholeGame, TextWriter output, TextWriter errors, IReadOnlyDictionary<string, FolderLevel>? files = null)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var verdicts = Play(levels, settings, files);
        var allWinnable = true;
        foreach (var verdict in verdicts)
        {
            output.WriteLine(verdict.ToJson());
            if (!verdict.Winnable)
            {
                allWinnable = false;
                errors.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{verdict.Level} is won by none of the {verdict.Aims} aims nor a tap after a wait of {verdict.Wait} s."));
            }
        }
        var pieces = LevelPieces.Read(LevelPlayer.DefaultContentRoot, levels);
        output.WriteLine(VerifySummary.From(levels, verdicts, pieces, checkTargets: wholeGame).ToJson());
        return allWinnable ? 0 : 1;
    }

    /// <summary>Plays every aim and a tap of each level after each wait; the verdicts in the order of the levels, then the waits.</summary>
    /// <param name="levels">The levels, by key or by the name of one of <paramref name="files"/>.</param>
    /// <param name="settings">The aims, waits and limits of every play.</param>
    /// <param name="files">Levels played from their text under a key of their own (a player's levels), by name.</param>
    /// <param name="cancel">Stops the plays not yet started; a cancelled run throws <see cref="OperationCanceledException"/>.</param>
    public static IReadOnlyList<LevelVerdict> Play(IReadOnlyList<string> levels, VerificationSettings settings, IReadOnlyDictionary<string, FolderLevel>? files = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(settings);
        var drags = AimSpread.Drags(settings.Aims);
        // Each level and wait: the aims lowest first, then the tap.
        var requests = (
            from level in levels
            from wait in settings.Waits
            from drag in drags.Append(AimSpread.Tap)
            select Request(level, drag, wait)).ToList();
        var results = new PlayPool(settings.Jobs, settings.Player).RunAll(requests, cancel);

        var verdicts = new List<LevelVerdict>();
        var next = 0;
        foreach (var level in levels)
        {
            foreach (var wait in settings.Waits)
            {
                verdicts.Add(new LevelVerdict(level, wait, results[next..(next + drags.Length)], results[next + drags.Length]));
                next += drags.Length + 1;
            }
        }
        return verdicts;

        LevelPlayRequest Request(string level, System.Numerics.Vector2 drag, float wait) =>
            files is not null && files.TryGetValue(level, out var file)
                ? new LevelPlayRequest(file.Key, drag) { Seconds = settings.Seconds, Seed = settings.Seed, Wait = wait, LevelText = file.Text }
                : new LevelPlayRequest(level, drag) { Seconds = settings.Seconds, Seed = settings.Seed, Wait = wait };
    }
}
