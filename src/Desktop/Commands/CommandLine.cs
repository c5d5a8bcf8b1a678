namespace Whiskerfling.Desktop.Commands;

/// <summary>The headless command words: <c>play ... --drag ...</c> and <c>verify-levels</c>.</summary>
public static class CommandLine
{
    public static string Usage => PlayCommand.Usage + Environment.NewLine + VerifyLevelsCommand.Usage;

    /// <summary>Runs the command the arguments name, if they name one of these; false leaves them to the other modes.</summary>
    public static bool TryRun(IReadOnlyList<string> args, out int exitCode)
    {
        ArgumentNullException.ThrowIfNull(args);
        exitCode = 0;
        if (args.Count == 0)
        {
            return false;
        }
        var rest = args.Skip(1).ToList();
        switch (args[0])
        {
            case "verify-levels":
                exitCode = VerifyLevelsCommand.Run(rest, Console.Out, Console.Error);
                return true;
            case "play":
                exitCode = PlayCommand.Run(rest, Console.Out, Console.Error);
                return true;
            default:
                return false;
        }
    }
}
