namespace Whiskerfling.Headless.Verification;

/// <summary>What a level's verdicts, one per wait, say about it as a puzzle.</summary>
public static class LevelMeasures
{
    /// <summary>The parts of the aim range the widest bands' centres are counted in.</summary>
    public const int RangeParts = 6;

    /// <summary>The waits whose winning aims are compared to find the levels decided by timing.</summary>
    public const float EarlyWait = 0.5f, LateWait = 3f;

    /// <summary>The widest band over the verdicts (the earliest of equals), or null when no aim wins.</summary>
    public static WinningBand? WidestBand(IEnumerable<LevelVerdict> verdicts)
    {
        ArgumentNullException.ThrowIfNull(verdicts);
        WinningBand? widest = null;
        foreach (var v in verdicts)
        {
            if (v.WidestBand is { } band && (widest is null || band.Aims > widest.Value.Aims))
            {
                widest = band;
            }
        }
        return widest;
    }

    /// <summary>
    /// The part of the aim range of <paramref name="verdict"/> that <paramref name="drag"/> falls in, lowest 0: a drag
    /// on a border in the part above it, the top end in the last.
    /// </summary>
    public static int RangePart(LevelVerdict verdict, float drag)
    {
        ArgumentNullException.ThrowIfNull(verdict);
        var (low, high) = (verdict.Drags[0], verdict.Drags[^1]);
        // The slack keeps a centre that rounding puts a hair below a border in the part it is on.
        return high <= low ? 0 : Math.Clamp((int)MathF.Floor((drag - low) / (high - low) * RangeParts + 1e-4f), 0, RangeParts - 1);
    }

    /// <summary>Whether the level is won, and every win at every wait throws backwards or straight up (drags up to <see cref="AimSpread.StraightUpDrag"/>, or the tap).</summary>
    public static bool OnlyBackwardOrUp(IReadOnlyList<LevelVerdict> verdicts)
    {
        ArgumentNullException.ThrowIfNull(verdicts);
        return verdicts.Any(v => v.Winnable)
            && verdicts.All(v => Enumerable.Range(0, v.Aims).All(i => !v.Wins(i) || v.Drags[i] <= AimSpread.StraightUpDrag + 1e-4f));
    }

    /// <summary>
    /// How many aims must win after one of the two waits and not after the other for timing to decide the level: as
    /// many as make a band a player can find, so one aim that a tumbling ragdoll flips is not a timing puzzle.
    /// </summary>
    public const int TimingAimsLeast = 3;

    /// <summary>
    /// Whether at least <see cref="TimingAimsLeast"/> aims win after a wait of 0.5 s and not after 3 s, or the other
    /// way; false when those waits were not both played.
    /// </summary>
    public static bool DecidedByTiming(IReadOnlyList<LevelVerdict> verdicts)
    {
        ArgumentNullException.ThrowIfNull(verdicts);
        var early = verdicts.FirstOrDefault(v => MathF.Abs(v.Wait - EarlyWait) < 1e-4f);
        var late = verdicts.FirstOrDefault(v => MathF.Abs(v.Wait - LateWait) < 1e-4f);
        return early is not null && late is not null && early.Aims == late.Aims
            && Enumerable.Range(0, early.Aims).Count(i => early.Wins(i) != late.Wins(i)) >= TimingAimsLeast;
    }
}
