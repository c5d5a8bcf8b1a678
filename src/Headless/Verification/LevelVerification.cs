using System.Globalization;

namespace Whiskerfling.Headless.Verification;

/// <summary>
/// Plays levels for an even spread of aims (<see cref="AimSpread"/>) and a tap, after each of a few waits (a moving
/// trap makes the result depend on when the player launches), and judges each level and the set.
/// </summary>
public static class LevelVerification
{
    public const int DefaultAims = 33;

    /// <summary>Game seconds between a level's arrival and the press that every level is checked at.</summary>
    public static IReadOnlyList<float> DefaultWaits { get; } = [0.5f, 1.5f, 3f];

    /// <summary>
    /// Plays <paramref name="levels"/> and writes one JSON line per level and wait, then the summary line; a level
    /// won by no aim nor the tap at some wait is also named on <paramref name="errors"/>.
    /// </summary>
    /// <param name="levels">The level keys to play, in order.</param>
    /// <param name="settings">The aims, waits and limits of every play.</param>
    /// <param name="wholeGame">Whether <paramref name="levels"/> is every level of the game in order, to be held to its targets.</param>
    /// <param name="output">Where the verdict lines and the summary go.</param>
    /// <param name="errors">Where the levels won by no aim are named.</param>
    /// <returns>0 when every level is won by some aim or the tap at every wait, else 1.</returns>
    public static int Run(IReadOnlyList<string> levels, VerificationSettings settings, bool wholeGame, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var verdicts = Play(levels, settings);
        var allWinnable = Report(verdicts, output, errors);
        var pieces = LevelPieces.Read(LevelPlayer.DefaultContentRoot, levels);
        output.WriteLine(VerifySummary.From(levels, verdicts, pieces, checkTargets: wholeGame).ToJson());
        return allWinnable ? 0 : 1;
    }

    /// <summary>
    /// Writes one JSON line per verdict on <paramref name="output"/> and names each level won by no aim nor the tap on
    /// <paramref name="errors"/>; whether every verdict is winnable.
    /// </summary>
    public static bool Report(IEnumerable<LevelVerdict> verdicts, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(verdicts);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var allWinnable = true;
        foreach (var verdict in verdicts)
        {
            output.WriteLine(verdict.ToJson());
            if (!verdict.Winnable)
            {
                allWinnable = false;
                errors.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{verdict.Level} is won by none of the {verdict.Aims} aims nor a tap after a wait of {verdict.Wait} s."));
            }
        }
        return allWinnable;
    }

    /// <summary>Plays every aim and a tap of each level after each wait; the verdicts in the order of the levels, then the waits.</summary>
    public static IReadOnlyList<LevelVerdict> Play(IReadOnlyList<string> levels, VerificationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(settings);
        return [.. new LevelChecker { Settings = settings }.CheckAll(levels).SelectMany(c => c.Verdicts)];
    }
}
