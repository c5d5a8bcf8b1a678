/*
 * Checks the ad flags kept in the preferences, the forms of the ad identifiers, and the simulated
 * house ad network with its JSON settings. AdConstants is static and works on the host that a test
 * has just created, so a host or AdWorld must exist before its methods are called and is disposed
 * at the end. Settings are tested on two levels: Parse throws a FormatException that names the
 * mistake, while Load turns a bad file into a logged warning and falls back to the built-in
 * settings. The final test drives the network frame by frame to see which loads get an ad.
 */
using System.Text;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Services.Device;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Ads;

namespace Whiskerfling.Game.Tests.Ads;

/// <summary>The shared ad flags and switches, the identifiers' forms and the house network's settings file.</summary>
public sealed class AdConstantsAndSettingsTests
{
    [Fact]
    public void AFreshInstallShowsAdsOffersRatingAndCountsSessions()
    {
        // The controller is left out because adding one counts a session, and the first checks
        // need a count of zero.
        using var world = AdWorld.Create(withController: false);

        Assert.True(AdConstants.shouldDisplayAds());
        Assert.True(AdConstants.shouldDisplayRateMenu());
        Assert.Equal(0, AdConstants.getGameSession());
        Assert.True(AdConstants.CanShowFirstAppOpen());

        // Adding the component raises the count at once, without a frame being run. The first
        // app-open ad is then held back at a count of 1 and allowed again at 2.
        world.Host.CreateObject("Ads").AddComponent<AdController>();
        Assert.Equal(1, AdConstants.getGameSession());
        Assert.False(AdConstants.CanShowFirstAppOpen());
        AdConstants.CountGameSession();
        Assert.True(AdConstants.CanShowFirstAppOpen());
    }

    /// <summary>
    /// Only the exact value 1 turns ads on; the flag is not a test for non-zero or positive, so 2
    /// and -1 count as off.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void OnlyAdsKeyOneShowsAds(int stored, bool shown)
    {
        using var world = AdWorld.Create(withController: false);
        world.Prefs.SetInt("ADS_KEY", stored);

        Assert.Equal(shown, AdConstants.shouldDisplayAds());
    }

