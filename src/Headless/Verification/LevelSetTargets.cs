using System.Globalization;

namespace Whiskerfling.Headless.Verification;

/// <summary>
/// The difficulty the shipped set is tuned to, at every wait: the teaching levels won by at least 30 % of aims, every
/// later level by at least 4 % (a window a player can find) and at most 60 %, and levels 31–40 harder on the whole
/// than levels 1–10.
/// </summary>
public static class LevelSetTargets
{
    public const int TeachingLevels = 3;
    public const double TeachingFloor = 0.30;
    public const double Floor = 0.04;
    public const double Ceiling = 0.60;

    /// <param name="ordered">The game's levels in playing order.</param>
    /// <param name="byLevel">Each level's verdicts, one per wait.</param>
    /// <param name="blocks">Win fractions of each block of ten levels.</param>
    public static IReadOnlyList<string> Misses(IReadOnlyList<string> ordered, IReadOnlyDictionary<string, IReadOnlyList<LevelVerdict>> byLevel, IReadOnlyList<double> blocks)
    {
        ArgumentNullException.ThrowIfNull(ordered);
        ArgumentNullException.ThrowIfNull(byLevel);
        ArgumentNullException.ThrowIfNull(blocks);
        var misses = new List<string>();
        var c = CultureInfo.InvariantCulture;
        for (var i = 0; i < ordered.Count; i++)
        {
            var teaching = i < TeachingLevels;
            foreach (var v in byLevel[ordered[i]])
            {
                var f = v.WinFraction;
                if (teaching && f < TeachingFloor)
                {
                    misses.Add(string.Create(c, $"{v.Level} (level {i + 1}) after {v.Wait} s: won by {v.Won} of {v.Aims} aims, below {TeachingFloor:P0}"));
                }
                else if (!teaching && (f < Floor || f > Ceiling))
                {
                    misses.Add(string.Create(c, $"{v.Level} (level {i + 1}) after {v.Wait} s: won by {v.Won} of {v.Aims} aims, outside {Floor:P0} to {Ceiling:P0}"));
                }
            }
        }
        if (blocks.Count >= 4 && blocks[3] >= blocks[0])
        {
            misses.Add(string.Create(c, $"levels 31-40 (won {blocks[3]:0.000}) are not harder than levels 1-10 ({blocks[0]:0.000})"));
        }
        return misses;
    }
}
