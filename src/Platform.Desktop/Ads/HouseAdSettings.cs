/*
 * Holds the values that steer the house ads and reads them from JSON. Load takes a file and
 * Parse(string) takes text; both end in the private Parse, which starts from the built-in values
 * and overwrites those the JSON names. The small readers below it add each mistake to one shared
 * list instead of throwing, and Parse throws once at the end, so settings are taken whole or not
 * at all. Load turns a refused or unreadable file into a log warning and built-in settings, while
 * a caller of Parse has to handle the FormatException itself.
 */
using System.Globalization;
using System.Text.Json;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Storage;
using Whiskerfling.Game.Ads;

namespace Whiskerfling.Platform.Desktop.Ads;

/// <summary>
/// Settings of the desktop house-ad network, from "ads.json" in the data folder or the file given with --ads.
/// Without a file: every load fills after 1 s and nothing fails.
/// </summary>
public sealed class HouseAdSettings
{
    public const string FileName = "ads.json";

    /// <summary>Seconds every load takes unless its kind says otherwise.</summary>
    public double latencySeconds = 1;

    /// <summary>
    /// HouseAdNetwork counts loads and shows against these. With failFirstLoads 1 and fill 0.5,
    /// load 1 fails, load 2 gives floor(0.5) = 0 and stays empty, and load 3 gives floor(1.0) = 1
    /// and fills; from there every second load fills. The first failShows shows fail.
    /// </summary>
    public HouseAdKindSettings interstitial = new();
    public HouseAdKindSettings rewarded = new();
    public HouseAdKindSettings banner = new();
    public HouseAdKindSettings appOpen = new();

    /// <summary>App-open tiers (1 to 3) that never fill.</summary>
    public List<int> appOpenFailTiers = [];

    public bool mediationInitFails;
    public bool secondNetworkInitFails;

    /// <summary>Length of a rewarded clip in seconds; closing before the end earns nothing.</summary>
    public double rewardedSeconds = 5;

    /// <summary>Seconds before a full-screen card's close button appears.</summary>
    public double closeButtonDelaySeconds = 2;

    /// <summary>US dollars one mediation impression earns.</summary>
    public double revenuePerImpression = 0.004;

    /// <summary>Millionths of a dollar one app-open impression earns.</summary>
    public long appOpenPaidMicros = 4000;

    /// <summary>
    /// HouseAdNetwork.InstallIfMissing adds this object to the host's services when the host has no
    /// AdIdSettings and the network was put to use.
    /// </summary>
    public AdIdSettings ids = new();

    /// <summary>The most an ad settings file may hold.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Keep this as lenient as the JsonDocumentOptions in Parse, since the same bytes go through
    /// both.
    /// </summary>
    private static readonly JsonReaderOptions ReaderOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Reads settings from JSON text; throws <see cref="FormatException"/> with every problem found.</summary>
    public static HouseAdSettings Parse(string json) => Parse(System.Text.Encoding.UTF8.GetBytes(json), "the ad settings");