    [Fact]
    public void SwitchesWithoutAControllerOnlyWriteAndFlush()
    {
        // The folder has a fresh name and does not exist yet, so the preferences must create it
        // when writing. The fresh name also keeps parallel runs apart.
        var path = Path.Combine(Path.GetTempPath(), "whiskerfling-tests", Guid.NewGuid().ToString("N"), "prefs.json");
        using var host = new GameHost(new GameHostOptions { PreferencesPath = path });
        host.Log.WriteToConsole = false;

        AdConstants.disableAds();
        AdConstants.userHasRatedApp();

        // Both are queued for writing at once; the file holds them once the writer is done.
        Assert.True(host.Prefs.Flush());
        // The file is only searched for the key names; the values are checked through the getters
        // below.
        var saved = File.ReadAllText(path);
        Assert.Contains("\"ADS_KEY\"", saved, StringComparison.Ordinal);
        Assert.Contains("\"RATE_KEY\"", saved, StringComparison.Ordinal);
        Assert.False(AdConstants.shouldDisplayAds());
        Assert.False(AdConstants.shouldDisplayRateMenu());
        AdConstants.EnableAds();
        Assert.True(AdConstants.shouldDisplayAds());
        // EnableAds has queued another write, which must be finished before the folder is deleted,
        // or it could race with the deletion.
        host.Prefs.Flush();
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void TheInternetCountsAsReachableOverEitherNetwork(NetworkReachability reachability, bool reachable)
    {
        using var world = AdWorld.Create(withController: false);
        // Both methods get their answer through the host's services, so registering this fixed
        // value replaces the real network state in the test.
        world.Host.Services.Add<IReachability>(new FixedReachability(reachability));

        Assert.Equal(reachable, AdConstants.isInternetReachable());
        Assert.Equal(reachable, AdConstants.GetInternetStatus());
    }

    private sealed class FixedReachability(NetworkReachability value) : IReachability
    {
        public NetworkReachability Reachability => value;
    }

    [Theory]
    [InlineData("delay", "yellow", false, "<color=yellow>delay</color>")]
    [InlineData("delay", "#FF0000", true, "<color=#FF0000><b>delay</b></color>")]
    public void ColorizePutsBoldInsideTheColour(string text, string color, bool bold, string expected) =>
        Assert.Equal(expected, AdConstants.Colorize(text, color, bold));

    [Fact]
    public void TheBuiltInIdentifiersHaveTheirFixedForms()
    {
        // A host without ad settings of its own reads the built-in identifiers.
        using var play = HeadlessGame.ForTests();
        // The patterns pin the form and not the values, so identifiers can be exchanged as long as
        // length and alphabet stay the same.
        Assert.Matches("^[0-9a-f]{9}$", AdsIds.SDKKey());
        foreach (var unit in new[] { AdsIds.BannerAdUnitId(), AdsIds.InterstitialAdUnitId(), AdsIds.RewardedAdUnitId() })
        {
            Assert.Matches("^[0-9a-z]{16}$", unit);
        }
        string[] tiers = [AdsIds.AppOpenAdTier1(), AdsIds.AppOpenAdTier2(), AdsIds.AppOpenAdTier3()];
        foreach (var tier in tiers)
        {
            // The length is 11 for the prefix, 16 digits, a slash and 10 digits, which makes 38.
            Assert.Equal(38, tier.Length);
            Assert.Matches("^ca-app-pub-[0-9]{16}/[0-9]{10}$", tier);
        }
        // The first 27 characters are the prefix and the 16-digit publisher number. The tiers must
        // share these and differ only after the slash.
        Assert.Single(tiers.Select(t => t[..27]).Distinct());
        Assert.Equal(3, tiers.Distinct().Count());
    }

    [Fact]
    public void WithoutAFileTheNetworkFillsEverythingAfterOneSecondAndNothingFails()
    {
        using var log = new PlatformLog { WriteToConsole = false };
        // Without mustExist a missing file is a normal case, so the defaults come back and the log
        // stays empty.
        var s = HouseAdSettings.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".json"), log);

        Assert.Equal(1.0, s.latencySeconds);
        foreach (var kind in new[] { s.interstitial, s.rewarded, s.banner, s.appOpen })
        {
            Assert.Equal(1.0, kind.fill);
            Assert.Equal(0, kind.failFirstLoads);
            Assert.Equal(0, kind.failShows);
            // A kind without a latency of its own takes the shared one, here 1.0.
            Assert.Equal(1.0, s.LatencyOf(kind));
        }
        Assert.Empty(s.appOpenFailTiers);
        Assert.False(s.mediationInitFails || s.secondNetworkInitFails);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void ASettingsFileSetsEveryBranchAndTheIdentifiers()
    {
        // The text also holds a comment and a comma after the last member, so Parse has to accept
        // both. What is left out keeps its default.
        var s = HouseAdSettings.Parse("""
            {
              // comments are allowed
              "latencySeconds": 0.5,
              "interstitial": { "fill": 0.5, "failFirstLoads": 2, "failShows": 1, "latencySeconds": 3 },
              "rewarded": { "fill": 0 },
              "appOpenFailTiers": [1, 2],
              "mediationInitFails": true,
              "rewardedSeconds": 8,
              "ids": { "sdkKey": "abcdef012", "bannerAdUnitId": "0123456789abcdef",
                       "appOpenAdTier1": "ca-app-pub-1234567890123456/0000000001",
                       "appOpenAdTier2": "ca-app-pub-1234567890123456/0000000002",
                       "appOpenAdTier3": "ca-app-pub-1234567890123456/0000000003" },
            }
            """);

        // The interstitial's own 3 seconds win over the shared 0.5, which the banner gets because
        // it is not mentioned.
        Assert.Equal(3.0, s.LatencyOf(s.interstitial));
        Assert.Equal(0.5, s.LatencyOf(s.banner));
        Assert.Equal((0.5, 2, 1), (s.interstitial.fill, s.interstitial.failFirstLoads, s.interstitial.failShows));
        Assert.Equal(0, s.rewarded.fill);
        Assert.Equal([1, 2], s.appOpenFailTiers);
        Assert.True(s.mediationInitFails);
        Assert.Equal(8, s.rewardedSeconds);
        Assert.Equal("abcdef012", s.ids.sdkKey);
        Assert.Equal("0123456789abcdef", s.ids.bannerAdUnitId);
        // Identifiers are filled in one by one: giving some of them leaves the others at their
        // defaults.
        Assert.Equal(AdIdSettings.Default.interstitialAdUnitId, s.ids.interstitialAdUnitId);
        Assert.Equal("ca-app-pub-1234567890123456/0000000003", s.ids.appOpenAdTier3);
    }

