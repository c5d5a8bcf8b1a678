using System.CommandLine;
using System.Globalization;
using Whiskerfling.Headless;
using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Desktop.Commands;

/// <summary>
/// <c>whiskerfling verify-levels [--aims N] [--waits S,...] [--levels K,...]</c>: reads the options and the level
/// list, then has <see cref="LevelVerification"/> play and judge the levels.
/// </summary>
public static class VerifyLevelsCommand
{
    public const string Name = "verify-levels";

    /// <summary>Upper bounds of the options: beyond them a run would not end in a useful time or would exhaust memory.</summary>
    public const int MaxAims = 1001, MaxWaits = 16, MaxJobs = 256;

    internal static Command Build()
    {
        var command = new Command(Name,
            "play each level of the game for N aims from a drag of -0.3 to +0.3 of the screen height and a tap after each wait and print one JSON line per level and wait, then a summary line; exits with 1 when some level is won by no aim nor the tap at some wait");
        command.Add(OptionValues.Int("--aims", "N", "aims per level and wait", LevelVerification.DefaultAims, min: 1, max: MaxAims));
        float[] defaultWaits = [.. LevelVerification.DefaultWaits];
        var waits = OptionValues.NonNegativeFloats("--waits", "S,...",
            "game seconds between the level's arrival and the press (default: " + string.Join(',', defaultWaits.Select(w => w.ToString(CultureInfo.InvariantCulture))) + ")",
            defaultWaits, LevelPlayRequest.MaxSeconds, MaxWaits);
        // The default is in the description, written as the option takes it (the help would join an array with "|").
        waits.DefaultValueFactory = null;
        command.Add(waits);
        var levels = OptionValues.Text("--levels", "K1,K2,...", "only these level keys (default: every level of the game, in order)", "level keys");
        levels.CompletionSources.Add(_ => CommandLine.LevelKeys());
        levels.Validators.Add(OnlyLevelKeys);
        command.Add(levels);
        command.Add(OptionValues.Text("--levels-dir", "DIR", "check the level files of this folder (a player's levels) instead of the game's", "folder"));
        command.Add(OptionValues.PositiveFloat("--seconds", "S", "game seconds each play waits after the release", LevelPlayRequest.DefaultSeconds, LevelPlayRequest.MaxSeconds));
        command.Add(OptionValues.Int("--seed", "N", "random seed of every play", 1));
        var jobs = OptionValues.Int("--jobs", "J", $"plays run at once (default: one per processor, {Environment.ProcessorCount} here)", Environment.ProcessorCount, min: 1, max: MaxJobs);
        jobs.DefaultValueFactory = null;
        command.Add(jobs);
        command.SetAction(parse => Run(
            parse.GetValue<int>("--aims"),
            parse.GetResult(waits) is null ? defaultWaits : parse.GetValue(waits)!,
            parse.GetValue<string?>("--levels"),
            parse.GetValue<string?>("--levels-dir"),
            parse.GetValue<float>("--seconds"),
            parse.GetValue<int>("--seed"),
            parse.GetResult(jobs) is null ? Environment.ProcessorCount : parse.GetValue(jobs),
            parse.InvocationConfiguration.Output,
            parse.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>Another template (a scene, a piece of a level) given to --levels would be played as if it were a level.</summary>
    private static void OnlyLevelKeys(System.CommandLine.Parsing.OptionResult result)
    {
        var keys = new LevelPlayer().LevelKeys(out var error);
        var asked = result.Tokens.SelectMany(t => t.Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        if (error is null && asked.Where(k => !keys.Contains(k)).ToList() is [_, ..] unknown)
        {
            result.AddError($"--levels takes the game's level keys, not {string.Join(", ", unknown.Select(k => $"\"{k}\""))}; the levels are {string.Join(", ", keys)}.");
        }
    }

    private static int Run(int aims, float[] waits, string? only, string? folder, float seconds, int seed, int jobs, TextWriter output, TextWriter errors)
    {
        var settings = new VerificationSettings(aims, waits, seconds, seed, jobs);
        if (folder is not null)
        {
            return only is not null ? Refuse(errors, "--levels and --levels-dir cannot be given together.") : RunFolder(folder, settings, output, errors);
        }
        IReadOnlyList<string> levels;
        if (only is not null)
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

        // The difficulty targets are the game's as a whole: checked only when every level was played in order.
        return LevelVerification.Run(levels, settings, wholeGame: only is null, output, errors);
    }

    private static int Refuse(TextWriter errors, string why)
    {
        errors.WriteLine(why);
        return CommandLine.ExitUsage;
    }

    // The level files of a folder, each loaded with the checks of shipped content first; a refused file fails the run.
    private static int RunFolder(string folder, VerificationSettings settings, TextWriter output, TextWriter errors)
    {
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
        if (found.Count == 0)
        {
            errors.WriteLine(refused.Count == 0 ? $"There are no level files in {folder}." : "No level of the folder loads.");
            return 1;
        }
        var checker = new LevelChecker { Settings = settings };
        var verdicts = new List<LevelVerdict>();
        var allWinnable = true;
        foreach (var file in found)
        {
            var fileVerdicts = checker.CheckFile(file.Path).Verdicts;
            verdicts.AddRange(fileVerdicts);
            allWinnable &= LevelVerification.Report(fileVerdicts, output, errors);
        }
        output.WriteLine(VerifySummary.From([.. found.Select(f => f.Name)], verdicts).ToJson());
        return allWinnable && refused.Count == 0 ? 0 : 1;
    }
}
