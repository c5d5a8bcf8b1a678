namespace Whiskerfling.Game.Editor;

/// <summary>
/// How a level fared over a spread of aims after each wait: one outcome per (wait, aim), aims lowest drag first, and
/// the difficulty measures of the shipped levels' targets.
/// </summary>
/// <param name="Waits">Game seconds between the level's arrival and the press, one per row of outcomes.</param>
/// <param name="Drags">Each aim's vertical drag, as a fraction of the screen height (up positive), lowest first.</param>
/// <param name="Outcomes">For each wait, one outcome per aim.</param>
/// <param name="Measures">The difficulty measures, each with whether it meets its target.</param>
/// <param name="Error">Why the level could not be checked at all, or null.</param>
public sealed record LevelCheckResult(
    IReadOnlyList<float> Waits,
    IReadOnlyList<float> Drags,
    IReadOnlyList<IReadOnlyList<CheckOutcome>> Outcomes,
    IReadOnlyList<LevelCheckMeasure> Measures,
    string? Error = null)
{
    public static LevelCheckResult Failure(string error) => new([], [], [], [], error);

    /// <summary>Won by some aim after every wait (a player can win it whenever they launch).</summary>
    public bool Winnable => Error is null && Outcomes.Count > 0 && Outcomes.All(row => row.Contains(CheckOutcome.Won));

    public int Plays => Outcomes.Sum(row => row.Count);

    public int Won => Outcomes.Sum(row => row.Count(o => o == CheckOutcome.Won));

    public int FailedPlays => Outcomes.Sum(row => row.Count(o => o == CheckOutcome.Failed));

    /// <summary>Won plays over all plays.</summary>
    public double WinFraction => Plays == 0 ? 0 : (double)Won / Plays;

    /// <summary>The aim without vertical drag (a tap), or −1.</summary>
    public int TapIndex
    {
        get
        {
            for (var i = 0; i < Drags.Count; i++)
            {
                if (Drags[i] == 0f)
                {
                    return i;
                }
            }
            return -1;
        }
    }

    /// <summary>A tap wins after some wait.</summary>
    public bool TapWins => TapIndex is var t and >= 0 && Outcomes.Any(row => row[t] == CheckOutcome.Won);

    /// <summary>The fullest drag up wins after some wait.</summary>
    public bool FullDragWins => Drags.Count > 0 && Outcomes.Any(row => row[^1] == CheckOutcome.Won);

    /// <summary>Runs of adjacent winning aims after the wait of row <paramref name="wait"/>: first and last aim of each.</summary>
    public IReadOnlyList<(int First, int Last)> Bands(int wait)
    {
        var bands = new List<(int, int)>();
        var row = Outcomes[wait];
        for (var i = 0; i < row.Count; i++)
        {
            if (row[i] != CheckOutcome.Won)
            {
                continue;
            }
            var first = i;
            while (i + 1 < row.Count && row[i + 1] == CheckOutcome.Won)
            {
                i++;
            }
            bands.Add((first, i));
        }
        return bands;
    }
}