    /// <summary>
    /// The second value must appear in the message. Unknown members are refused like wrong values,
    /// so a misspelt name is not silently ignored. Columns count from 1: the cut-off text has 20
    /// characters, so the error is reported at column 21, just past the end. Changing only tier 2
    /// breaks the rule that the tiers share a publisher number.
    /// </summary>
    [Theory]
    [InlineData("{ \"latencySeconds\": -1 }", "latencySeconds")]
    [InlineData("{ \"interstitial\": { \"fill\": 1.5 } }", "fill")]
    [InlineData("{ \"appOpenFailTiers\": [4] }", "appOpenFailTiers")]
    [InlineData("{ \"banner\": { \"colour\": 1 } }", "banner.colour")]
    [InlineData("{ \"ids\": { \"sdkKey\": \"ABCDEF012\" } }", "ids.sdkKey")]
    [InlineData("{ \"ids\": { \"bannerAdUnitId\": \"short\" } }", "ids.bannerAdUnitId")]
    [InlineData("{ \"ids\": { \"appOpenAdTier2\": \"ca-app-pub-9999999999999999/0000000002\" } }", "publisher number")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("{ \"latencySeconds\": ", "malformed JSON at line 1, column 21")]
    public void AMistakeInTheSettingsIsNamed(string json, string named)
    {
        var ex = Assert.Throws<FormatException>(() => HouseAdSettings.Parse(json));
        Assert.Contains(named, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ABrokenSettingsFileIsWarnedAboutAndTheBuiltInSettingsAreUsed()
    {
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{ \"rewarded\": { \"fill\": \"all\" } }");
        using var log = new PlatformLog { WriteToConsole = false };

        var s = HouseAdSettings.Load(path, log);
        // The file is removed so that the same path can be loaded again as a missing one. With
        // mustExist that is worth a warning too, which makes two in the shared log.
        File.Delete(path);
        var missing = HouseAdSettings.Load(path, log, mustExist: true);

        Assert.Equal(1.0, s.rewarded.fill);
        Assert.Equal(1.0, missing.rewarded.fill);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("built-in ad settings", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Positions point at the opening quote of a bad string or key, but at the byte itself for
    /// broken UTF-8: the quote is at column 20 and the byte at 21. 0xC3 opens a two-byte sequence
    /// and the quote after it cannot continue it. The last file is valid JSON padded with 65536
    /// spaces, so only its size can be the reason for refusing it.
    /// </summary>
    public static TheoryData<string, byte[], string> SettingsFilesThatAreNoText => new()
    {
        { "a lone surrogate in a value", Encoding.UTF8.GetBytes("{\"ids\": {\"sdkKey\": \"\\ud800\"}}"), "a string at line 1, column 20 holds an escape that is no character" },
        { "a lone surrogate in a key", Encoding.UTF8.GetBytes("{\n  \"\\ud800\": 1}"), "a key at line 2, column 3 holds an escape that is no character" },
        { "a byte that is no UTF-8", [.. Encoding.UTF8.GetBytes("{\"ids\": {\"sdkKey\": \""), 0xC3, (byte)'"', (byte)'}', (byte)'}'], "not UTF-8 text at line 1, column 21" },
        { "more than 64 KiB", Encoding.UTF8.GetBytes("{\"latencySeconds\": 1" + new string(' ', 64 * 1024) + "}"), "larger than 65536 bytes" },
    };

    [Theory]
    [MemberData(nameof(SettingsFilesThatAreNoText))]
    public void A_settings_file_that_is_no_text_or_too_large_is_named_in_a_warning_and_the_built_in_settings_are_used(string kind, byte[] content, string problem)
    {
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllBytes(path, content);
        using var log = new PlatformLog { WriteToConsole = false };
        try
        {
            var s = HouseAdSettings.Load(path, log, mustExist: true);

            Assert.Equal(AdIdSettings.Default.sdkKey, s.ids.sdkKey);
            // Exactly one warning is expected, so a single bad file must not be reported twice.
            var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
            Assert.Contains($"Ad settings file {path} was not used", warning.Message, StringComparison.Ordinal);
            Assert.True(warning.Message.Contains(problem, StringComparison.Ordinal), $"{kind}: {warning.Message}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("pipe", "is a named pipe, not a regular file")]
    [InlineData("/dev/zero", "is a character device, not a regular file")]
    [InlineData("folder", "is a folder, not a regular file")]
    public async Task A_pipe_a_device_or_a_folder_given_as_the_settings_is_refused_at_once(string kind, string problem)
    {
        // Windows has neither mkfifo nor /dev/zero, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var folder = Directory.CreateTempSubdirectory("whiskerfling-ads-").FullName;
        try
        {
            var path = kind switch
            {
                "/dev/zero" => kind,
                "folder" => folder,
                _ => Path.Combine(folder, "ads.json"),
            };
            if (kind == "pipe")
            {
                // The pipe must exist before the load starts, hence the wait. Nothing ever opens
                // it for writing.
                using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
                await mkfifo.WaitForExitAsync();
            }
            using var log = new PlatformLog { WriteToConsole = false };

            // Opening a pipe without a writer can block, and /dev/zero never ends. The load
            // therefore runs on another thread, and the 20-second limit turns a hang into a failed
            // assertion.
            var loading = Task.Run(() => HouseAdSettings.Load(path, log, mustExist: true));

            Assert.True(await Task.WhenAny(loading, Task.Delay(TimeSpan.FromSeconds(20))) == loading, "the start blocked on the settings");
            // The task has already finished here; awaiting it gives the result or rethrows what
            // the load threw.
            Assert.Equal(1.0, (await loading).interstitial.fill);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"Ad settings file {path} was not used ({problem})", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The spread is regular, not random: an ad comes whenever the running total of fill reaches
    /// another whole number. With 0.25 that is at loads 4 and 8, with 0.5 at every second load.
    /// </summary>
    [Theory]
    // fill, loads, which of them fill
    [InlineData(1.0, "1111")]
    [InlineData(0.0, "0000")]
    [InlineData(0.5, "0101")]
    [InlineData(0.25, "00010001")]
    public void FillIsSpreadEvenlyOverTheLoads(double fill, string pattern)
    {
        using var world = AdWorld.Create(s => { s.interstitial.fill = fill; s.interstitial.latencySeconds = 0; }, withController: false);
        var seen = "";
        for (var i = 0; i < pattern.Length; i++)
        {
            // A new ad is made for each load, so the pattern holds only if the network, not the
            // ad, keeps the count.
            var ad = world.Network.CreateInterstitial("unit");
            ad.Loaded += () => seen += "1";
            ad.LoadFailed += _ => seen += "0";
            // The handlers are attached first so that no result is missed. Latency is zero, and
            // the two frames give the network time to report before the next load begins, which
            // keeps the digits in order.
            ad.Load();
            world.Runner.Frames(2);
        }

        Assert.Equal(pattern, seen);
    }
}
