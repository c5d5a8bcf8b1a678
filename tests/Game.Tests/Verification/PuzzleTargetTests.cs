using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Game.Tests.Verification;

public sealed class PuzzleTargetTests
{
    private const int Levels = 20;

    /// <summary>Nine aims with a band of three from <paramref name="start"/>, and wins at <paramref name="extra"/>.</summary>
    private static string Band(int start, params int[] extra) =>
        new([.. Enumerable.Range(0, 9).Select(i => i >= start && i < start + 3 || extra.Contains(i) ? 'W' : 'L')]);

    /// <summary>
    /// Twenty levels of nine aims after 0.5 and 3 s that meet every puzzle target: level i has a band of three from aim
    /// i mod 7 (its centre in every sixth, at most six levels in one); bands from aims 1 to 4 start one aim lower after
    /// 3 s and a lone aim one clear of them wins then too (three aims differ: twelve timing levels); bands ending at or
    /// below aim 6 (a drag of 0.15) throw backwards or straight up
    /// (fifteen levels); the two bands from aim 6 reach the full drag; two later levels are won by a tap; portals in
    /// three levels and each enemy difficulty in one.
    /// </summary>
    private sealed class Set
    {
        public List<string> Keys { get; } = [.. Enumerable.Range(1, Levels).Select(i => $"L{i}")];

        public Dictionary<string, (string Early, string Late, char Tap)> Plays { get; } = [];

        public Dictionary<string, LevelPieces> Pieces { get; } = [];

        public Set()
        {
            for (var i = 0; i < Levels; i++)
            {
                var start = i % 7;
                Plays[Keys[i]] = (Band(start), start is >= 1 and <= 4 ? Band(start - 1, start == 4 ? 1 : start + 3) : Band(start), i is 5 or 10 ? 'W' : 'L');
                Pieces[Keys[i]] = new LevelPieces(Keys[i], i is 4 or 9 or 14, i switch { 11 => ["Easy"], 12 => ["Medium"], 13 => ["Hard", "Easy"], _ => [] });
            }
        }

        public IReadOnlyList<string> Misses() => VerifySummary.From(
            Keys,
            [.. Keys.SelectMany(l => new[] { SummaryCases.Verdict(l, 0.5f, Plays[l].Early, Plays[l].Tap), SummaryCases.Verdict(l, 3f, Plays[l].Late, Plays[l].Tap) })],
            Pieces,
            checkTargets: true).PuzzleMisses!;
    }

    [Theory]
    [InlineData("none", "")]
    [InlineData("teaching levels are free", "")]
    [InlineData("seven full-drag levels", "the full drag wins 7 levels after the teaching ones, more than 6: L4, L5, L7, L8, L9, L10, L14")]
    [InlineData("four tap levels", "a tap wins 4 levels after the teaching ones, more than 3: L4, L6, L9, L11")]
    [InlineData("a two-aim band", "L5 (level 5) after 3 s: widest band 2 aims, fewer than 3")]
    [InlineData("a band split in two", "L6 (level 6) after 0.5 s: widest band 2 aims, fewer than 3")]
    [InlineData("a crowded sixth", "sixth 4 of the aim range holds the widest-band centres of 7 of 20 levels, more than a third")]
    [InlineData("three backward levels", "3 levels are won only by throwing backwards or straight up, fewer than 6")]
    [InlineData("no timing", "0 levels are decided by timing (winning aims after 0.5 s and 3 s differ), fewer than 6")]
    [InlineData("two portal levels", "portals are in 2 levels, fewer than 3")]
    [InlineData("no medium enemy", "no level has a Medium enemy cat")]
    public void EachPuzzleTargetIsMissedByItsOwnFault(string fault, string miss)
    {
        var set = new Set();
        switch (fault)
        {
            case "teaching levels are free":
                // A one-aim band that the full drag and a tap win, in each teaching level.
                for (var i = 0; i < 3; i++)
                {
                    set.Plays[set.Keys[i]] = ("LLLLLLLLW", "LLLLLLLLW", 'W');
                }
                break;
            case "seven full-drag levels":
                // Five more levels with backward bands also win at the top aim.
                foreach (var i in new[] { 3, 4, 7, 8, 9 })
                {
                    var (early, late, tap) = set.Plays[set.Keys[i]];
                    set.Plays[set.Keys[i]] = (early[..8] + "W", late[..8] + "W", tap);
                }
                break;
            case "four tap levels":
                set.Plays[set.Keys[3]] = set.Plays[set.Keys[3]] with { Tap = 'W' };
                set.Plays[set.Keys[8]] = set.Plays[set.Keys[8]] with { Tap = 'W' };
                break;
            case "a two-aim band":
                set.Plays[set.Keys[4]] = set.Plays[set.Keys[4]] with { Late = "LLLWWLLLL" };
                break;
            case "a band split in two":
                // Six aims won, in two runs: still fewer than three adjacent ones.
                set.Plays[set.Keys[5]] = set.Plays[set.Keys[5]] with { Early = "WWLWWLWWL" };
                break;
            case "a crowded sixth":
                // A band from aim 2 moved to aim 3: seven centres from a drag of 0 to 0.1.
                set.Plays[set.Keys[2]] = set.Plays[set.Keys[2]] with { Early = Band(3) };
                break;
            case "three backward levels":
                // A stray win at a drag of 0.225 in every level with a band ending below aim 6.
                foreach (var (level, (early, late, tap)) in set.Plays.ToList())
                {
                    if (early.LastIndexOf('W') < 6)
                    {
                        set.Plays[level] = (early[..7] + "W" + early[8..], late[..7] + "W" + late[8..], tap);
                    }
                }
                break;
            case "no timing":
                foreach (var (level, (early, _, tap)) in set.Plays.ToList())
                {
                    set.Plays[level] = (early, early, tap);
                }
                break;
            case "two portal levels":
                set.Pieces["L10"] = set.Pieces["L10"] with { Portals = false };
                break;
            case "no medium enemy":
                set.Pieces["L13"] = set.Pieces["L13"] with { EnemyDifficulties = ["Hard"] };
                break;
        }

        var misses = set.Misses();

        Assert.Equal(miss == "" ? [] : [miss], misses);
    }
}
