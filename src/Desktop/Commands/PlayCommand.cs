using System.CommandLine;
using System.Numerics;
using Whiskerfling.Headless;

namespace Whiskerfling.Desktop.Commands;

/// <summary><c>whiskerfling play --level KEY --drag DX,DY [--seconds S] [--seed N] [--wait S]</c>: one headless play, one line of JSON.</summary>
public static class PlayCommand
{
    public const string Name = "play";

    internal static Command Build()
    {
        var command = new Command(Name, "play one level headless with one drag and print {\"level\":KEY,\"result\":\"won\"|\"lost\"|\"none\",\"seconds\":T}");
        var level = OptionValues.Text("--level", "KEY", "the level to play, by its key", "a level key");
        level.Required = true;
        level.CompletionSources.Add(_ => CommandLine.LevelKeys());
        command.Add(level);
        var drag = OptionValues.Pair("--drag", "DX,DY", "the drag as fractions of the screen height; DY above 0 drags up");
        drag.Required = true;
        command.Add(drag);
        command.Add(OptionValues.PositiveFloat("--seconds", "S", "game seconds to wait after the release", LevelPlayRequest.DefaultSeconds, LevelPlayRequest.MaxSeconds));
        command.Add(OptionValues.Int("--seed", "N", "random seed", 1));
        command.Add(OptionValues.NonNegativeFloat("--wait", "S", "game seconds between the level's arrival and the press", LevelSession.SettleSeconds, LevelPlayRequest.MaxSeconds));
        // 0 for a play that ran (whatever its result), 1 when it could not run.
        command.SetAction(parse =>
        {
            var result = new LevelPlayer().Play(Request(parse));
            parse.InvocationConfiguration.Output.WriteLine(result.ToJson());
            return result.Error is null ? 0 : 1;
        });
        return command;
    }

    private static LevelPlayRequest Request(ParseResult parse) =>
        new(parse.GetRequiredValue<string?>("--level")!, parse.GetRequiredValue<Vector2>("--drag"))
        {
            Seconds = parse.GetValue<float>("--seconds"),
            Seed = parse.GetValue<int>("--seed"),
            Wait = parse.GetValue<float>("--wait"),
        };

    /// <summary>Reads the options after the word "play"; false with the messages when they are refused.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LevelPlayRequest request, out string error)
    {
        var parse = CommandLine.Build(_ => 0).Parse([Name, .. args], CommandLine.Parsing);
        error = string.Join(Environment.NewLine, parse.Errors.Select(e => e.Message));
        request = parse.Errors.Count == 0 ? Request(parse) : new LevelPlayRequest("", default);
        return parse.Errors.Count == 0;
    }

    /// <summary>Runs <c>play</c> with the options after the word: 0 for a play that ran, 1 when it could not run, 2 for bad options.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors) =>
        CommandLine.Run([Name, .. args], output, errors, _ => throw new InvalidOperationException("play runs no game window."));
}
