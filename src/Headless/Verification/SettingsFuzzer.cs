/*
 * Runs a seeded loop that damages one known-good document per pass, reads it through the game's
 * own loader and tallies how the reading ended. Run picks the document for the target, places each
 * variant on disk or serves it over http, and hands Prefs, Ads or Remote to FuzzGuard with a time
 * limit. Prefs and Ads let Judge turn what the loader logged into an outcome, while Remote works
 * from the state of the fetch. Variants depend on one random sequence, so the order of draws is
 * part of what makes a run repeatable.
 */
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Storage;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Platform.Desktop.Ads;
using Whiskerfling.Platform.Desktop.Analytics;

namespace Whiskerfling.Headless.Verification;

/// <summary>
/// Damages the settings and configuration files the game reads from outside (prefs.json, ads.json, the remote
/// configuration from a file and over http) with <see cref="JsonMutator"/>, reads each variant as the game does
/// and counts the outcomes: read cleanly, refused with a message that names the file, refused without naming it,
/// crashed (an exception escaped, or a preferences file was lost), hung.
/// </summary>
public sealed class SettingsFuzzer
{
    /// <summary>A player's preferences as the game writes them.</summary>
    public const string GoodPrefs = """
        {
          "version": 1,
          "ints": {
            "LevelNumber_UI": 12,
            "levelnumber": 3,
            "Haptic": 1,
            "CatMat": 2,
            "CatMatUnlocked0": 1,
            "CatMatUnlocked2": 1
          },
          "strings": {
            "FirstOpenDate": "01/04/2027 14:10:40",
            "revenue_add": "0.25",
            "analytics.eventsUrl": ""
          }
        }
        """;

    /// <summary>Ad settings that use every setting, as the README shows them.</summary>
    public const string GoodAds = """
        {
          "latencySeconds": 1,
          "interstitial": { "fill": 0.5, "failFirstLoads": 2, "failShows": 1, "latencySeconds": 3 },
          "rewarded": { "fill": 0 },
          "banner": { "failFirstLoads": 3 },
          "appOpen": { "latencySeconds": 4 },
          "appOpenFailTiers": [1, 2],
          "mediationInitFails": false, "secondNetworkInitFails": false,
          "rewardedSeconds": 5, "closeButtonDelaySeconds": 2,
          "revenuePerImpression": 0.004, "appOpenPaidMicros": 4000,
          "ids": { "sdkKey": "7c1a2b3d9", "bannerAdUnitId": "wfbanner00000001" }
        }
        """;

    private readonly FuzzOptions _options;
    /// <summary>
    /// Shared with the JsonMutator built in Run, so the choice of mutation and the mutator draw
    /// from one sequence fixed by the seed.
    /// </summary>
    private readonly Random _random;

    public SettingsFuzzer(FuzzOptions options)
    {
        _options = options;
        _random = new Random(options.Seed);
    }

