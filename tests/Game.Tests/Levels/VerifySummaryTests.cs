using System.Text.Json;
using Whiskerfling.Desktop.Commands;

namespace Whiskerfling.Game.Tests.Levels;

public sealed class VerifySummaryTests
{
    /// <summary>A verdict from a pattern of W (won), L (lost), N (not ended) and E (could not run), lowest drag first.</summary>
    private static LevelVerdict Verdict(string level, float wait, string pattern) => new(level, wait, [.. pattern.Select(c => c switch
    {
        'W' => new LevelPlayResult(level, LevelOutcome.Won, 1),
        'L' => new LevelPlayResult(level, LevelOutcome.Lost, 1),
        'N' => new LevelPlayResult(level, LevelOutcome.None, 15),
        _ => new LevelPlayResult(level, LevelOutcome.None, 0, "boom"),
    })]);

    [Fact]
    public void TheSummaryCountsUnwinnableLevelsBlocksOfTenAndTapWins()
    {
        // Twelve levels of three aims (the middle one a tap) at two waits.
        var levels = Enumerable.Range(1, 12).Select(i => $"L{i}").ToList();
        var verdicts = new List<LevelVerdict>();
        foreach (var level in levels)
        {
            var (first, second) = level switch
            {
                "L1" => ("WWW", "WWW"),   // a tap wins
                "L2" => ("LLL", "WLL"),   // won by no aim at the first wait
                "L3" => ("WLL", "LLL"),   // unwinnable at the second wait
                "L4" => ("ELE", "EEE"),   // a tap that could not run is no win
                "L11" => ("LWL", "LLL"),  // a tap wins at one wait only
                _ => ("WLL", "LLW"),
            };
            verdicts.Add(Verdict(level, 0.5f, first));
            verdicts.Add(Verdict(level, 3f, second));
        }

        var summary = VerifySummary.From(levels, verdicts, tapIndex: 1);

        Assert.Equal(12, summary.Checked);
        Assert.Equal(["L2", "L3", "L4", "L11"], summary.Unwinnable);
        // L1..L10: 6 + 1 + 1 + 0 + 6 × 2 = 20 of 60; L11, L12: 1 + 2 = 3 of 12.
        Assert.Equal([0.333, 0.25], summary.BlockWinFractions);
        Assert.Equal(["L1", "L11"], summary.TapWins);

        using var json = JsonDocument.Parse(summary.ToJson());
        var root = json.RootElement;
        Assert.Equal(12, root.GetProperty("levelsChecked").GetInt32());
        Assert.Equal(4, root.GetProperty("levelsUnwinnable").GetInt32());
        Assert.Equal([0.333, 0.25], root.GetProperty("blockWinFractions").EnumerateArray().Select(e => e.GetDouble()));
        Assert.Equal(["L1", "L11"], root.GetProperty("tapWins").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void WithoutATapAimNoLevelIsWonByATap()
    {
        var summary = VerifySummary.From(["A"], [Verdict("A", 0.5f, "WW")], tapIndex: -1);
        Assert.Empty(summary.TapWins);
        Assert.Empty(summary.Unwinnable);
        Assert.Equal([1.0], summary.BlockWinFractions);
    }

    [Fact]
    public void TheCommandClosesWithTheSummaryLine()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = CommandLine.Run(["verify-levels", "--levels", "Level1", "--aims", "3", "--waits", "0.5", "--jobs", "2"], output, errors, _ => -1);
        Assert.True(code is 0 or 1, errors.ToString());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        using var last = JsonDocument.Parse(lines[^1]);
        Assert.Equal(1, last.RootElement.GetProperty("levelsChecked").GetInt32());
        using var first = JsonDocument.Parse(lines[0]);
        var expected = first.RootElement.GetProperty("won").GetInt32() / 3.0;
        Assert.Equal(Math.Round(expected, 3), last.RootElement.GetProperty("blockWinFractions")[0].GetDouble());
    }
}
