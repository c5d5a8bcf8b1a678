/*
 * Defines the game's command line options and turns a parsed command line into one LaunchOptions
 * object. GameOptions adds the options to the commands, with a parser and an error message for
 * values that need checking, and validators for combinations that make no sense. Its Read then
 * copies the parsed values into LaunchOptions, whose constants supply the limits that the parsers
 * enforce. TryParse runs the same path without starting a game: it parses, gives up on errors or
 * on another command, and otherwise calls Read.
 */
using System.CommandLine;
using System.Globalization;
using Whiskerfling.Desktop.Commands;
using Whiskerfling.Platform.Desktop.Consent;

namespace Whiskerfling.Desktop.Windowed;

/// <summary>What a run of the game (windowed, headless or the draw benchmark) was asked for on the command line.</summary>
public sealed class LaunchOptions
{
    public LaunchMode Mode { get; init; } = LaunchMode.Play;
    /// <summary>
    /// Null here, as in the other nullable properties, means the option was not given. The code
    /// that uses the value picks the default, as the draw benchmark does with 5 seconds.
    /// </summary>
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DataDir { get; init; }
    public (int Width, int Height)? Size { get; init; }

    /// <summary>The level to start at, by its key; none starts where the player left off.</summary>
    public string? Level { get; init; }

    /// <summary>Show the drawing check scene instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>Extra shapes in the draw benchmark's scene.</summary>
    public int? Shapes { get; init; }

    /// <summary>An http(s) collector that receives the analytics event batches.</summary>
    public string? EventsUrl { get; init; }

    /// <summary>Where the remote configuration is fetched from.</summary>
    public string? RemoteConfig { get; init; }

    /// <summary>House-ad settings file given on the command line.</summary>
    public string? AdsFile { get; init; }

    /// <summary>Open the ad test panel at start.</summary>
    public bool AdTest { get; init; }

    /// <summary>"eea" or "other" for this run; none keeps the stored setting.</summary>
    public string? ConsentGeography { get; init; }

    /// <summary>The consent answer given on the command line.</summary>
    public ConsentAnswer? Consent { get; init; }

    /// <summary>The network counts as unreachable.</summary>
    public bool Offline { get; init; }

    /// <summary>Compile the first level's code in the background before the game scene opens.</summary>
    public bool WarmUp { get; init; } = true;

    /// <summary>Where the window writes its per-frame figures, if anywhere.</summary>
    public string? FrameLogPath { get; init; }

    /// <summary>The most frames a run may be asked for: about two days at 60 frames a second.</summary>
    public const int MaxFrames = 10_000_000;

    /// <summary>The longest run that may be asked for, in seconds: one day.</summary>
    public const double MaxSeconds = 86_400;

    /// <summary>The largest window: 8K.</summary>
    public const int MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>The smallest window.</summary>
    public const int MinWidth = 320, MinHeight = 180;

    /// <summary>
    /// The highest count --shapes accepts; its error message quotes the same constant.
    /// </summary>
    public const int MaxShapes = 100_000;

    /// <summary>Reads the options of the game or of bench-draw; false with the messages for anything refused.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        LaunchOptions? read = null;
        // The command tree is parsed but not invoked, so no run starts here. The values are taken
        // from the parse result further down.
        var parse = CommandLine.Build(o =>
        {
            read = o;
            return 0;
        }).Parse(args, CommandLine.Parsing);
        // Set before the first return, so a caller that gets false still holds an object with
        // defaults, not null.
        options = new LaunchOptions();
        // One message per line, and an empty string when nothing was refused.
        error = string.Join(Environment.NewLine, parse.Errors.Select(e => e.Message));
        if (parse.Errors.Count > 0)
        {
            return false;
        }
        // Other subcommands can parse without errors and still not be runs of the game. The root
        // is recognised by its type, because its name comes from the executable; bench-draw is
        // recognised by name.
        if (parse.CommandResult.Command is not RootCommand && parse.CommandResult.Command.Name != GameOptions.BenchDraw)
        {
            error = $"\"{parse.CommandResult.Command.Name}\" is not a run of the game.";
            return false;
        }
        options = GameOptions.Read(parse);
        return true;
    }
}

/// <summary>The options of the game's runs: the windowed game, --headless, --demo and bench-draw.</summary>
internal static class GameOptions
{
    /// <summary>
    /// Names the command where it is built and identifies it again in TryParse and Read, so all
    /// three stay in step.
    /// </summary>
    public const string BenchDraw = "bench-draw";

