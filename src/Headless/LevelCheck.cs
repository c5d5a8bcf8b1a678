using System.Numerics;

namespace Whiskerfling.Headless;

/// <summary>How one level fared: for each wait (in the order asked), one play per aim, lowest drag first.</summary>
public sealed record LevelCheck(string Level, IReadOnlyList<float> Waits, IReadOnlyList<Vector2> Drags, IReadOnlyList<IReadOnlyList<LevelPlayResult>> Plays)
{
    /// <summary>The play after wait number <paramref name="wait"/> with aim number <paramref name="aim"/>.</summary>
    public LevelPlayResult this[int wait, int aim] => Plays[wait][aim];

    /// <summary>Plays won, over every wait and aim.</summary>
    public int Won => Plays.Sum(w => w.Count(p => p.Error is null && p.Outcome == LevelOutcome.Won));
}
