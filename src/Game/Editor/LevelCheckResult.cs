namespace Whiskerfling.Game.Editor;

/// <summary>
/// How a level fared over a spread of aims and a tap after each wait: one outcome per (wait, aim), aims lowest drag
/// first, the tap's outcome per wait, the winning bands, and the difficulty measures of the shipped levels' targets.
/// </summary>
/// <param name="Waits">Game seconds between the level's arrival and the press, one per row of outcomes.</param>
/// <param name="Drags">Each aim's vertical drag, as a fraction of the screen height (up positive), lowest first.</param>
/// <param name="Outcomes">For each wait, one outcome per aim.</param>
/// <param name="Taps">For each wait, how a tap fared (empty when no tap was played).</param>
/// <param name="BandsByWait">For each wait, its runs of adjacent winning aims.</param>
/// <param name="FullDragWins">Dragging up as far as the aim goes wins after some wait.</param>
/// <param name="Measures">The difficulty measures, each with whether it meets its target.</param>
/// <param name="Error">Why the level could not be checked at all, or null.</param>
public sealed record LevelCheckResult(
    IReadOnlyList<float> Waits,
    IReadOnlyList<float> Drags,
    IReadOnlyList<IReadOnlyList<CheckOutcome>> Outcomes,
    IReadOnlyList<CheckOutcome> Taps,
    IReadOnlyList<IReadOnlyList<CheckBand>> BandsByWait,
    bool FullDragWins,
    IReadOnlyList<LevelCheckMeasure> Measures,
    string? Error = null)
{
    public static LevelCheckResult Failure(string error) => new([], [], [], [], [], false, [], error);

    /// <summary>Won by some aim or the tap after every wait (a player can win it whenever they launch).</summary>
    public bool Winnable => Error is null && Outcomes.Count > 0 &&
        Enumerable.Range(0, Outcomes.Count).All(w => Outcomes[w].Contains(CheckOutcome.Won) || (w < Taps.Count && Taps[w] == CheckOutcome.Won));

    public int Plays => Outcomes.Sum(row => row.Count);

    public int Won => Outcomes.Sum(row => row.Count(o => o == CheckOutcome.Won));

    public int FailedPlays => Outcomes.Sum(row => row.Count(o => o == CheckOutcome.Failed));

    /// <summary>Won aims over all aims played.</summary>
    public double WinFraction => Plays == 0 ? 0 : (double)Won / Plays;

    /// <summary>A tap wins after some wait.</summary>
    public bool TapWins => Taps.Contains(CheckOutcome.Won);

    /// <summary>The runs of adjacent winning aims after the wait of row <paramref name="wait"/>.</summary>
    public IReadOnlyList<CheckBand> Bands(int wait) => wait < BandsByWait.Count ? BandsByWait[wait] : [];
}