    public FuzzReport Run(TextWriter output)
    {
        var good = _options.Target switch
        {
            FuzzTarget.Prefs => GoodPrefs,
            FuzzTarget.Ads => GoodAds,
            _ => File.ReadAllText(Path.Combine(_options.Content, "remote-config.json")),
        };
        var mutator = new JsonMutator(_random);
        var tally = new FuzzTally(_options.Show);
        // Stays null for the file targets, which also keeps overHttp false for them.
        using var server = _options.Target == FuzzTarget.Remote ? new VariantServer() : null;
        var work = Directory.CreateTempSubdirectory("whiskerfling-settings-fuzz-").FullName;
        try
        {
            for (var n = 0; n < _options.Count; n++)
            {
                // Drawn before the Only check on purpose: skipped variants must still use up their
                // random numbers, or variant 7 run alone would differ from variant 7 of the full
                // run.
                var variant = mutator.Mutate(good, JsonMutator.Mutations[_random.Next(JsonMutator.Mutations.Length)]);
                if (_options.Only is { } only && only != n)
                {
                    continue;
                }
                // With a server, odd numbers go over http and even ones through a file: 0 file, 1
                // http, 2 file.
                var overHttp = server is not null && n % 2 == 1;
                // A folder for each variant keeps leftovers apart; Prefs counts the files set
                // aside next to its path, and those of an earlier variant would spoil that count.
                var folder = Path.Combine(work, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, _options.Target switch
                {
                    FuzzTarget.Prefs => "prefs.json",
                    FuzzTarget.Ads => "ads.json",
                    _ => "remote-config.json",
                });
                if (overHttp)
                {
                    server!.Serve(variant);
                }
                else
                {
                    JsonMutator.Place(variant, path);
                }
                var source = overHttp ? server!.Url : path;
                var (outcome, detail) = FuzzGuard.Run(_ => _options.Target switch
                {
                    FuzzTarget.Prefs => Prefs(path, variant),
                    FuzzTarget.Ads => Ads(path),
                    _ => Remote(source),
                }, _options.HangSeconds);
                var label = $"#{n} {variant.Mutation} ({variant.What})";
                // The http suffix makes a separate tally key for the same mutation read over http.
                // A false return from Record ends the loop early, and the report then covers what
                // was recorded so far.
                if (!tally.Record(output, n, outcome, detail, variant.Mutation + (overHttp ? " (http)" : ""), label,
                    _options.Only is null ? null : $"{label} from {source}"))
                {
                    break;
                }
            }
        }
        finally
        {
            // Deleting is best effort: a file that is still open or protected must not replace the
            // fuzz result with an exception.
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
        return tally.Print(output, $"{_options.Target.ToString().ToLowerInvariant()} fuzz, seed {_options.Seed}");
    }

    /// <summary>Everything warned about names the file: refused; something does not: unnamed; nothing: read.</summary>
    private static (FuzzOutcome, string) Judge(PlatformLog log, string named)
    {
        var problems = log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        if (problems.Count == 0)
        {
            return (FuzzOutcome.Loaded, "");
        }
        // Lines of a .NET stack trace start this way, so an exception that was caught but logged
        // with its trace counts as a crash, even when the message names the file.
        if (problems.Any(p => p.Contains("\n   at ", StringComparison.Ordinal)))
        {
            return (FuzzOutcome.Crash, string.Join(" | ", problems));
        }
        // One message without the name is enough for RefusedUnnamed: of two warnings, both must
        // contain it to give Refused.
        return (problems.All(p => p.Contains(named, StringComparison.Ordinal)) ? FuzzOutcome.Refused : FuzzOutcome.RefusedUnnamed, string.Join(" | ", problems));
    }

    private static (FuzzOutcome, string) Prefs(string path, FuzzVariant variant)
    {
        var log = new PlatformLog { WriteToConsole = false };
        var store = new PreferencesStore(path, log);
        // The values are thrown away; the reads only have to finish without an exception.
        _ = store.GetInt("LevelNumber_UI");
        _ = store.GetString("revenue_add");
        // Nothing of the player's is lost: a damaged file is moved or copied aside whole.
        if (variant.Kind == EntryKind.File)
        {
            // Compared before the save below, which may rewrite the file at this path. With
            // exactly one file set aside its bytes count, otherwise those of the file still in
            // place; neither present means the data is lost.
            var aside = Directory.GetFiles(Path.GetDirectoryName(path)!, "prefs.json.damaged-*");
            var kept = aside.Length == 1 ? File.ReadAllBytes(aside[0]) : File.Exists(path) ? File.ReadAllBytes(path) : null;
            if (aside.Length > 1 || kept is null || !kept.AsSpan().SequenceEqual(variant.Bytes))
            {
                return (FuzzOutcome.Crash, $"the original file is not kept whole ({aside.Length} set aside)");
            }
        }
        store.SetInt("fuzz", 1);
        // A save that returns false is accepted here. After a true one, a new store has to find
        // the value on disk, with a log of its own so that its messages do not reach Judge.
        if (store.Save() && new PreferencesStore(path, new PlatformLog { WriteToConsole = false }).GetInt("fuzz") != 1)
        {
            return (FuzzOutcome.Crash, "a save that reported success did not read back");
        }
        return Judge(log, path);
    }

    private static (FuzzOutcome, string) Ads(string path)
    {
        var log = new PlatformLog { WriteToConsole = false };
        var settings = HouseAdSettings.Load(path, log, mustExist: true);
        _ = settings.LatencyOf(settings.interstitial);
        var judged = Judge(log, path);
        // Silence is not proof of reading: without a warning, the log must also hold the line
        // saying the settings were read.
        return judged.Item1 == FuzzOutcome.Loaded && !log.Contains(LogLevel.Info, $"Ad settings read from {path}")
            ? (FuzzOutcome.RefusedUnnamed, "neither read nor refused")
            : judged;
    }

    private (FuzzOutcome, string) Remote(string source)
    {
        using var remote = new HttpRemoteConfig(source, timeout: TimeSpan.FromSeconds(2));
        var fetch = remote.FetchAsync(TimeSpan.Zero);
        // Waiting on the continuation keeps a failed fetch from throwing here, so the failure can
        // be examined below. Half the limit lets this method report the hang itself before the
        // guard's time is up: with 10 seconds it waits 5.
        if (!fetch.ContinueWith(_ => { }, TaskScheduler.Default).Wait(TimeSpan.FromSeconds(_options.HangSeconds / 2)))
        {
            return (FuzzOutcome.Hang, "the fetch did not end");
        }
        var info = remote.Info;
        if (fetch.IsFaulted)
        {
            // The task wraps its failure in an AggregateException; the inner one must be a
            // RemoteConfigException, with the status also set to Failure, to count as a refusal.
            var error = fetch.Exception!.InnerException!;
            if (error is not RemoteConfigException || info.LastFetchStatus != LastFetchStatus.Failure)
            {
                return (FuzzOutcome.Crash, $"{info.LastFetchStatus}: {error}");
            }
            // A missing failure message compares as not true and so counts as unnamed.
            return (info.FailureMessage?.Contains(source, StringComparison.Ordinal) == true ? FuzzOutcome.Refused : FuzzOutcome.RefusedUnnamed, info.FailureMessage ?? "");
        }
        if (info.LastFetchStatus != LastFetchStatus.Success || !remote.ActivateAsync().Result)
        {
            return (FuzzOutcome.Crash, $"a fetch that ended well reports {info.LastFetchStatus}");
        }
        // Every value can be asked for as each kind: the wrong kind is a FormatException naming the key, nothing else.
        foreach (var (key, value) in remote.AllValues)
        {
            // The getters are wrapped in delegates so that each runs inside its own try, and one
            // refused kind does not stop the others from being tried. An exception that the filter
            // does not match leaves this method.
            foreach (var read in new Func<object>[] { () => value.DoubleValue, () => value.StringValue, () => value.BooleanValue })
            {
                try
                {
                    _ = read();
                }
                catch (FormatException ex) when (ex.Message.Contains(key, StringComparison.Ordinal))
                {
                }
            }
        }
        return (FuzzOutcome.Loaded, "");
    }
}
