/*
 * Runs HttpRemoteConfig over a local JSON file and a kept copy, first by itself and then under the
 * booted game scene. Building another instance with the same Kept path plays the part of the next
 * run. Values pass through FetchAsync and then ActivateAsync, and only the second writes the kept
 * copy. The scene tests register the instance before Load and run one frame before reading what
 * the managers took over.
 */
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Analytics;

namespace Whiskerfling.Game.Tests.Analytics;

/// <summary>
/// Fetched remote values are kept in the data folder, as a configuration service keeps what it activated, and are
/// the values in force when the next run starts: the entries read once at start take them from the second run on.
/// </summary>
public sealed class KeptRemoteValuesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whiskerfling-kept-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The "data" folder is not created here, so activation has to create it; only the damaged-copy
    /// test makes it by hand.
    /// </summary>
    private string Kept => Path.Combine(_dir, "data", "remote-config.kept.json");

    /// <summary>
    /// Each call overwrites the same file, so it also changes what instances built earlier would
    /// fetch next.
    /// </summary>
    private string Source(string json)
    {
        var path = Path.Combine(_dir, "remote.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public async Task ActivatedValuesAreKeptAndAreInForceInTheNextRunBeforeAnyFetch()
    {
        var log = new PlatformLog();
        using (var first = new HttpRemoteConfig(Source("""{"interstitial_gap_seconds": 180, "interstitial_after_level": false}"""), keptPath: Kept, log: log))
        {
            Assert.Empty(first.AllValues);
            await first.FetchAsync(TimeSpan.Zero);
            // Fetching alone must not touch the disk: values that were never activated must not
            // come into force in the next run.
            Assert.False(File.Exists(Kept));
            Assert.True(await first.ActivateAsync());
        }
        // A leftover temporary file would mean that the kept copy was not put in place completely.
        Assert.False(File.Exists(Kept + ".tmp"));

        // The source has moved on, but nothing is fetched yet: the kept values are the ones in force.
        using var second = new HttpRemoteConfig(Source("""{"interstitial_gap_seconds": 5}"""), keptPath: Kept, log: log);
        Assert.Equal(["interstitial_gap_seconds", "interstitial_after_level"], second.AllValues.Select(v => v.Key));
        Assert.Equal(180, second.AllValues[0].Value.DoubleValue);
        Assert.False(second.AllValues[1].Value.BooleanValue);
        // The status describes fetching in this run only, so it stays Pending although kept values
        // are already in force.
        Assert.Equal(LastFetchStatus.Pending, second.Info.LastFetchStatus);
        Assert.True(log.Contains(LogLevel.Info, "Remote configuration values kept from an earlier run are in force (2 keys"));

        await second.FetchAsync(TimeSpan.Zero);
        await second.ActivateAsync();
        // Activation replaces the whole set instead of merging: interstitial_after_level is
        // missing from the new source and therefore disappears.
        Assert.Equal(["interstitial_gap_seconds"], second.AllValues.Select(v => v.Key));
        // The source is emptied first, so the 5 can only come from the kept copy.
        using var third = new HttpRemoteConfig(Source("{}"), keptPath: Kept, log: log);
        Assert.Equal(5, third.AllValues.Single().Value.DoubleValue);
    }

    /// <summary>
    /// Four kinds of damage: JSON cut off in the middle, valid JSON that is not an object, a key
    /// whose value is null, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"interstitial_gap_seconds\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{\"interstitial_gap_seconds\": null}")]
    [InlineData("\u00ff\u00fe garbage")]
    public void ADamagedKeptCopyIsSetAsideAndTheGamesOwnValuesAreUsed(string damaged)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Kept)!);
        File.WriteAllText(Kept, damaged);
        var log = new PlatformLog();

        // Building the instance is enough to find the damage; nothing is fetched or activated.
        using var remote = new HttpRemoteConfig(Source("{}"), keptPath: Kept, log: log);

        Assert.Empty(remote.AllValues);
        Assert.False(File.Exists(Kept));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(Kept)!, "remote-config.kept.json.damaged-*"));
        // The damaged text is moved aside unchanged, so it can still be looked at later.
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.True(log.Contains(LogLevel.Warning, "is damaged"));
        Assert.True(log.Contains(LogLevel.Warning, "the game's own values are used"));
    }

    [Fact]
    public async Task TheGameManagerReadsTheKeptStartingLevelAndSwitchAtItsStart()
    {
        using (var first = new HttpRemoteConfig(Source("""{"interstitial_after_level": false, "interstitial_starting_level": 9}"""), keptPath: Kept))
        {
            await first.FetchAsync(TimeSpan.Zero);
            await first.ActivateAsync();
        }
        using var game = GameSceneFixture.Boot(o => o.LoadScene = false);
        // The "unreachable" folder is never created, so no fetch can succeed and the values
        // checked below must come from the kept copy.
        using var remote = new HttpRemoteConfig(Path.Combine(_dir, "unreachable", "remote.json"), keptPath: Kept);
        game.Host.Services.Add<IRemoteConfig>(remote);

        var manager = game.Load();
        // One frame lets the start code run, which copies the entries into GameManager.
        game.Runner.Frame();

        var entries = YarvAnalysisManager.instance!.remote_Data;
        // Entries are found by position: 1 is the switch after a level and 4 the starting level.
        // Reordering them in the scene breaks these checks.
        Assert.False(entries[1].DefaultValue_Boolean);
        Assert.Equal(9, entries[4].DefaultValue_Number);
        Assert.False(manager.ShowInterstital);
        Assert.Equal(9, GameManager.StartingAdNumber);
        // The other entries keep the scene's own values; nothing was fetched, so no entry event was raised.
        Assert.False(game.Host.Log.Contains(LogLevel.Info, "Custom Firebase Fetched"));
        Assert.False(game.Host.Log.Contains(LogLevel.Info, "Android Ads Settings Fetched"));
    }

    [Fact]
    public void WithoutKeptValuesTheEntriesStartFromTheScenesDefaults()
    {
        using var game = GameSceneFixture.Boot(o => o.LoadScene = false);
        using var remote = new HttpRemoteConfig(Path.Combine(_dir, "unreachable", "remote.json"), keptPath: Kept);
        game.Host.Services.Add<IRemoteConfig>(remote);

        var manager = game.Load();
        game.Runner.Frame();

        Assert.True(manager.ShowInterstital);
        // Compared with the entry instead of a fixed number, so the scene's default can change
        // without breaking this test.
        Assert.Equal(YarvAnalysisManager.instance!.remote_Data[4].DefaultValue_Number, GameManager.StartingAdNumber);
        // A run that activated nothing must not leave a kept copy, or the defaults would pass for
        // remote values next time.
        Assert.False(File.Exists(Kept));
    }
}