    /// <summary>
    /// Makes --seconds 2.5 mean the same under any regional setting, and keeps the digit grouping
    /// in the error messages fixed.
    /// </summary>
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The options of the windowed or headless game.</summary>
    public static void AddGameOptions(Command command)
    {
        command.Add(Level("start the game at this level (the won count stays as it is; only playing changes it)"));
        AddRunOptions(command);
        command.Add(OptionValues.Text("--data-dir", "DIR", "keep preferences and logs in DIR (default: $WHISKERFLING_DATA, then the user's data folder)"));
        // The type is a nullable pair, so a missing --size reads as null and not as (0, 0).
        command.Add(OptionValues.Create<(int, int)?>("--size", "WxH", "open the window at this size and remember nothing", TrySize,
            t => $"--size takes WIDTHxHEIGHT from {LaunchOptions.MinWidth}x{LaunchOptions.MinHeight} to {LaunchOptions.MaxWidth}x{LaunchOptions.MaxHeight}, not \"{t}\"."));
        command.Add(OptionValues.Flag("--headless", "run without a window"));
        command.Add(OptionValues.Flag("--demo", "show the drawing check scene instead of the game"));
        // The parser stores the text or null, then returns whether it stored something; false
        // brings up the message. The option parsers for --shapes, --frames and --seconds work the
        // same way.
        command.Add(OptionValues.Create<string?>("--events-url", "URL", "also POST the analytics event batches to this http(s) collector",
            (string t, out string? v) => (v = IsHttpAddress(t) ? t : null) is not null,
            t => $"--events-url takes an http or https address, not \"{t}\"."));
        command.Add(OptionValues.Text("--remote-config", "URL",
            "fetch the remote configuration from this http(s) address or file (default: the setting analytics.remoteConfigUrl, then content/remote-config.json)",
            "an address or a path"));
        AddAdOptions(command);
        command.Add(OptionValues.Word("--consent-geography",
            "whether consent is asked (eea) or not (other) in this run; default: the stored setting \"consent.geography\", else eea",
            DesktopConsent.Eea, DesktopConsent.Other));
        // Read matches these two words exactly, so a word added here needs a case there too, or it
        // would count as no answer.
        command.Add(OptionValues.Word("--consent", "the answer used when consent is asked and no window shows the form (headless runs)", "accept", "decline"));
        command.Add(OptionValues.Flag("--offline", "the network counts as unreachable"));
        command.Add(FrameLog());
        command.Add(OptionValues.Flag("--no-warm-up", "do not play the first level in the background before the game scene opens"));
        // Checks that involve several options belong here, as a single option's parser sees only
        // its own text. Errors add up: --headless with --screenshot and no limit reports both the
        // missing window and the missing end.
        command.Validators.Add(result =>
        {
            bool given(string name) => OptionValues.Given(result, name);
            if (given("--headless"))
            {
                if (given("--screenshot"))
                {
                    result.AddError("--screenshot needs a window; it cannot be combined with --headless.");
                }
                if (given("--frame-log"))
                {
                    result.AddError("--frame-log times the window's frames; it cannot be combined with --headless.");
                }
            }
            ScreenshotNeedsAnEnd(result, given);
        });
    }

    /// <summary>The draw benchmark and its options.</summary>
    public static Command BenchDrawCommand()
    {
        var command = new Command(BenchDraw,
            "draw the demo scene with extra shapes, or the game scene at a level, at 1280x720 as fast as possible; prints frames per second and where each frame's time went");
        command.Add(Level("draw the game scene at this level (progress kept in a throw-away folder unless --data-dir is given)"));
        // Zero is allowed here, unlike for --frames, because a demo scene without extra shapes can
        // still be measured.
        command.Add(OptionValues.Create<int?>("--shapes", "N", $"extra shapes in the demo scene (default {DrawBenchmark.ExtraShapes})",
            (string t, out int? v) => (v = OptionValues.TryInt(t, 0, LaunchOptions.MaxShapes, out var n) ? n : null) is not null,
            t => $"--shapes takes a whole number from 0 to {LaunchOptions.MaxShapes}, not \"{t}\"."));
        AddRunOptions(command);
        command.Add(OptionValues.Text("--data-dir", "DIR", "keep preferences and logs in DIR (default: the user's data folder; with --level a throw-away folder)"));
        AddAdOptions(command);
        command.Add(FrameLog());
        command.Validators.Add(result =>
        {
            bool given(string name) => OptionValues.Given(result, name);
            // A level replaces the demo scene, so a shape count given with it would have no
            // effect.
            if (given("--level") && given("--shapes"))
            {
                result.AddError("--shapes adds to the demo scene; bench-draw takes --level or --shapes, not both.");
            }
            ScreenshotNeedsAnEnd(result, given);
        });
        return command;
    }

