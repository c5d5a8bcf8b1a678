/*
 * Boots the real game scene through GameSceneFixture and checks its analytics from the outside.
 * One test registers a remote configuration before loading and follows the fetched values into the
 * entries of YarvAnalysisManager; the other lets game time pass and looks for the events in the
 * recording services. Both touch static state, such as YarvAnalysisManager.instance and the event
 * on AdController, so what a test attaches there it must also remove.
 */
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Analytics;

namespace Whiskerfling.Game.Tests.Analytics;

public sealed class GameSceneAnalyticsTests
{
    [Fact]
    public void TheGameSceneStartsAnalyticsAndFetchesTheShippedConfigurationIntoItsEntries()
    {
        // Loading is held back because the remote configuration has to be registered before the
        // scene looks for it.
        using var game = GameSceneFixture.Boot(o => o.LoadScene = false);
        // A local file reads in milliseconds; the minute only bounds a fetch that is stuck, however loaded the machine.
        using var remote = new HttpRemoteConfig(Path.Combine(game.ContentRoot, "remote-config.json"), timeout: TimeSpan.FromMinutes(1));
        game.Host.Services.Add<IRemoteConfig>(remote);
        var handed = new List<IDictionary<string, object>>();
        AdController.OnFirebaseRemoteConfigSuccess listener = handed.Add;
        // The event is static and outlives this test, so the finally block takes the listener off
        // even when loading fails.
        AdController.onFirebaseRemoteConfigSuccess += listener;
        try
        {
            game.Load();
            // The result is not checked here: if nothing arrives in time, the Assert.Single on the
            // list fails instead.
            RealTime.Until(() => handed.Count > 0, game.Runner);
        }
        finally
        {
            AdController.onFirebaseRemoteConfigSuccess -= listener;
        }

        var manager = YarvAnalysisManager.instance!;
        Assert.True(manager.sendAnalytics);
        var map = Assert.Single(handed);
        foreach (var entry in manager.remote_Data)
        {
            // An entry whose name is missing from the fetched map throws here, so each entry needs
            // a key in the shipped file.
            var value = (ConfigValue)map[entry.name];
            switch (entry.type)
            {
                case YarvAnalysisManager.FirebaseRemoteData.DataType.NUMBER:
                    // The cast cuts off the fraction, so 2.9 would be expected as 2.
                    Assert.Equal((int)value.DoubleValue, entry.DefaultValue_Number);
                    break;
                case YarvAnalysisManager.FirebaseRemoteData.DataType.BOOLEAN:
                    Assert.Equal(value.BooleanValue, entry.DefaultValue_Boolean);
                    break;
                case YarvAnalysisManager.FirebaseRemoteData.DataType.JSON:
                    Assert.Equal(value.StringValue, entry.DefaultValue_Json);
                    Assert.StartsWith("{", entry.DefaultValue_Json, StringComparison.Ordinal);
                    break;
            }
        }
        Assert.True(game.Host.Log.Contains(LogLevel.Info, "Android Ads Settings Fetched Sucessfully Data: {"));
        Assert.True(game.Host.Log.Contains(LogLevel.Info, "Low End Devices Ads Settings Fetched Sucessfully Data: {"));
        // Crash collection is switched on exactly once; a second switch would make the list
        // longer.
        Assert.Equal([true], game.CrashReporter.Switches);
        Assert.True(game.SecondAnalytics.IsInitialized);
    }

    [Fact]
    public void TheGameSceneReportsSessionMilestonesAndTheDayCount()
    {
        using var game = GameSceneFixture.Boot();

        // Two seconds past the one-minute milestone, so that it has been reached when the events
        // are read.
        game.Runner.Seconds(62f);

        Assert.Contains("Session_1_Minutes", game.Analytics.Events.Select(e => e.Name));
        Assert.Contains(game.Attribution.Events, e => e.Name == "SESSION");
        Assert.Contains(game.SecondAnalytics.Events, e => e.Name == "Days" && e.Parameters[0].Value == "Day0");
        // The day just reported was Day0, and the stored count stands at 1 afterwards.
        Assert.Equal(1, game.Prefs.GetByteBrewConstant());
    }
}
