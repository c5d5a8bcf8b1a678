using System.Globalization;
using Whiskerfling.Game.Editor;

namespace Whiskerfling.Headless;

/// <summary>
/// A level's difficulty against the targets every later level of the shipped set is held to: won after every wait,
/// by 4–60 % of the aims, with a band of at least three adjacent winning aims a player can find, and not by a plain
/// tap or by simply dragging as far as the aim goes.
/// </summary>
public static class LevelCheckTargets
{
    public const double Floor = 0.04;
    public const double Ceiling = 0.60;
    public const int NarrowestBand = 3;

    public static IReadOnlyList<LevelCheckMeasure> Measures(LevelCheckResult r)
    {
        var c = CultureInfo.InvariantCulture;
        var aims = r.Drags.Count;
        var waits = r.Waits.Count;
        var wonAtEvery = r.Outcomes.Count(row => row.Contains(CheckOutcome.Won));
        var fractions = r.Outcomes.Select(row => aims == 0 ? 0 : row.Count(o => o == CheckOutcome.Won) / (double)aims).ToList();
        var widest = Enumerable.Range(0, waits).Select(w => r.Bands(w).Select(b => b.Last - b.First + 1).DefaultIfEmpty(0).Max()).ToList();
        var lowest = fractions.DefaultIfEmpty(0).Min();
        var highest = fractions.DefaultIfEmpty(0).Max();
        return
        [
            new("Won at every wait", string.Create(c, $"{wonAtEvery} of {waits} waits"), wonAtEvery == waits && waits > 0, "every wait"),
            new("Aims that win", string.Create(c, $"{lowest:P0} to {highest:P0}"), lowest >= Floor && highest <= Ceiling, string.Create(c, $"{Floor:P0} to {Ceiling:P0} at each wait")),
            new("Widest winning band", string.Create(c, $"{widest.DefaultIfEmpty(0).Min()} aims"), widest.Count > 0 && widest.Min() >= NarrowestBand, string.Create(c, $"at least {NarrowestBand} adjacent aims at each wait")),
            new("A tap wins", r.TapWins ? "yes" : "no", !r.TapWins, "no"),
            new("The full drag wins", r.FullDragWins ? "yes" : "no", !r.FullDragWins, "no"),
        ];
    }
}
