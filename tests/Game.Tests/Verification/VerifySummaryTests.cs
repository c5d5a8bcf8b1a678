using System.Text.Json;
using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Game.Tests.Verification;

public sealed class VerifySummaryTests
{
    private static LevelVerdict Verdict(string level, float wait, string pattern, char? tap = null) => SummaryCases.Verdict(level, wait, pattern, tap);

    [Fact]
    public void TheSummaryCountsUnwinnableLevelsBlocksOfTenAndTapWins()
    {
        // Twelve levels of three aims and a tap at two waits.
        var levels = Enumerable.Range(1, 12).Select(i => $"L{i}").ToList();
        var verdicts = new List<LevelVerdict>();
        foreach (var level in levels)
        {
            var (first, firstTap, second, secondTap) = level switch
            {
                "L1" => ("WWW", 'W', "WWW", 'W'),   // a tap wins
                "L2" => ("LLL", 'L', "WLL", 'L'),   // won by no aim at the first wait
                "L3" => ("WLL", 'L', "LLL", 'L'),   // unwinnable at the second wait
                "L4" => ("ELE", 'E', "EEE", 'E'),   // a tap that could not run is no win
                "L5" => ("LLL", 'W', "WLL", 'L'),   // won by the tap alone at the first wait: winnable
                "L11" => ("LWL", 'W', "LLL", 'L'),  // a tap wins at one wait only
                _ => ("WLL", 'L', "LLW", 'L'),
            };
            verdicts.Add(Verdict(level, 0.5f, first, firstTap));
            verdicts.Add(Verdict(level, 3f, second, secondTap));
        }

        var summary = VerifySummary.From(levels, verdicts);

        Assert.Equal(12, summary.Checked);
        Assert.Equal(["L2", "L3", "L4", "L11"], summary.Unwinnable);
        // The taps are no aims: L1..L10: 6 + 1 + 1 + 0 + 1 + 5 × 2 = 19 of 60; L11, L12: 1 + 2 = 3 of 12.
        Assert.Equal([0.317, 0.25], summary.BlockWinFractions);
        Assert.Equal(["L1", "L5", "L11"], summary.TapWins);

        using var json = JsonDocument.Parse(summary.ToJson());
        var root = json.RootElement;
        Assert.Equal(12, root.GetProperty("levelsChecked").GetInt32());
        Assert.Equal(4, root.GetProperty("levelsUnwinnable").GetInt32());
        Assert.Equal([0.317, 0.25], root.GetProperty("blockWinFractions").EnumerateArray().Select(e => e.GetDouble()));
        Assert.Equal(["L1", "L5", "L11"], root.GetProperty("tapWins").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void WithoutATapPlayedNoLevelIsWonByATap()
    {
        var summary = VerifySummary.From(["A"], [Verdict("A", 0.5f, "WW")]);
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
        // Three aims and a tap were played; the summary reads what the level is built of.
        Assert.Equal(3, first.RootElement.GetProperty("pattern").GetString()!.Length);
        Assert.Equal(first.RootElement.GetProperty("tapWins").GetBoolean(), last.RootElement.GetProperty("tapWins").GetArrayLength() == 1);
        Assert.Equal(first.RootElement.GetProperty("fullDragWins").GetBoolean(), last.RootElement.GetProperty("fullDragWins").GetArrayLength() == 1);
        Assert.Empty(last.RootElement.GetProperty("portalLevels").EnumerateArray());
    }

    [Fact]
    public void TheWholeGameIsHeldToItsDifficultyTargets()
    {
        // Forty levels of 25 aims at one wait: 8 wins is 32 %, 1 win 4 %, 16 wins 64 %.
        static string Pattern(int wins) => new string('L', 25 - wins) + new string('W', wins);
        var levels = Enumerable.Range(1, 40).Select(i => $"L{i}").ToList();
        var patterns = levels.ToDictionary(l => l, _ => Pattern(3));
        patterns["L1"] = Pattern(8);
        patterns["L2"] = Pattern(7);        // a teaching level under 30 %
        patterns["L3"] = Pattern(8);
        patterns["L5"] = Pattern(0);        // 0 % is under the floor
        patterns["L6"] = Pattern(1);        // 4 % is the floor itself
        patterns["L7"] = Pattern(15);       // 60 % is the ceiling itself
        patterns["L8"] = Pattern(16);       // 64 % is over it
        // A tap win is no difficulty miss (the puzzle targets count them); the tap is no aim of the fraction.
        var verdicts = levels.Select(l => Verdict(l, 1.5f, patterns[l], l is "L3" or "L9" ? 'W' : 'L')).ToList();

        var summary = VerifySummary.From(levels, verdicts, checkTargets: true);

        Assert.Collection(summary.DifficultyMisses!,
            m => Assert.StartsWith("L2 (level 2) after 1.5 s: won by 7 of 25 aims", m),
            m => Assert.StartsWith("L5 (level 5) after 1.5 s: won by 0 of 25 aims", m),
            m => Assert.StartsWith("L8 (level 8) after 1.5 s: won by 16 of 25 aims", m));

        // Levels 31-40 as easy as levels 1-10 miss the rising difficulty.
        var flat = VerifySummary.From(levels, [.. levels.Select(l => Verdict(l, 1.5f, Pattern(l is "L1" or "L2" or "L3" ? 8 : 3)))], checkTargets: true);
        Assert.Empty(flat.DifficultyMisses!);
        var rising = VerifySummary.From(levels, [.. levels.Select(l => Verdict(l, 1.5f, Pattern(l is "L1" or "L2" or "L3" ? 8 : l.Length == 3 && l[1] == '3' ? 9 : 3)))], checkTargets: true);
        Assert.Contains(rising.DifficultyMisses!, m => m.StartsWith("levels 31-40", StringComparison.Ordinal));

        // The line's targetMisses holds the difficulty misses and the puzzle misses.
        using var json = JsonDocument.Parse(summary.ToJson());
        Assert.Equal(3 + summary.PuzzleMisses!.Count, json.RootElement.GetProperty("targetMisses").GetArrayLength());
        Assert.NotEmpty(summary.PuzzleMisses);
        using var unchecked_ = JsonDocument.Parse(VerifySummary.From(levels, verdicts).ToJson());
        Assert.False(unchecked_.RootElement.TryGetProperty("targetMisses", out _));
        Assert.Null(VerifySummary.From(levels, verdicts).TargetMisses);
    }

    // Nine aims (drags -0.3 to +0.3 in steps of 0.075, 54 px apart at 720p) and a tap, after 0.5, 1.5 and 3 s. The
    // sixths of the aim range start at drags -0.3, -0.2, -0.1, 0, 0.1 and 0.2.
    [Theory]
    // case; patterns after 0.5, 1.5 and 3 s; tap; full drag wins; tap wins; narrowest widest band (aims, px); sixth of the widest band's centre; timing (3 aims or more differ between 0.5 and 3 s); only backward or up
    [InlineData("full drag wins", "LLLLLLWWW", "LLLLLLWWW", "LLLLLLWWW", 'L', true, false, 3, 108.0, 5, false, false)]
    [InlineData("only the top aim", "LLLLLLLLW", "LLLLLLLLW", "LLLLLLLLW", 'L', true, false, 1, 0.0, 5, false, false)]
    [InlineData("one-aim band", "LLLWLLLLL", "LLLWLLLLL", "LLLWLLLLL", 'L', false, false, 1, 0.0, 2, false, true)]
    [InlineData("band split in two", "WWLWWWLLL", "WWLWWWLLL", "WWLWWWLLL", 'L', false, false, 3, 108.0, 3, false, true)]
    [InlineData("timing level", "LLLLWWLLL", "LLLLWWWLL", "LLLLLLWWL", 'L', false, false, 2, 54.0, 3, true, false)]
    [InlineData("straight up, tap wins", "LLLLLWWLL", "LLLLLWWLL", "LLLLLWWLL", 'W', false, true, 2, 54.0, 4, false, true)]
    [InlineData("a play that never ends", "WWWLLLLLL", "WWWLLLLLL", "WWNWLLLLL", 'N', false, false, 2, 54.0, 0, false, true)]
    [InlineData("two aims flip: no timing", "LLLLWWWLL", "LLLLWWWLL", "LLLLLWWWL", 'L', false, false, 3, 108.0, 3, false, false)]
    public void TheSummaryMeasuresEachLevelAsAPuzzle(string name, string early, string middle, string late, char tap,
        bool fullDrag, bool tapWins, int narrowestAims, double narrowestPx, int sixth, bool timing, bool backward)
    {
        var verdicts = new[] { Verdict(name, 0.5f, early, tap), Verdict(name, 1.5f, middle, tap), Verdict(name, 3f, late, tap) };

        var summary = VerifySummary.From([name], verdicts);

        Assert.Equal(fullDrag, summary.FullDragWins.Contains(name));
        Assert.Equal(tapWins, summary.TapWins.Contains(name));
        Assert.Equal(narrowestAims, summary.NarrowestWidestBand!.Band.Aims);
        Assert.Equal(narrowestPx, summary.NarrowestWidestBand.Band.Pixels, 2);
        Assert.Equal(name, summary.NarrowestWidestBand.Level);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == sixth ? 1 : 0), summary.WidestBandCentres);
        Assert.Equal(timing, summary.TimingLevels.Contains(name));
        Assert.Equal(backward, summary.WonOnlyBackwardOrUp.Contains(name));

        using var json = JsonDocument.Parse(summary.ToJson());
        var root = json.RootElement;
        Assert.Equal(fullDrag, root.GetProperty("fullDragWins").GetArrayLength() == 1);
        Assert.Equal(narrowestAims, root.GetProperty("narrowestWidestBand").GetProperty("aims").GetInt32());
        Assert.Equal(narrowestPx, root.GetProperty("narrowestWidestBand").GetProperty("px").GetDouble());
        Assert.Equal(summary.WidestBandCentres, root.GetProperty("widestBandCentres").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(timing, root.GetProperty("timingLevels").GetArrayLength() == 1);
        Assert.Equal(backward, root.GetProperty("wonOnlyBackwardOrUp").GetArrayLength() == 1);
    }

    [Fact]
    public void TheNarrowestWidestBandIsTakenOverEveryLevelAndWait()
    {
        VerifySummary Summary(params LevelVerdict[] verdicts) => VerifySummary.From([.. verdicts.Select(v => v.Level).Distinct()], verdicts);

        var two = Summary(Verdict("A", 0.5f, "WWWWLLLLL"), Verdict("A", 3f, "LWWWLLLLL"), Verdict("B", 0.5f, "LLLWWWLLL"), Verdict("B", 3f, "LLLWWLWWL"));
        var narrowest = two.NarrowestWidestBand!;
        Assert.Equal(("B", 3f, 3, 4), (narrowest.Level, narrowest.Wait, narrowest.Band.First, narrowest.Band.Last));
        Assert.Equal(54f, narrowest.Band.Pixels, 2);
        // The widest band over every wait gives a level's centre: A's four aims (centre -0.1875), B's three (0).
        Assert.Equal([0, 1, 0, 1, 0, 0], two.WidestBandCentres);

        // A level and wait won by no aim has no band: there is no narrowest, and the level is named.
        var none = Summary(Verdict("A", 0.5f, "WWWWLLLLL"), Verdict("C", 0.5f, "LLLLLLLLL", 'W'));
        Assert.Null(none.NarrowestWidestBand);
        Assert.Equal(["C"], none.WithoutBand);
        Assert.Empty(none.Unwinnable);
        using var json = JsonDocument.Parse(none.ToJson());
        Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("narrowestWidestBand").ValueKind);
        Assert.Equal(["C"], json.RootElement.GetProperty("withoutBand").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void TimingNeedsBothTheEarlyAndTheLateWait()
    {
        var verdicts = new[] { Verdict("A", 0.5f, "WWWLLLLLL"), Verdict("A", 1.5f, "LLLLLLWWW") };
        Assert.Empty(VerifySummary.From(["A"], verdicts).TimingLevels);
    }
}
