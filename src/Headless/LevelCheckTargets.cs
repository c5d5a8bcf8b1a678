using System.Globalization;
using Whiskerfling.Game.Editor;
using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Headless;

/// <summary>
/// One level's verdicts against the targets every later level of the shipped set is held to (the verification's own
/// measures): won at every wait, by a share of the aims within the set's floor and ceiling, with a band of adjacent
/// winning aims a player can find, not simply by a tap or by dragging as far as the aim goes; and whether timing
/// decides it, which some of the set's levels must.
/// </summary>
public static class LevelCheckTargets
{
    public static IReadOnlyList<LevelCheckMeasure> Measures(IReadOnlyList<LevelVerdict> verdicts)
    {
        ArgumentNullException.ThrowIfNull(verdicts);
        var c = CultureInfo.InvariantCulture;
        var waits = verdicts.Count;
        var winnable = verdicts.Count(v => v.Winnable);
        var lowest = verdicts.Select(v => v.WinFraction).DefaultIfEmpty(0).Min();
        var highest = verdicts.Select(v => v.WinFraction).DefaultIfEmpty(0).Max();
        var narrowest = verdicts.Select(v => v.WidestBand?.Aims ?? 0).DefaultIfEmpty(0).Min();
        var narrowestPixels = verdicts.Select(v => v.WidestBand?.Pixels ?? 0).DefaultIfEmpty(0).Min();
        var tap = verdicts.Any(v => v.TapWins);
        var fullDrag = verdicts.Any(v => v.FullDragWins);
        return
        [
            new("Won at every wait", string.Create(c, $"{winnable} of {waits} waits"), waits > 0 && winnable == waits, "every wait"),
            new("Aims that win", string.Create(c, $"{lowest:P0} to {highest:P0}"), lowest >= LevelSetTargets.Floor && highest <= LevelSetTargets.Ceiling,
                string.Create(c, $"{LevelSetTargets.Floor:P0} to {LevelSetTargets.Ceiling:P0} at each wait")),
            new("Widest band", string.Create(c, $"{narrowest} aims ({narrowestPixels:0} px)"), narrowest >= PuzzleTargets.BandLeast,
                string.Create(c, $"at least {PuzzleTargets.BandLeast} adjacent aims at each wait")),
            new("A tap wins", tap ? "yes" : "no", !tap, "no"),
            new("The full drag wins", fullDrag ? "yes" : "no", !fullDrag, "no"),
            new("Timing decides it", LevelMeasures.DecidedByTiming(verdicts) ? "yes" : "no", true, "for some levels of a set"),
        ];
    }
}
