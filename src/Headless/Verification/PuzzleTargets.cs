using System.Globalization;

namespace Whiskerfling.Headless.Verification;

/// <summary>
/// What makes the shipped set a set of puzzles rather than one move that wins everything, checked after the teaching
/// levels at every wait played: the full drag wins at most 6 levels and the tap at most 3; every level has a band
/// of at least 3 adjacent winning aims (27 px of drag at 720p) at every wait; no sixth of the aim range holds the
/// widest-band centres of more than a third of the levels; at least 6 levels are won only by throwing backwards or
/// straight up; at least 6 are decided by timing; portals are in at least 3 levels and each enemy difficulty in at
/// least one.
/// </summary>
public static class PuzzleTargets
{
    public const int FullDragMost = 6;
    public const int TapMost = 3;
    public const int BandLeast = 3;
    public const double CentreShareMost = 1.0 / 3;
    public const int BackwardLeast = 6;
    public const int TimingLeast = 6;
    public const int PortalLeast = 3;

    /// <summary>The enemy cats' difficulties, each to be met in some level.</summary>
    public static IReadOnlyList<string> EnemyDifficulties { get; } = ["Easy", "Medium", "Hard"];

    /// <param name="ordered">The game's levels in playing order.</param>
    /// <param name="byLevel">Each level's verdicts, one per wait.</param>
    /// <param name="summary">The set's measures.</param>
    public static IReadOnlyList<string> Misses(IReadOnlyList<string> ordered, IReadOnlyDictionary<string, IReadOnlyList<LevelVerdict>> byLevel, VerifySummary summary)
    {
        ArgumentNullException.ThrowIfNull(ordered);
        ArgumentNullException.ThrowIfNull(byLevel);
        ArgumentNullException.ThrowIfNull(summary);
        var c = CultureInfo.InvariantCulture;
        var misses = new List<string>();
        var later = ordered.Skip(LevelSetTargets.TeachingLevels).ToHashSet();

        var fullDrag = summary.FullDragWins.Where(later.Contains).ToList();
        if (fullDrag.Count > FullDragMost)
        {
            misses.Add($"the full drag wins {fullDrag.Count} levels after the teaching ones, more than {FullDragMost}: {string.Join(", ", fullDrag)}");
        }
        var taps = summary.TapWins.Where(later.Contains).ToList();
        if (taps.Count > TapMost)
        {
            misses.Add($"a tap wins {taps.Count} levels after the teaching ones, more than {TapMost}: {string.Join(", ", taps)}");
        }
        for (var i = LevelSetTargets.TeachingLevels; i < ordered.Count; i++)
        {
            foreach (var v in byLevel[ordered[i]])
            {
                var widest = v.WidestBand?.Aims ?? 0;
                if (widest < BandLeast)
                {
                    misses.Add(string.Create(c, $"{v.Level} (level {i + 1}) after {v.Wait} s: widest band {widest} aims, fewer than {BandLeast}"));
                }
            }
        }
        var banded = summary.WidestBandCentres.Sum();
        for (var part = 0; part < summary.WidestBandCentres.Count; part++)
        {
            if (summary.WidestBandCentres[part] > banded * CentreShareMost)
            {
                misses.Add($"sixth {part + 1} of the aim range holds the widest-band centres of {summary.WidestBandCentres[part]} of {banded} levels, more than a third");
            }
        }
        if (summary.WonOnlyBackwardOrUp.Count < BackwardLeast)
        {
            misses.Add($"{summary.WonOnlyBackwardOrUp.Count} levels are won only by throwing backwards or straight up, fewer than {BackwardLeast}");
        }
        if (summary.TimingLevels.Count < TimingLeast)
        {
            misses.Add($"{summary.TimingLevels.Count} levels are decided by timing (winning aims after 0.5 s and 3 s differ), fewer than {TimingLeast}");
        }
        if (summary.PortalLevels is { } portals && portals.Count < PortalLeast)
        {
            misses.Add($"portals are in {portals.Count} levels, fewer than {PortalLeast}");
        }
        if (summary.EnemyDifficulties is { } enemies)
        {
            misses.AddRange(EnemyDifficulties.Where(d => enemies.GetValueOrDefault(d) is not { Count: > 0 }).Select(d => $"no level has a {d} enemy cat"));
        }
        return misses;
    }
}
