using System.Text.Json;
using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Game.Tests.Verification;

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
    public void AVerificationClosesWithTheSummaryLine()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = LevelVerification.Run(["Level1"], VerificationSettings.Default with { Aims = 3, Waits = [0.5f], Jobs = 2 }, wholeGame: false, output, errors);
        Assert.True(code is 0 or 1, errors.ToString());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        using var last = JsonDocument.Parse(lines[^1]);
        Assert.Equal(1, last.RootElement.GetProperty("levelsChecked").GetInt32());
        using var first = JsonDocument.Parse(lines[0]);
        var expected = first.RootElement.GetProperty("won").GetInt32() / 3.0;
        Assert.Equal(Math.Round(expected, 3), last.RootElement.GetProperty("blockWinFractions")[0].GetDouble());
    }

    [Fact]
    public void TheWholeGameIsHeldToItsDifficultyTargets()
    {
        // Forty levels of 25 aims (the middle one a tap) at one wait: 8 wins is 32 %, 1 win 4 %, 16 wins 64 %.
        string Pattern(int wins, bool tap = false)
        {
            var p = Enumerable.Repeat('L', 25).ToArray();
            // Wins from the highest aim down, passing over the tap.
            for (int k = 0, at = 24; k < wins; k++, at--)
            {
                at -= at == 12 ? 1 : 0;
                p[at] = 'W';
            }
            if (tap)
            {
                p[12] = 'W';
            }
            return new string(p);
        }
        var levels = Enumerable.Range(1, 40).Select(i => $"L{i}").ToList();
        var patterns = levels.ToDictionary(l => l, _ => Pattern(3));
        patterns["L1"] = Pattern(8);
        patterns["L2"] = Pattern(7);        // a teaching level under 30 %
        patterns["L3"] = Pattern(8, tap: true); // a tap may win a teaching level
        patterns["L5"] = Pattern(0);        // 0 % is under the floor
        patterns["L6"] = Pattern(1);        // 4 % is the floor itself
        patterns["L7"] = Pattern(15);       // 60 % is the ceiling itself
        patterns["L8"] = Pattern(16);       // 64 % is over it
        patterns["L9"] = Pattern(3, tap: true);
        var verdicts = levels.Select(l => Verdict(l, 1.5f, patterns[l])).ToList();

        var summary = VerifySummary.From(levels, verdicts, tapIndex: 12, checkTargets: true);

        Assert.Collection(summary.TargetMisses!,
            m => Assert.StartsWith("L2 (level 2) after 1.5 s: won by 7 of 25 aims", m),
            m => Assert.StartsWith("L5 (level 5) after 1.5 s: won by 0 of 25 aims", m),
            m => Assert.StartsWith("L8 (level 8) after 1.5 s: won by 16 of 25 aims", m),
            m => Assert.Equal("L9 (level 9) is won by a tap", m));

        // Levels 31-40 as easy as levels 1-10 miss the rising difficulty.
        var flat = VerifySummary.From(levels, [.. levels.Select(l => Verdict(l, 1.5f, Pattern(l == "L1" || l == "L2" || l == "L3" ? 8 : 3)))], 12, checkTargets: true);
        Assert.Empty(flat.TargetMisses!);
        var rising = VerifySummary.From(levels, [.. levels.Select(l => Verdict(l, 1.5f, Pattern(l is "L1" or "L2" or "L3" ? 8 : l.Length == 3 && l[1] == '3' ? 9 : 3)))], 12, checkTargets: true);
        Assert.Contains(rising.TargetMisses!, m => m.StartsWith("levels 31-40", StringComparison.Ordinal));

        using var json = JsonDocument.Parse(summary.ToJson());
        Assert.Equal(4, json.RootElement.GetProperty("targetMisses").GetArrayLength());
        using var unchecked_ = JsonDocument.Parse(VerifySummary.From(levels, verdicts, 12).ToJson());
        Assert.False(unchecked_.RootElement.TryGetProperty("targetMisses", out _));
    }

    // Every level of the game at 33 aims and the three waits, as verify-levels plays them: slow (a few thousand plays)
    // but the guard that a change to physics, a template or a level keeps the set fair and rising.
    [Fact]
    public void TheShippedSetIsWinnableAndMeetsItsDifficultyTargets()
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var levels = new LevelPlayer().LevelKeys(out var error);
        Assert.Null(error);

        var code = LevelVerification.Run(levels, VerificationSettings.Default, wholeGame: true, output, errors);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        using var summary = JsonDocument.Parse(lines[^1]);
        var root = summary.RootElement;
        Assert.True(code == 0, errors.ToString());
        Assert.True(root.GetProperty("levelsChecked").GetInt32() >= 40);
        var misses = root.GetProperty("targetMisses").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }
}
