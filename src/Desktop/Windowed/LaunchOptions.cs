using System.Globalization;

namespace Whiskerfling.Desktop;

public enum LaunchMode { Play, Headless, BenchDraw, Help }

/// <summary>The command line: a mode word and options.</summary>
public sealed class LaunchOptions
{
    public const string Usage = """
        usage: whiskerfling [--level KEY] [--frames N] [--seconds S] [--screenshot PATH] [--data-dir DIR] [--size WxH]
                            [--consent-geography eea|other] [--offline] [--frame-log FILE]
                            [--events-url URL] [--remote-config URL]
               whiskerfling --headless [--level KEY] [--frames N] [--data-dir DIR] [--consent accept|decline]
               whiskerfling --demo [--frames N] [--screenshot PATH]
               whiskerfling bench-draw [--level KEY | --shapes N] [--seconds S] [--data-dir DIR] [--frame-log FILE]
          --frames N         stop after N frames
          --seconds S        stop after S seconds
          --screenshot PATH  write a PNG of the last frame to PATH (with --frames or --seconds)
          --data-dir DIR     keep preferences and logs in DIR (default: $WHISKERFLING_DATA, then the user's data folder)
          --size WxH         open the window at this size and remember nothing
          --headless         run without a window
          --level KEY        start the game at this level (the won count stays as it is; only playing changes it);
                             bench-draw: draw the game scene at this level (progress kept in a throw-away folder
                             unless --data-dir is given)
          --demo             show the drawing check scene instead of the game
          --shapes N         bench-draw: extra shapes in the scene (default 80)
          --events-url URL   also POST the analytics event batches to this http(s) collector
          --remote-config URL  fetch the remote configuration from this http(s) address or file
                             (default: the setting analytics.remoteConfigUrl, then content/remote-config.json)
          --ads FILE         house-ad settings (default: ads.json in the data folder)
          --ad-test          open the ad test panel when the game scene starts
          --consent-geography eea|other
                             whether consent is asked (eea) or not (other) in this run; default: the stored
                             setting "consent.geography", else eea
          --consent accept|decline
                             the answer used when consent is asked and no window shows the form (headless runs)
          --offline          the network counts as unreachable
          --frame-log FILE   write one line per frame to FILE: update, draw submission, end of frame (ms),
                             bytes allocated, collections so far
          --no-warm-up       do not play the first level in the background before the game scene opens
        """;

    public LaunchMode Mode { get; private set; } = LaunchMode.Play;
    public int? Frames { get; private set; }
    public double? Seconds { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }
    public (int Width, int Height)? Size { get; private set; }

    /// <summary>The level to start at, by its key; none starts where the player left off.</summary>
    public string? Level { get; private set; }

    /// <summary>Show the drawing check scene instead of the game.</summary>
    public bool Demo { get; private set; }

    /// <summary>Extra shapes in the draw benchmark's scene.</summary>
    public int? Shapes { get; private set; }

    /// <summary>An http(s) collector that receives the analytics event batches.</summary>
    public string? EventsUrl { get; private set; }

    /// <summary>Where the remote configuration is fetched from.</summary>
    public string? RemoteConfig { get; private set; }
    /// <summary>House-ad settings file given on the command line.</summary>
    public string? AdsFile { get; private set; }

    /// <summary>Open the ad test panel at start.</summary>
    public bool AdTest { get; private set; }
    /// <summary>"eea" or "other" for this run; none keeps the stored setting.</summary>
    public string? ConsentGeography { get; private set; }

    /// <summary>The consent answer given on the command line.</summary>
    public Game.ConsentAnswer? Consent { get; private set; }

    /// <summary>The network counts as unreachable.</summary>
    public bool Offline { get; private set; }

    /// <summary>Compile the first level's code in the background before the game scene opens.</summary>
    public bool WarmUp { get; private set; } = true;

    /// <summary>Where the window writes its per-frame figures, if anywhere.</summary>
    public string? FrameLogPath { get; private set; }

