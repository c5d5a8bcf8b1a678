using System.Text.Json;

namespace Whiskerfling.Headless.Verification;

/// <summary>The closing line of a verification: how the set fared as a whole.</summary>
public sealed record VerifySummary
{
    public const int BlockSize = 10;

    /// <summary>Levels checked.</summary>
    public int Checked { get; init; }

    /// <summary>Levels won by no aim nor the tap at some wait, in the order checked.</summary>
    public IReadOnlyList<string> Unwinnable { get; init; } = [];

    /// <summary>Won plays over all plays of each block of ten levels, in the order checked.</summary>
    public IReadOnlyList<double> BlockWinFractions { get; init; } = [];

    /// <summary>Levels won by a tap at some wait.</summary>
    public IReadOnlyList<string> TapWins { get; init; } = [];

    /// <summary>Levels won by the full drag at some wait.</summary>
    public IReadOnlyList<string> FullDragWins { get; init; } = [];

    /// <summary>The narrowest of the widest bands of each level and wait; null when some level and wait has none, or nothing was played.</summary>
    public LevelBand? NarrowestWidestBand { get; init; }

    /// <summary>Levels with a wait at which no aim wins, so no band at all.</summary>
    public IReadOnlyList<string> WithoutBand { get; init; } = [];

    /// <summary>How many levels have the centre of their widest band (over every wait) in each sixth of the aim range, lowest first.</summary>
    public IReadOnlyList<int> WidestBandCentres { get; init; } = [];

    /// <summary>Levels whose every win, at every wait, throws backwards or straight up (drags up to <see cref="AimSpread.StraightUpDrag"/>, or the tap).</summary>
    public IReadOnlyList<string> WonOnlyBackwardOrUp { get; init; } = [];

    /// <summary>Levels whose winning aims after 0.5 s and after 3 s differ; empty when those waits were not both played.</summary>
    public IReadOnlyList<string> TimingLevels { get; init; } = [];

    /// <summary>Levels holding a portal; null when the levels' pieces were not read.</summary>
    public IReadOnlyList<string>? PortalLevels { get; init; }

    /// <summary>The levels holding an enemy cat of each difficulty; null when the levels' pieces were not read.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>>? EnemyDifficulties { get; init; }

    /// <summary>How the set misses the difficulty targets it is held to today; null when they were not checked.</summary>
    public IReadOnlyList<string>? DifficultyMisses { get; init; }

    /// <summary>How the set misses the puzzle targets (<see cref="PuzzleTargets"/>); null when they were not checked.</summary>
    public IReadOnlyList<string>? PuzzleMisses { get; init; }

    /// <summary>Every target the set misses, one line each; null when they were not checked.</summary>
    public IReadOnlyList<string>? TargetMisses => DifficultyMisses is null && PuzzleMisses is null ? null : [.. DifficultyMisses ?? [], .. PuzzleMisses ?? []];

