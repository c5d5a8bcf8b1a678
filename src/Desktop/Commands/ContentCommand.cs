/*
 * Builds the command that reprints or checks content files and turns the outcome into console
 * lines and an exit code. Build declares the words, the flag and the folder; its action runs only
 * after parsing and hands the values to Run. Run leaves the file work to ContentFolderFormat and
 * reports on what comes back, through the writers of the invocation.
 */
using System.CommandLine;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Headless;

namespace Whiskerfling.Desktop.Commands;

/// <summary>
/// <c>whiskerfling content format [--check] [FOLDER]</c>: reprints every content file in the one content form, or with
/// --check lists the files not in it and exits with 1.
/// </summary>
public static class ContentCommand
{
    public const string Name = "content";

    internal static Command Build()
    {
        var content = new Command(Name, "work on the content files");
        var format = new Command("format",
            "reprint every .json file under the content folder in the content form (two-space indents, a value on one line when it fits in "
            + $"{ContentFormat.LineWidth} columns, keys, numbers, strings and comments as written); exits with 1 when a file cannot be read or written");
        var check = OptionValues.Flag("--check", "change nothing: list the files not in the content form and exit with 1 when there are any");
        var folder = new Argument<string?>("FOLDER")
        {
            Description = $"the content folder (default: the one the game reads, {LevelPlayer.DefaultContentRoot})",
            Arity = ArgumentArity.ZeroOrOne,
        };
        format.Add(check);
        format.Add(folder);
        // An omitted FOLDER reads as null, so the default is filled in here.
        format.SetAction(parse => Run(
            parse.GetValue(folder) ?? LevelPlayer.DefaultContentRoot,
            parse.GetValue(check),
            parse.InvocationConfiguration.Output,
            parse.InvocationConfiguration.Error));
        content.Add(format);
        return content;
    }

    private static int Run(string folder, bool check, TextWriter output, TextWriter errors)
    {
        IReadOnlyList<ContentFileReport> reports;
        try
        {
            // With --check nothing is rewritten, so Changed then marks a file that is not in the
            // content form.
            reports = ContentFolderFormat.Run(folder, rewrite: !check);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failure that stops the whole run ends here without a summary line; a single file's
            // failure arrives as a Failed report instead.
            errors.WriteLine(e.Message);
            return 1;
        }
        foreach (var r in reports)
        {
            if (r.State == ContentFileState.Failed)
            {
                errors.WriteLine($"{r.File}: {r.Error}");
            }
            else if (r.State == ContentFileState.Changed)
            {
                output.WriteLine(check ? $"not formatted: {r.File}" : $"reprinted: {r.File}");
            }
        }
        var changed = reports.Count(r => r.State == ContentFileState.Changed);
        var failed = reports.Count(r => r.State == ContentFileState.Failed);
        output.WriteLine(check
            ? $"checked {reports.Count}, not formatted {changed}, unreadable {failed}"
            : $"checked {reports.Count}, reprinted {changed}, failed {failed}");
        // Three changed files and none failed give 0 after a reprint but 1 with --check; one
        // failed file gives 1 either way.
        return failed > 0 || (check && changed > 0) ? 1 : 0;
    }
}
