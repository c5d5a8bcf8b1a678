using System.CommandLine;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Whiskerfling.Headless;

namespace Whiskerfling.Desktop.Commands;

/// <summary>How one level fared over a spread of aims.</summary>
/// <param name="Level">The level asset key.</param>
/// <param name="Wait">Game seconds between the level's arrival and the press.</param>
/// <param name="Plays">One play per aim, lowest drag first.</param>
public sealed record LevelVerdict(string Level, float Wait, IReadOnlyList<LevelPlayResult> Plays)
{
    public int Aims => Plays.Count;

    public int Won => Plays.Count(p => p.Error is null && p.Outcome == LevelOutcome.Won);

    public int Lost => Plays.Count(p => p.Error is null && p.Outcome == LevelOutcome.Lost);

    public int NotEnded => Plays.Count(p => p.Error is null && p.Outcome == LevelOutcome.None);

    public int Failed => Plays.Count(p => p.Error is not null);

    public double WinFraction => Aims == 0 ? 0 : (double)Won / Aims;

    /// <summary>One letter per aim, lowest drag first: W won, L lost, N did not end, E could not run.</summary>
    public string Pattern => string.Concat(Plays.Select(p => p.Error is not null ? 'E' : p.Outcome switch
    {
        LevelOutcome.Won => 'W',
        LevelOutcome.Lost => 'L',
        _ => 'N',
    }));

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("level", Level);
            w.WriteNumber("wait", Math.Round(Wait, 3));
            w.WriteNumber("aims", Aims);
            w.WriteNumber("won", Won);
            w.WriteNumber("lost", Lost);
            w.WriteNumber("none", NotEnded);
            if (Failed > 0)
            {
                w.WriteNumber("errors", Failed);
                w.WriteString("firstError", Plays.First(p => p.Error is not null).Error);
            }
            w.WriteNumber("winFraction", Math.Round(WinFraction, 3));
            w.WriteString("pattern", Pattern);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>
/// <c>whiskerfling verify-levels [--aims N] [--waits S,...]</c>: plays every level of the game scene for N aims spread
/// evenly over vertical drags from −0.3 to +0.3 of the screen height, after each of a few waits (a moving trap makes
/// the result depend on when the player launches), one JSON line per level and wait; fails when a level is won by no
/// aim at some wait.
/// </summary>
public static class VerifyLevelsCommand
{
    public const string Name = "verify-levels";

    public const int DefaultAims = AimSpread.DefaultAims;

    /// <summary>Upper bounds of the options: beyond them a run would not end in a useful time or would exhaust memory.</summary>
    public const int MaxAims = 1001, MaxWaits = 16, MaxJobs = 256;
    public const float LowestDrag = AimSpread.LowestDrag;
    public const float HighestDrag = AimSpread.HighestDrag;

    /// <summary>Game seconds between a level's arrival and the press that every level is checked at.</summary>
    public static float[] DefaultWaits => AimSpread.DefaultWaits;

    /// <summary>The drags of <paramref name="aims"/> evenly spread aims, lowest first (one aim: no vertical drag).</summary>
    public static Vector2[] AimDrags(int aims) => AimSpread.Drags(aims);

    internal static Command Build()
    {
        var command = new Command(Name,
            "play each level of the game for N aims from a drag of -0.3 to +0.3 of the screen height after each wait and print one JSON line per level and wait, then a summary line; exits with 1 when some level is won by no aim at some wait");
        command.Add(OptionValues.Int("--aims", "N", "aims per level and wait", DefaultAims, min: 1, max: MaxAims));
        command.Add(OptionValues.NonNegativeFloats("--waits", "S,...", "game seconds between the level's arrival and the press", DefaultWaits, LevelPlayRequest.MaxSeconds, MaxWaits));
        var levels = OptionValues.Text("--levels", "K1,K2,...", "only these level keys (default: every level of the game, in order)", "level keys");
        levels.CompletionSources.Add(_ => CommandLine.LevelKeys());
        command.Add(levels);
        command.Add(OptionValues.Text("--levels-dir", "DIR", "check the level files of this folder (a player's levels) instead of the game's", "folder"));
        command.Add(OptionValues.PositiveFloat("--seconds", "S", "game seconds each play waits after the release", LevelPlayRequest.DefaultSeconds, LevelPlayRequest.MaxSeconds));
        command.Add(OptionValues.Int("--seed", "N", "random seed of every play", 1));
        command.Add(OptionValues.Int("--jobs", "J", "plays run at once (default: one per processor)", Environment.ProcessorCount, min: 1, max: MaxJobs));
        command.SetAction(parse => Run(
            parse.GetValue<int>("--aims"),
            parse.GetValue<float[]>("--waits")!,
            parse.GetValue<string?>("--levels"),
            parse.GetValue<string?>("--levels-dir"),
            parse.GetValue<float>("--seconds"),
            parse.GetValue<int>("--seed"),
            parse.GetValue<int>("--jobs"),
            parse.InvocationConfiguration.Output,
            parse.InvocationConfiguration.Error));
        return command;
    }

