using Whiskerfling.Headless;

namespace Whiskerfling.Desktop.Commands;

/// <summary><c>whiskerfling play --level KEY --drag DX,DY [--seconds S] [--seed N] [--wait S]</c>: one headless play, one line of JSON.</summary>
public static class PlayCommand
{
    public const string Usage = """
        usage: whiskerfling play --level KEY --drag DX,DY [--seconds S] [--seed N] [--wait S]
          plays one level headless with one drag and prints {"level":KEY,"result":"won"|"lost"|"none","seconds":T}
          --drag DX,DY  the drag as fractions of the screen height; DY above 0 drags up
          --seconds S   game seconds to wait after the release (default 15)
          --seed N      random seed (default 1)
          --wait S      game seconds between the level's arrival and the press (default 0.6)
        """;

    /// <summary>Parses the options after the word "play"; false with a message when they are not understood.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LevelPlayRequest request, out string error)
    {
        try
        {
            var a = CommandArgs.Parse(args, "--level", "--drag", "--seconds", "--seed", "--wait");
            request = new LevelPlayRequest(a.RequiredText("--level"), a.RequiredPair("--drag"))
            {
                Seconds = a.PositiveFloat("--seconds", LevelPlayRequest.DefaultSeconds, LevelPlayRequest.MaxSeconds),
                Seed = a.Int("--seed", 1),
                Wait = a.NonNegativeFloat("--wait", LevelSession.SettleSeconds, LevelPlayRequest.MaxSeconds),
            };
            error = "";
            return true;
        }
        catch (FormatException ex)
        {
            request = new LevelPlayRequest("", default);
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Exit code 0 for a play that ran (whatever its result), 1 when it could not run, 2 for bad options.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (!TryParse(args, out var request, out var error))
        {
            errors.WriteLine(error);
            errors.WriteLine(Usage);
            return 2;
        }
        var result = new LevelPlayer().Play(request);
        output.WriteLine(result.ToJson());
        return result.Error is null ? 0 : 1;
    }
}