    /// <summary>Reads the command line; false with a message for anything it does not understand.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        var headless = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                return i + 1 < args.Count ? args[++i] : throw new FormatException($"{arg} needs a value.");
            }
            try
            {
                switch (arg)
                {
                    case "bench-draw" when i == 0:
                        options.Mode = LaunchMode.BenchDraw;
                        break;
                    case "--help" or "-h" or "help":
                        options.Mode = LaunchMode.Help;
                        return true;
                    case "--headless":
                        headless = true;
                        break;
                    case "--frames":
                        options.Frames = PositiveInt(arg, Value());
                        break;
                    case "--seconds":
                        options.Seconds = PositiveDouble(arg, Value());
                        break;
                    case "--screenshot":
                        options.ScreenshotPath = NonEmpty(arg, Value());
                        break;
                    case "--data-dir":
                        options.DataDir = NonEmpty(arg, Value());
                        break;
                    case "--shapes" when options.Mode == LaunchMode.BenchDraw:
                        options.Shapes = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 && n <= MaxShapes
                            ? n : throw new FormatException($"--shapes takes a whole number from 0 to {MaxShapes}.");
                        break;
                    case "--level":
                        options.Level = NonEmpty(arg, Value());
                        break;
                    case "--demo":
                        options.Demo = true;
                        break;
                    case "--ads":
                        options.AdsFile = NonEmpty(arg, Value());
                        break;
                    case "--ad-test":
                        options.AdTest = true;
                        break;
                    case "--no-warm-up":
                        options.WarmUp = false;
                        break;
                    case "--frame-log":
                        options.FrameLogPath = NonEmpty(arg, Value());
                        break;
                    case "--size":
                        options.Size = ParseSize(Value());
                        break;
                    case "--events-url":
                        options.EventsUrl = HttpAddress(arg, Value());
                        break;
                    case "--remote-config":
                        options.RemoteConfig = NonEmpty(arg, Value());
                        break;
                    case "--consent-geography":
                        options.ConsentGeography = Value() is var g && g is Game.DesktopConsent.Eea or Game.DesktopConsent.Other
                            ? g : throw new FormatException($"--consent-geography takes eea or other, not \"{g}\".");
                        break;
                    case "--consent":
                        options.Consent = Value() switch
                        {
                            "accept" => Game.ConsentAnswer.Accept,
                            "decline" => Game.ConsentAnswer.Decline,
                            var a => throw new FormatException($"--consent takes accept or decline, not \"{a}\"."),
                        };
                        break;
                    case "--offline":
                        options.Offline = true;
                        break;
                    default:
                        throw new FormatException($"Unknown argument \"{arg}\".");
                }
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return false;
            }
        }
        if (headless)
        {
            if (options.Mode != LaunchMode.Play)
            {
                error = "--headless cannot be combined with bench-draw.";
                return false;
            }
            if (options.ScreenshotPath is not null)
            {
                error = "--screenshot needs a window; it cannot be combined with --headless.";
                return false;
            }
            if (options.FrameLogPath is not null)
            {
                error = "--frame-log times the window's frames; it cannot be combined with --headless.";
                return false;
            }
            options.Mode = LaunchMode.Headless;
        }
        if (options.Mode == LaunchMode.BenchDraw && options.Level is not null && options.Shapes is not null)
        {
            error = "--shapes adds to the demo scene; bench-draw takes --level or --shapes, not both.";
            return false;
        }
        if (options.ScreenshotPath is not null && options.Frames is null && options.Seconds is null)
        {
            error = "--screenshot needs --frames or --seconds to know which frame to take.";
            return false;
        }
        return true;
    }

    /// <summary>The most frames a run may be asked for: about two days at 60 frames a second.</summary>
    public const int MaxFrames = 10_000_000;

    /// <summary>The longest run that may be asked for, in seconds: one day.</summary>
    public const double MaxSeconds = 86_400;

    /// <summary>The largest window: 8K.</summary>
    public const int MaxWidth = 7680, MaxHeight = 4320;

    public const int MaxShapes = 100_000;

    private static int PositiveInt(string name, string text, int max = MaxFrames) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 && v <= max
            ? v : throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{name} takes a whole number above 0 and at most {max:N0}, not \"{text}\"."));

    private static double PositiveDouble(string name, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && v <= MaxSeconds
            ? v : throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{name} takes a number above 0 and at most {MaxSeconds:N0}, not \"{text}\"."));

    private static string NonEmpty(string name, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new FormatException($"{name} takes a path.") : text;

    private static string HttpAddress(string name, string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps)
            ? text : throw new FormatException($"{name} takes an http or https address, not \"{text}\".");

    private static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
            && w >= 320 && h >= 180 && w <= MaxWidth && h <= MaxHeight)
        {
            return (w, h);
        }
        throw new FormatException($"--size takes WIDTHxHEIGHT from 320x180 to {MaxWidth}x{MaxHeight}, not \"{text}\".");
    }
}
