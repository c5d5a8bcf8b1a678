using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Headless;

/// <summary>How one level fared: a verdict for each wait (in the order asked), each with one play per aim, lowest drag first, and the tap.</summary>
public sealed record LevelCheck(string Level, IReadOnlyList<LevelVerdict> Verdicts)
{
    /// <summary>The play after wait number <paramref name="wait"/> with aim number <paramref name="aim"/>.</summary>
    public LevelPlayResult this[int wait, int aim] => Verdicts[wait].Plays[aim];

    /// <summary>Aims won, over every wait (taps not counted).</summary>
    public int Won => Verdicts.Sum(v => v.Won);
}
