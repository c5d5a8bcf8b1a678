/*
 * Checks what ByteBrewAnalyticsManager sends to the second analytics service and what it stores in
 * the prefs. Bridge attaches a manager with a fixed clock to an AnalyticsWorld, whose recorded
 * events, prefs and log the tests then read. Stored prefs must be written before Bridge is called,
 * because attaching already counts the launch. The day report comes only after five seconds of
 * stepped frames, while the other operations send at the moment of the call.
 */
using System.Globalization;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Analytics;

public sealed class SecondAnalyticsBridgeTests
{
    /// <summary>
    /// Sets the flag and the clock before attaching the object, because the manager starts work on
    /// attachment: the launch count is already 1 when this returns on empty prefs. The fixed clock
    /// keeps day counts independent of the machine's date.
    /// </summary>
    private static ByteBrewAnalyticsManager Bridge(AnalyticsWorld world, DateTime now, bool initialise = true)
    {
        var obj = new SceneObject("ByteBrew");
        var bridge = obj.AddComponent<ByteBrewAnalyticsManager>();
        bridge.shouldDoInitilization = initialise;
        bridge.Now = () => now;
        world.Host.Attach(obj, null);
        return bridge;
    }

    /// <summary>
    /// Gives the value of the first parameter of each "Days" event, such as "Day0", in the order
    /// sent.
    /// </summary>
    private static List<string> Days(AnalyticsWorld world) =>
        world.SecondAnalytics.Events.Where(e => e.Name == "Days").Select(e => e.Parameters[0].Value).ToList();

    [Fact]
    public void TheFirstLaunchCountsItselfAndReportsDayZeroFiveSecondsAfterStart()
    {
        using var world = new AnalyticsWorld(0.1f);
        var now = new DateTime(2026, 3, 1, 23, 30, 0);
        var bridge = Bridge(world, now);

        Assert.Equal(1, world.Host.Prefs.GetByteBrewConstant());
        Assert.True(bridge.isFirstSession());
        // At 4.8 seconds neither the date nor the event may exist; 0.4 more passes the five
        // seconds, and both appear in the same step.
        world.Runner.Seconds(4.8f);
        Assert.False(world.Host.Prefs.HasFirstOpenDate());
        world.Runner.Seconds(0.4f);

        Assert.Equal(now.ToString(CultureInfo.CurrentCulture), world.Host.Prefs.GetString(PrefsKeys.FirstOpenDate));
        Assert.Equal(["Day0"], Days(world));
    }

