using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Game.Tests.Verification;

/// <summary>Hand-made verdicts for the summary and target tests.</summary>
internal static class SummaryCases
{
    /// <summary>A play ending as <paramref name="letter"/> says: W won, L lost, N not ended, E could not run.</summary>
    public static LevelPlayResult Play(string level, char letter) => letter switch
    {
        'W' => new LevelPlayResult(level, LevelOutcome.Won, 1),
        'L' => new LevelPlayResult(level, LevelOutcome.Lost, 1),
        'N' => new LevelPlayResult(level, LevelOutcome.None, 15),
        _ => new LevelPlayResult(level, LevelOutcome.None, 0, "boom"),
    };

    /// <summary>A verdict from one letter per aim, lowest drag first, and the tap's letter (no tap played when null).</summary>
    public static LevelVerdict Verdict(string level, float wait, string pattern, char? tap = null) =>
        new(level, wait, [.. pattern.Select(c => Play(level, c))], tap is { } t ? Play(level, t) : null);
}
