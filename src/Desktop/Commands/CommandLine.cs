using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using Whiskerfling.Desktop.Windowed;
using Whiskerfling.Headless;

namespace Whiskerfling.Desktop.Commands;

/// <summary>
/// The whole command line of <c>whiskerfling</c>: without a command the game (windowed, --headless or --demo); the
/// commands bench-draw, play, verify-levels and content format; --help and the [suggest] completions.
/// </summary>
public static class CommandLine
{
    /// <summary>The exit code of a command line that was refused.</summary>
    public const int ExitUsage = 2;

    /// <summary>Paths and keys are taken as written: no response files.</summary>
    internal static ParserConfiguration Parsing { get; } = new() { ResponseFileTokenReplacer = null };

    /// <summary>The commands; <paramref name="runGame"/> runs the game or the draw benchmark with the options read.</summary>
    public static RootCommand Build(Func<LaunchOptions, int> runGame)
    {
        ArgumentNullException.ThrowIfNull(runGame);
        var root = new RootCommand("Whiskerfling: fling a ragdoll cat through short levels. Without a command the game opens in a window.");
        root.HelpName = "whiskerfling";
        GameOptions.AddGameOptions(root);
        root.SetAction(parse => runGame(GameOptions.Read(parse)));

        var bench = GameOptions.BenchDrawCommand();
        bench.SetAction(parse => runGame(GameOptions.Read(parse)));
        root.Add(bench);
        root.Add(PlayCommand.Build());
        root.Add(VerifyLevelsCommand.Build());
        root.Add(ContentCommand.Build());
        root.Add(CheckServerCommand.Build());

        // "whiskerfling help" as well as --help.
        var help = new Command("help", "show help and usage information") { Hidden = true };
        help.SetAction(parse =>
        {
            WriteHelp(root, [], parse.InvocationConfiguration.Output);
            return 0;
        });
        root.Add(help);

        foreach (var command in root.Subcommands)
        {
            command.Validators.Add(CommandFirst);
        }
        return root;
    }

    /// <summary>Runs the command line: 2 with the reasons and the usage when it is refused, else the command's exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, Func<LaunchOptions, int> runGame)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var root = Build(runGame);
        var parse = root.Parse(HelpWordAsOption(root, args), Parsing);
        if (parse.Action is ParseErrorAction)
        {
            foreach (var error in parse.Errors)
            {
                errors.WriteLine(error.Message);
            }
            errors.WriteLine();
            WriteHelp(parse.RootCommandResult.Command, CommandPath(parse.CommandResult), errors);
            return ExitUsage;
        }
        return parse.Invoke(new InvocationConfiguration
        {
            Output = output,
            Error = errors,
            // Failures and Ctrl+C are the game's own to handle, as they were before.
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        });
    }

    /// <summary>
    /// "help" before anything else asks for the help of the commands that follow it: "help" alone, and "help --help",
    /// show the whole usage, "help play" the usage of play. Words that are no commands are left for the parser to refuse.
    /// </summary>
    private static IReadOnlyList<string> HelpWordAsOption(Command root, IReadOnlyList<string> args)
    {
        if (args.Count == 0 || args[0] != "help")
        {
            return args;
        }
        var words = args.Skip(1).Where(a => a is not ("--help" or "-h" or "-?")).ToList();
        Command? command = root;
        foreach (var word in words)
        {
            command = command?.Subcommands.FirstOrDefault(c => !c.Hidden && c.Name == word);
        }
        return command is null ? words : [.. words, "--help"];
    }

    /// <summary>The level keys of the game, offered as completions of --level.</summary>
    internal static IEnumerable<string> LevelKeys() => new LevelPlayer().LevelKeys(out _);

    private static void WriteHelp(Command root, IEnumerable<string> path, TextWriter writer) =>
        root.Parse([.. path, "--help"], Parsing).Invoke(new InvocationConfiguration { Output = writer, Error = writer });

    /// <summary>The command words that lead from the root to <paramref name="command"/>.</summary>
    private static Stack<string> CommandPath(CommandResult command)
    {
        var words = new Stack<string>();
        for (var c = command; c.Parent is CommandResult parent; c = parent)
        {
            words.Push(c.Command.Name);
        }
        return words;
    }

    /// <summary>Options of the game given before a command would be dropped silently: refuse them.</summary>
    private static void CommandFirst(CommandResult command)
    {
        if (command.Parent is CommandResult parent
            && parent.Children.OfType<OptionResult>().FirstOrDefault(o => !o.Implicit) is { } early)
        {
            command.AddError($"\"{command.Command.Name}\" must come first; \"{early.IdentifierToken?.Value ?? early.Option.Name}\" was given before it.");
        }
    }
}