    /// <summary>
    /// Hours beyond whole days are dropped: 30 days and 23 hours count as 30, while exactly 24
    /// hours already count as 1.
    /// </summary>
    [Theory]
    // Past midnight but less than a day later: still day 0.
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(2, 3, 2)]
    [InlineData(30, 23, 30)]
    public void TheDayCountIsWholeDaysSinceTheFirstLaunch(int days, int hours, int expected)
    {
        var first = new DateTime(2026, 3, 1, 23, 30, 0);
        using var world = new AnalyticsWorld(0.5f);
        // Written in the current culture because the manager stores the date that way and has to
        // read this text back.
        world.Host.Prefs.SetString(PrefsKeys.FirstOpenDate, first.ToString(CultureInfo.CurrentCulture));
        // One launch already counted makes this the second, so isFirstSession must be false.
        world.Host.Prefs.SetInt(PrefsKeys.ByteBrewConstant, 1);
        var bridge = Bridge(world, first.AddDays(days).AddHours(hours));

        world.Runner.Seconds(5.5f);

        Assert.Equal(expected, world.Host.Prefs.GetDayCount());
        Assert.Equal(["Day" + expected], Days(world));
        Assert.False(bridge.isFirstSession());
        Assert.Equal(first.ToString(CultureInfo.CurrentCulture), world.Host.Prefs.GetString(PrefsKeys.FirstOpenDate));
    }

    /// <summary>
    /// The unreadable text is replaced by the current time, so this launch reports day 0 and the
    /// next has a valid date to count from. The error quotes the old text.
    /// </summary>
    [Fact]
    public void AnUnreadableFirstDateStartsTheCountAgainInsteadOfFailingEveryLaunch()
    {
        using var world = new AnalyticsWorld(0.5f);
        world.Host.Prefs.SetString(PrefsKeys.FirstOpenDate, "not a date");
        var now = new DateTime(2026, 5, 2, 10, 0, 0);
        Bridge(world, now);

        world.Runner.Seconds(5.5f);

        Assert.Equal(["Day0"], Days(world));
        Assert.Equal(now.ToString(CultureInfo.CurrentCulture), world.Host.Prefs.GetString(PrefsKeys.FirstOpenDate));
        Assert.True(world.Log.Contains(LogLevel.Error, "\"not a date\""));
    }

    /// <summary>
    /// Parameters are compared as one joined string, so a change of their order fails as surely as
    /// a wrong value. The level state is sent as its enum name.
    /// </summary>
    [Fact]
    public void LevelAndSkinEventsCarryTheirParametersInOrder()
    {
        using var world = new AnalyticsWorld();
        var bridge = Bridge(world, DateTime.Now);

        bridge.LevelEvent(ByteBrewAnalyticsManager.LevelState.Skipped, 12);
        bridge.SkinUnlockEvent("Tabby", 3);

        Assert.Equal(
            [
                ("LEVEL_ANALYSIS", "LEVEL=12,STATUS=Skipped"),
                ("Cat_Skin_Unlocked", "Name=Tabby,CatIndex=3"),
            ],
            world.SecondAnalytics.Events.Select(e => (e.Name, string.Join(",", e.Parameters.Select(p => $"{p.Key}={p.Value}")))));
    }

    /// <summary>
    /// LevelEvent and SkinUnlockEvent drop their events without a log line, so the eight attempts
    /// to send leave six lines.
    /// </summary>
    [Fact]
    public void WithoutInitialisationNothingIsSentAndMostOperationsSaySo()
    {
        using var world = new AnalyticsWorld(0.5f);
        var bridge = Bridge(world, DateTime.Now, initialise: false);
        // Runs past the five seconds so that the day report is attempted as well.
        world.Runner.Seconds(5.5f);

        bridge.LevelEvent(ByteBrewAnalyticsManager.LevelState.Started, 1);
        bridge.SkinUnlockEvent("Tabby", 3);
        bridge.firstJourneyAnalytics("tutorial_done");
        bridge.levelAnalytics(ProgressionState.Started, 4);
        bridge.adAnalysis(SecondAnalyticsAdType.Reward);
        bridge.onInappEvent("USD", 0.99f, "no_ads", "store");
        world.Host.SetPaused(true);
        world.Host.SetPaused(false);

        Assert.Empty(world.SecondAnalytics.Events);
        // Days, the first journey, the progression, the ad, the purchase and the return to the foreground.
        Assert.Equal(6, world.Log.Count(LogLevel.Info, "ByteBrew Not Initilized Stopping analytics event"));
        // The first-open date is stored even though nothing is sent, so later launches still count
        // from the right day.
        Assert.True(world.Host.Prefs.HasFirstOpenDate());
    }

    /// <summary>
    /// Shows the values filled in by the shorter overloads: a level number alone goes under
    /// "Levels", and an ad type alone gets "Not_set" and two empty strings. No frames are stepped,
    /// so no "Days" event joins the list.
    /// </summary>
    [Fact]
    public void TheOtherOperationsReachTheService()
    {
        using var world = new AnalyticsWorld();
        var bridge = Bridge(world, DateTime.Now);

        bridge.firstJourneyAnalytics("tutorial_done");
        bridge.levelAnalytics(ProgressionState.Completed, 4);
        bridge.levelAnalytics(ProgressionState.Failed, "Bonus", 2);
        bridge.adAnalysis(SecondAnalyticsAdType.Interstitial);
        bridge.adAnalysis(SecondAnalyticsAdType.Banner, "menu", "unit-1", "house");
        bridge.onInappEvent("USD", 0.99f, "no_ads", "store");
        world.Host.SetPaused(true);
        // Going to the background sends nothing; only the return does.
        Assert.DoesNotContain(world.SecondAnalytics.Events, e => e.Name == "user_foreground");
        world.Host.SetPaused(false);

        Assert.Equal(
            [
                "tutorial_done:",
                "progression:Completed,Levels,4",
                "progression:Failed,Bonus,2",
                "ad:Interstitial,Not_set,,",
                "ad:Banner,menu,unit-1,house",
                "purchase:Google Play Store,USD,no_ads,store",
                "user_foreground:",
            ],
            world.SecondAnalytics.Events.Select(e => e.Name + ":" + string.Join(",", e.Parameters.Select(p => p.Value))));
    }

    /// <summary>
    /// The stored 1 becomes 2 when the bridge attaches, so this is no longer the first launch and
    /// the journey event is dropped.
    /// </summary>
    [Fact]
    public void TheFirstJourneyIsOnlyReportedDuringTheFirstLaunch()
    {
        using var world = new AnalyticsWorld();
        world.Host.Prefs.SetInt(PrefsKeys.ByteBrewConstant, 1);
        var bridge = Bridge(world, DateTime.Now);

        bridge.firstJourneyAnalytics("tutorial_done");

        Assert.Empty(world.SecondAnalytics.Events);
        Assert.Equal(2, world.Host.Prefs.GetByteBrewConstant());
    }

    /// <summary>
    /// Attaching the copy raises the count from 1 to 2 before the copy is destroyed, so a second
    /// bridge in a scene counts as another launch. The first one stays the shared instance.
    /// </summary>
    [Fact]
    public void ADuplicateBridgeStillCountsItsLaunchBeforeItGoes()
    {
        using var world = new AnalyticsWorld();
        var first = Bridge(world, DateTime.Now);
        var copy = Bridge(world, DateTime.Now);
        world.Runner.Frame();

        Assert.Equal(2, world.Host.Prefs.GetByteBrewConstant());
        Assert.Same(first, ByteBrewAnalyticsManager.instance);
        Assert.True(copy.SceneObject.IsDestroyed);
    }
}