    /// <summary>The options of the parsed run; the mode follows from the command and --headless.</summary>
    public static LaunchOptions Read(ParseResult parse)
    {
        // The two commands do not share all their options: --shapes exists only on bench-draw,
        // --size and --headless only on the game. Asking Has first lets one Read serve both.
        // Otherwise the result is the type's default, so callers ask for int? to get null; plain
        // int would give 0.
        T? Value<T>(string name) => OptionValues.Has(parse, name) ? parse.GetValue<T>(name) : default;
        var bench = parse.CommandResult.Command.Name == BenchDraw;
        // The command decides the mode first, and --headless only counts for the game. WarmUp is
        // the reverse of its flag: without --no-warm-up the flag reads false and the warm-up is
        // on.
        return new LaunchOptions
        {
            Mode = bench ? LaunchMode.BenchDraw : Value<bool>("--headless") ? LaunchMode.Headless : LaunchMode.Play,
            Level = Value<string?>("--level"),
            Frames = Value<int?>("--frames"),
            Seconds = Value<double?>("--seconds"),
            ScreenshotPath = Value<string?>("--screenshot"),
            DataDir = Value<string?>("--data-dir"),
            Size = Value<(int, int)?>("--size"),
            Demo = Value<bool>("--demo"),
            Shapes = Value<int?>("--shapes"),
            EventsUrl = Value<string?>("--events-url"),
            RemoteConfig = Value<string?>("--remote-config"),
            AdsFile = Value<string?>("--ads"),
            AdTest = Value<bool>("--ad-test"),
            ConsentGeography = Value<string?>("--consent-geography"),
            Consent = Value<string?>("--consent") switch
            {
                "accept" => ConsentAnswer.Accept,
                "decline" => ConsentAnswer.Decline,
                _ => null,
            },
            Offline = Value<bool>("--offline"),
            FrameLogPath = Value<string?>("--frame-log"),
            WarmUp = !Value<bool>("--no-warm-up"),
        };
    }

    private static Option<string?> Level(string description)
    {
        var option = OptionValues.Text("--level", "KEY", description, "a level key");
        // The keys are looked up inside the lambda, so only when completions are asked for, not
        // each time the command is built. They are suggestions; an unknown key is refused later,
        // when the scene is built.
        option.CompletionSources.Add(_ => CommandLine.LevelKeys());
        return option;
    }

    /// <summary>
    /// Returns a new option on each call, so the game and bench-draw each own theirs.
    /// </summary>
    private static Option<string?> FrameLog() =>
        OptionValues.Text("--frame-log", "FILE", "write one line per frame to FILE: update, draw submission, end of frame (ms), bytes allocated, collections so far");

    /// <summary>
    /// Adds the limits and the screenshot option to both commands. ScreenshotNeedsAnEnd relies on
    /// these exact names, so rename them together.
    /// </summary>
    private static void AddRunOptions(Command command)
    {
        command.Add(OptionValues.Create<int?>("--frames", "N", "stop after N frames",
            (string t, out int? v) => (v = OptionValues.TryInt(t, 1, LaunchOptions.MaxFrames, out var n) ? n : null) is not null,
            t => string.Create(Invariant, $"--frames takes a whole number above 0 and at most {LaunchOptions.MaxFrames:N0}, not \"{t}\".")));
        // The float style also takes exponents, so 1e3 means 1000 seconds. The range test refuses
        // NaN, which fails every comparison, and infinity, which is above the maximum.
        command.Add(OptionValues.Create<double?>("--seconds", "S", "stop after S seconds",
            (string t, out double? v) => (v = double.TryParse(t, NumberStyles.Float, Invariant, out var s) && s > 0 && s <= LaunchOptions.MaxSeconds ? s : null) is not null,
            t => string.Create(Invariant, $"--seconds takes a number above 0 and at most {LaunchOptions.MaxSeconds:N0}, not \"{t}\".")));
        command.Add(OptionValues.Text("--screenshot", "PATH", "write a PNG of the last frame to PATH (with --frames or --seconds)"));
    }

    private static void AddAdOptions(Command command)
    {
        command.Add(OptionValues.Text("--ads", "FILE", "house-ad settings (default: ads.json in the data folder)"));
        command.Add(OptionValues.Flag("--ad-test", "open the ad test panel when the game scene starts"));
    }

    /// <summary>
    /// Shared by both validators, each passing in its own lookup of given options. Either limit is
    /// enough to satisfy it.
    /// </summary>
    private static void ScreenshotNeedsAnEnd(System.CommandLine.Parsing.CommandResult result, Func<string, bool> given)
    {
        if (given("--screenshot") && !given("--frames") && !given("--seconds"))
        {
            result.AddError("--screenshot needs --frames or --seconds to know which frame to take.");
        }
    }

    /// <summary>
    /// Needs an absolute address, so a bare host name or a relative path is refused. Uri
    /// lower-cases the scheme, so one typed in capitals passes too.
    /// </summary>
    private static bool IsHttpAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps);

    private static bool TrySize(string text, out (int, int)? size)
    {
        // "1280x720" splits into two parts and gives (1280, 720). "1280" has one part and "1x2x3"
        // three, so both give null, as does "300x200", whose width is under the minimum of 320.
        var parts = text.Split('x', 'X');
        size = parts.Length == 2
            && OptionValues.TryInt(parts[0], LaunchOptions.MinWidth, LaunchOptions.MaxWidth, out var w)
            && OptionValues.TryInt(parts[1], LaunchOptions.MinHeight, LaunchOptions.MaxHeight, out var h)
            ? (w, h) : null;
        return size is not null;
    }
}