    /// <summary>Reads settings from UTF-8 JSON; throws <see cref="FormatException"/> with every problem found.</summary>
    private static HouseAdSettings Parse(byte[] utf8, string name)
    {
        try
        {
            CheckedFileReader.CheckJson(utf8, name, ReaderOptions);
        }
        catch (FileRefusedException ex)
        {
            // Rethrown as FormatException so that callers of Parse have one exception type to
            // handle for bad content.
            throw new FormatException(ex.Problem, ex);
        }
        var problems = new List<string>();
        var s = new HouseAdSettings();
        // If this parse refused something the check above lets through, it would throw a
        // JsonException, which neither of Load's catch clauses takes.
        var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the settings must be one JSON object");
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Names are matched exactly, including case. An unknown one counts as a problem,
                // so a misspelt setting is reported rather than silently left at its built-in
                // value.
                switch (p.Name)
                {
                    case "latencySeconds":
                        // Seconds gives null for a bad value; the built-in value then stays in
                        // place while the remaining settings are checked.
                        s.latencySeconds = Seconds(p, problems) ?? s.latencySeconds;
                        break;
                    case "interstitial":
                        s.interstitial = Kind(p, problems);
                        break;
                    case "rewarded":
                        s.rewarded = Kind(p, problems);
                        break;
                    case "banner":
                        s.banner = Kind(p, problems);
                        break;
                    case "appOpen":
                        s.appOpen = Kind(p, problems);
                        break;
                    case "appOpenFailTiers":
                        s.appOpenFailTiers = Tiers(p, problems);
                        break;
                    case "mediationInitFails":
                        s.mediationInitFails = Bool(p, problems);
                        break;
                    case "secondNetworkInitFails":
                        s.secondNetworkInitFails = Bool(p, problems);
                        break;
                    case "rewardedSeconds":
                        s.rewardedSeconds = Seconds(p, problems) ?? s.rewardedSeconds;
                        break;
                    case "closeButtonDelaySeconds":
                        s.closeButtonDelaySeconds = Seconds(p, problems) ?? s.closeButtonDelaySeconds;
                        break;
                    case "revenuePerImpression":
                        // Seconds only asks for a finite number of 0 or more, so it serves for an
                        // amount of money too.
                        s.revenuePerImpression = Seconds(p, problems) ?? s.revenuePerImpression;
                        break;
                    case "appOpenPaidMicros":
                        s.appOpenPaidMicros = IsNumber(p.Value) && p.Value.TryGetInt64(out var micros) && micros >= 0 ? micros : Problem(p, problems, "a whole number of 0 or more", 4000L);
                        break;
                    case "ids" when p.Value.ValueKind == JsonValueKind.Object:
                        s.ids = AdIdSettings.Read(p.Value, problems);
                        break;
                    default:
                        problems.Add($"\"{p.Name}\" is not a setting");
                        break;
                }
            }
        }
        // One problem is enough to refuse everything, including the settings that were read
        // correctly.
        if (problems.Count > 0)
        {
            throw new FormatException(string.Join("; ", problems));
        }
        return s;
    }

    /// <summary>
    /// The settings in <paramref name="path"/>; the built-in ones when the file is missing, or (with a warning) when it
    /// cannot be read or holds a mistake. A file given explicitly that is missing is warned about as well.
    /// </summary>
    public static HouseAdSettings Load(string path, PlatformLog log, bool mustExist = false)
    {
        // Path.Exists is true for a directory as well, so only a path with nothing at it takes
        // this quiet way out.
        if (!Path.Exists(path))
        {
            if (mustExist)
            {
                log.Warning($"Ad settings file {path} does not exist; the built-in ad settings are used.");
            }
            return new HouseAdSettings();
        }
        try
        {
            var settings = Parse(CheckedFileReader.ToUtf8(CheckedFileReader.ReadBytes(path, MaxFileBytes), path), path);
            log.Info($"Ad settings read from {path}.");
            return settings;
        }
        catch (FileRefusedException ex)
        {
            log.Warning($"Ad settings file {path} was not used ({ex.Problem}); the built-in ad settings are used.");
            return new HouseAdSettings();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            log.Warning($"Ad settings file {path} was not used ({ex.Message}); the built-in ad settings are used.");
            return new HouseAdSettings();
        }
    }

    private static HouseAdKindSettings Kind(JsonProperty kind, List<string> problems)
    {
        // Starts from a fresh object, so settings the JSON leaves out keep the defaults of
        // HouseAdKindSettings.
        var k = new HouseAdKindSettings();
        if (kind.Value.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"\"{kind.Name}\" must be an object");
            return k;
        }
        foreach (var p in kind.Value.EnumerateObject())
        {
            switch (p.Name)
            {
                case "fill":
                    k.fill = IsNumber(p.Value) && p.Value.TryGetDouble(out var f) && f is >= 0 and <= 1 ? f : Problem(p, problems, "a number from 0 to 1", 1.0);
                    break;
                case "latencySeconds":
                    // Null, when absent or bad, means the shared latencySeconds applies through
                    // LatencyOf. An explicit 0 is kept and does not fall back.
                    k.latencySeconds = Seconds(p, problems);
                    break;
                case "failFirstLoads":
                    k.failFirstLoads = Count(p, problems);
                    break;
                case "failShows":
                    k.failShows = Count(p, problems);
                    break;
                default:
                    problems.Add($"\"{kind.Name}.{p.Name}\" is not a setting");
                    break;
            }
        }
        return k;
    }

    /// <summary>
    /// The finite check matters because a huge literal such as 1e999 can be read as infinity, which
    /// would pass the test for 0 or more.
    /// </summary>
    private static double? Seconds(JsonProperty p, List<string> problems) =>
        IsNumber(p.Value) && p.Value.TryGetDouble(out var v) && v >= 0 && double.IsFinite(v) ? v : Problem<double?>(p, problems, "a number of 0 or more", null);

    /// <summary>
    /// TryGetInt32 returns false for fractions and overflow, so 1.5 and 3000000000 are reported
    /// just as -1 is.
    /// </summary>
    private static int Count(JsonProperty p, List<string> problems) =>
        IsNumber(p.Value) && p.Value.TryGetInt32(out var v) && v >= 0 ? v : Problem(p, problems, "a whole number of 0 or more", 0);

    private static bool Bool(JsonProperty p, List<string> problems) =>
        p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : Problem(p, problems, "true or false", false);

    /// <summary>
    /// One bad entry rejects the whole list: [1, 4] is a problem, while [] is valid and fails no
    /// tier. Because every entry is checked first, the GetInt32 calls at the end cannot throw.
    /// </summary>
    private static List<int> Tiers(JsonProperty p, List<string> problems)
    {
        if (p.Value.ValueKind != JsonValueKind.Array
            || p.Value.EnumerateArray().Any(e => !IsNumber(e) || !e.TryGetInt32(out var t) || t is < 1 or > 3))
        {
            return Problem(p, problems, "a list of tiers 1 to 3", new List<int>());
        }
        return [.. p.Value.EnumerateArray().Select(e => e.GetInt32())];
    }

    /// <summary>
    /// Has to come before the TryGet calls, which throw on an element that is not a number instead
    /// of returning false.
    /// </summary>
    private static bool IsNumber(JsonElement e) => e.ValueKind == JsonValueKind.Number;

    /// <summary>
    /// Notes the mistake and hands back a value of the right type, so a reader can stay a single
    /// expression and checking goes on. A fill of 2 adds: "fill" must be a number from 0 to 1, not
    /// 2. The fallback never reaches a caller of Parse, which throws once the list has an entry.
    /// </summary>
    private static T Problem<T>(JsonProperty p, List<string> problems, string expected, T fallback)
    {
        problems.Add($"\"{p.Name}\" must be {expected}, not {p.Value.GetRawText()}");
        return fallback;
    }

    /// <summary>Seconds a load of <paramref name="kind"/> takes.</summary>
    public double LatencyOf(HouseAdKindSettings kind) => kind.latencySeconds ?? latencySeconds;

    /// <summary>
    /// The invariant culture keeps the decimal point on every system, as in "latency 0.5 s";
    /// HouseAdNetwork.ToString puts this text in its brackets.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"latency {latencySeconds} s");
}