    /// <param name="levels">The levels in the order checked.</param>
    /// <param name="verdicts">Every level's verdicts, one per wait.</param>
    /// <param name="pieces">What each level is built of, or null when not read.</param>
    /// <param name="checkTargets">Whether <paramref name="levels"/> is the whole game in order, to be held to its targets.</param>
    public static VerifySummary From(IReadOnlyList<string> levels, IReadOnlyList<LevelVerdict> verdicts, IReadOnlyDictionary<string, LevelPieces>? pieces = null, bool checkTargets = false)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(verdicts);
        var ordered = levels.Distinct().ToList();
        var byLevel = ordered.ToDictionary(l => l, l => (IReadOnlyList<LevelVerdict>)[.. verdicts.Where(v => v.Level == l)]);
        var summary = new VerifySummary
        {
            Checked = ordered.Count,
            Unwinnable = [.. ordered.Where(l => byLevel[l].Count == 0 || byLevel[l].Any(v => !v.Winnable))],
            BlockWinFractions = [.. ordered.Chunk(BlockSize).Select(block => BlockFraction(block.SelectMany(l => byLevel[l])))],
            TapWins = [.. ordered.Where(l => byLevel[l].Any(v => v.TapWins))],
            FullDragWins = [.. ordered.Where(l => byLevel[l].Any(v => v.FullDragWins))],
            NarrowestWidestBand = Narrowest(verdicts),
            WithoutBand = [.. ordered.Where(l => byLevel[l].Any(v => v.WidestBand is null))],
            WidestBandCentres = Centres(ordered, byLevel),
            WonOnlyBackwardOrUp = [.. ordered.Where(l => LevelMeasures.OnlyBackwardOrUp(byLevel[l]))],
            TimingLevels = [.. ordered.Where(l => LevelMeasures.DecidedByTiming(byLevel[l]))],
            PortalLevels = pieces is null ? null : [.. ordered.Where(l => pieces.TryGetValue(l, out var p) && p.Portals)],
            EnemyDifficulties = pieces is null ? null : EnemyLevels(ordered, pieces),
        };
        return checkTargets
            ? summary with
            {
                DifficultyMisses = LevelSetTargets.Misses(ordered, byLevel, summary.BlockWinFractions),
                PuzzleMisses = PuzzleTargets.Misses(ordered, byLevel, summary),
            }
            : summary;
    }

    private static double BlockFraction(IEnumerable<LevelVerdict> verdicts)
    {
        var list = verdicts.ToList();
        var plays = list.Sum(v => v.Aims);
        return plays == 0 ? 0 : Math.Round((double)list.Sum(v => v.Won) / plays, 3);
    }

    private static LevelBand? Narrowest(IReadOnlyList<LevelVerdict> verdicts)
    {
        LevelBand? narrowest = null;
        foreach (var v in verdicts)
        {
            if (v.WidestBand is not { } band)
            {
                return null;
            }
            if (narrowest is null || band.Aims < narrowest.Band.Aims)
            {
                narrowest = new LevelBand(v.Level, v.Wait, band);
            }
        }
        return narrowest;
    }

    private static int[] Centres(IReadOnlyList<string> ordered, Dictionary<string, IReadOnlyList<LevelVerdict>> byLevel)
    {
        var parts = new int[LevelMeasures.RangeParts];
        foreach (var level in ordered)
        {
            var verdicts = byLevel[level];
            if (LevelMeasures.WidestBand(verdicts) is { } widest)
            {
                parts[LevelMeasures.RangePart(verdicts[0], widest.Centre)]++;
            }
        }
        return parts;
    }

    private static Dictionary<string, IReadOnlyList<string>> EnemyLevels(IReadOnlyList<string> ordered, IReadOnlyDictionary<string, LevelPieces> pieces) =>
        PuzzleTargets.EnemyDifficulties.ToDictionary(d => d, d => (IReadOnlyList<string>)[.. ordered.Where(l => pieces.TryGetValue(l, out var p) && p.EnemyDifficulties.Contains(d))]);

    public string ToJson() => JsonLine.Object(w =>
    {
        w.WriteString("summary", "verify-levels");
        w.WriteNumber("levelsChecked", Checked);
        w.WriteNumber("levelsUnwinnable", Unwinnable.Count);
        JsonLine.Strings(w, "unwinnable", Unwinnable);
        w.WriteStartArray("blockWinFractions");
        foreach (var f in BlockWinFractions)
        {
            w.WriteNumberValue(f);
        }
        w.WriteEndArray();
        JsonLine.Strings(w, "tapWins", TapWins);
        JsonLine.Strings(w, "fullDragWins", FullDragWins);
        WriteNarrowest(w);
        w.WriteStartArray("widestBandCentres");
        foreach (var n in WidestBandCentres)
        {
            w.WriteNumberValue(n);
        }
        w.WriteEndArray();
        JsonLine.Strings(w, "wonOnlyBackwardOrUp", WonOnlyBackwardOrUp);
        JsonLine.Strings(w, "timingLevels", TimingLevels);
        if (PortalLevels is not null)
        {
            JsonLine.Strings(w, "portalLevels", PortalLevels);
        }
        if (EnemyDifficulties is not null)
        {
            w.WriteStartObject("enemyDifficulties");
            foreach (var (difficulty, list) in EnemyDifficulties)
            {
                JsonLine.Strings(w, difficulty, list);
            }
            w.WriteEndObject();
        }
        if (TargetMisses is { } misses)
        {
            JsonLine.Strings(w, "targetMisses", misses);
        }
    });

    private void WriteNarrowest(Utf8JsonWriter w)
    {
        if (NarrowestWidestBand is { } n)
        {
            w.WriteStartObject("narrowestWidestBand");
            w.WriteString("level", n.Level);
            w.WriteNumber("wait", Math.Round(n.Wait, 3));
            JsonLine.Band(w, n.Band);
            w.WriteEndObject();
        }
        else
        {
            w.WriteNull("narrowestWidestBand");
            JsonLine.Strings(w, "withoutBand", WithoutBand);
        }
    }
}