    private static int Run(int aims, float[] waits, string? only, string? folder, float seconds, int seed, int jobs, TextWriter output, TextWriter errors)
    {
        IReadOnlyList<string> levels;
        // Levels of a folder are played from their text under keys of their own; their names are what is reported.
        var texts = new Dictionary<string, FolderLevel>(StringComparer.Ordinal);
        var refusedFiles = 0;
        if (folder is not null)
        {
            if (only is not null)
            {
                errors.WriteLine("--levels and --levels-dir cannot be given together.");
                return CommandLine.ExitUsage;
            }
            if (!Directory.Exists(folder))
            {
                errors.WriteLine($"There is no folder {folder}.");
                return 1;
            }
            var found = LevelFolder.Read(folder, LevelPlayer.DefaultContentRoot, out var refused);
            foreach (var problem in refused)
            {
                errors.WriteLine($"Refused: {problem}");
            }
            refusedFiles = refused.Count;
            foreach (var level in found)
            {
                texts[level.Name] = level;
            }
            levels = [.. found.Select(l => l.Name)];
            if (levels.Count == 0 && refusedFiles > 0)
            {
                return 1;
            }
        }
        else if (only is not null)
        {
            levels = only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        else
        {
            levels = new LevelPlayer().LevelKeys(out var error);
            if (error is not null)
            {
                errors.WriteLine($"The level list cannot be read: {error}");
                return 1;
            }
        }
        if (levels.Count == 0)
        {
            errors.WriteLine("There are no levels to verify.");
            return 1;
        }

        var drags = AimDrags(aims);
        var requests = (
            from level in levels
            from wait in waits
            from drag in drags
            select new LevelPlayRequest(texts.TryGetValue(level, out var file) ? file.Key : level, drag)
            {
                Seconds = seconds,
                Seed = seed,
                Wait = wait,
                LevelText = file?.Text,
            }).ToList();
        var results = new PlayPool(jobs).RunAll(requests);

        var allWinnable = true;
        var next = 0;
        var verdicts = new List<LevelVerdict>();
        foreach (var level in levels)
        {
            foreach (var wait in waits)
            {
                var verdict = new LevelVerdict(level, wait, results.Skip(next).Take(drags.Length).ToList());
                next += drags.Length;
                verdicts.Add(verdict);
                output.WriteLine(verdict.ToJson());
                if (verdict.Won == 0)
                {
                    allWinnable = false;
                    errors.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{verdict.Level} is won by none of the {verdict.Aims} aims after a wait of {wait} s."));
                }
            }
        }
        // The difficulty targets are the game's as a whole: checked only when every level was played in order.
        output.WriteLine(VerifySummary.From(levels, verdicts, Array.IndexOf(drags, Vector2.Zero), checkTargets: only is null && folder is null).ToJson());
        return allWinnable && refusedFiles == 0 ? 0 : 1;
    }
}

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

/// <summary>
/// The difficulty the shipped set is tuned to, at every wait: the teaching levels won by at least 30 % of aims, every
/// later level by at least 4 % (a window a player can find) and at most 60 %, no later level won by a plain tap, and
/// levels 31–40 harder on the whole than levels 1–10.
/// </summary>
public static class LevelSetTargets
{
    public const int TeachingLevels = 3;
    public const double TeachingFloor = 0.30;
    public const double Floor = 0.04;
    public const double Ceiling = 0.60;

    /// <param name="ordered">The game's levels in playing order.</param>
    /// <param name="byLevel">Each level's verdicts, one per wait.</param>
    /// <param name="tapWins">Levels won by a tap.</param>
    /// <param name="blocks">Win fractions of each block of ten levels.</param>
    public static IReadOnlyList<string> Misses(IReadOnlyList<string> ordered, IReadOnlyDictionary<string, List<LevelVerdict>> byLevel, IReadOnlyList<string> tapWins, IReadOnlyList<double> blocks)
    {
        var misses = new List<string>();
        var c = CultureInfo.InvariantCulture;
        for (var i = 0; i < ordered.Count; i++)
        {
            var teaching = i < TeachingLevels;
            if (!teaching && tapWins.Contains(ordered[i]))
            {
                misses.Add($"{ordered[i]} (level {i + 1}) is won by a tap");
            }
            foreach (var v in byLevel[ordered[i]])
            {
                var f = v.WinFraction;
                if (teaching && f < TeachingFloor)
                {
                    misses.Add(string.Create(c, $"{v.Level} (level {i + 1}) after {v.Wait} s: won by {v.Won} of {v.Aims} aims, below {TeachingFloor:P0}"));
                }
                else if (!teaching && (f < Floor || f > Ceiling))
                {
                    misses.Add(string.Create(c, $"{v.Level} (level {i + 1}) after {v.Wait} s: won by {v.Won} of {v.Aims} aims, outside {Floor:P0} to {Ceiling:P0}"));
                }
            }
        }
        if (blocks.Count >= 4 && blocks[3] >= blocks[0])
        {
            misses.Add(string.Create(c, $"levels 31-40 (won {blocks[3]:0.000}) are not harder than levels 1-10 ({blocks[0]:0.000})"));
        }
        return misses;
    }
}
