using System.Text;
using System.Text.Json;

namespace Whiskerfling.Headless.Verification;

/// <summary>The closing line of a verification: how the set fared as a whole.</summary>
/// <param name="Checked">Levels checked.</param>
/// <param name="Unwinnable">Levels won by no aim at some wait, in the order checked.</param>
/// <param name="BlockWinFractions">Won plays over all plays of each block of ten levels, in the order checked.</param>
/// <param name="TapWins">Levels won by a plain tap (no drag) at some wait.</param>
/// <param name="TargetMisses">How the set misses its difficulty targets, one line each; null when they were not checked.</param>
public sealed record VerifySummary(int Checked, IReadOnlyList<string> Unwinnable, IReadOnlyList<double> BlockWinFractions, IReadOnlyList<string> TapWins, IReadOnlyList<string>? TargetMisses = null)
{
    public const int BlockSize = 10;

    /// <param name="levels">The levels in the order checked.</param>
    /// <param name="verdicts">Every level's verdicts, one per wait.</param>
    /// <param name="tapIndex">The index of the aim without drag in each verdict's plays, or −1 when none was played.</param>
    /// <param name="checkTargets">Whether <paramref name="levels"/> is the whole game in order, to be held to its difficulty targets.</param>
    public static VerifySummary From(IReadOnlyList<string> levels, IReadOnlyList<LevelVerdict> verdicts, int tapIndex, bool checkTargets = false)
    {
        var byLevel = levels.Distinct().ToDictionary(l => l, l => verdicts.Where(v => v.Level == l).ToList());
        var ordered = levels.Distinct().ToList();
        var unwinnable = ordered.Where(l => byLevel[l].Count == 0 || byLevel[l].Any(v => v.Won == 0)).ToList();
        var blocks = ordered.Chunk(BlockSize).Select(block =>
        {
            var plays = block.SelectMany(l => byLevel[l]).Sum(v => v.Aims);
            var won = block.SelectMany(l => byLevel[l]).Sum(v => v.Won);
            return plays == 0 ? 0 : Math.Round((double)won / plays, 3);
        }).ToList();
        var taps = tapIndex < 0 ? [] : ordered.Where(l => byLevel[l].Any(v =>
            tapIndex < v.Plays.Count && v.Plays[tapIndex] is { Error: null, Outcome: LevelOutcome.Won })).ToList();
        var misses = checkTargets ? LevelSetTargets.Misses(ordered, byLevel, taps, blocks) : null;
        return new VerifySummary(ordered.Count, unwinnable, blocks, taps, misses);
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("summary", "verify-levels");
            w.WriteNumber("levelsChecked", Checked);
            w.WriteNumber("levelsUnwinnable", Unwinnable.Count);
            WriteStrings(w, "unwinnable", Unwinnable);
            w.WriteStartArray("blockWinFractions");
            foreach (var f in BlockWinFractions)
            {
                w.WriteNumberValue(f);
            }
            w.WriteEndArray();
            WriteStrings(w, "tapWins", TapWins);
            if (TargetMisses is not null)
            {
                WriteStrings(w, "targetMisses", TargetMisses);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteStrings(Utf8JsonWriter w, string name, IReadOnlyList<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            w.WriteStringValue(v);
        }
        w.WriteEndArray();
    }
}
