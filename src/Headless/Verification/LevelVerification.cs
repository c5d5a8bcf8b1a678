using System.Globalization;
using System.Numerics;

namespace Whiskerfling.Headless.Verification;

/// <summary>
/// Plays levels for a spread of aims from a drag of −0.3 to +0.3 of the screen height, after each of a few waits (a
/// moving trap makes the result depend on when the player launches), and judges each level and the set.
/// </summary>
public static class LevelVerification
{
    public const int DefaultAims = 33;
    public const float LowestDrag = -0.3f;
    public const float HighestDrag = 0.3f;

    /// <summary>Game seconds between a level's arrival and the press that every level is checked at.</summary>
    public static IReadOnlyList<float> DefaultWaits { get; } = [0.5f, 1.5f, 3f];

    /// <summary>The drags of <paramref name="aims"/> evenly spread aims, lowest first (one aim: no vertical drag).</summary>
    public static Vector2[] AimDrags(int aims)
    {
        if (aims <= 1)
        {
            return aims == 1 ? [Vector2.Zero] : [];
        }
        var drags = new Vector2[aims];
        for (var i = 0; i < aims; i++)
        {
            drags[i] = new Vector2(0, LowestDrag + (HighestDrag - LowestDrag) * i / (aims - 1));
        }
        return drags;
    }

    /// <summary>
    /// Plays <paramref name="levels"/> and writes one JSON line per level and wait, then the summary line; a level
    /// won by no aim at some wait is also named on <paramref name="errors"/>.
    /// </summary>
    /// <param name="levels">The level keys to play, in order.</param>
    /// <param name="settings">The aims, waits and limits of every play.</param>
    /// <param name="wholeGame">Whether <paramref name="levels"/> is every level of the game in order, to be held to its difficulty targets.</param>
    /// <param name="output">Where the verdict lines and the summary go.</param>
    /// <param name="errors">Where the levels won by no aim are named.</param>
    /// <returns>0 when every level is won by some aim at every wait, else 1.</returns>
    public static int Run(IReadOnlyList<string> levels, VerificationSettings settings, bool wholeGame, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var drags = AimDrags(settings.Aims);
        var requests = (
            from level in levels
            from wait in settings.Waits
            from drag in drags
            select new LevelPlayRequest(level, drag) { Seconds = settings.Seconds, Seed = settings.Seed, Wait = wait }).ToList();
        var results = new PlayPool(settings.Jobs).RunAll(requests);

        var allWinnable = true;
        var next = 0;
        var verdicts = new List<LevelVerdict>();
        foreach (var level in levels)
        {
            foreach (var wait in settings.Waits)
            {
                var verdict = new LevelVerdict(level, wait, results.Skip(next).Take(drags.Length).ToList());
                next += drags.Length;
                verdicts.Add(verdict);
                output.WriteLine(verdict.ToJson());
                if (verdict.Won == 0)
                {
                    allWinnable = false;
                    errors.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{verdict.Level} is won by none of the {verdict.Aims} aims after a wait of {wait} s."));
                }
            }
        }
        output.WriteLine(VerifySummary.From(levels, verdicts, Array.IndexOf(drags, Vector2.Zero), checkTargets: wholeGame).ToJson());
        return allWinnable ? 0 : 1;
    }
}
